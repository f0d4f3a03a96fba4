/*
 * Keeps a build's output folder consistent with its cache file. For each bundle the build asks
 * TryKeep first and calls Write when that returns false; both put a record in m_new, which Commit
 * saves as the next cache. Write touches only the temporary folder, so the output folder stays as
 * it was until Commit. Commit leaves the temporary folder itself behind, and Discard removes it.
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
    private readonly string m_outDir;
    private readonly byte m_cipherKey;
    private readonly BuildCache m_old;
    /// <summary>
    /// Records of the bundles of this build, kept or written; an old output with no record here is
    /// deleted by Commit.
    /// </summary>
    private readonly ConcurrentDictionary<string, BuildCache.Record> m_new = new(StringComparer.Ordinal);
    /// <summary>
    /// Used as a set of the paths that lie in the temporary folder and have to be moved; kept
    /// bundles are not in it.
    /// </summary>
    private readonly ConcurrentDictionary<string, bool> m_written = new(StringComparer.Ordinal);
    private readonly string m_temp;

    public FolderBundleStore(string outDir, byte cipherKey)
    {
        m_outDir = Path.GetFullPath(outDir);
        m_cipherKey = cipherKey;
        m_old = BuildCache.Load(m_outDir);
        // The trailing separator is trimmed so that "out/" gives "out.building-…" beside the
        // folder and not a folder inside it. The random part keeps two builds from sharing one
        // folder.
        m_temp = m_outDir.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar) + ".building-" + Guid.NewGuid().ToString("N")[..8];
    }

    public bool TryKeep(string relPath, string key)
    {
        // The cheap checks come first: the file is hashed only when the record exists and its key
        // matches.
        if (!m_old.Outputs.TryGetValue(relPath, out var old) || old.Key != key || !OutputIntact(Path.Combine(m_outDir, relPath), old)) return false;
        m_new[relPath] = old;
        return true;
    }

    public void Write(string relPath, string key, byte[] plain)
    {
        using var w = new HashedFileWriter(Path.Combine(m_temp, relPath), md5: false, sha256: true);
        w.WriteEnciphered(plain, piece => FrameworkRules.Encipher(piece, m_cipherKey));
        // Hash and size must describe the enciphered file, since OutputIntact compares them with
        // the bytes on disk.
        m_new[relPath] = new BuildCache.Record { Key = key, Sha256 = w.Sha256Hex(), Size = w.Length };
        m_written[relPath] = true;
    }

    public void Commit(IReadOnlyList<string> relPaths)
    {
        var cache = new BuildCache();
        foreach (var (k, v) in m_new) cache.Outputs[k] = v;
        // When every bundle was kept, nothing has been written and the folder may not exist yet.
        Directory.CreateDirectory(m_temp);
        File.WriteAllBytes(Path.Combine(m_temp, BuildCache.FileName), cache.Serialize());

        Directory.CreateDirectory(m_outDir);
        foreach (var rel in relPaths)
        {
            if (!m_written.ContainsKey(rel)) continue;
            var dst = Path.Combine(m_outDir, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(dst)!);
            File.Move(Path.Combine(m_temp, rel), dst, overwrite: true);
        }
        // Outputs known to the old cache but absent from this build; other files in the output
        // folder are not touched.
        foreach (var stale in m_old.Outputs.Keys.Where(k => !cache.Outputs.ContainsKey(k)))
        {
            var p = Path.Combine(m_outDir, stale);
            if (File.Exists(p)) File.Delete(p);
        }
        // The cache goes last. If an earlier step fails, the old cache still stands, and a bundle
        // already replaced no longer matches its old hash, so the next build makes it again.
        File.Move(Path.Combine(m_temp, BuildCache.FileName), Path.Combine(m_outDir, BuildCache.FileName), overwrite: true);
    }

    public void Discard()
    {
        // A folder that cannot be deleted is left behind without failing the build.
        try { if (Directory.Exists(m_temp)) Directory.Delete(m_temp, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static bool OutputIntact(string path, BuildCache.Record r)
    {
        // The length is compared before the file is read. A file that cannot be read counts as
        // changed, which costs a rebuild but no error.
        try
        {
            var fi = new FileInfo(path);
            if (!fi.Exists || fi.Length != r.Size) return false;
            using var fs = fi.OpenRead();
            return Convert.ToHexString(SHA256.HashData(fs)) == r.Sha256;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
