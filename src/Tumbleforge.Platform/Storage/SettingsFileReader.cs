/*
 * Reads a whole settings file and turns the expected failures into a result value, so a caller can
 * tell a missing file (both fields null) from an unusable one without catching anything.
 */
namespace Tumbleforge.Platform.Storage;

/// <summary>What reading a settings file gave: its entries, nothing (no file), or what is wrong with it.</summary>
internal readonly record struct SettingsFileReadResult(Dictionary<string, SettingValue>? Entries, string? Problem);

internal static class SettingsFileReader
{
    public static SettingsFileReadResult Read(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new SettingsFileReadResult(null, null);
        }
        catch (UnauthorizedAccessException) when (Directory.Exists(path))
        {
            // A folder at this path raises the same exception as a denied permission; the filter
            // tells them apart and has to come before the broader catch below.
            return new SettingsFileReadResult(null, "it is a folder, not a file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new SettingsFileReadResult(null, $"it could not be read ({e.Message})");
        }

        try
        {
            return new SettingsFileReadResult(SettingsFileFormat.Parse(bytes), null);
        }
        catch (SettingsFileException e)
        {
            return new SettingsFileReadResult(null, e.Message);
        }
    }
}
