using System.Runtime.InteropServices;

namespace VOKRA;

/// <summary>
/// Forcing written files to the disk before a manifest names them. On Linux (and Android) one call writes back the
/// whole file system that holds them; elsewhere each file is flushed.
/// </summary>
internal static class DiskFlush
{
    [DllImport("libc", SetLastError = true)]
    private static extern int syncfs(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int sync_file_range(int fd, long offset, long nbytes, uint flags);

    private const uint SyncFileRangeWrite = 2;

    private static volatile bool s_noWriteBack;

    /// <summary>
    /// Starts writing a finished file's bytes back to the disk without waiting for them (Linux), so that the flush
    /// before the commit finds little left to write. Best effort, never throws; elsewhere it does nothing.
    /// </summary>
    public static void StartWriteBack(string path)
    {
        if (s_noWriteBack || !(OperatingSystem.IsLinux() || OperatingSystem.IsAndroid())) return;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
            sync_file_range((int)stream.SafeFileHandle.DangerousGetHandle(), 0, 0, SyncFileRangeWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_noWriteBack = true;
        }
    }

    /// <summary>Flushes <paramref name="files"/> (all on one file system) to the disk; best effort, never throws.</summary>
    public static void Files(IReadOnlyList<string> files)
    {
        if (files.Count == 0) return;
        if ((OperatingSystem.IsLinux() || OperatingSystem.IsAndroid()) && SyncVolume(files[0])) return;
        Parallel.ForEach(files, One);
    }

    private static bool SyncVolume(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
            return syncfs((int)stream.SafeFileHandle.DangerousGetHandle()) == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Flushes one file's bytes to the disk (best effort).</summary>
    public static void One(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
            stream.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
