using System.Runtime.InteropServices;

namespace BuildSite.Platform;

/// <summary>
/// Flushes a folder's entries to disk, so that a rename into it survives a power cut. .NET opens no handle
/// on a folder, so this asks the C library; on Windows the rename itself is journalled and nothing is needed.
/// </summary>
internal static partial class FolderSync
{
    private const int ReadOnly = 0;

    private static int _unavailable;

    public static void Flush(string folder)
    {
        if (OperatingSystem.IsWindows() || Volatile.Read(ref _unavailable) != 0) return;
        int fd;
        try
        {
            fd = Open(folder, ReadOnly);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library by another name: the file contents are still flushed, only the rename may not be.
            if (Interlocked.Exchange(ref _unavailable, 1) == 0)
                Log.Warning("folders can't be flushed to disk on this system (" + e.Message + "); saved files are flushed, renames may not be");
            return;
        }
        if (fd < 0) throw new IOException($"{folder} could not be opened to flush it (error {Marshal.GetLastPInvokeError()})");
        try
        {
            if (FSync(fd) != 0)
            {
                var error = Marshal.GetLastPInvokeError();
                // Some file systems (and /proc-like mounts) can't sync a folder; the data itself was synced.
                const int EINVAL = 22;
                if (error != EINVAL) throw new IOException($"{folder} could not be flushed to disk (error {error})");
            }
        }
        finally
        {
            Close(fd);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FSync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
