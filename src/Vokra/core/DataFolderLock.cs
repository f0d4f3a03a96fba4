namespace VOKRA;

/// <summary>
/// The lock of one data folder: a file in it held open without sharing (an OS lock, released when the process ends,
/// however it ends), so that only one client at a time updates and reads that folder. The file holds the holder's
/// process id (for a person looking); it is left in place when the lock is released.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "launcher.lock";

    private FileStream? m_stream;

    private DataFolderLock(string path, FileStream stream)
    {
        FilePath = path;
        m_stream = stream;
    }

    /// <summary>The lock file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/> (created when missing); null with the reason in
    /// <paramref name="error"/> when another process (or another lock in this one) holds it or the file cannot be made.
    /// </summary>
    public static DataFolderLock? TryTake(string folder, out string? error, out bool busy)
    {
        busy = false;
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            try
            {
                var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
                stream.SetLength(0);
                stream.Write(pid);
                stream.Flush();
            }
            catch (IOException)
            {
                // The id is only for messages; the lock is what counts.
            }
            error = null;
            return new DataFolderLock(path, stream);
        }
        catch (IOException e) when (File.Exists(path) && !IsDiskProblem(e))
        {
            busy = true;
            error = $"the data folder {folder} is in use by another launcher (it holds {path}); only one may use it at a time";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"the data folder {folder} cannot be locked: {e.Message}";
            return null;
        }
    }

    private static bool IsDiskProblem(IOException e) => UpdateFiles.IsDiskFull(e);

    public void Dispose()
    {
        m_stream?.Dispose();
        m_stream = null;
    }
}
