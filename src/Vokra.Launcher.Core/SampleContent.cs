using System.Security.Cryptography;
using System.Text;
using OrvelPack;
using VOKRA;

namespace Vokra.Launcher;

/// <summary>
/// The sample game published twice into a per-user cache: version 1000 (the installed package) and version 1001 (the
/// CDN), which changes the resource note and the login screen's title, carries the game's update files (a new
/// symbol picture, a changed paytable) and the later build of the game logic (update/ beside the first one). The content is the framework's sample content with the game's own content
/// over it. The CDN version is signed with a key pair made once for the embedded CDN and kept in the cache
/// (<see cref="KeyFolder"/>); its public half is <see cref="UpdatePublicKey"/>. The cache is rebuilt only when a
/// source file, a game-logic assembly, the deployment keys or the signing key changed.
/// </summary>
public sealed class SampleContent
{
    public const int InstalledVersion = 1000;
    public const int CdnVersion = 1001;
    private const string Format = "launcher-cache-2";
    /// <summary>The name of the embedded CDN's key pair in <see cref="KeyFolder"/>.</summary>
    public const string KeyName = "embedded-cdn";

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

    /// <summary>The game logic the CDN version carries: the later build beside the installed one, or the same one without it.</summary>
    public string UpdateLogicDll
    {
        get
        {
            var later = Path.Combine(Path.GetDirectoryName(LogicDll) ?? "", "update", Path.GetFileName(LogicDll));
            return File.Exists(later) ? later : LogicDll;
        }
    }

    public string PackageFolder => Path.Combine(CacheRoot, "package-" + InstalledVersion);
    public string CdnFolder => Path.Combine(CacheRoot, "cdn-" + CdnVersion);
    private string StampFile => Path.Combine(CacheRoot, "stamp.txt");

    /// <summary>Where the embedded CDN's signing key pair is kept (the private half readable by its owner only).</summary>
    public string KeyFolder => Path.Combine(CacheRoot, "signing");
    public string PrivateKeyFile => Path.Combine(KeyFolder, KeyName + Signing.PrivateSuffix);
    public string PublicKeyFile => Path.Combine(KeyFolder, KeyName + Signing.PublicSuffix);

    /// <summary>The public key (PEM) that signed the CDN version; set by <see cref="Ensure"/>.</summary>
    public string UpdatePublicKey { get; private set; } = "";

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
        using var signKey = SigningKey(log);
        UpdatePublicKey = File.ReadAllText(PublicKeyFile);
        using var publicKey = Signing.ParsePublicKey(UpdatePublicKey, PublicKeyFile);
        var stamp = Fingerprint();
        if (File.Exists(StampFile) && File.ReadAllText(StampFile).Trim() == stamp && Intact(PackageFolder, keys) && Intact(CdnFolder, keys)
            && SignedBy(CdnFolder, publicKey))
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
            var logic = version == InstalledVersion ? LogicDll : UpdateLogicDll;
            if (version == CdnVersion && logic == LogicDll) log?.Invoke("No later game-logic build found; the CDN version carries the installed one.");
            var options = new PublishOptions(content, logic, folder, version, keys)
            {
                BuildDir = Path.Combine(CacheRoot, "build-" + version),
                Switches = File.Exists(switches) ? VersionInfo.LoadSwitches(switches) : new VersionInfo(),
                // Only the CDN copy is checked by the client; the installed package is trusted as installed.
                SignKey = version == CdnVersion ? signKey : null,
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

    /// <summary>Whether the folder's "files.sig" is a valid signature by <paramref name="publicKey"/>.</summary>
    private static bool SignedBy(string folder, System.Security.Cryptography.ECDsa publicKey) =>
        Signing.VerifyFolder(folder, publicKey, new List<string>()) is not null;

    /// <summary>
    /// The embedded CDN's private key: the kept pair, or a new one when there is none or it does not read (a pair
    /// half lost or damaged is replaced whole; publications signed by the old key are then made again).
    /// </summary>
    private System.Security.Cryptography.ECDsa SigningKey(Action<string>? log)
    {
        if (File.Exists(PrivateKeyFile) && File.Exists(PublicKeyFile))
        {
            try
            {
                using var kept = Signing.LoadPublicKey(PublicKeyFile);
                var key = Signing.LoadPrivateKey(PrivateKeyFile);
                if (PublicationSignature.KeyId(kept) == PublicationSignature.KeyId(key)) return key;
                key.Dispose();
                log?.Invoke($"The signing key pair in {KeyFolder} does not match; making a new one.");
            }
            catch (PackException e)
            {
                log?.Invoke($"The signing key pair in {KeyFolder} cannot be used ({e.Message}); making a new one.");
            }
        }
        Directory.CreateDirectory(KeyFolder);
        File.Delete(PrivateKeyFile);
        File.Delete(PublicKeyFile);
        Signing.GenerateKeys(KeyFolder, KeyName);
        log?.Invoke($"Made the embedded CDN's signing key pair in {KeyFolder}.");
        return Signing.LoadPrivateKey(PrivateKeyFile);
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

    /// <summary>Copies every file under <paramref name="from"/> to the same place under <paramref name="to"/>.</summary>
    internal static void Copy(string from, string to)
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
        Add(UpdateLogicDll == LogicDll ? "same logic" : "update logic");
        hash.AppendData(File.ReadAllBytes(UpdateLogicDll));
        Add("keys");
        hash.AppendData(File.ReadAllBytes(DeploymentFile));
        Add("signing key");
        hash.AppendData(Encoding.UTF8.GetBytes(UpdatePublicKey));
        var switches = Path.Combine(RepoRoot, "samples", "version-switches.json");
        if (File.Exists(switches)) hash.AppendData(File.ReadAllBytes(switches));
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }
}
