namespace Orvel;

/// <summary>Recognises storage failures by their error code, whatever language the system writes the message in.</summary>
public static class StorageErrors
{
    private const int ENOSPC = 28;
    private const int ERROR_HANDLE_DISK_FULL = 39;
    private const int ERROR_DISK_FULL = 112;

    /// <summary>Whether <paramref name="e"/> (or an exception it wraps) is an I/O failure because the disk is full.</summary>
    public static bool IsDiskFull(Exception? e)
    {
        for (int depth = 0; e is not null && depth < 8; e = e.InnerException, depth++)
            if (e is IOException && IsDiskFullCode(e.HResult)) return true;
        return false;
    }

    /// <summary>
    /// On Windows the code is a Win32 error, as itself or as its HRESULT (0x8007xxxx); elsewhere it is the errno the
    /// run time puts in <see cref="Exception.HResult"/>.
    /// </summary>
    public static bool IsDiskFullCode(int hresult)
    {
        int code = hresult & 0xFFFF;
        int high = (int)((uint)hresult >> 16);
        if (OperatingSystem.IsWindows()) return high is 0 or 0x8007 && code is ERROR_DISK_FULL or ERROR_HANDLE_DISK_FULL;
        return high == 0 && code == ENOSPC;
    }
}
