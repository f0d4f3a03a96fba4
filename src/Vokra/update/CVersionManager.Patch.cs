using System.Security.Cryptography;
using Orvel;

namespace VOKRA;

public partial class CVersionManager
{
    /// <summary>Folder of the staging folder where patches and their results are written (never a record's path).</summary>
    private const string PatchFolder = ".patches/";

    /// <summary>Suffix of a patch's result while it is written; never taken as the file.</summary>
    private const string ResultSuffix = ".result";

    /// <summary>
    /// Most patches applied at once: each holds its base and its result in memory while it runs (see
    /// <see cref="PatchCodec"/>), so this bounds the memory of the download, not its speed (applying is many times
    /// faster than the network).
    /// </summary>
    public int MaxParallelPatches = 2;

    /// <summary>The publication's patches by (target stored name, base MD5); empty when it has none or none may be used.</summary>
    private Dictionary<(string Target, string BaseMd5), PatchEntry> m_patches = new();

    /// <summary>Records this run downloaded whole after their patch failed.</summary>
    public int PatchFallbacks { get; private set; }

    /// <summary>Records this run made from a patch.</summary>
    public int PatchesApplied { get; private set; }

    /// <summary>
    /// A patch of one planned file: where it is fetched from and kept, the installed file it applies to, and what that
    /// file must be (the installed record's size and MD5, which the index names as its base).
    /// </summary>
    private sealed class PatchJob(PatchEntry entry, string file, string basePath, long baseSize)
    {
        public readonly PatchEntry Entry = entry;
        /// <summary>The verified patch, in the staging folder; the read goes to this path + <see cref="PartialSuffix"/>.</summary>
        public readonly string File = file;
        public string Result => File + ResultSuffix;
        public readonly string BasePath = basePath;
        public readonly long BaseSize = baseSize;
        public long Size => Entry.PatchSize;
        public string Md5 => Entry.PatchMd5;
    }

    /// <summary>
    /// The patch for a planned file, when the publication has one from the installed record's bytes and the installed
    /// file (data folder, else package) is there with the installed record's size; null for a whole download. Its
    /// content is checked only when it is applied (a mismatch falls back to the whole file then).
    /// </summary>
    private PatchJob? PlanPatch(FileJob job, string[]? installed, string staging)
    {
        if (installed is null || m_patches.Count == 0) return null;
        var baseMd5 = installed[ResManifest.ChecksumField].ToLowerInvariant();
        if (!m_patches.TryGetValue((job.StoredName, baseMd5), out var entry) || entry.PatchSize >= job.Size) return null;
        var relative = RecordFilePath(installed);
        long baseSize = ResManifest.SizeOf(installed);
        string? basePath = null;
        foreach (var root in new[] { DataPath, Util.AppContentPath() })
        {
            if (StoredNameRule.PathUnder(root, relative) is { } path && SafeLength(path) == baseSize)
            {
                basePath = path;
                break;
            }
        }
        if (basePath is null || StoredNameRule.PathUnder(staging + PatchFolder, job.Relative + ".zpatch") is not { } file) return null;
        return new PatchJob(entry, file, basePath, baseSize);
    }

    /// <summary>The address of a patch on the CDN: base + "Asset/" + its stored name, like a record's file.</summary>
    private static string PatchUrl(string baseAddress, PatchEntry entry) =>
        UpdateAddress.Join(baseAddress, AppConst.MainName + "/" + StoredNameRule.UrlPath(entry.PatchStoredName));

    /// <summary>
    /// The patch of a file could not be used: one line names the file and why, and the file is queued again to be
    /// downloaded whole (its cost in the progress becomes its size). Main thread.
    /// </summary>
    private void FallBackToWhole(DownloadPool pool, FileJob job, string why)
    {
        if (job.Patch is not { } patch) return;
        // Ungated: which files came whole after all is always on record.
        EngineLog.Warning($"{job.StoredName}: the patch {patch.Entry.PatchStoredName} could not be used ({why}); the whole file is downloaded instead.");
        PatchFallbacks++;
        m_total = SaturatingAdd(m_total - patch.Size, job.Size);
        job.Patch = null;
        job.Validator = null;
        pool.Add(job);
    }

    private sealed partial class DownloadPool
    {
        private SemaphoreSlim? m_applyGate;

        private SemaphoreSlim ApplyGate => LazyInitializer.EnsureInitialized(ref m_applyGate, () => new SemaphoreSlim(Math.Max(1, m_owner.MaxParallelPatches)));

        /// <summary>
        /// The patch road of one file: the patch is read (resumed like a whole file, retried the same way on a failed
        /// read) unless a verified copy is kept, then applied into a result file while it is hashed, and the result,
        /// verified by size and MD5 against the record, moved into the staging folder. Anything that makes the patch
        /// unusable is a <see cref="FileOutcome.PatchFailure"/>.
        /// </summary>
        private async Task<FileOutcome> FetchPatchAsync(FileJob job, PatchJob patch)
        {
            var url = PatchUrl(m_base, patch.Entry);
            WebReadOperation? op = null;
            bool kept = FileMatches(patch.File, patch.Size, patch.Md5);
            m_engine.Post(() => m_owner.OnFileStarted(this, job, kept ? patch.File : url));
            if (!kept)
            {
                var partial = patch.File + PartialSuffix;
                var tag = partial + TagSuffix;
                Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
                var validator = ResumeValidator(partial, tag, patch.Md5, patch.Size);
                job.Validator = validator;
                op = m_engine.Web.ResumeOffFrame(url, partial, validator);
                job.Op = op;
                if (m_stopped) op.Abort();
                await op.Ended.ConfigureAwait(false);
                if (m_stopped) return new FileOutcome(op, op.Error ?? "Request aborted", null, false);
                if (NotFound(op))
                {
                    DeleteQuietly(partial, tag);
                    return Unusable(op, "the CDN does not have it");
                }
                if (op.Error is { } error)
                {
                    if (op.DiskFull)
                    {
                        DeleteQuietly(partial, tag);
                        return new FileOutcome(op, error, null, true);
                    }
                    KeepForResume(partial, tag, patch.Md5, op.ResponseCode == 0 ? job.Validator ?? op.Validator : op.Validator);
                    return new FileOutcome(op, error, null, false);
                }
                long length = SafeLength(partial);
                string? bad = length != patch.Size ? $"{length} bytes arrived, the index says {patch.Size}"
                    : !string.Equals(op.Md5, patch.Md5, StringComparison.OrdinalIgnoreCase) ? $"its MD5 {op.Md5} differs from the index's {patch.Md5}" : null;
                if (bad is not null)
                {
                    DeleteQuietly(partial, tag);
                    return Unusable(op, bad);
                }
                try
                {
                    File.Move(partial, patch.File, overwrite: true);
                    DeleteQuietly(tag);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return new FileOutcome(op, e.Message, null, false);
                }
            }
            try { await ApplyGate.WaitAsync(m_stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return new FileOutcome(op, "Request aborted", null, false); }
            try
            {
                if (m_stopped) return new FileOutcome(op, "Request aborted", null, false);
                return Apply(job, patch, op);
            }
            finally
            {
                ApplyGate.Release();
            }
        }

        private static FileOutcome Unusable(WebReadOperation? op, string why) => new(op, null, null, false, why);

        /// <summary>Applies a verified patch to its base into the result file and, once the result is the record's, stages it.</summary>
        private static FileOutcome Apply(FileJob job, PatchJob patch, WebReadOperation? op)
        {
            var result = patch.Result;
            try
            {
                DeleteQuietly(result);
                if (!File.Exists(patch.BasePath)) return Drop(patch, op, "the installed file it applies to is gone");
                if (!FileMatches(patch.BasePath, patch.BaseSize, patch.Entry.BaseMd5))
                    return Drop(patch, op, "the installed file is not its base");
                string md5;
                long length;
                try
                {
                    using var input = new FileStream(patch.File, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
                    using var output = new FileStream(result, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
                    using var hashing = new HashingStream(output);
                    PatchCodec.Apply(patch.BasePath, input, job.Size, hashing);
                    hashing.Flush();
                    (md5, length) = (hashing.Md5Hex(), hashing.Length);
                }
                catch (PatchException e)
                {
                    return Drop(patch, op, "it does not apply: " + e.Message);
                }
                if (length != job.Size) return Drop(patch, op, $"the patched file has {length} bytes, the manifest says {job.Size}");
                if (!string.Equals(md5, job.Checksum, StringComparison.OrdinalIgnoreCase)) return Drop(patch, op, $"the patched file's MD5 {md5} differs from the manifest's {job.Checksum}");
                DiskFlush.StartWriteBack(result);
                Directory.CreateDirectory(Path.GetDirectoryName(job.Staged)!);
                File.Move(result, job.Staged, overwrite: true);
                DeleteQuietly(patch.File);
                return new FileOutcome(op, null, null, false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DeleteQuietly(result);
                if (UpdateFiles.IsDiskFull(e)) return new FileOutcome(op, e.Message, null, true);
                return Drop(patch, op, e.Message);
            }
        }

        /// <summary>A patch that cannot make the file: it and its result go, and the file is downloaded whole.</summary>
        private static FileOutcome Drop(PatchJob patch, WebReadOperation? op, string why)
        {
            DeleteQuietly(patch.Result, patch.File);
            return Unusable(op, why);
        }
    }

    /// <summary>A write-only stream that hashes (MD5) and counts what passes through it into another stream.</summary>
    private sealed class HashingStream(Stream inner) : Stream
    {
        private readonly IncrementalHash m_md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        private long m_length;

        public string Md5Hex() => Convert.ToHexStringLower(m_md5.GetHashAndReset());
        public override long Length => m_length;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Position { get => m_length; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            m_md5.AppendData(buffer);
            m_length += buffer.Length;
            inner.Write(buffer);
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) m_md5.Dispose();
            base.Dispose(disposing);
        }
    }
}
