using System.Buffers;

namespace Tumbleforge.Platform.Storage;

/// <summary>Replaces a file so that at every moment it holds either its old or its new content in full.</summary>
internal static class AtomicFile
{
    /// <summary>
    /// Writes <paramref name="content"/> to a temporary file in the same directory, flushes it to the
    /// disk, then swaps it in. The file it replaces becomes <paramref name="backupPath"/>.
    /// </summary>
    public static void Write(string path, string backupPath, ReadOnlySpan<byte> content)
    {
        var directory = Path.GetDirectoryName(path) ?? throw new IOException($"\"{path}\" has no directory.");
        Directory.CreateDirectory(directory);

        var temporary = TemporaryName(path);
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }

            if (File.Exists(path))
            {
                // The old file is linked (or copied) to the backup name before the rename, so no moment
                // passes without a complete settings file.
                File.Replace(temporary, path, backupPath, ignoreMetadataErrors: true);
            }
            else
            {
                File.Move(temporary, path);
            }

            // The rename is only durable once the directory that holds the name is on the disk too.
            DirectorySync.TryFlush(directory);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>
    /// Deletes the temporary files that writes of <paramref name="path"/> left behind when the game was
    /// killed between creating and renaming them. Only names this class makes are touched. Returns how
    /// many were removed.
    /// </summary>
    public static int RemoveStaleTemporaries(string path)
    {
        var directory = Path.GetDirectoryName(path);
        if (directory is null || !Directory.Exists(directory))
        {
            return 0;
        }

        var prefix = Path.GetFileName(path) + ".";
        var removed = 0;
        try
        {
            foreach (var candidate in Directory.EnumerateFiles(directory, prefix + "*" + TemporarySuffix))
            {
                if (IsTemporaryNameOf(Path.GetFileName(candidate), prefix) && TryDelete(candidate))
                {
                    removed++;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be listed cannot be written either; the save will say so.
        }

        return removed;
    }

    // A name of its own per write, so two writers never share (and truncate) one temporary file.
    private static string TemporaryName(string path) => $"{path}.{Guid.NewGuid():N}{TemporarySuffix}";

    private const string TemporarySuffix = ".tmp";

    private static readonly SearchValues<char> s_lowerHex = SearchValues.Create("0123456789abcdef");

    /// <summary>"&lt;file&gt;.&lt;32 hex digits&gt;.tmp", exactly as <see cref="TemporaryName"/> makes it.</summary>
    private static bool IsTemporaryNameOf(string name, string prefix)
    {
        if (!name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(TemporarySuffix, StringComparison.Ordinal))
        {
            return false;
        }

        var id = name.AsSpan(prefix.Length, name.Length - prefix.Length - TemporarySuffix.Length);
        return id.Length == 32 && !id.ContainsAnyExcept(s_lowerHex);
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a stray temporary file is left behind; the settings themselves are untouched.
            return false;
        }
    }
}
