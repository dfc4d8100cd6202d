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

        // A name of its own per write, so two writers never share (and truncate) one temporary file.
        var temporary = $"{path}.{Guid.NewGuid():N}.tmp";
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
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a stray temporary file is left behind; the settings themselves are untouched.
        }
    }
}
