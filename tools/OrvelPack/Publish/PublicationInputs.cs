using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace OrvelPack;

/// <summary>
/// Everything a publication is made from, as the publish cache compares it. <see cref="Stamps"/> digests what a look
/// at the folders gives (every content file's name, size and time), the content hashes of the game-logic assembly and
/// the metadata images, the deployment's keys, the target and the tool itself; <see cref="Digest"/> adds the content
/// hash of every content file. Only when the stamps match are the content files read to hash them; after a build
/// their hashes come from the build, which read each source once anyway. So a file replaced with one of the same
/// size and time (a copy that keeps times, a tool that stamps fixed times) is still seen as changed.
/// </summary>
internal sealed class PublicationInputs
{
    private readonly List<(string Rel, FileInfo File)> _content;
    private readonly Dictionary<string, string> _assemblyHashes;

    private PublicationInputs(string stamps, List<(string, FileInfo)> content, Dictionary<string, string> assemblyHashes)
    {
        Stamps = stamps;
        _content = content;
        _assemblyHashes = assemblyHashes;
    }

    public string Stamps { get; }

    /// <summary>The content hash of a game-logic assembly or metadata image by full path, as read here.</summary>
    public string? AssemblyHash(string path) => _assemblyHashes.GetValueOrDefault(Path.GetFullPath(path));

    /// <summary>Looks at the inputs of a publication; null when the content folder is missing.</summary>
    public static PublicationInputs? Read(PublishOptions options, string outDir)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Line(string text) => h.AppendData(Encoding.UTF8.GetBytes(text + "\n"));
        Line("OrvelPack publication 2");
        foreach (var asm in new[] { typeof(Publisher).Assembly, typeof(Orvel.AssetBundleWriter).Assembly, typeof(VOKRA.AppConst).Assembly })
            Line(asm.ManifestModule.ModuleVersionId.ToString());
        var keys = options.Deployment.Settings;
        Line($"{keys.EncryptKey}|{keys.PackKey}|{keys.TextCipherIV}");
        Line(outDir);
        var runtimeDir = options.RuntimeDir ?? RuntimeEnvironment.GetRuntimeDirectory();
        var assemblyHashes = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var path in Publisher.MetadataImages.Select(m => Path.Combine(runtimeDir, m.RuntimeFile)).Prepend(options.LogicDll))
        {
            var f = new FileInfo(Path.GetFullPath(path));
            if (!f.Exists)
            {
                Line(f.FullName + "|missing");
                continue;
            }
            var hash = assemblyHashes[f.FullName] = SourceHash.Of(f.FullName);
            Line($"{f.FullName}|{f.Length}|{f.LastWriteTimeUtc.Ticks}|{hash}");
        }
        var root = new DirectoryInfo(Path.GetFullPath(options.ContentDir));
        if (!root.Exists) return null;
        Line(root.FullName);
        var content = root.EnumerateFiles("*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0, IgnoreInaccessible = false })
            .Select(f => (Rel: Path.GetRelativePath(root.FullName, f.FullName), File: f)).ToList();
        content.Sort((a, b) => string.CompareOrdinal(a.Rel, b.Rel));
        foreach (var (rel, f) in content) Line($"{rel}|{f.Length}|{f.LastWriteTimeUtc.Ticks}");
        return new PublicationInputs(Convert.ToHexString(h.GetHashAndReset()), content, assemblyHashes);
    }

    /// <summary>
    /// The stamps with the content hash of every content file the build reads, from <paramref name="hashOf"/> (by full
    /// path); "" when one is not known, so that the next publication builds again.
    /// </summary>
    public string Digest(Func<string, string?> hashOf)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Line(string text) => h.AppendData(Encoding.UTF8.GetBytes(text + "\n"));
        Line(Stamps);
        foreach (var (rel, f) in _content)
        {
            if (!Read(rel)) continue;
            if (hashOf(f.FullName) is not { } hash) return "";
            Line(rel + "|" + hash);
        }
        return Convert.ToHexString(h.GetHashAndReset());
    }

    /// <summary>The digest with every content file read and hashed now, on all cores; "" when one cannot be read.</summary>
    public string HashContent()
    {
        var hashes = new string?[_content.Count];
        Parallel.For(0, _content.Count, i =>
        {
            var (rel, f) = _content[i];
            if (!Read(rel)) return;
            try { hashes[i] = SourceHash.Of(f.FullName, f.Length); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // then everything is built, and the build reports the file
        });
        var byPath = new Dictionary<string, string?>(_content.Count, StringComparer.Ordinal);
        for (int i = 0; i < _content.Count; i++) byPath[_content[i].File.FullName] = hashes[i];
        return Digest(path => byPath.GetValueOrDefault(path));
    }

    /// <summary>Whether the build reads the file: it skips names and folders that start with '.'.</summary>
    private static bool Read(string rel)
    {
        foreach (var segment in rel.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar))
            if (segment.StartsWith('.')) return false;
        return true;
    }
}
