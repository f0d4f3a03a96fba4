using System.Threading.Channels;
using Orvel;

namespace VOKRA;

public partial class CVersionManager
{
    /// <summary>
    /// What a worker found for one file: null problem when it is verified and staged. <paramref name="PatchFailure"/>
    /// is why its patch could not be used (the file is then downloaded whole).
    /// </summary>
    private readonly record struct FileOutcome(WebReadOperation? Op, string? Problem, string? Verified, bool DiskFull, string? PatchFailure = null);

    /// <summary>
    /// The workers of one plan's download. Each takes the next queued file as soon as it is done with one, reads it
    /// into its partial file (size and MD5 taken while it is written), checks it against its record and moves it into
    /// the staging folder, all off the main thread. The main thread hears of every file twice through
    /// <see cref="Engine.Post"/>, in order: when it starts (<see cref="OnFileStarted"/>) and when it ends
    /// (<see cref="OnFileEnded"/>); it keeps all the counting, the retries and the decisions.
    /// </summary>
    private sealed partial class DownloadPool
    {
        private readonly CVersionManager m_owner;
        private readonly Engine m_engine;
        private readonly string m_base;
        private readonly Channel<FileJob> m_queue = Channel.CreateUnbounded<FileJob>(new UnboundedChannelOptions { SingleWriter = true });
        private readonly CancellationTokenSource m_stop;
        private volatile bool m_stopped;
        private int m_busy;

        public DownloadPool(CVersionManager owner, Engine engine, string baseAddress, int workers)
        {
            m_owner = owner;
            m_engine = engine;
            m_base = baseAddress;
            // The workers end with the pool or with the engine's web reader.
            m_stop = CancellationTokenSource.CreateLinkedTokenSource(engine.Web.DisposedToken);
            for (int i = 0; i < workers; i++) _ = Task.Run(WorkAsync);
        }

        public bool Stopped => m_stopped;

        /// <summary>Files a worker has taken and not yet reported the end of (its file work included). Any thread.</summary>
        public int Busy => Volatile.Read(ref m_busy);

        /// <summary>Queues a file for the next free worker. Main thread.</summary>
        public void Add(FileJob job) => m_queue.Writer.TryWrite(job);

        /// <summary>
        /// Ends the pool: queued files are dropped, reads in flight are aborted and no file is moved into the staging
        /// folder any more. Each file in flight still reports its end. Main thread.
        /// </summary>
        public void Stop(IEnumerable<FileJob> running)
        {
            if (m_stopped) return;
            m_stopped = true;
            m_queue.Writer.TryComplete();
            m_stop.Cancel();
            foreach (var job in running) job.Op?.Abort();
        }

        private async Task WorkAsync()
        {
            try
            {
                while (await m_queue.Reader.WaitToReadAsync(m_stop.Token).ConfigureAwait(false))
                {
                    while (!m_stopped && !m_stop.IsCancellationRequested && m_queue.Reader.TryRead(out var job))
                    {
                        Interlocked.Increment(ref m_busy);
                        FileOutcome outcome;
                        try { outcome = await FetchAsync(job).ConfigureAwait(false); }
                        catch (Exception e)
                        {
                            // Not a download failure but a fault of ours: the file still ends, as failed, and is retried.
                            outcome = new FileOutcome(job.Op, "Internal error: " + e.Message, null, false);
                            m_engine.Post(() => EngineLog.Exception(e));
                        }
                        m_engine.Post(() => m_owner.OnFileEnded(this, job, outcome));
                        Interlocked.Decrement(ref m_busy);
                    }
                    if (m_stopped || m_stop.IsCancellationRequested) return;
                }
            }
            catch (OperationCanceledException) { }
        }

        private async Task<FileOutcome> FetchAsync(FileJob job)
        {
            if (job.Patch is { } patch) return await FetchPatchAsync(job, patch).ConfigureAwait(false);
            var partial = job.Staged + PartialSuffix;
            var tag = partial + TagSuffix;
            var validator = ResumeValidator(partial, tag, job.Checksum, job.Size);
            var url = FileUrl(m_base, job.Record);
            m_engine.Post(() => m_owner.OnFileStarted(this, job, url));
            job.Validator = validator;
            var op = m_engine.Web.ResumeOffFrame(url, partial, validator);
            job.Op = op;
            // A stop between taking the file and starting its read.
            if (m_stopped) op.Abort();
            await op.Ended.ConfigureAwait(false);
            // Once stopped nothing more is put in the staging folder; the partial file stays as the read left it.
            if (m_stopped) return new FileOutcome(op, op.Error ?? "Request aborted", null, false);
            return Check(job, op, partial, tag);
        }

        /// <summary>The validator a partial file resumes with: only when its note names this checksum and one; otherwise it restarts.</summary>
        private static string? ResumeValidator(string partial, string tag, string checksum, long size)
        {
            try
            {
                if (!File.Exists(partial)) return null;
                var note = File.Exists(tag) ? File.ReadAllLines(tag) : [];
                if (note.Length >= 2 && note[0] == checksum && note[1].Length > 0 && new FileInfo(partial).Length < size) return note[1];
                File.Delete(partial);
                File.Delete(tag);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Warn($"{partial}: {e.Message}");
            }
            return null;
        }

        /// <summary>Whether the read found no such file (a verified answer, never retried into passing).</summary>
        private static bool NotFound(WebReadOperation op) =>
            op.ResponseCode is 404 or 410 || op.Error?.StartsWith("File not found", StringComparison.Ordinal) == true;

        /// <summary>A read that ended: verified and moved into the staging folder, or the problem and what it found.</summary>
        private static FileOutcome Check(FileJob job, WebReadOperation op, string partial, string tag)
        {
            string? problem = op.Error;
            // A failure that names what came (a whole body with the wrong size or MD5, or no such file) may never pass.
            string? verified = NotFound(op) ? "not found" : null;
            if (problem is null)
            {
                long length = SafeLength(partial);
                if (length != job.Size) problem = verified = $"{length} bytes arrived, the manifest says {job.Size}";
                else if (!string.Equals(op.Md5, job.Checksum, StringComparison.OrdinalIgnoreCase)) problem = verified = $"MD5 {op.Md5} differs from the manifest's {job.Checksum}";
                if (problem is null)
                {
                    try
                    {
                        DiskFlush.StartWriteBack(partial);
                        File.Move(partial, job.Staged, overwrite: true);
                        if (File.Exists(tag)) File.Delete(tag);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        problem = e.Message;
                    }
                }
                if (problem is not null) DeleteQuietly(partial, tag);
                return new FileOutcome(op, problem, verified, false);
            }
            if (op.DiskFull)
            {
                DeleteQuietly(partial, tag);
                return new FileOutcome(op, problem, verified, true);
            }
            // No answer at all (a dead network) leaves the partial file and its note as they were.
            KeepForResume(partial, tag, job.Checksum, op.ResponseCode == 0 ? job.Validator ?? op.Validator : op.Validator);
            return new FileOutcome(op, problem, verified, false);
        }
    }
}
