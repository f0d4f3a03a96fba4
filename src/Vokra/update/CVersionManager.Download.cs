using System.Collections;
using System.Security.Cryptography;
using Orvel;

namespace VOKRA;

public partial class CVersionManager
{
    /// <summary>Tip shown when the disk cannot hold the update.</summary>
    public const string DiskFullTip = "存储空间不足,请清理空间后重新启动游戏";

    /// <summary>Suffix of a file being downloaded in the staging folder; never committed.</summary>
    public const string PartialSuffix = ".download";

    /// <summary>Suffix of the note beside a partial file: the record's checksum and the server's validator.</summary>
    private const string TagSuffix = ".tag";

    /// <summary>Least number of bytes kept free beyond what is left to download when checking the disk.</summary>
    public long FreeSpaceMargin = 1L * 1024 * 1024;

    /// <summary>The margin as a share of the whole update, in percent, where that is more than <see cref="FreeSpaceMargin"/>.</summary>
    public int FreeSpaceMarginPercent = 3;

    /// <summary>One file of the plan: where it is staged and how its download stands.</summary>
    private sealed class FileJob(string[] record, string relative, string staged, string live)
    {
        public readonly string[] Record = record;
        public readonly string Relative = relative;
        public readonly string Staged = staged;
        public readonly string Live = live;
        public long Size => ResManifest.SizeOf(Record);
        public string Checksum => Record[ResManifest.ChecksumField];
        public string StoredName => Record[ResManifest.StoredNameField];
        public int Failures;
        public double NotBefore;
        /// <summary>The read of the file in flight; set by the worker that runs it.</summary>
        public volatile WebReadOperation? Op;
        public bool Done;
        /// <summary>The fetch phase that waits for this file (see <see cref="Fetch"/>).</summary>
        public int Phase;
        /// <summary>The installed manifest names this stored name (with another checksum): moving it in replaces an installed file.</summary>
        public bool ReplacesInstalled;
        /// <summary>Verified failures by what they found (the same wrong size or MD5, or not found).</summary>
        public Dictionary<string, int>? SameFailures;
        public bool IsManifestBundle => PublicationRules.IsManifestBundle(Record[ResManifest.LogicalNameField]);
        /// <summary>The validator the partial file was resumed with, kept when a read ends before the server answers.</summary>
        public string? Validator;
        /// <summary>The patch that makes this file from the installed one; null for a whole download (also once the patch failed).</summary>
        public PatchJob? Patch;
        /// <summary>The bytes this file costs to download: its patch's size, or its own.</summary>
        public long Cost => Patch?.Size ?? Size;
    }

    private readonly List<FileJob> m_plan = new();

    /// <summary>The staged "files.txt" text and its records, as the plan read them.</summary>
    private (string Text, List<string[]> Records)? m_stagedManifest;
    /// <summary>Files whose start the workers reported and whose end they have not; at most the pool's size.</summary>
    private readonly List<FileJob> m_running = new();
    /// <summary>Failed files waiting for their next attempt, by when it is due.</summary>
    private readonly PriorityQueue<FileJob, (double NotBefore, long Order)> m_retries = new();
    private long m_retryOrder;
    private DownloadPool? m_pool;
    /// <summary>The pool stopped last, whose workers may still be finishing a file.</summary>
    private DownloadPool? m_stoppedPool;
    private int m_phase;
    private int m_phaseLeft;
    private long m_total;
    private long m_doneBytes;
    private int loadCount;
    private int m_inFlight;
    private int m_failuresInARow;
    private bool m_failTipShown;
    private bool m_stopped;
    private bool m_abandoned;
    private string m_downloadBase = "";

    /// <summary>The hash of the CDN's files.txt being installed (see <see cref="LastGoodSet.Hash"/>).</summary>
    private string m_publicationHash = "";

    /// <summary>Verified failures of one record (the same wrong body, or not found) after which its publication is bad.</summary>
    public int BadRecordAttempts = 3;

    /// <summary>True once a record that can never check out made this run give the publication up; nothing was committed.</summary>
    public bool DownloadAbandoned => m_abandoned;

    /// <summary>Sum of the sizes of the records to download, in bytes.</summary>
    public long DownloadTotal => m_total;

    /// <summary>Files being downloaded right now.</summary>
    public int DownloadsInFlight => m_inFlight;

    /// <summary>The most files that were ever downloaded at once in this run.</summary>
    public int PeakDownloadsInFlight { get; private set; }

    /// <summary>True once the download stopped for good (a full disk); nothing was committed.</summary>
    public bool DownloadStopped => m_stopped;

    /// <summary>
    /// The relative path, under the data folder (and the staging folder), where a record's file lives: "Asset/" +
    /// stored name, or for a sub-pack record (logical name "&lt;sub-pack&gt;/&lt;bundle folder&gt;/...") the sub-pack's
    /// folder "AssetRes/" + <see cref="CommonTools.SubPackFolder"/> + "/Asset/" + stored name, where the bundle lookup
    /// reads it. The CDN address does not depend on it (<see cref="FileUrl"/>).
    /// </summary>
    public static string RecordFilePath(string[] record)
    {
        var stored = record[ResManifest.StoredNameField];
        var logical = record[ResManifest.LogicalNameField];
        var parts = logical.Split('/');
        if (parts.Length >= 3 && IsBundleFolder(parts[1]) && !IsMainHead(parts[0]) && StoredNameRule.IsSafe(parts[0]))
            return AppConst.SubName + "/" + CommonTools.SubPackFolder(parts[0]) + "/" + AppConst.MainName + "/" + stored;
        return AppConst.MainName + "/" + stored;
    }

    private static bool IsBundleFolder(string s) => s == AppConst.UIBundName || s == AppConst.WorldBundName;
    private static bool IsMainHead(string s) => IsBundleFolder(s) || s == "Dll";

    // ---- the download routine ----------------------------------------------------------------------------------

    /// <summary>
    /// Fetches the CDN manifest, plans the new and changed files and downloads them into the staging folder, at most
    /// <see cref="MaxParallelDownloads"/> at once, each verified by size and MD5 before it counts. Then commits.
    /// </summary>
    public IEnumerator ResDown()
    {
        var data = DataPath;
        var local = data + ResManifest.FileName;
        if (!File.Exists(local))
        {
            Util.LogError("--------------------------12");
            yield return SaveAssetFiles(Util.AppContentPath() + ResManifest.FileName, text =>
            {
                Util.LogError("--------------------------123");
                TryWrite(local, text ?? "");
            }, cdn: false);
            if (m_stopped) yield break;
        }
        var oldMap = new Dictionary<string, string[]>(StringComparer.Ordinal);
        if (File.Exists(local)) ResManifest.ReadFile(local, oldMap, ResManifest.StoredNameField);
        var installedByName = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var old in oldMap.Values)
            if (old.Length > ResManifest.SizeField) installedByName[old[ResManifest.LogicalNameField]] = old;
        updateFileArr.Clear();
        m_plan.Clear();
        var staging = data + STR_VERSION_DIR + "/";
        if (!TryCreate(staging))
        {
            GiveUpUpdate();
            yield break;
        }

        string? cdnText = null;
        (string Text, List<string[]>? Records)? read = null;
        if (m_trustedManifest is not null) cdnText = m_trustedManifest;
        else yield return ReadCdnText(ResManifest.FileName, text =>
            {
                var why = ManifestFault(text, out var checkedRecords);
                read = (text ?? "", checkedRecords);
                return why is null ? null : "is refused (" + why + ")";
            },
            text => cdnText = text ?? "");
        // The text that was read has been checked already; any other (the trusted one) is checked here.
        string? fault = null;
        var listed = read is { } r && r.Text == cdnText && r.Records is not null ? r.Records : null;
        if (listed is null) fault = ManifestFault(cdnText, out listed);
        if (fault is not null || listed is not { } records)
        {
            RefuseManifest(fault);
            yield break;
        }
        m_publicationHash = LastGoodSet.Hash(cdnText!);
        if (LastGoodSet.IsBad(data, m_urlResVersion, m_publicationHash))
        {
            Util.LogError($"Update refused: publication {m_urlResVersion} (files.txt {LastGoodSet.Short(m_publicationHash)}) failed on this device before and is not installed again; the installed resources stay in use.");
            OnResourceInited();
            yield break;
        }
        foreach (var record in records)
        {
            var relative = RecordFilePath(record);
            var stagedPath = StoredNameRule.PathUnder(staging, relative);
            var livePath = StoredNameRule.PathUnder(data, relative);
            if (stagedPath is null || livePath is null)
            {
                RefuseManifest($"\"{record[ResManifest.StoredNameField]}\" leaves the data folder");
                yield break;
            }
            if (oldMap.TryGetValue(record[ResManifest.StoredNameField], out var old)
                && old.Length > ResManifest.ChecksumField && old[ResManifest.ChecksumField] == record[ResManifest.ChecksumField]) continue;
            updateFileArr.Add(record);
            var job = new FileJob(record, relative, stagedPath, livePath) { ReplacesInstalled = old is not null };
            job.Patch = PlanPatch(job, installedByName.GetValueOrDefault(record[ResManifest.LogicalNameField]), staging);
            m_plan.Add(job);
        }
        if (!TryWrite(staging + ResManifest.FileName, cdnText!))
        {
            GiveUpUpdate();
            yield break;
        }
        m_stagedManifest = (cdnText!, records);

        m_total = 0;
        foreach (var job in m_plan) m_total = SaturatingAdd(m_total, job.Cost);
        m_doneBytes = 0;
        loadCount = 0;
        if (m_plan.Count == 0)
        {
            string? unlisted = null;
            yield return CheckBundleLists(records, f => unlisted = f);
            if (unlisted is not null) RefuseManifest(unlisted);
            else ResFPointDownSuccess();
            yield break;
        }

        // Files already staged (or already moved into place by an interrupted commit) count once they verify.
        if (MaybePresent() is { Length: > 0 } present) yield return VerifyPresent(present);
        // What is left to fetch, looked up for all files at once (each is a look at its partial file).
        var left = new long[m_plan.Count];
        Parallel.For(0, m_plan.Count, i => left[i] = m_plan[i].Done ? 0 : ToFetch(m_plan[i]));
        long toFetch = 0;
        foreach (var n in left) toFetch = SaturatingAdd(toFetch, n);
        if (FreeSpace(staging) is { } free && !RoomFor(free, toFetch, m_total, FreeSpaceMargin, FreeSpaceMarginPercent))
        {
            Util.LogError($"Not enough free space for the update: {toFetch} bytes to download, {free} bytes free in {staging}.");
            StopForDiskFull();
            yield break;
        }

        m_shownProgress = m_doneBytes;
        Notify(EVersionState.ResUpdating, m_doneBytes, m_total);
        m_downloadBase = AppConst.CdnUrl;
        foreach (var job in m_plan)
            if (job.Done) FinishFile(job, countOnly: true);
        // The publication is checked against its manifest bundles before the rest is fetched: first against those
        // already here, then against the changed ones, which are fetched first.
        string? missing = null;
        yield return CheckBundleLists(records, f => missing = f, onlyPresent: true);
        if (missing is null)
        {
            yield return Fetch(static job => job.IsManifestBundle);
            if (m_stopped || m_abandoned) yield break;
            yield return CheckBundleLists(records, f => missing = f);
        }
        if (missing is not null)
        {
            RefuseManifest(missing);
            yield break;
        }
        yield return Fetch(static _ => true);
        if (m_stopped || m_abandoned) yield break;
        StopDownloads();
        ResFPointDownSuccess();
    }

    /// <summary>
    /// Downloads the planned files that <paramref name="which"/> picks until each is verified (or the download stops).
    /// The pool's workers take them in plan order; each frame only releases the retries that are due and reports the
    /// bytes of the files in flight, whatever the number of files.
    /// </summary>
    private IEnumerator Fetch(Func<FileJob, bool> which)
    {
        m_phase++;
        m_phaseLeft = 0;
        // Each worker needs a connection of its own, or it waits for one.
        var web = Engine.Current.Web;
        if (web.MaxConnectionsPerServer < MaxParallelDownloads) web.MaxConnectionsPerServer = MaxParallelDownloads;
        var pool = m_pool ??= new DownloadPool(this, Engine.Current, m_downloadBase, Math.Max(1, MaxParallelDownloads));
        foreach (var job in m_plan)
        {
            if (job.Done || !which(job)) continue;
            job.Phase = m_phase;
            m_phaseLeft++;
            pool.Add(job);
        }
        while (!m_stopped && !m_abandoned && m_phaseLeft > 0)
        {
            yield return null;
            ReleaseDueRetries(all: false);
            if (loadCount < m_plan.Count && !m_stopped && !m_abandoned) NotifyProgress(onlyWhenMoved: true);
        }
    }

    /// <summary>Hands the failed files whose pause is over (or all of them) back to the workers.</summary>
    private void ReleaseDueRetries(bool all)
    {
        if (m_pool is not { Stopped: false } pool) return;
        double now = Time.RealTimeSinceStartupAsDouble;
        while (m_retries.TryPeek(out var job, out var due) && (all || due.NotBefore <= now))
        {
            m_retries.Dequeue();
            job.NotBefore = 0;
            if (!job.Done) pool.Add(job);
        }
    }

    /// <summary>Stops the workers: queued and waiting files are dropped, reads in flight aborted (each still reports its end).</summary>
    private void StopDownloads()
    {
        if (m_pool is null) return;
        m_pool.Stop(m_running);
        m_stoppedPool = m_pool;
        m_pool = null;
        m_retries.Clear();
    }

    /// <summary>
    /// Why a CDN files.txt is refused as a whole, or null (with its records) when it is not: a line that breaks the
    /// format (see <see cref="ResManifest.ReadStrict"/>), a required assembly it does not list, or bundles listed under
    /// a folder whose manifest bundle it lacks.
    /// </summary>
    private static string? ManifestFault(string? text, out List<string[]>? records)
    {
        records = ResManifest.ReadStrict(text, out var fault);
        if (records is null) return fault;
        var logical = records.Select(r => r[ResManifest.LogicalNameField]).ToHashSet(StringComparer.Ordinal);
        var faults = PublicationRules.MissingManifests(logical);
        if (AppConst.UseHybrid) faults.InsertRange(0, PublicationRules.MissingAssemblies(logical));
        if (faults.Count == 0) return null;
        records = null;
        return Summary(faults);
    }

    private static string Summary(List<string> faults) =>
        string.Join("; ", faults.Take(5)) + (faults.Count > 5 ? $"; and {faults.Count - 5} more" : "");

    /// <summary>
    /// Checks that every bundle the publication's manifest bundles list is in its files.txt. A manifest bundle of the
    /// update is read from the staging folder (it was fetched first), an unchanged one from the installed set; with
    /// <paramref name="onlyPresent"/> those not fetched yet are skipped. Hands on the refusal, or null.
    /// </summary>
    private IEnumerator CheckBundleLists(List<string[]> records, Action<string?> done, bool onlyPresent = false)
    {
        var logical = records.Select(r => r[ResManifest.LogicalNameField]).ToHashSet(StringComparer.Ordinal);
        var faults = new List<string>();
        foreach (var folder in PublicationRules.BundleFolders(logical))
        {
            var name = PublicationRules.ManifestName(folder);
            var record = records.First(r => r[ResManifest.LogicalNameField] == name);
            var job = m_plan.FirstOrDefault(j => j.Record == record);
            if (onlyPresent && job is { Done: false }) continue;
            byte[]? bytes = null;
            string? error = null;
            if (job is not null)
            {
                bytes = ReadQuietly(File.Exists(job.Staged) ? job.Staged : job.Live, out error);
            }
            else
            {
                var relative = RecordFilePath(record);
                var live = DataPath + relative;
                if (File.Exists(live)) bytes = ReadQuietly(live, out error);
                else
                {
                    var op = WebReader.Get(Util.AppContentPath() + relative);
                    yield return op;
                    (bytes, error) = (op.Error is null ? op.Bytes : null, op.Error);
                }
            }
            var listed = bytes is null ? null : BundleList(bytes, out error);
            if (listed is not null) faults.AddRange(PublicationRules.MissingListed(folder, listed, logical));
            else if (job is not null) faults.Add($"{name}: {error}");
            // An installed manifest bundle that cannot be read is the installed set's trouble, not the publication's.
            else Util.LogWarning($"{name}: the installed copy cannot be read ({error}); the bundles it lists are not checked.");
        }
        done(faults.Count == 0 ? null : Summary(faults));
    }

    /// <summary>The bundle names an enciphered manifest bundle lists; null with the reason when it does not decode.</summary>
    private static string[]? BundleList(byte[] enciphered, out string? error)
    {
        error = null;
        var bundle = AssetBundle.LoadFromMemory(CommonTools.DeEncrypthFile(enciphered));
        if (bundle is null)
        {
            error = "not a bundle the engine can decode";
            return null;
        }
        try
        {
            var manifest = bundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest");
            if (manifest is null) error = "holds no \"AssetBundleManifest\"";
            return manifest?.GetAllAssetBundles();
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    private static byte[]? ReadQuietly(string path, out string? error)
    {
        error = null;
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    private long m_shownProgress;

    /// <summary>Free bytes on the volume of <paramref name="folder"/>; null when it cannot be told.</summary>
    protected virtual long? FreeSpace(string folder) => UpdateFiles.FreeSpace(folder);

    /// <summary>
    /// Whether <paramref name="free"/> bytes hold the <paramref name="toFetch"/> bytes still to download (what is staged
    /// already is not counted again) plus a margin: the larger of <paramref name="minMargin"/> and
    /// <paramref name="percent"/> percent of the whole update (<paramref name="total"/>).
    /// </summary>
    internal static bool RoomFor(long free, long toFetch, long total, long minMargin, int percent)
    {
        long share = Math.Max(0, total) / 100 * Math.Clamp(percent, 0, 100);
        long margin = Math.Max(Math.Max(0, minMargin), share);
        // Compared without adding to the listed sizes: a huge size must not wrap around and pass.
        return free - margin >= toFetch;
    }

    /// <summary>
    /// Reports <see cref="EVersionState.ResUpdating"/> with the bytes of the finished files plus what the downloads
    /// in flight hold; never lower than a figure already shown (a failed download's bytes are not taken back).
    /// </summary>
    private void NotifyProgress(bool onlyWhenMoved)
    {
        long progress = m_doneBytes;
        foreach (var job in m_running)
            if (job.Op is { IsDone: false } op) progress += Math.Min(Math.Max(0, job.Cost - 1), op.ResumedFrom + op.BytesReceived);
        progress = Math.Min(m_total, Math.Max(progress, m_shownProgress));
        if (loadCount == m_plan.Count) progress = m_total;
        if (onlyWhenMoved && progress == m_shownProgress) return;
        m_shownProgress = progress;
        Notify(EVersionState.ResUpdating, progress, m_total);
    }

    private void RefuseManifest(string? fault)
    {
        Util.LogError($"The CDN's files.txt is refused as a whole ({fault}); the installed resources stay in use.");
        StopDownloads();
        updateFileArr.Clear();
        m_plan.Clear();
        OnResourceInited();
    }

    /// <summary>An update that cannot be staged: the game starts on the installed resources, unless the disk is full.</summary>
    private void GiveUpUpdate()
    {
        if (m_stopped) return;
        Util.LogError("The update could not be staged; the installed resources stay in use.");
        OnResourceInited();
    }

    /// <summary>
    /// The planned files that may be there already: staged or in place with their record's size. Most often (a first
    /// download) there is none, and the download starts in the same frame.
    /// </summary>
    private FileJob[] MaybePresent() =>
        m_plan.AsParallel().AsOrdered().Where(j => SafeLength(j.Staged) == j.Size || SafeLength(j.Live) == j.Size).ToArray();

    /// <summary>Hashes <paramref name="jobs"/> off the main thread; those that are their record's count as done.</summary>
    private IEnumerator VerifyPresent(FileJob[] jobs)
    {
        var engine = Engine.Current;
        bool done = false;
        // One job on the work runner checks every file on all cores; the results are taken on the main thread at once.
        engine.Work.Run(() =>
        {
            var ok = new bool[jobs.Length];
            Parallel.For(0, jobs.Length, i => ok[i] = FileMatches(jobs[i].Staged, jobs[i].Size, jobs[i].Checksum) || FileMatches(jobs[i].Live, jobs[i].Size, jobs[i].Checksum));
            engine.Post(() =>
            {
                for (int i = 0; i < jobs.Length; i++) jobs[i].Done = ok[i];
                done = true;
            });
        });
        yield return new WaitUntil(() => done);
    }

    /// <summary>Whether the file exists with exactly this size and MD5 (hex, any letter case).</summary>
    internal static bool FileMatches(string path, long size, string checksum)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length != size) return false;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
            return string.Equals(Convert.ToHexStringLower(MD5.HashData(stream)), checksum, StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// The disk space a file still needs: what is left of its download, and for a patch also the whole result (the
    /// patch and the result are on the disk together).
    /// </summary>
    private static long ToFetch(FileJob job)
    {
        if (job.Patch is not { } patch) return job.Size - PartialLength(job.Staged + PartialSuffix, job.Size);
        long left = File.Exists(patch.File) ? 0 : patch.Size - PartialLength(patch.File + PartialSuffix, patch.Size);
        return SaturatingAdd(left, job.Size);
    }

    private static long PartialLength(string partial, long size)
    {
        try
        {
            var info = new FileInfo(partial);
            return info.Exists ? Math.Min(info.Length, size) : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    // ---- one file ----------------------------------------------------------------------------------------------

    /// <summary>The address of a record's file on the CDN: base + "Asset/" + stored name, each segment percent-encoded.</summary>
    public static string FileUrl(string baseAddress, string[] record) =>
        UpdateAddress.Join(baseAddress, AppConst.MainName + "/" + StoredNameRule.UrlPath(record[ResManifest.StoredNameField]));

    /// <summary>A worker started a file (its address is logged here, before the file's end). Main thread.</summary>
    private void OnFileStarted(DownloadPool pool, FileJob job, string url)
    {
        Util.Log(url);
        m_running.Add(job);
        m_inFlight++;
        PeakDownloadsInFlight = Math.Max(PeakDownloadsInFlight, m_inFlight);
    }

    /// <summary>A worker ended a file: counted when verified and staged, otherwise retried after a pause. Main thread.</summary>
    private void OnFileEnded(DownloadPool pool, FileJob job, FileOutcome outcome)
    {
        if (m_running.Remove(job)) m_inFlight--;
        job.Op = null;
        if (pool.Stopped || m_stopped || StartedOffline || m_abandoned) return;
        var problem = outcome.Problem;
        if (outcome.DiskFull)
        {
            Util.LogError($"{job.StoredName}: {problem}");
            StopForDiskFull();
            return;
        }
        if (outcome.PatchFailure is { } why)
        {
            FallBackToWhole(pool, job, why);
            return;
        }
        if (problem is null)
        {
            if (job.Patch is not null) PatchesApplied++;
            FinishFile(job, countOnly: false);
            return;
        }
        job.Failures++;
        Util.LogError($"下载失败:{job.StoredName} ({problem})");
        if (outcome.Verified is { } verified)
        {
            job.SameFailures ??= new Dictionary<string, int>(StringComparer.Ordinal);
            int same = job.SameFailures[verified] = job.SameFailures.GetValueOrDefault(verified) + 1;
            if (same >= Math.Max(1, BadRecordAttempts))
            {
                AbandonPublication(job, problem, verified);
                return;
            }
        }
        job.NotBefore = Time.RealTimeSinceStartupAsDouble + RetryDelay(job.Failures);
        m_retries.Enqueue(job, (job.NotBefore, m_retryOrder++));
        if (outcome.Op is { } op) NoteFailure(op);
    }

    private static void KeepForResume(string partial, string tag, string checksum, string? validator)
    {
        try
        {
            if (validator is { Length: > 0 } && File.Exists(partial) && new FileInfo(partial).Length > 0 && !validator.Contains('\n'))
                File.WriteAllLines(tag, [checksum, validator]);
            else DeleteQuietly(partial, tag);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DeleteQuietly(partial, tag);
        }
    }

    private void FinishFile(FileJob job, bool countOnly)
    {
        job.Done = true;
        if (job.Phase == m_phase && job.Phase != 0) m_phaseLeft--;
        loadCount++;
        m_doneBytes += job.Cost;
        NoteSuccess();
        // Files found in place are reported together by the start of the download; each still logs its count.
        if (!countOnly || loadCount == m_plan.Count) NotifyProgress(onlyWhenMoved: false);
        Util.Log(loadCount + "/" + m_plan.Count);
    }

    /// <summary>
    /// A record failed verification the same way <see cref="BadRecordAttempts"/> times: the publication cannot be
    /// installed in this run, and the game starts on the installed resources. It is remembered as bad when the record
    /// failed the same way on an earlier launch too (a CDN caught mid-deploy has mended by then).
    /// </summary>
    private void AbandonPublication(FileJob job, string problem, string verified)
    {
        m_abandoned = true;
        StopDownloads();
        bool bad = false;
        try { bad = LastGoodSet.Strike(DataPath, m_urlResVersion, m_publicationHash, $"record {job.StoredName}: {verified}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Util.LogError($"{LastGoodSet.StrikeListName}: {e.Message}"); }
        Util.LogError($"Update abandoned: {job.StoredName} failed verification {Math.Max(1, BadRecordAttempts)} times the same way ({problem}); publication {m_urlResVersion} (files.txt {LastGoodSet.Short(m_publicationHash)}) "
                      + (bad ? "failed so on an earlier launch too, is remembered as bad and not installed again" : "is tried again on the next launch")
                      + "; the installed resources stay in use.");
        OnResourceInited();
    }

    private static long SaturatingAdd(long a, long b) => b > 0 && a > long.MaxValue - b ? long.MaxValue : a + b;

    private void StopForDiskFull()
    {
        if (m_stopped) return;
        m_stopped = true;
        StopDownloads();
        Notify(EVersionState.ResUpdateFail);
        m_eventVersion.info = DiskFullTip;
        Notify(EVersionState.ShowTips);
        OfferAfterDiskFull();
    }

    private static long SafeLength(string path)
    {
        try { return new FileInfo(path) is { Exists: true } info ? info.Length : -1; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return -1; }
    }

    private static void DeleteQuietly(params string[] paths)
    {
        foreach (var p in paths)
        {
            try { File.Delete(p); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Warn($"{p}: {e.Message}"); }
        }
    }

    /// <summary>A warning, written on the main thread (from a worker, at the start of the next frame).</summary>
    private static void Warn(string message)
    {
        var engine = Engine.CurrentOrNull;
        if (engine is null || engine.IsMainThread) Util.LogWarning(message);
        else engine.Post(() => Util.LogWarning(message));
    }

    private bool TryWrite(string path, string text)
    {
        try
        {
            UpdateFiles.WriteAtomic(path, text);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.LogError($"{path} could not be written: {e.Message}");
            try { File.Delete(path + ".tmp"); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            if (UpdateFiles.IsDiskFull(e)) StopForDiskFull();
            return false;
        }
    }

    private bool TryCreate(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.LogError($"{folder} could not be created: {e.Message}");
            if (UpdateFiles.IsDiskFull(e)) StopForDiskFull();
            return false;
        }
    }
}
