using System.Collections;
using System.Runtime.ExceptionServices;
using Orvel;

namespace VOKRA;

public partial class CVersionManager
{
    /// <summary>Every file of the download is verified in the staging folder: reports it and starts the commit.</summary>
    public void ResFPointDownSuccess()
    {
        Notify(EVersionState.ResUpdateSuccess);
        StartRoad(OnUnCompressResPackage());
    }

    /// <summary>Called before each step of the commit (a hook for diagnostics; the base does nothing).</summary>
    protected virtual void BeforeCommitStep(UpdateCommitStep step, int index)
    {
    }

    /// <summary>
    /// The commit, in an order that a crash at any point leaves consistent: the set in force is kept aside as the
    /// last-known-good set and the new one marked pending (see <see cref="LastGoodSet"/>), the planned staged files
    /// move into place (each already verified; a last-known-good file they replace is kept aside), then "files.txt" is
    /// replaced atomically (the commit point), then "files.sig" and "resversion.ver", then what the new manifest no
    /// longer names is kept aside or deleted and the staging folder is emptied. A launch that dies before the commit
    /// point finds the kept set put back and the moved files staged again; after it, the pending set runs.
    /// </summary>
    public IEnumerator OnUnCompressResPackage()
    {
        m_committing = true;
        // Every verified file is on the disk before the manifest that names it (on a worker: it waits for the disk).
        var files = m_plan.Select(j => File.Exists(j.Staged) ? j.Staged : j.Live).ToList();
        // The flush and the commit (which hashes and moves files) run on a worker, in one job; the log lines it
        // writes are held and written on the main thread, in order, as is anything it asks of the main thread.
        var engine = Engine.Current;
        var outcome = new CommitOutcome();
        bool done = false;
        engine.Work.Run(() =>
        {
            try
            {
                EngineLog.Hold(() =>
                {
                    DiskFlush.Files(files);
                    outcome.Error = Commit(outcome);
                }, outcome.Log);
            }
            catch (Exception e)
            {
                outcome.Thrown = ExceptionDispatchInfo.Capture(e);
            }
            engine.Post(() => done = true);
        });
        yield return new WaitUntil(() => done);
        EngineLog.Replay(outcome.Log);
        outcome.Thrown?.Throw();
        if (outcome.DiskFull) StopForDiskFull();
        var error = outcome.Error;
        m_committing = false;
        if (error is null)
        {
            m_localResVersion = m_urlResVersion;
            UnCompressResSuccess();
            yield break;
        }
        Util.LogError("资源解压失败: " + error);
        // A commit that keeps failing, or a full disk once installed files were replaced, would leave the player
        // without a whole set to start: the last-known-good set goes back and the launch goes on with it.
        if ((m_stopped && m_installedTouched) || (!m_stopped && ++m_commitFailures >= CommitFailureLimit))
            if (RestoreAfterFailedCommit(error)) yield break;
        // A full disk has stopped the update with its own tip; trying again would only hide it.
        if (m_stopped)
        {
            OfferAfterDiskFull();
            yield break;
        }
        Notify(EVersionState.ResExtractFail);
        yield return new WaitRealSeconds(RetryDelay(m_commitFailures));
        // Plan again from what is on disk: verified files are kept, missing ones fetched.
        StartRoad(ResDown());
    }

    /// <summary>Failed commits in a row after which this launch goes on with the last-known-good set.</summary>
    public int CommitFailureLimit = 3;

    private int m_commitFailures;

    /// <summary>
    /// Takes a commit that could not finish back to the last-known-good set (its moved files go back to the staging
    /// folder, for a later launch) and starts on it. False (logged) when the set could not be put back.
    /// </summary>
    private bool RestoreAfterFailedCommit(string error)
    {
        var data = DataPath;
        try
        {
            // Without a marker the commit stopped before it moved anything: the set in force is whole.
            if (LastGoodSet.ReadPending(data) is not null) LastGoodSet.Restore(data, bad: false, BeforeCommitStep);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.LogError($"The update could not be put in place ({error}), and the last-known-good set could not be put back: {e.Message}");
            return false;
        }
        m_installedTouched = false;
        return StartOnInstalled($"the update could not be put in place ({error})", evenWithoutOffer: true);
    }

    /// <summary>What the commit's worker hands back to the main thread.</summary>
    private sealed class CommitOutcome
    {
        public readonly List<EngineLog.HeldRecord> Log = [];
        public string? Error;
        public bool DiskFull;
        public ExceptionDispatchInfo? Thrown;
    }

    /// <summary>The commit's steps, off the main thread: a full disk is reported in <paramref name="outcome"/>.</summary>
    private string? Commit(CommitOutcome outcome)
    {
        var data = DataPath;
        var staging = data + STR_VERSION_DIR + "/";
        var stagedManifest = staging + ResManifest.FileName;
        try
        {
            if (!File.Exists(stagedManifest)) return "the staged files.txt is missing";
            var text = File.ReadAllText(stagedManifest);
            // The text the plan was made from has been read strictly already; any other is read again.
            string? fault = null;
            var records = m_stagedManifest is { } planned && planned.Text == text ? planned.Records : ResManifest.ReadStrict(text, out fault);
            if (records is null) return "the staged files.txt is refused: " + fault;
            LastGoodSet.Keep(data, m_urlResVersion, text, m_plan.Select(j => j.Relative), BeforeCommitStep);
            var lastGood = LastGoodSet.LastGoodPaths(data);
            // The installed files a move replaces are hashed up front, on all cores; the moves then run in plan order.
            var copies = LastGoodSet.FindCopies(data, m_plan.Select(j => j.Relative).ToList(), lastGood);
            var folders = new HashSet<string>(StringComparer.Ordinal);
            var whole = WholeNewFolders(data, staging);
            var movedFolders = new HashSet<string>(StringComparer.Ordinal);
            int index = 0;
            foreach (var job in m_plan)
            {
                BeforeCommitStep(UpdateCommitStep.MoveFile, index++);
                if (whole.TryGetValue(job.Relative, out var top))
                {
                    // A folder the data folder lacks, staged with exactly planned files: one rename moves them all.
                    if (movedFolders.Add(top))
                    {
                        var liveTop = data + top;
                        Directory.CreateDirectory(Path.GetDirectoryName(liveTop)!);
                        Directory.Move(staging + top, liveTop);
                    }
                    continue;
                }
                var staged = new FileInfo(job.Staged);
                if (staged.Exists)
                {
                    if (staged.Length != job.Size) return $"{job.Relative} changed in the staging folder";
                    if (copies.Contains(job.Relative)) LastGoodSet.DisplaceCopy(data, job.Relative);
                    if (folders.Add(Path.GetDirectoryName(job.Live)!)) Directory.CreateDirectory(Path.GetDirectoryName(job.Live)!);
                    if (job.ReplacesInstalled) m_installedTouched = true;
                    File.Move(job.Staged, job.Live, overwrite: true);
                }
                else if (!File.Exists(job.Live) || new FileInfo(job.Live).Length != job.Size)
                {
                    return $"{job.Relative} is neither staged nor in place";
                }
            }
            BeforeCommitStep(UpdateCommitStep.WriteManifest, 0);
            UpdateFiles.WriteAtomic(data + ResManifest.FileName, text);
            BeforeCommitStep(UpdateCommitStep.WriteVersion, 0);
            KeepTrustedSignature();
            if (!ResVersionFile.Write(DataPath, EnginePlatform.AppVersion, m_urlResVersion, out var versionError))
            {
                if (UpdateFiles.IsDiskFull(versionError)) outcome.DiskFull = true;
                return "resversion.ver could not be written: " + versionError?.Message;
            }
            BeforeCommitStep(UpdateCommitStep.RemoveUnnamed, 0);
            LastGoodSet.RemoveUnnamed(data, records, lastGood);
            BeforeCommitStep(UpdateCommitStep.ClearStaging, 0);
            UpdateFiles.EmptyFolder(staging);
            m_inForceRecords = records;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (UpdateFiles.IsDiskFull(e)) outcome.DiskFull = true;
            return e.Message;
        }
    }

    /// <summary>
    /// The planned files that lie in a folder the data folder does not have yet, by relative path, each with the
    /// topmost such folder, when that staged folder holds exactly planned files of the right size and nothing else.
    /// A first download of everything moves with a few renames instead of one per file.
    /// </summary>
    private Dictionary<string, string> WholeNewFolders(string data, string staging)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        var exists = new Dictionary<string, bool>(StringComparer.Ordinal);
        var groups = new Dictionary<string, Dictionary<string, long>>(StringComparer.Ordinal);
        foreach (var job in m_plan)
        {
            var relative = job.Relative;
            string? top = null;
            for (int slash = relative.IndexOf('/'); slash > 0 && top is null; slash = relative.IndexOf('/', slash + 1))
            {
                var folder = relative[..slash];
                if (!exists.TryGetValue(folder, out var there)) exists[folder] = there = Directory.Exists(data + folder);
                if (!there) top = folder;
            }
            if (top is null) continue;
            if (!groups.TryGetValue(top, out var members)) groups[top] = members = new Dictionary<string, long>(StringComparer.Ordinal);
            members[job.Relative] = job.Size;
        }
        foreach (var (top, members) in groups)
        {
            var root = staging + top;
            if (!Directory.Exists(root)) continue;
            var files = new List<string>(members.Count);
            bool exact = true;
            foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            {
                var relative = top + "/" + file[(root.Length + 1)..].Replace('\\', '/');
                if (!members.ContainsKey(relative)) { exact = false; break; }
                files.Add(relative);
            }
            if (!exact || files.Count != members.Count) continue;
            bool sizesHold = true;
            Parallel.ForEach(files, relative =>
            {
                try
                {
                    if (new FileInfo(staging + relative).Length != members[relative]) sizesHold = false;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    sizesHold = false;
                }
            });
            if (!sizesHold) continue;
            foreach (var relative in members.Keys) result[relative] = top;
        }
        return result;
    }

    /// <summary>
    /// With nothing to update, a staging folder that still holds something is what a commit left when it stopped after
    /// its commit point (or an abandoned download): the pending set's clean-up is finished and the staging folder is
    /// emptied. Only files that a manifest of the last-known-good set or of an update named are ever deleted.
    /// </summary>
    private void FinishInterruptedCleanUp()
    {
        var data = DataPath;
        var staging = data + STR_VERSION_DIR;
        try
        {
            if (!Directory.Exists(staging) || !Directory.EnumerateFileSystemEntries(staging).Any()) return;
            var manifest = data + ResManifest.FileName;
            if (LastGoodSet.ReadPending(data) is { } pending && LastGoodSet.InForce(data, pending)
                && File.Exists(manifest) && ResManifest.ReadStrict(File.ReadAllText(manifest), out _) is { } records)
                LastGoodSet.RemoveUnnamed(data, records);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.LogError($"{staging}: {e.Message}");
        }
        UpdateFiles.EmptyFolder(staging);
    }

    /// <summary>
    /// Recursive copy with overwrite: the files of a folder, then its sub-folders. Kept for the game logic; the
    /// update's own commit moves only the files it planned and verified.
    /// </summary>
    public void CopyFolder(string srcPath, string tarPath)
    {
        if (!Directory.Exists(srcPath))
        {
            Util.Log("CopyFolder is finish.");
            return;
        }
        try
        {
            Directory.CreateDirectory(tarPath);
            foreach (var file in Directory.GetFiles(srcPath)) File.Copy(file, Path.Combine(tarPath, Path.GetFileName(file)), overwrite: true);
            foreach (var dir in Directory.GetDirectories(srcPath)) CopyFolder(dir, Path.Combine(tarPath, Path.GetFileName(dir)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.LogError($"CopyFolder {srcPath} -> {tarPath}: {e.Message}");
        }
    }

    /// <summary>The commit is complete: reports it, reads the new manifest into the index and initialises resources.</summary>
    public void UnCompressResSuccess()
    {
        Util.LogWarning("资源解压成功");
        Notify(EVersionState.ResExtractSuccess);
        RefillFileDic();
        OnResourceInited();
    }

    // ---- reinstall check ---------------------------------------------------------------------------------------

    /// <summary>
    /// On a phone, once per launch: when the data folder of the application version that ran last differs from this
    /// one, deletes it, and stores this one. Only a sibling of this data folder (the folder of another application
    /// version) is ever deleted; any other stored path is left alone.
    /// </summary>
    public IEnumerator CheckSecondInstall() => ReinstallCheck();

    internal static IEnumerator ReinstallCheck()
    {
        if (!EnginePlatform.IsMobile) yield break;
        yield return new WaitEndOfFrame();
        var stored = Prefs.GetString(APPLICATION_RESDIR_KEY, "");
        var current = Util.DataPath;
        if (stored.Length > 0)
        {
            if (stored == current) yield break;
            if (IsPreviousVersionFolder(stored, current))
            {
                try
                {
                    if (Directory.Exists(stored)) Directory.Delete(stored, recursive: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Util.LogError($"The previous data folder {stored} could not be deleted: {e.Message}");
                }
            }
            else
            {
                Util.LogWarning($"{APPLICATION_RESDIR_KEY} names {stored}, which is not the data folder of another version; it is left alone.");
            }
        }
        Prefs.SetString(APPLICATION_RESDIR_KEY, current);
        Prefs.Save();
    }

    /// <summary>Whether <paramref name="stored"/> is another folder directly beside <paramref name="current"/> (same parent, plain name).</summary>
    internal static bool IsPreviousVersionFolder(string stored, string current)
    {
        try
        {
            var a = Path.TrimEndingDirectorySeparator(Path.GetFullPath(stored));
            var b = Path.TrimEndingDirectorySeparator(Path.GetFullPath(current));
            if (a == b) return false;
            var name = Path.GetFileName(a);
            if (!StoredNameRule.IsSafe(name) || name.Contains('/')) return false;
            var stem = stored.Replace('\\', '/').TrimEnd('/');
            // The stored text itself must name that folder plainly (no "..", no other spelling).
            if (!stem.EndsWith("/" + name, StringComparison.Ordinal) || stem.Split('/').Any(s => s is "." or "..")) return false;
            return Path.GetDirectoryName(a) == Path.GetDirectoryName(b);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }
}
