using System.Text;
using Orvel;
using Orvel.TestSupport;

namespace Orvel.Tests;

/// <summary>A full disk is told by the error code, whatever the language of the message.</summary>
public sealed class StorageErrorTests : IDisposable
{
    private readonly TempFolder m_dir = new("orvel-full");

    public void Dispose() => m_dir.Dispose();

    /// <summary>The code this system's run time gives a disk-full I/O failure.</summary>
    public static int DiskFullCode => OperatingSystem.IsWindows() ? unchecked((int)0x80070070) : 28;

    [Fact]
    public void A_full_disk_is_told_by_its_code_not_by_its_text()
    {
        Assert.True(StorageErrors.IsDiskFull(new IOException("Espace insuffisant sur le disque.", DiskFullCode)));
        Assert.True(StorageErrors.IsDiskFull(new InvalidOperationException("wrapped", new IOException("磁盘空间不足", DiskFullCode))));
        Assert.False(StorageErrors.IsDiskFull(new IOException("No space left on device")));
        Assert.False(StorageErrors.IsDiskFull(new UnauthorizedAccessException("x", new Exception("y"))));
        Assert.False(StorageErrors.IsDiskFull(null));
        // The Windows codes mean something else elsewhere (39 is ENOTEMPTY on Linux), and the other way round.
        Assert.Equal(OperatingSystem.IsWindows(), StorageErrors.IsDiskFullCode(39));
        Assert.Equal(OperatingSystem.IsWindows(), StorageErrors.IsDiskFullCode(unchecked((int)0x80070027)));
        Assert.Equal(!OperatingSystem.IsWindows(), StorageErrors.IsDiskFullCode(28));
    }

    [Fact]
    public void A_download_onto_a_full_device_ends_marked_disk_full()
    {
        if (!File.Exists("/dev/full")) return;
        using var server = new LoopbackServer();
        using var test = new TestEngine();
        server.Answer("/body", Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 10\r\nConnection: close\r\n\r\n0123456789"));
        var partial = Path.Combine(m_dir.Path, "body.download");
        File.CreateSymbolicLink(partial, "/dev/full");
        var op = WebReader.Resume(server.Url("/body"), partial, null);
        WebReaderTests.Finish(test.Engine, op);

        Assert.NotNull(op.Error);
        Assert.True(op.DiskFull, op.Error);

        // Any other failure is not.
        server.Answer("/gone", Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
        var other = WebReader.Resume(server.Url("/gone"), Path.Combine(m_dir.Path, "gone.download"), null);
        WebReaderTests.Finish(test.Engine, other);
        Assert.NotNull(other.Error);
        Assert.False(other.DiskFull);
    }
}
