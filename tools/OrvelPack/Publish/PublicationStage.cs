using System.Collections.Concurrent;

namespace OrvelPack;

/// <summary>
/// The temporary folder of a publication being made. Each file is enciphered, hashed and written once into it; a file
/// whose content is already published under the same stored name is dropped again and the published one is kept.
/// Bundles come straight from the build (as its <see cref="IBundleStore"/>), unchanged ones are kept by their key.
/// </summary>
internal sealed class PublicationStage(string temp, string outDir, PublishCache old, PackCipher cipher) : IBundleStore
{
    private readonly ConcurrentDictionary<string, PublishCache.Entry> _entries = new(StringComparer.Ordinal);
    private int _copied;
    private int _reused;
    private long _staging;

    public int Copied => _copied;
    public int Reused => _reused;

    /// <summary>Every staged or kept file by logical name.</summary>
    public IReadOnlyDictionary<string, PublishCache.Entry> Entries => _entries;

    public string StagingDir => Path.Combine(temp, ".staging");

    public bool TryKeep(string relPath, string key)
    {
        if (key.Length == 0 || !old.Files.TryGetValue(relPath, out var e) || e.Key != key || !PublishCache.Intact(outDir, e)) return false;
        _entries[relPath] = e;
        Interlocked.Increment(ref _reused);
        return true;
    }

    /// <summary>Bundles up to this size are enciphered and hashed in memory, then written once under their stored name.</summary>
    private const int InMemory = 1 << 20;

    public void Write(string relPath, string key, byte[] plain)
    {
        if (plain.Length > InMemory)
        {
            Stage(relPath, key, w => w.WriteEnciphered(plain, cipher.CipherBytes));
            return;
        }
        var data = cipher.CipherBytes(plain);
        var md5 = FileDigest.Md5Hex(data);
        var stored = StoredNames.Make(relPath, md5);
        if (KeepPublished(relPath, key, stored, md5, data.Length)) return;
        var target = Path.Combine(temp, Publisher.AssetFolder, stored);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target, data);
        Added(relPath, key, stored, md5, data.Length, target);
    }

    /// <summary>Whether the publication folder holds that content under that stored name already (then it is kept).</summary>
    private bool KeepPublished(string logical, string key, string stored, string md5, long size)
    {
        var existing = new FileInfo(Path.Combine(outDir, Publisher.AssetFolder, stored));
        if (!existing.Exists || existing.Length != size || !(Known(logical, stored, md5, existing) || FileDigest.Md5Hex(existing.FullName) == md5)) return false;
        _entries[logical] = new PublishCache.Entry { Key = key, Stored = stored, Md5 = md5, Size = size, Ticks = existing.LastWriteTimeUtc.Ticks };
        Interlocked.Increment(ref _reused);
        return true;
    }

    private void Added(string logical, string key, string stored, string md5, long size, string target)
    {
        _entries[logical] = new PublishCache.Entry { Key = key, Stored = stored, Md5 = md5, Size = size, Ticks = File.GetLastWriteTimeUtc(target).Ticks };
        Interlocked.Increment(ref _copied);
    }

    /// <summary>Stages one file written by <paramref name="write"/> (which writes the bytes to publish).</summary>
    public void Stage(string logical, string key, Action<HashedFileWriter> write)
    {
        var staged = Path.Combine(StagingDir, Interlocked.Increment(ref _staging).ToString(System.Globalization.CultureInfo.InvariantCulture));
        string md5;
        long size;
        using (var w = new HashedFileWriter(staged, md5: true, sha256: false))
        {
            write(w);
            (md5, size) = (w.Md5Hex(), w.Length);
        }
        var stored = StoredNames.Make(logical, md5);
        if (KeepPublished(logical, key, stored, md5, size))
        {
            File.Delete(staged);
            return;
        }
        var target = Path.Combine(temp, Publisher.AssetFolder, stored);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Move(staged, target, overwrite: true);
        Added(logical, key, stored, md5, size, target);
    }

    /// <summary>Whether the cache knows that published file as written with this checksum and not touched since.</summary>
    private bool Known(string logical, string stored, string md5, FileInfo existing) =>
        old.Files.TryGetValue(logical, out var e) && e.Stored == stored && e.Md5 == md5 && e.Size == existing.Length && e.Ticks == existing.LastWriteTimeUtc.Ticks;

    /// <summary>Files stay in the stage until the publication commits them.</summary>
    public void Commit(IReadOnlyList<string> relPaths) { }

    public void Discard() { }
}
