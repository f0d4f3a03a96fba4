using VOKRA;

namespace OrvelPack;

/// <summary>An earlier publication that gives patch bases: its records and the folder its stored files are in.</summary>
public sealed record PatchBase(string Name, int? ResVer, IReadOnlyList<ManifestRecord> Records, string AssetDir);

/// <summary>What patch making did: the patches kept and the ones thrown away for being too large.</summary>
public sealed class PatchOutcome
{
    public List<PatchEntry> Entries { get; } = new();

    /// <summary>Patches made but not kept: not smaller than the share of the new file.</summary>
    public int OverShare { get; set; }

    public long PatchBytes => Entries.Sum(e => e.PatchSize);
}

/// <summary>
/// Makes the patches of a publication: for every stored file whose logical name an earlier publication lists with
/// other bytes, one patch from that earlier stored file (the base) to the new one per distinct base, kept only when
/// it is smaller than a share of the new file. Patches work on the stored bytes: the byte cipher keeps every match.
/// </summary>
internal static class PatchMaker
{
    /// <summary>Memory that files being patched may hold at once (base, target, patch buffer and check).</summary>
    private const long MemoryBudget = 2L << 30;

    /// <param name="newFile">Where the new publication's stored file of a record is now.</param>
    /// <param name="assetOut">The folder patch files are written under ("Asset/" of the publication being made).</param>
    public static PatchOutcome Make(IReadOnlyList<PatchBase> bases, IReadOnlyList<ManifestRecord> records, Func<ManifestRecord, string> newFile,
        string assetOut, double share, int parallelism, List<string> warnings)
    {
        var outcome = new PatchOutcome();
        var jobs = new List<(ManifestRecord Target, List<(string Md5, string Path, long Size, string Where)> Bases)>();
        var byLogical = bases.Select(b =>
        {
            var map = new Dictionary<string, ManifestRecord>(StringComparer.Ordinal);
            foreach (var r in b.Records) map.TryAdd(r.LogicalName, r);
            return map;
        }).ToList();
        foreach (var record in records)
        {
            if (record.Size == 0) continue;
            var seen = new HashSet<string>(StringComparer.Ordinal) { record.Checksum.ToLowerInvariant() };
            var found = new List<(string, string, long, string)>();
            for (int i = 0; i < bases.Count; i++)
            {
                var b = bases[i];
                if (!byLogical[i].TryGetValue(record.LogicalName, out var old) || !ResManifest.IsMd5(old.Checksum) || !seen.Add(old.Checksum.ToLowerInvariant())) continue;
                if (StoredNameRule.PathUnder(b.AssetDir, old.StoredName) is not { } path) continue;
                found.Add((old.Checksum.ToLowerInvariant(), path, old.Size, $"{b.Name}: {old.StoredName}"));
            }
            if (found.Count > 0) jobs.Add((record, found));
        }
        if (jobs.Count == 0) return outcome;

        var gate = new MemoryGate(MemoryBudget);
        var made = new System.Collections.Concurrent.ConcurrentBag<PatchEntry>();
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var written = new System.Collections.Concurrent.ConcurrentDictionary<string, byte>(StringComparer.Ordinal);
        int overShare = 0;
        var options = new ParallelOptions { MaxDegreeOfParallelism = parallelism > 0 ? parallelism : Environment.ProcessorCount };
        try
        {
            Parallel.ForEach(jobs, options, job =>
            {
                var target = job.Target;
                long largestBase = job.Bases.Max(b => b.Size);
                using var lease = gate.Enter(2 * target.Size + 2 * largestBase);
                byte[] targetBytes;
                try
                {
                    targetBytes = File.ReadAllBytes(newFile(target));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    lines.Enqueue($"no patches for {target.LogicalName}: cannot read its new file: {e.Message}");
                    return;
                }
                // Strictly smaller than the share: a patch as large as that is not worth a second road.
                var limit = (long)Math.Ceiling(share * targetBytes.Length) - 1;
                if (limit <= 0) return;
                foreach (var (md5, path, size, where) in job.Bases)
                {
                    var patch = MakeOne(targetBytes, target, md5, path, size, where, (int)Math.Min(limit, int.MaxValue), lines);
                    if (patch is null) continue;
                    if (patch.Length == 0)
                    {
                        Interlocked.Increment(ref overShare);
                        continue;
                    }
                    var name = PatchIndex.PatchStoredName(target.Checksum, md5);
                    // Two logical names with the same bytes and the same base share one patch (made alike, written once).
                    if (written.TryAdd(name, 0))
                    {
                        var file = Path.Combine(assetOut, name);
                        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                        File.WriteAllBytes(file, patch);
                    }
                    made.Add(new PatchEntry(target.StoredName, md5, name, patch.Length, FileDigest.Md5Hex(patch)));
                }
            });
        }
        catch (AggregateException e) when (e.InnerExceptions.All(x => x is IOException or UnauthorizedAccessException))
        {
            throw new PackException("cannot write a patch: " + e.InnerExceptions[0].Message);
        }
        warnings.AddRange(lines.Order(StringComparer.Ordinal));
        outcome.OverShare = overShare;
        outcome.Entries.AddRange(made.OrderBy(e => e.TargetStoredName, StringComparer.Ordinal).ThenBy(e => e.BaseMd5, StringComparer.Ordinal));
        return outcome;
    }

    /// <summary>The patch from one base, checked by applying it; empty when over the limit, null (with a line) when the base is not as listed.</summary>
    private static byte[]? MakeOne(byte[] target, ManifestRecord record, string baseMd5, string basePath, long baseSize, string where, int limit, System.Collections.Concurrent.ConcurrentQueue<string> lines)
    {
        byte[] baseBytes;
        try
        {
            baseBytes = File.ReadAllBytes(basePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lines.Enqueue($"no patch for {record.LogicalName} from {where}: cannot read it: {e.Message}");
            return null;
        }
        // A client holds the base by its MD5: a file that is not the listed one must never become a base.
        if (baseBytes.LongLength != baseSize || FileDigest.Md5Hex(baseBytes) != baseMd5)
        {
            lines.Enqueue($"no patch for {record.LogicalName} from {where}: the file is not the one its files.txt lists");
            return null;
        }
        try
        {
            if (!PatchCodec.TryMake(baseBytes, target, limit, out var patch)) return [];
            if (!PatchCodec.Apply(baseBytes, patch, target.Length).AsSpan().SequenceEqual(target))
                throw new PatchException("the patch does not give the new file back");
            return patch;
        }
        catch (PatchException e)
        {
            lines.Enqueue($"no patch for {record.LogicalName} from {where}: {e.Message}");
            return null;
        }
    }

    /// <summary>The bytes of a "patches.txt" of these entries: one enciphered line each, like "files.txt".</summary>
    internal static byte[] IndexBytes(IReadOnlyList<PatchEntry> entries, PackCipher cipher)
    {
        var texts = entries.Select(e => string.Join('|', e.TargetStoredName, e.BaseMd5, e.PatchStoredName,
            e.PatchSize.ToString(System.Globalization.CultureInfo.InvariantCulture), e.PatchMd5)).ToList();
        return new System.Text.UTF8Encoding(false).GetBytes(string.Join('\n', cipher.EncryptLines(texts)));
    }
}
