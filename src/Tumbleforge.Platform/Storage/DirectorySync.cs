using System.Runtime.InteropServices;

namespace Tumbleforge.Platform.Storage;

/// <summary>
/// Flushes a directory's own entries to the disk. A rename is a change to the directory, not to the
/// file: until the directory is flushed, a power cut can bring back the name's old file.
/// </summary>
internal static class DirectorySync
{
    private const int ReadOnly = 0;

    /// <summary>
    /// Flushes <paramref name="directory"/> where the system allows it (Linux and macOS). Windows
    /// journals renames itself and cannot open a folder for flushing, so there this does nothing.
    /// Returns false when the flush was attempted and failed.
    /// </summary>
    public static bool TryFlush(string directory)
    {
        if (OperatingSystem.IsWindows())
        {
            return true;
        }

        try
        {
            var handle = Open(directory, ReadOnly);
            if (handle < 0)
            {
                return false;
            }

            try
            {
                return Fsync(handle) == 0;
            }
            finally
            {
                _ = Close(handle);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int handle);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int handle);
}
