using System.Text;

namespace Orvel;

/// <summary>
/// One read through the web reader: a file, an archive entry or an HTTP(S) body, kept in memory or streamed to a file.
/// The read starts through the engine's work runner (<see cref="Engine.Work"/>); the result is published and <see cref="AsyncOperation.Completed"/> raised on
/// the main thread at the start of a frame (or at once inside <see cref="Wait()"/>). Every failure ends as
/// <see cref="Error"/> text; nothing is thrown at the caller.
/// </summary>
public sealed class WebReadOperation : AsyncOperation
{
    private readonly Engine m_engine;
    private readonly ManualResetEventSlim m_workDone = new(false);
    private readonly ManualResetEventSlim m_delivered = new(false);
    private readonly CancellationTokenSource m_abort = new();
    private long m_received;
    private long m_length = -1;
    private int m_delivering;
    private int m_code;
    private Action? m_begin;
    private string? m_text;
    private readonly TaskCompletionSource m_ended = new(TaskCreationOptions.RunContinuationsAsynchronously);

    // Written by the worker before m_workDone is set; published by Deliver on the main thread.
    private string? m_resultError;
    private int m_resultCode;
    private byte[]? m_resultBytes;

    internal WebReadOperation(Engine engine, string address, string? filePath, TimeSpan? timeout)
    {
        m_engine = engine;
        Address = address;
        FilePath = filePath;
        Timeout = timeout;
    }

    /// <summary>The address that was read.</summary>
    public string Address { get; }

    /// <summary>For a download: the file the body is written to; null for an in-memory read.</summary>
    public string? FilePath { get; }

    /// <summary>Time limit of the whole read, not counting a wait for a free connection; null for none.</summary>
    public TimeSpan? Timeout { get; }

    /// <summary>
    /// For a resumable download (<see cref="WebReaderState.Resume"/>): the validator sent as If-Range with the range
    /// request, or null to fetch the whole body.
    /// </summary>
    internal string? IfRange { get; init; }

    /// <summary>
    /// Published where the read ends rather than on the main thread (<see cref="WebReaderState.ResumeOffFrame"/>):
    /// the results are set and <see cref="AsyncOperation.Completed"/> raised on the thread that ended the read.
    /// </summary>
    internal bool OffFrame { get; init; }

    /// <summary>Ends once the results are published: on the main thread at the start of a frame, or for a read off
    /// the frame where it ended. Never faults.</summary>
    public Task Ended => m_ended.Task;

    /// <summary>True for a resumable download into a partial file.</summary>
    internal bool Resumable { get; init; }

    /// <summary>Whether a resumable download hashes its file with MD5.</summary>
    internal bool HashMd5 { get; init; }

    /// <summary>Bytes of the partial file a resumable download kept and asked the rest for; 0 when it started afresh.</summary>
    public long ResumedFrom => Interlocked.Read(ref m_resumedFrom);

    /// <summary>The answer's validator: its strong ETag, else its Last-Modified date; null when it has neither (or no answer).</summary>
    public string? Validator { get; private set; }

    /// <summary>A resumable download's lowercase hex MD5 of the whole file, when it succeeded and was asked to hash.</summary>
    public string? Md5 { get; private set; }

    private long m_resumedFrom;
    private string? m_resultValidator;
    private string? m_resultMd5;
    private bool m_resultDiskFull;

    internal void SetResumedFrom(long offset) => Interlocked.Exchange(ref m_resumedFrom, offset);
    internal void SetValidator(string? validator) => m_resultValidator = validator;
    internal void SetMd5(string? md5) => m_resultMd5 = md5;
    internal void SetDiskFull() => m_resultDiskFull = true;

    /// <summary>Most bytes an in-memory read keeps (<see cref="WebReaderState.MaxMemoryBody"/> when it started).</summary>
    internal long MemoryLimit { get; init; } = long.MaxValue;

    /// <summary>Bytes of the body received so far (updated while the read runs).</summary>
    public long BytesReceived => Interlocked.Read(ref m_received);

    /// <summary>Length of the body when known (file size, archive entry size or HTTP Content-Length), otherwise -1.</summary>
    public long ContentLength => Interlocked.Read(ref m_length);

    /// <summary>Fraction received: 1 when done, otherwise received / length when the length is known, else 0.</summary>
    public override float Progress
    {
        get
        {
            if (IsDone) return 1f;
            long length = ContentLength;
            return length > 0 ? (float)Math.Min(0.999, (double)BytesReceived / length) : 0f;
        }
    }

    /// <summary>Null on success; otherwise what went wrong.</summary>
    public string? Error { get; private set; }

    /// <summary>True when the read failed because the disk it wrote to is full (told by the error code, not the text).</summary>
    public bool DiskFull { get; private set; }

    /// <summary>The HTTP status of an HTTP read; 200 for a local read that succeeded, 0 when nothing answered.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>The body of an in-memory read (also of an HTTP error answer); null for downloads and failed reads.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>The body as UTF-8 text (a byte-order mark is dropped); null when there is no body.</summary>
    public string? Text
    {
        get
        {
            if (m_text is null && Bytes is { } b)
            {
                var span = b.AsSpan();
                if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
                m_text = Encoding.UTF8.GetString(span);
            }
            return m_text;
        }
    }

    internal CancellationToken AbortToken => m_abort.Token;

    /// <summary>The folder relative paths are read from: the data root when the read started.</summary>
    internal string BaseFolder { get; init; } = "";

    /// <summary>Stops the read; it ends with the error "Request aborted".</summary>
    public void Abort()
    {
        try { m_abort.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>
    /// Blocks until the read has ended. On the main thread the result is published at once, without waiting for the
    /// next frame (so this never waits for the frame loop it is blocking). On another thread it waits until the main
    /// thread has published the result, or until the engine is disposed. The read's time limits run on the engine's
    /// time: on a manual clock, which moves only between frames, they do not run out while this blocks the frame loop.
    /// </summary>
    public void Wait() => Wait(System.Threading.Timeout.InfiniteTimeSpan);

    /// <summary>As <see cref="Wait()"/>, giving up after <paramref name="limit"/>; returns whether the read is done.</summary>
    public bool Wait(TimeSpan limit)
    {
        if (IsDone) return true;
        if (m_engine.IsMainThread)
        {
            // Work queued for the next frame would never run while this frame waits: start it here.
            Begin();
            if (!m_workDone.Wait(limit)) return false;
            Deliver();
            return true;
        }
        var engineGone = m_engine.Web.DisposedToken.WaitHandle;
        WaitHandle.WaitAny(new[] { m_delivered.WaitHandle, engineGone }, limit);
        return IsDone;
    }

    // ---- worker side ---------------------------------------------------------------------

    /// <summary>Sets what starts the read; it runs once, from the engine's work runner or from <see cref="Wait()"/>.</summary>
    internal void SetBegin(Action begin) => m_begin = begin;

    internal void Begin() => Interlocked.Exchange(ref m_begin, null)?.Invoke();

    /// <summary>The status of the answer once its head has arrived; kept when the read fails later.</summary>
    internal int Code
    {
        get => Volatile.Read(ref m_code);
        set => Volatile.Write(ref m_code, value);
    }

    internal void SetLength(long length) => Interlocked.Exchange(ref m_length, length);
    internal void AddReceived(long n) => Interlocked.Add(ref m_received, n);

    /// <summary>Called once by the worker: stores the result and queues its publication on the main thread.</summary>
    internal void Finish(int code, byte[]? bytes, string? error)
    {
        m_resultCode = code;
        m_resultBytes = bytes;
        m_resultError = error;
        m_workDone.Set();
        if (OffFrame) Deliver();
        else m_engine.Post(Deliver);
    }

    private void Deliver()
    {
        if (Interlocked.Exchange(ref m_delivering, 1) != 0) return;
        ResponseCode = m_resultCode;
        Bytes = m_resultBytes;
        Error = m_resultError;
        DiskFull = m_resultError is not null && m_resultDiskFull;
        Validator = m_resultValidator;
        Md5 = m_resultMd5;
        m_abort.Dispose();
        Complete();
        m_delivered.Set();
        m_ended.TrySetResult();
    }

    public override string ToString() => $"{Address} ({(IsDone ? Error ?? "done" : "running")})";
}
