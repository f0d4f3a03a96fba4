/*
 * Brings an output folder up to date with a set of bundles. For each bundle a caller tries TryKeep
 * and, if that fails, calls Write; after the last of these, Commit moves the new files in, and
 * Discard removes the temporary folder. _new gathers the records of kept and written bundles and
 * becomes the next cache, while _written marks the files that wait in the temporary folder.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace OrvelPack;

/// <summary>
/// The build's output folder with its build cache: bundles are written to a temporary folder beside it and moved in
/// once the whole build succeeded; a bundle whose key and written bytes are unchanged is left as it is.
/// </summary>
internal sealed class FolderBundleStore : IBundleStore
{
    private readonly string _outDir;
    private readonly byte _cipherKey;
    private readonly BuildCache _old;
    private readonly ConcurrentDictionary<string, BuildCache.Record> _new = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, bool> _written = new(StringComparer.Ordinal);
    private readonly string _temp;

    public FolderBundleStore(string outDir, byte cipherKey)
    {
        _outDir = Path.GetFullPath(outDir);
        _cipherKey = cipherKey;
        _old = BuildCache.Load(_outDir);
        // The trailing separator has to go, or the temporary folder would land inside the output
        // folder: "/work/out/" gives "/work/out.building-" plus eight hex digits.
        _temp = _outDir.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar) + ".building-" + Guid.NewGuid().ToString("N")[..8];
    }

    public bool TryKeep(string relPath, string key)
    {
        // The file is read and hashed only when the key matches, so a changed input costs no disk
        // read here.
        if (!_old.Outputs.TryGetValue(relPath, out var old) || old.Key != key || !OutputIntact(Path.Combine(_outDir, relPath), old)) return false;
        _new[relPath] = old;
        return true;
    }

    public void Write(string relPath, string key, byte[] plain)
    {
        using var w = new HashedFileWriter(Path.Combine(_temp, relPath), md5: false, sha256: true);
        w.WriteEnciphered(plain, piece => FrameworkRules.Encipher(piece, _cipherKey));
        _new[relPath] = new BuildCache.Record { Key = key, Sha256 = w.Sha256Hex(), Size = w.Length };
        _written[relPath] = true;
    }

    public void Commit(IReadOnlyList<string> relPaths)
    {
        var cache = new BuildCache();
        foreach (var (k, v) in _new) cache.Outputs[k] = v;
        Directory.CreateDirectory(_temp);
        File.WriteAllBytes(Path.Combine(_temp, BuildCache.FileName), cache.Serialize());

        Directory.CreateDirectory(_outDir);
        foreach (var rel in relPaths)
        {
            // Kept bundles are listed too but have no file in the temporary folder, so moving them
            // would throw.
            if (!_written.ContainsKey(rel)) continue;
            var dst = Path.Combine(_outDir, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(dst)!);
            File.Move(Path.Combine(_temp, rel), dst, overwrite: true);
        }
        // Only files named in the old cache are deleted; other files in the folder stay.
        foreach (var stale in _old.Outputs.Keys.Where(k => !cache.Outputs.ContainsKey(k)))
        {
            var p = Path.Combine(_outDir, stale);
            if (File.Exists(p)) File.Delete(p);
        }
        // Moved last: if an earlier step throws, the old cache remains, and a bundle already
        // replaced fails its key or hash test next time and is rebuilt.
        File.Move(Path.Combine(_temp, BuildCache.FileName), Path.Combine(_outDir, BuildCache.FileName), overwrite: true);
    }

    /// <summary>
    /// Also of use after Commit, which moves files out but leaves the folder itself behind.
    /// </summary>
    public void Discard()
    {
        try { if (Directory.Exists(_temp)) Directory.Delete(_temp, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static bool OutputIntact(string path, BuildCache.Record r)
    {
        try
        {
            var fi = new FileInfo(path);
            if (!fi.Exists || fi.Length != r.Size) return false;
            using var fs = fi.OpenRead();
            // The comparison is case-sensitive and ToHexString gives upper case, so recorded
            // hashes must be upper case and cover the enciphered bytes on disk.
            return Convert.ToHexString(SHA256.HashData(fs)) == r.Sha256;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
