using System.Globalization;

namespace Tumbleforge.Platform.Storage;

/// <summary>Where an unreadable file went: its new name, or null with the reason it could not be moved.</summary>
internal readonly record struct MovedAside(string? NewPath, string? Failure)
{
    /// <summary>A sentence for the log message that reports the unreadable file.</summary>
    public string Sentence => NewPath is not null
        ? $"It was moved aside to \"{NewPath}\"."
        : $"It could not be moved aside ({Failure}) and is left where it is.";
}

/// <summary>Moves an unreadable file out of the way under a name that no earlier file has.</summary>
internal static class CorruptFiles
{
    /// <summary>
    /// Renames <paramref name="path"/> to "&lt;path&gt;.corrupt-yyyyMMdd-HHmmss" (UTC), adding "-2", "-3", ...
    /// when that name is taken, so an earlier aside file is never overwritten.
    /// </summary>
    public static MovedAside MoveAside(string path, TimeProvider clock)
    {
        if (Directory.Exists(path))
        {
            // Whatever the folder holds is the player's; it is not ours to rename.
            return new MovedAside(null, "it is a folder, and folders are not moved");
        }

        var stamp = clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var baseName = path + SettingsStore.CorruptSuffix + stamp;
        for (var attempt = 1; attempt <= 1000; attempt++)
        {
            var candidate = attempt == 1 ? baseName : baseName + "-" + attempt.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(candidate))
            {
                continue;
            }

            try
            {
                // overwrite: false fails rather than replace a file that appeared since the check.
                File.Move(path, candidate, overwrite: false);
                return new MovedAside(candidate, null);
            }
            catch (IOException) when (File.Exists(candidate) && File.Exists(path))
            {
                // Taken meanwhile: try the next name.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return new MovedAside(null, e.Message);
            }
        }

        return new MovedAside(null, "every aside name is taken");
    }
}
