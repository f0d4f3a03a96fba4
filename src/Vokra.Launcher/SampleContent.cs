using System.Security.Cryptography;
using System.Text;
using OrvelPack;

namespace Vokra.Launcher;

/// <summary>
/// The sample game published twice into a per-user cache: version 1000 (the installed package) and version 1001 (the
/// CDN), which changes the resource note and the login screen's title and carries the game's update files (a new
/// symbol picture, a changed paytable). The content is the framework's sample content with the game's own content
/// over it. The cache is rebuilt only when a source file, the game-logic assembly or
/// the keys changed.
/// </summary>
public sealed class SampleContent
{
    public const int InstalledVersion = 1000;
    public const int CdnVersion = 1001;
    private const string Format = "launcher-cache-1";

    public SampleContent(string repoRoot, string logicDll, string deploymentFile, string cacheRoot)
    {
        RepoRoot = repoRoot;
        LogicDll = logicDll;
        DeploymentFile = deploymentFile;
        CacheRoot = cacheRoot;
    }

    public string RepoRoot { get; }
    public string LogicDll { get; }
    public string DeploymentFile { get; }
    public string CacheRoot { get; }

    public string PackageFolder => Path.Combine(CacheRoot, "package-" + InstalledVersion);
    public string CdnFolder => Path.Combine(CacheRoot, "cdn-" + CdnVersion);
    private string StampFile => Path.Combine(CacheRoot, "stamp.txt");

    private IEnumerable<string> Sources =>
    [
        Path.Combine(RepoRoot, "samples", "SampleContent"),
        Path.Combine(RepoRoot, "samples", "SlotGame", "Content"),
    ];

    /// <summary>The game's files that only the CDN version carries (a new picture, a changed paytable), copied over the content.</summary>
    private string UpdateSource => Path.Combine(RepoRoot, "samples", "SlotGame", "Update");

    /// <summary>True when the last <see cref="Ensure"/> reused the cache.</summary>
    public bool Reused { get; private set; }

    /// <summary>Makes sure both publications are in the cache and current; the errors when they cannot be made.</summary>
    public IReadOnlyList<string> Ensure(Action<string>? log = null)
    {
        var keys = DeploymentKeys.Load(DeploymentFile);
        Directory.CreateDirectory(CacheRoot);
        // Two launchers started together take turns: the second finds the first one's publications.
        using var turn = TakeTurn();
        var stamp = Fingerprint();
        if (File.Exists(StampFile) && File.ReadAllText(StampFile).Trim() == stamp && Intact(PackageFolder, keys) && Intact(CdnFolder, keys))
        {
            Reused = true;
            log?.Invoke($"Sample content unchanged; using the publications in {CacheRoot}.");
            return [];
        }
        Reused = false;
        log?.Invoke($"Publishing the sample content into {CacheRoot} ...");
        if (File.Exists(StampFile)) File.Delete(StampFile);
        var errors = new List<string>();
        foreach (var (version, folder) in new[] { (InstalledVersion, PackageFolder), (CdnVersion, CdnFolder) })
        {
            var content = Path.Combine(CacheRoot, "content-" + version);
            Stage(content, version);
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
            var switches = Path.Combine(RepoRoot, "samples", "version-switches.json");
            var options = new PublishOptions(content, LogicDll, folder, version, keys)
            {
                BuildDir = Path.Combine(CacheRoot, "build-" + version),
                Switches = File.Exists(switches) ? VersionInfo.LoadSwitches(switches) : new VersionInfo(),
            };
            var result = Publisher.Publish(options);
            errors.AddRange(result.Errors.Select(e => $"publishing version {version}: {e}"));
        }
        if (errors.Count == 0) File.WriteAllText(StampFile, stamp);
        return errors;
    }

    /// <summary>Every file the publication's manifest lists is there with its size (a cheap check; the build checks content).</summary>
    private static bool Intact(string folder, DeploymentKeys keys)
    {
        var manifestPath = Path.Combine(folder, Manifest.FileName);
        if (!File.Exists(manifestPath) || !File.Exists(Path.Combine(folder, VersionInfo.FileName))) return false;
        var manifest = Manifest.Read(manifestPath, keys);
        if (manifest.Faults.Count > 0 || manifest.Records.Count == 0) return false;
        foreach (var r in manifest.Records)
        {
            var file = new FileInfo(Path.Combine(folder, Publisher.AssetFolder, r.StoredName));
            if (!file.Exists || file.Length != r.Size) return false;
        }
        return true;
    }

    private FileStream TakeTurn()
    {
        var path = Path.Combine(CacheRoot, ".lock");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (watch.Elapsed < TimeSpan.FromMinutes(5)) { Thread.Sleep(200); }
        }
    }

    /// <summary>The content of one version: both sources copied, the later over the earlier, then the version's changes.</summary>
    private void Stage(string content, int version)
    {
        if (Directory.Exists(content)) Directory.Delete(content, true);
        foreach (var source in Sources) Copy(source, content);
        if (version == InstalledVersion) return;
        if (Directory.Exists(UpdateSource)) Copy(UpdateSource, content);
        File.WriteAllText(Path.Combine(content, "Data", "ResNote.txt"), $"Updated resources (version {version}) from the CDN\n");
        var scene = Path.Combine(content, "Scenes", "LoginUI.scene.json");
        File.WriteAllText(scene, File.ReadAllText(scene).Replace("\"欢迎来到老虎机\"", "\"欢迎来到老虎机 · 新版本\""));
    }

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>A digest of everything the publications are made from.</summary>
    private string Fingerprint()
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add(string text) => hash.AppendData(Encoding.UTF8.GetBytes(text + "\n"));
        Add(Format);
        foreach (var source in Sources.Append(UpdateSource).Where(Directory.Exists))
        {
            foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                Add(Path.GetRelativePath(source, file).Replace('\\', '/'));
                hash.AppendData(File.ReadAllBytes(file));
            }
        }
        Add("logic");
        hash.AppendData(File.ReadAllBytes(LogicDll));
        Add("keys");
        hash.AppendData(File.ReadAllBytes(DeploymentFile));
        var switches = Path.Combine(RepoRoot, "samples", "version-switches.json");
        if (File.Exists(switches)) hash.AppendData(File.ReadAllBytes(switches));
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }
}
