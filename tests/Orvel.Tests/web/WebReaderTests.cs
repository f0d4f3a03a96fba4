/*
 * Checks WebReader on local sources, namely file addresses, plain paths and archive entries, and
 * how operations end through frames, blocking waits, routines and disposal. Each test writes its
 * files below a folder of its own, which the constructor makes the engine's data root, so relative
 * addresses find them. Reads are started first and then need a stepped frame or a call to Wait
 * before their results can be asserted. Finish is also what the HTTP tests use to run their
 * operations to the end.
 */
using System.Collections;
using System.IO.Compression;
using System.Text;
using Orvel;

namespace Orvel.Tests;

public sealed class WebReaderTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps tests that run at the same time out of each other's files.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "orvel-web-" + Guid.NewGuid().ToString("N"));
    private readonly TestEngine m_test = new();
    private Engine m_engine => m_test.Engine;

    public WebReaderTests()
    {
        Directory.CreateDirectory(m_dir);
        // Has to be set before a test starts a read with a relative path, as those are resolved
        // from here.
        m_engine.Platform.DataRoot = m_dir;
    }

    public void Dispose()
    {
        m_test.Dispose();
        // A folder that cannot be deleted is left behind and does not fail the test.
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Steps frames until every read is done. A local read ends inside the first frame; an HTTP read takes real time
    /// on loopback, so the frames run until it is done or a generous wall-clock limit has passed.
    /// </summary>
    internal static void Finish(Engine e, params WebReadOperation[] ops)
    {
        Assert.All(ops, op => Assert.False(op.IsDone)); // never before a frame has run
        StepUntil(e, () => ops.All(o => o.IsDone));
        // The result of StepUntil is not used; checking each operation again names the address
        // that got stuck.
        Assert.All(ops, op => Assert.True(op.IsDone, $"{op.Address} did not end"));
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds or a generous wall-clock limit has passed; returns whether it holds.</summary>
    internal static bool StepUntil(Engine e, Func<bool> condition)
    {
        var limit = System.Diagnostics.Stopwatch.StartNew();
        // The condition is tested before the limit and before the first frame, so one that already
        // holds runs no frame.
        while (!condition())
        {
            if (limit.Elapsed > TimeSpan.FromSeconds(30)) return false;
            e.Step();
            // Gives other threads a chance to run between frames, since reads may depend on work
            // done there.
            Thread.Yield();
        }
        return true;
    }

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(m_dir, name);
        // The name may contain folders, such as "with space/files.txt", which must exist before
        // the file is written.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void Reads_file_addresses_and_plain_paths()
    {
        var bom = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("Dll/HotUpdate.dll.bytes|a|b|12\n中文")).ToArray();
        var path = Write("with space/files.txt", bom);

        // Five spellings of one file: absolute and relative, each with and without the scheme, and
        // one with its space escaped as %20.
        foreach (var address in new[] { "file://" + path, path, "with space/files.txt", "file://with space/files.txt", "file://" + path.Replace(" ", "%20") })
        {
            var op = WebReader.Get(address);
            Finish(m_engine, op);
            Assert.Null(op.Error);
            Assert.Equal(200, op.ResponseCode);
            Assert.Equal(bom, op.Bytes);
            // Text drops the leading byte order mark, while Bytes and BytesReceived above and
            // below include it.
            Assert.Equal("Dll/HotUpdate.dll.bytes|a|b|12\n中文", op.Text);
            Assert.Equal(bom.Length, op.BytesReceived);
            Assert.Equal(1f, op.Progress);
        }
    }

    [Fact]
    public void Reads_archive_entries_of_the_package_when_posing_as_a_phone()
    {
        var apk = Path.Combine(m_dir, "base.apk");
        using (var zip = ZipFile.Open(apk, ZipArchiveMode.Create))
        {
            // An archive being created allows one open entry at a time, so each writer is disposed
            // before the next entry is made.
            using (var w = new StreamWriter(zip.CreateEntry("assets/files.txt").Open())) w.Write("manifest");
            using (var s = zip.CreateEntry("assets/Asset/big.bin").Open()) s.Write(new byte[300_000]);
        }
        // Both platform settings come before PackageFolder is read, which then points into the
        // archive and no longer at a folder.
        m_engine.Platform.Kind = RuntimePlatform.Android;
        m_engine.Platform.InstallDataFolder = apk;
        Assert.StartsWith("jar:file://", Platform.PackageFolder);

        var text = WebReader.Get(Platform.PackageFolder + "/files.txt");
        var big = WebReader.Get(Platform.PackageFolder + "/Asset/big.bin");
        m_engine.Step(); // local reads run inside the frame
        Assert.True(text.IsDone && big.IsDone);
        Assert.Equal("manifest", text.Text);
        Assert.Null(big.Error);
        Assert.Equal(300_000, big.Bytes!.Length);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/files.txt", "Unsupported address scheme 'ftp'")]
    [InlineData("file:///no/such/orvel/file.txt", "File not found")]
    [InlineData("missing.txt", "File not found")]
    [InlineData("jar:file:///no/such/orvel.apk!/assets/a.txt", "Archive not found")]
    [InlineData("jar:file://{zip}!/assets/absent.txt", "Entry 'assets/absent.txt' not found")]
    [InlineData("jar:file://{zip}!/assets/", "Entry 'assets/' not found")]
    [InlineData("jar:file://{zip}", "Malformed archive address")]
    [InlineData("jar:file://{notzip}!/a.txt", "is not readable")]
    [InlineData("", "Empty address")]
    public void Failures_end_as_error_text(string address, string expected)
    {
        var zip = Path.Combine(m_dir, "p.zip");
        // The archive holds nothing but a folder entry. Asking for "assets/" therefore names an
        // entry that exists, and it must still be reported as not found.
        using (var z = ZipFile.Open(zip, ZipArchiveMode.Create)) z.CreateEntry("assets/");
        var notZip = Write("not.zip", Encoding.ASCII.GetBytes("plain text, not an archive"));

        var op = WebReader.Get(address.Replace("{zip}", zip).Replace("{notzip}", notZip));
        // Finish requires the operation to be unfinished at first, so even an empty or malformed
        // address fails in a frame and not inside Get.
        Finish(m_engine, op);
        Assert.NotNull(op.Error);
        Assert.Contains(expected, op.Error);
        Assert.Null(op.Bytes);
        Assert.Null(op.Text);
    }

    [Fact]
    public void Download_streams_to_the_target_and_a_failed_one_leaves_the_old_file()
    {
        var body = new byte[1_000_000];
        new Random(7).NextBytes(body);
        var source = Write("src.bin", body);
        // None of these folders exist yet, so the download has to create them.
        var target = Path.Combine(m_dir, "DirVersion", "Asset", "deep", "file.bin");

        var op = WebReader.Download("file://" + source, target);
        Finish(m_engine, op);
        Assert.Null(op.Error);
        // The body of a download goes to disk and is not offered in memory.
        Assert.Null(op.Bytes);
        Assert.Equal(body.Length, op.BytesReceived);
        Assert.Equal(body, File.ReadAllBytes(target));

        var relative = WebReader.Download("src.bin", Path.Combine("DirVersion", "copy.bin")); // both from the data root
        Finish(m_engine, relative);
        Assert.Equal(body, File.ReadAllBytes(Path.Combine(m_dir, "DirVersion", "copy.bin")));

        // Uses the target filled above, so its old content shows whether the failure touched it.
        var failed = WebReader.Download("file://" + source + ".absent", target);
        Finish(m_engine, failed);
        Assert.NotNull(failed.Error);
        Assert.Equal(body, File.ReadAllBytes(target));
        Assert.Equal(new[] { "file.bin" }, Directory.GetFiles(Path.GetDirectoryName(target)!).Select(Path.GetFileName));
    }

    private sealed class Reader : Behaviour
    {
        public string? Address;
        public WebReadOperation? Op;
        public bool DoneRightAfterWait;
        public string? Result;

        protected override void Update()
        {
            // Starts at most one read per component, and none until a test has set the address,
            // which happens after the component is added.
            if (Op is not null || Address is null) return;
            Op = WebReader.Get(Address);
            Op.Wait(); // blocking on the main thread, inside a frame
            DoneRightAfterWait = Op.IsDone;
        }

        public IEnumerator ReadInRoutine(string address)
        {
            var op = WebReader.Get(address);
            // Yielding the operation suspends the routine until the read has ended, so Text can be
            // taken straight afterwards.
            yield return op;
            Result = op.Text;
        }
    }

    [Fact]
    public void Wait_on_the_main_thread_completes_in_place_and_routines_resume_on_completion()
    {
        Write("a.txt", Encoding.UTF8.GetBytes("alpha"));
        var reader = new SceneObject("reader").AddComponent<Reader>();
        reader.Address = "a.txt";
        m_engine.Step();
        Assert.True(reader.DoneRightAfterWait);
        Assert.Equal("alpha", reader.Op!.Text);

        reader.StartRoutine(reader.ReadInRoutine("a.txt"));
        // Bounds the wait by frames, so a routine that never resumes fails the assertion and does
        // not hang the test.
        for (int i = 0; i < 100_000 && reader.Result is null; i++) m_engine.Step();
        Assert.Equal("alpha", reader.Result);
    }

    [Fact]
    public async Task Completion_runs_on_the_main_thread_and_a_worker_can_wait_for_it()
    {
        Write("b.txt", Encoding.UTF8.GetBytes("beta"));
        var op = WebReader.Get("b.txt");
        // Taken before the await below, after which the method may continue on another thread.
        int mainThread = Environment.CurrentManagedThreadId;
        int completedOn = -1;
        // Subscribed before any frame has run, so the completion cannot be missed.
        op.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        // The worker blocks in Wait while this thread goes on stepping; the frames are what
        // complete the read.
        var waiter = Task.Run(() => op.Wait(TimeSpan.FromSeconds(20)) ? op.Text : "timed out");
        for (int i = 0; i < 1_000_000 && !waiter.IsCompleted; i++) m_engine.Step();
        Assert.Equal("beta", await waiter);
        Assert.Equal(mainThread, completedOn);
    }

    [Fact]
    public void Reads_started_after_the_engine_is_disposed_end_with_an_error()
    {
        Write("c.txt", Encoding.UTF8.GetBytes("c"));
        var e = m_engine;
        e.Dispose();
        // Goes through the disposed engine's own Web object. The Wait that follows must return
        // with no frame being stepped.
        var op = e.Web.Get("c.txt");
        Assert.True(op.Wait(TimeSpan.FromSeconds(5)));
        Assert.Contains("disposed", op.Error);
    }
}
