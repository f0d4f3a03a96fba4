using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace VOKRA;

/// <summary>A committed set that has not yet reached the login scene: its version, its files.txt hash and the version it replaced.</summary>
public sealed record PendingSet(int Version, string ManifestHash, int LastGoodVersion);

/// <summary>
/// The last-known-good set of a data folder and what lets a committed update be taken back.
/// <para>A commit first keeps, in the folder "DirLastGood", what the set in force needs: its "files.txt",
/// "resversion.ver" and "files.sig"; then the list of the files the update puts in place ("added.txt"); then the
/// marker "pending" naming the new publication (its version and the SHA-256 of its files.txt). While the update
/// replaces or stops naming stored files of the kept set, it moves them into the folder instead of deleting them.
/// While the marker exists the new set is pending: the launch that reaches the login scene with the game logic started
/// deletes the marker (confirmed: it is the last-known-good set now) and empties the folder; a launch that fails puts
/// the kept set back.</para>
/// <para>Every step is a move or a file replaced atomically, and each launch begins with <see cref="Recover"/>, which
/// finishes or undoes what a killed process left: without a marker the folder is emptied; a marker that names the
/// "files.txt" in force, of a publication not remembered as bad, leaves the pending set to run; anything else (a
/// commit cut before its commit point, a rollback cut short, a pending publication remembered as bad) puts the kept
/// set back.</para>
/// <para>Publications that failed are remembered, by version and files.txt hash, in "bad-publications.txt"; a failure
/// that may pass on a later launch is noted first in "failed-once.txt" and remembered only when it comes again.</para>
/// </summary>
public static class LastGoodSet
{
    public const string FolderName = "DirLastGood";
    public const string MarkerName = "pending";
    public const string AddedName = "added.txt";
    public const string BadListName = "bad-publications.txt";
    public const string StrikeListName = "failed-once.txt";

    /// <summary>Most publications remembered as bad; the oldest are forgotten first.</summary>
    public const int BadListLimit = 64;

    private static readonly string[] SetFiles = [ResManifest.FileName, ResVersionFile.FileName, PublicationSignature.FileName];

    /// <summary>The folder of the kept set, ending with "/".</summary>
    public static string Folder(string dataPath) => dataPath + FolderName + "/";

    /// <summary>The hash by which a publication's files.txt is known: SHA-256 of its UTF-8 text, lower-case hex.</summary>
    public static string Hash(string manifestText) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(manifestText)));

    /// <summary>The hash of a files.txt on disk; null when there is none.</summary>
    public static string? HashFile(string path)
    {
        try { return File.Exists(path) ? Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path))) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The first characters of a hash, for log lines.</summary>
    public static string Short(string hash) => hash.Length > 12 ? hash[..12] : hash;

    /// <summary>
    /// The pending set of the data folder; null when its set is confirmed (no marker). A marker that does not read
    /// names no publication: the kept set is never taken for confirmed and dropped on a read error.
    /// </summary>
    public static PendingSet? ReadPending(string dataPath)
    {
        var folder = Folder(dataPath);
        var path = folder + MarkerName;
        try
        {
            if (!File.Exists(path) && !Directory.Exists(path)) return null;
            var parts = File.ReadAllText(path).Trim().Split(' ');
            if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var version) || parts[1].Length != 64)
                return new PendingSet(-1, "", ResVersionFile.Read(folder)); // names no publication: never the set in force
            return new PendingSet(version, parts[1], ResVersionFile.Read(folder));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.LogError($"{path}: {e.Message}");
            return new PendingSet(-1, "", ResVersionFile.Read(folder));
        }
    }

    /// <summary>Whether the pending set is the one in force (its files.txt is the data folder's).</summary>
    public static bool InForce(string dataPath, PendingSet pending) => HashFile(dataPath + ResManifest.FileName) == pending.ManifestHash;

    // ---- publications remembered as bad ----------------------------------------------------------------------

    /// <summary>Whether the publication of this version and files.txt hash failed before on this data folder.</summary>
    public static bool IsBad(string dataPath, int version, string manifestHash) =>
        ReadBad(dataPath).Contains(Entry(version, manifestHash));

    /// <summary>Remembers a publication as bad (atomically; at most <see cref="BadListLimit"/> are kept).</summary>
    public static void RememberBad(string dataPath, int version, string manifestHash)
    {
        var list = ReadBad(dataPath);
        var entry = Entry(version, manifestHash);
        if (list.Contains(entry)) return;
        list.Add(entry);
        UpdateFiles.WriteAtomic(dataPath + BadListName, string.Join("\n", list.TakeLast(BadListLimit)) + "\n");
    }

    /// <summary>
    /// Counts a failure of a publication that may not come again (a slow first launch, a CDN mid-deploy): true when
    /// the same publication failed the same way (<paramref name="cause"/>, one line) on an earlier launch, and it is
    /// then remembered as bad; false the first time, when the failure is only noted. Notes live in
    /// "<see cref="StrikeListName"/>", one "version hash cause" a line, at most <see cref="BadListLimit"/>.
    /// </summary>
    public static bool Strike(string dataPath, int version, string manifestHash, string cause)
    {
        var entry = Entry(version, manifestHash) + " " + cause.ReplaceLineEndings(" ");
        var notes = ReadList(dataPath + StrikeListName);
        if (notes.Contains(entry))
        {
            RememberBad(dataPath, version, manifestHash);
            notes.Remove(entry);
            UpdateFiles.WriteAtomic(dataPath + StrikeListName, string.Concat(notes.Select(n => n + "\n")));
            return true;
        }
        notes.Add(entry);
        UpdateFiles.WriteAtomic(dataPath + StrikeListName, string.Join("\n", notes.TakeLast(BadListLimit)) + "\n");
        return false;
    }

    private static string Entry(int version, string hash) => version.ToString(CultureInfo.InvariantCulture) + " " + hash;

    private static List<string> ReadBad(string dataPath) => ReadList(dataPath + BadListName);

    private static List<string> ReadList(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllLines(path).Where(l => l.Length > 0).ToList() : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.LogError($"{path}: {e.Message}");
            return [];
        }
    }

    // ---- start of a launch -------------------------------------------------------------------------------------

    /// <summary>What <see cref="Recover"/> found.</summary>
    public enum Recovery
    {
        /// <summary>The set in force is confirmed.</summary>
        None,
        /// <summary>A pending set is in force and runs.</summary>
        Pending,
        /// <summary>A commit or rollback had been cut short; the last-known-good set was put back.</summary>
        Restored,
        /// <summary>The pending set is a publication remembered as bad (its rollback was cut short); the last-known-good set was put back.</summary>
        RolledBack,
    }

    /// <summary>Finishes or undoes what a killed process left (see the class notes). Throws on a file-system failure.</summary>
    public static Recovery Recover(string dataPath, Action<UpdateCommitStep, int> step)
    {
        var pending = ReadPending(dataPath);
        if (pending is null)
        {
            if (Directory.Exists(Folder(dataPath)) && Directory.EnumerateFileSystemEntries(Folder(dataPath)).Any())
                UpdateFiles.EmptyFolder(Folder(dataPath));
            return Recovery.None;
        }
        bool bad = IsBad(dataPath, pending.Version, pending.ManifestHash);
        if (!bad && InForce(dataPath, pending)) return Recovery.Pending;
        Restore(dataPath, bad, step);
        return bad ? Recovery.RolledBack : Recovery.Restored;
    }

    // ---- commit ------------------------------------------------------------------------------------------------

    /// <summary>
    /// The commit's first steps: keeps the set in force aside (unless a pending set is in force: the kept set stays the
    /// last-known-good one), records <paramref name="placed"/> (relative paths) as files the update puts in place, and
    /// writes the marker naming the new publication.
    /// </summary>
    public static void Keep(string dataPath, int newVersion, string newManifestText, IEnumerable<string> placed, Action<UpdateCommitStep, int> step)
    {
        var folder = Folder(dataPath);
        if (ReadPending(dataPath) is null)
        {
            step(UpdateCommitStep.KeepLastGood, 0);
            Directory.CreateDirectory(folder);
            UpdateFiles.EmptyFolder(folder);
            foreach (var name in SetFiles)
                if (File.Exists(dataPath + name)) UpdateFiles.WriteAtomic(folder + name, File.ReadAllBytes(dataPath + name));
        }
        var added = ReadAdded(dataPath);
        added.UnionWith(placed);
        UpdateFiles.WriteAtomic(folder + AddedName, string.Join("\n", added.Order(StringComparer.Ordinal)));
        step(UpdateCommitStep.MarkPending, 0);
        UpdateFiles.WriteAtomic(folder + MarkerName, Entry(newVersion, Hash(newManifestText)));
    }

    /// <summary>
    /// Before a staged file is moved over <paramref name="relative"/>: a last-known-good file there is moved into the
    /// kept set first (a file of an earlier update is simply replaced).
    /// </summary>
    public static void Displace(string dataPath, string relative, IReadOnlyDictionary<string, string[]> lastGood)
    {
        if (IsLastGoodCopy(dataPath, relative, lastGood)) MoveInto(dataPath + relative, Folder(dataPath) + relative);
    }

    /// <summary>
    /// Which of <paramref name="relatives"/> are last-known-good files not yet kept aside, found on all cores (each is
    /// hashed): what <see cref="Displace"/> would move, for a commit that then moves them one by one with
    /// <see cref="DisplaceCopy"/>. Nothing is changed.
    /// </summary>
    public static HashSet<string> FindCopies(string dataPath, IReadOnlyList<string> relatives, IReadOnlyDictionary<string, string[]> lastGood)
    {
        var copies = new HashSet<string>(StringComparer.Ordinal);
        if (lastGood.Count == 0) return copies;
        var found = new bool[relatives.Count];
        Parallel.For(0, relatives.Count, i => found[i] = IsLastGoodCopy(dataPath, relatives[i], lastGood));
        for (int i = 0; i < found.Length; i++)
            if (found[i]) copies.Add(relatives[i]);
        return copies;
    }

    /// <summary>Moves the last-known-good file at <paramref name="relative"/> into the kept set (one <see cref="FindCopies"/> named).</summary>
    public static void DisplaceCopy(string dataPath, string relative) => MoveInto(dataPath + relative, Folder(dataPath) + relative);

    /// <summary>
    /// The commit's clean-up: every file that the last-known-good manifest or an update named and
    /// <paramref name="records"/> (the manifest now in force) does not is moved into the kept set (a last-known-good
    /// file) or deleted (a file of an update). Files no manifest ever named, such as the game logic's, stay.
    /// </summary>
    public static void RemoveUnnamed(string dataPath, List<string[]> records, IReadOnlyDictionary<string, string[]>? lastGood = null)
    {
        var named = records.Select(CVersionManager.RecordFilePath).ToHashSet(StringComparer.Ordinal);
        lastGood ??= LastGoodPaths(dataPath);
        foreach (var relative in lastGood.Keys.Concat(ReadAdded(dataPath)).Distinct(StringComparer.Ordinal))
        {
            if (named.Contains(relative) || StoredNameRule.PathUnder(dataPath, relative) is not { } live || !File.Exists(live)) continue;
            if (IsLastGoodCopy(dataPath, relative, lastGood)) MoveInto(live, Folder(dataPath) + relative);
            else Delete(live);
        }
    }

    // ---- confirmation and rollback -------------------------------------------------------------------------------

    /// <summary>The pending set reached the login scene: the marker goes (it is the last-known-good set now), then the kept set.</summary>
    public static void Confirm(string dataPath, Action<UpdateCommitStep, int> step)
    {
        step(UpdateCommitStep.Confirm, 0);
        File.Delete(Folder(dataPath) + MarkerName);
        step(UpdateCommitStep.DropLastGood, 0);
        UpdateFiles.EmptyFolder(Folder(dataPath));
    }

    /// <summary>
    /// Puts the last-known-good set back: its displaced files, its version and signature, its "files.txt" (the commit
    /// point); then the files the updates put in place are taken out: deleted when <paramref name="bad"/>, moved into
    /// the staging folder otherwise (a later commit of the same files finds them there). Every step can run again.
    /// </summary>
    public static void Restore(string dataPath, bool bad, Action<UpdateCommitStep, int> step)
    {
        var folder = Folder(dataPath);
        step(UpdateCommitStep.RestoreFiles, 0);
        foreach (var root in new[] { AppConst.MainName, AppConst.SubName })
        {
            if (!Directory.Exists(folder + root)) continue;
            foreach (var file in Directory.EnumerateFiles(folder + root, "*", SearchOption.AllDirectories).ToList())
            {
                var relative = Path.GetRelativePath(folder, file).Replace('\\', '/');
                if (StoredNameRule.PathUnder(dataPath, relative) is { } live) MoveInto(file, live);
            }
        }
        // The version file goes back before the manifest, so it never names a newer set than the manifest in force.
        step(UpdateCommitStep.RestoreVersion, 0);
        PutBack(folder, dataPath, ResVersionFile.FileName);
        PutBack(folder, dataPath, PublicationSignature.FileName);
        step(UpdateCommitStep.RestoreManifest, 0);
        PutBack(folder, dataPath, ResManifest.FileName);
        step(UpdateCommitStep.TakeOutAdded, 0);
        var lastGood = LastGoodPaths(dataPath);
        foreach (var relative in ReadAdded(dataPath))
        {
            if (StoredNameRule.PathUnder(dataPath, relative) is not { } live || !File.Exists(live)) continue;
            if (lastGood.ContainsKey(relative) && IsLastGoodCopy(dataPath, relative, lastGood)) continue;
            if (bad || StoredNameRule.PathUnder(dataPath + ResVersionFile.StagingFolder, relative) is not { } staged) Delete(live);
            else MoveInto(live, staged);
        }
        step(UpdateCommitStep.DropLastGood, 0);
        if (Directory.Exists(folder + MarkerName)) Directory.Delete(folder + MarkerName, recursive: true);
        else File.Delete(folder + MarkerName);
        UpdateFiles.EmptyFolder(folder);
    }

    // ---- helpers -----------------------------------------------------------------------------------------------

    /// <summary>The last-known-good manifest's records by the relative path of their file (empty without a kept manifest).</summary>
    public static Dictionary<string, string[]> LastGoodPaths(string dataPath)
    {
        var map = new Dictionary<string, string[]>(StringComparer.Ordinal);
        var path = Folder(dataPath) + ResManifest.FileName;
        if (!File.Exists(path) || ResManifest.ReadStrict(File.ReadAllText(path), out _) is not { } records) return map;
        foreach (var record in records) map[CVersionManager.RecordFilePath(record)] = record;
        return map;
    }

    /// <summary>Whether the data folder's file at <paramref name="relative"/> is the last-known-good one, not yet kept aside.</summary>
    private static bool IsLastGoodCopy(string dataPath, string relative, IReadOnlyDictionary<string, string[]> lastGood)
    {
        if (!lastGood.TryGetValue(relative, out var record) || File.Exists(Folder(dataPath) + relative)) return false;
        return StoredNameRule.PathUnder(dataPath, relative) is { } live
               && CVersionManager.FileMatches(live, ResManifest.SizeOf(record), record[ResManifest.ChecksumField]);
    }

    private static HashSet<string> ReadAdded(string dataPath)
    {
        var path = Folder(dataPath) + AddedName;
        var set = new HashSet<string>(StringComparer.Ordinal);
        if (!File.Exists(path)) return set;
        foreach (var line in File.ReadAllLines(path))
            if (StoredNameRule.IsSafe(line)) set.Add(line);
        return set;
    }

    /// <summary>Replaces <paramref name="name"/> in the data folder with the kept copy, or deletes it when none was kept.</summary>
    private static void PutBack(string folder, string dataPath, string name)
    {
        if (File.Exists(folder + name)) UpdateFiles.WriteAtomic(dataPath + name, File.ReadAllBytes(folder + name));
        else Delete(dataPath + name);
    }

    private static void MoveInto(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Move(from, to, overwrite: true);
    }

    private static void Delete(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }
}
