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
