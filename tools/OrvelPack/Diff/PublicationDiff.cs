namespace OrvelPack;

/// <summary>What changed from one publication to the next, and what a client of the older one downloads.</summary>
public sealed class PublicationDiff
{
    public List<DiffEntry> Added { get; } = new();
    public List<DiffEntry> Changed { get; } = new();
    public List<DiffEntry> Removed { get; } = new();

    /// <summary>Records of the new manifest that a client holding the old one fetches, in new-manifest order.</summary>
    public List<ManifestRecord> Downloads { get; } = new();

    /// <summary>Sum of the size fields of <see cref="Downloads"/>.</summary>
    public long DownloadBytes { get; private set; }

    /// <summary>
    /// What <see cref="Downloads"/> cost a client that uses the new publication's patches: a record whose old file
    /// (same logical name) is a base of one of them costs that patch, any other its whole size.
    /// </summary>
    public long DownloadBytesWithPatches { get; private set; }

    /// <summary>How many of <see cref="Downloads"/> come as a patch.</summary>
    public int PatchedDownloads { get; private set; }

    /// <summary>Whether the new publication has a readable "patches.txt".</summary>
    public bool HasPatches { get; private set; }

    public int? OldResVer { get; private set; }
    public int? NewResVer { get; private set; }

    /// <summary>Clients update only when the new resource version is greater than theirs.</summary>
    public bool ClientsUpdate => OldResVer is null || NewResVer is null || NewResVer > OldResVer;

    /// <summary>Problems with either side, and a content change that clients would never fetch; any of them makes
    /// the comparison a failure.</summary>
    public List<string> Faults { get; } = new();

    /// <summary>Whether both sides had a manifest to compare; false when either was missing (see <see cref="Faults"/>).</summary>
    public bool Comparable { get; private set; } = true;

    /// <summary>Whether the content differs between the two sides (anything new, changed, gone or to download).</summary>
    public bool ContentChanged => Added.Count > 0 || Changed.Count > 0 || Removed.Count > 0 || Downloads.Count > 0;

    /// <summary>Compares two publication folders (or their "files.txt" files).</summary>
    public static PublicationDiff Compare(string oldPath, string newPath, DeploymentKeys settings)
    {
        var cipher = new PackCipher(settings);
        var oldSide = Publication.Read(oldPath, cipher);
        var newSide = Publication.Read(newPath, cipher);
        var patches = ReadPatches(newSide, cipher);
        var diff = Compare(oldSide.Records, newSide.Records, patches);
        diff.Comparable = oldSide.HasManifest && newSide.HasManifest;
        diff.OldResVer = oldSide.Version?.ResVer;
        diff.NewResVer = newSide.Version?.ResVer;
        diff.Faults.AddRange(oldSide.Faults.Select(f => "old: " + f));
        diff.Faults.AddRange(newSide.Faults.Select(f => "new: " + f));
        if (diff.Comparable && diff.ContentChanged && !diff.ClientsUpdate)
            diff.Faults.Add($"the content changed but resVer did not rise ({diff.OldResVer} -> {diff.NewResVer}): clients of the old publication would never update");
        return diff;
    }

    /// <summary>Compares two record lists. The download list follows the client's rule: keyed by stored name, a
    /// record is fetched when the old manifest lacks its stored name or lists it with another checksum (exact text).</summary>
    public static PublicationDiff Compare(IReadOnlyList<ManifestRecord> oldRecords, IReadOnlyList<ManifestRecord> newRecords,
        IReadOnlyList<VOKRA.PatchEntry>? patches = null)
    {
        var diff = new PublicationDiff { HasPatches = patches is not null };
        var oldByLogical = new Dictionary<string, ManifestRecord>(StringComparer.Ordinal);
        foreach (var r in oldRecords) oldByLogical.TryAdd(r.LogicalName, r);
        var newLogical = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in newRecords)
        {
            if (!newLogical.Add(r.LogicalName)) continue;
            if (!oldByLogical.TryGetValue(r.LogicalName, out var old)) diff.Added.Add(new DiffEntry(r.LogicalName, null, r));
            else if (old.Checksum != r.Checksum || old.Size != r.Size) diff.Changed.Add(new DiffEntry(r.LogicalName, old, r));
        }
        foreach (var r in oldByLogical.Values)
            if (!newLogical.Contains(r.LogicalName)) diff.Removed.Add(new DiffEntry(r.LogicalName, r, null));

        var oldByStored = new Dictionary<string, ManifestRecord>(StringComparer.Ordinal);
        foreach (var r in oldRecords) oldByStored[r.StoredName] = r;
        // The client keys its map by stored name: a later line with the same stored name replaces an earlier one.
        var newByStored = new Dictionary<string, ManifestRecord>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var r in newRecords)
        {
            if (!newByStored.ContainsKey(r.StoredName)) order.Add(r.StoredName);
            newByStored[r.StoredName] = r;
        }
        var patchOf = new Dictionary<(string, string), VOKRA.PatchEntry>();
        foreach (var p in patches ?? []) patchOf.TryAdd((p.TargetStoredName, p.BaseMd5), p);
        foreach (var stored in order)
        {
            var r = newByStored[stored];
            if (oldByStored.TryGetValue(stored, out var old) && old.Checksum == r.Checksum) continue;
            diff.Downloads.Add(r);
            diff.DownloadBytes += r.Size;
            var patch = oldByLogical.TryGetValue(r.LogicalName, out var held) ? patchOf.GetValueOrDefault((r.StoredName, held.Checksum.ToLowerInvariant())) : null;
            diff.DownloadBytesWithPatches += patch?.PatchSize ?? r.Size;
            if (patch is not null) diff.PatchedDownloads++;
        }
        return diff;
    }

    /// <summary>The patch index of a publication; null when it has none, or one that does not read (a fault then).</summary>
    private static List<VOKRA.PatchEntry>? ReadPatches(Publication side, PackCipher cipher)
    {
        var path = Path.Combine(side.Folder, VOKRA.PatchIndex.FileName);
        if (!File.Exists(path)) return null;
        try
        {
            if (cipher.ReadPatchIndex(File.ReadAllBytes(path), out var fault) is { } entries) return entries;
            side.Faults.Add($"{VOKRA.PatchIndex.FileName}: {fault}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            side.Faults.Add($"{VOKRA.PatchIndex.FileName}: cannot read: {e.Message}");
        }
        return null;
    }

    /// <summary>The summary of what a client of the old publication downloads, whole and with patches.</summary>
    public string DownloadSummary() =>
        $"{Downloads.Count} files, {DownloadBytes} bytes whole" +
        (HasPatches ? $"; with patches {DownloadBytesWithPatches} bytes ({PatchedDownloads} of the files as patches)" : "");

    /// <summary>The printed report, one line per difference and a summary line; only the faults when a side had no
    /// manifest (every record would show as new or gone).</summary>
    public IEnumerable<string> Describe()
    {
        foreach (var f in Faults) yield return "fault: " + f;
        if (!Comparable) yield break;
        foreach (var e in Added) yield return $"+ {e.LogicalName} ({e.New!.Size} bytes)";
        foreach (var e in Changed) yield return $"~ {e.LogicalName} ({e.Old!.Size} -> {e.New!.Size} bytes)";
        foreach (var e in Removed) yield return $"- {e.LogicalName}";
        var versions = OldResVer is not null && NewResVer is not null ? $"resVer {OldResVer} -> {NewResVer}; " : "";
        yield return $"{Added.Count} new, {Changed.Count} changed, {Removed.Count} gone; {versions}" +
                     (ClientsUpdate
                         ? $"a client of the old publication downloads {DownloadSummary()}"
                         : $"clients of the old publication do not update (resVer not greater); they would download {DownloadSummary()}");
    }
}
