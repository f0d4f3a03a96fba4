using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using Orvel;
using OrvelPack;
using VOKRA;

namespace Vokra.Tests.update;

/// <summary>An update controller whose entry into "Init" is recorded, and whose commit can be killed at one step.</summary>
public class RoadController : CVersionManager
{
    public bool Entered;
    public (UpdateCommitStep Step, int Index)? KillAt;
    /// <summary>What <see cref="KillAt"/> throws; a <see cref="SimulatedCrash"/> when not set.</summary>
    public Exception? KillWith;

    /// <summary>The free bytes the disk reports; null for the real figure.</summary>
    public long? FreeBytes;

    protected override void EnterInitScene() => Entered = true;

    protected override long? FreeSpace(string folder) => FreeBytes ?? base.FreeSpace(folder);

    protected override void BeforeCommitStep(UpdateCommitStep step, int index)
    {
        if (KillAt is { } k && k.Step == step && k.Index == index) throw KillWith ?? new SimulatedCrash($"killed before {step} {index}");
    }
}

public sealed class SimulatedCrash(string message) : Exception(message);

/// <summary>
/// Two real publications of the sample content: version 1001 (installed in the package folder) and version 1002
/// (on the CDN, with a changed settings text, a new picture and a sub-pack). Published once per test run.
/// </summary>
public static class RoadPublications
{
    public const int Installed = 1001;
    public const int Newer = 1002;
    public const int Newest = 1003;

    private static readonly Lazy<(string Old, string New)> s_made = new(Make, LazyThreadSafetyMode.ExecutionAndPublication);

    public static string OldFolder => s_made.Value.Old;
    public static string NewFolder => s_made.Value.New;

    /// <summary>Version 1003: the settings text changed once more and another new picture; made when first asked for.</summary>
    public static string NewestFolder => s_newest.Value;

    private static readonly Lazy<string> s_newest = new(MakeNewest, LazyThreadSafetyMode.ExecutionAndPublication);

    private static string MakeNewest()
    {
        _ = s_made.Value;
        string root = TempFolder.UntilExit("road-pub-1003");
        var content = Path.Combine(root, "content");
        CopyTree(Path.Combine(s_root!, "content-new"), content);
        File.WriteAllText(Path.Combine(content, "Data", "ClientSetting.txt"),
            File.ReadAllText(Path.Combine(content, "Data", "ClientSetting.txt")).Replace("ROAD_VERSION=1002", "ROAD_VERSION=1003"));
        File.WriteAllBytes(Path.Combine(content, "UI", "Textures", "Later.png"),
            TestMedia.Png(5, 7, (x, y) => new Color32(200, (byte)(x * 40), (byte)(y * 30), 255)));
        var keys = DeploymentKeys.Parse(TestDeployment.DefaultJson, "test");
        var outDir = Path.Combine(root, "out");
        var result = Publisher.Publish(new PublishOptions(content, typeof(RoadPublications).Assembly.Location, outDir, Newest, keys) { BuildDir = Path.Combine(root, "build") });
        if (!result.Success) throw new InvalidOperationException(string.Join("\n", result.Errors));
        return outDir;
    }

    private static string? s_root;

    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Slot.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Slot.slnx not found above the test folder.");
    }

    private static (string, string) Make()
    {
        string root = s_root = TempFolder.UntilExit("road-pubs");
        var sample = Path.Combine(RepoRoot(), "samples", "SampleContent");
        var oldContent = Path.Combine(root, "content-old");
        var newContent = Path.Combine(root, "content-new");
        CopyTree(sample, oldContent);
        CopyTree(sample, newContent);
        File.AppendAllText(Path.Combine(newContent, "Data", "ClientSetting.txt"), "\nROAD_VERSION=1002\n");
        File.WriteAllBytes(Path.Combine(newContent, "UI", "Textures", "Fresh.png"), ResourcesPng());
        var bonus = Path.Combine(newContent, AppConst.SubPackName, "Bonus", "UI", "Prefabs");
        Directory.CreateDirectory(bonus);
        File.WriteAllText(Path.Combine(bonus, "BonusPanel.prefab.json"), """{ "components": [ { "type": "Orvel.Image", "fields": {} } ] }""");
        var keys = DeploymentKeys.Parse(TestDeployment.DefaultJson, "test");
        var logic = typeof(RoadPublications).Assembly.Location;
        string oldOut = Path.Combine(root, "old"), newOut = Path.Combine(root, "new");
        foreach (var (content, outDir, version) in new[] { (oldContent, oldOut, Installed), (newContent, newOut, Newer) })
        {
            var result = Publisher.Publish(new PublishOptions(content, logic, outDir, version, keys) { BuildDir = Path.Combine(root, "build-" + version) });
            if (!result.Success) throw new InvalidOperationException(string.Join("\n", result.Errors));
        }
        return (oldOut, newOut);
    }

    private static byte[] ResourcesPng() => TestMedia.Png(6, 6, (x, y) => new Color32((byte)(x * 30), 90, (byte)(y * 30), 255));

    public static void CopyTree(string from, string to) => FileTree.Copy(from, to);
}

/// <summary>
/// One device and one CDN: the installed publication in the package folder, the newer one served by a
/// <see cref="LocalCdn"/> (or by nothing), the framework on a manual clock, and launches of the update controller.
/// </summary>
public sealed class UpdateRoad : IDisposable
{
    private TestDeployment? m_dep;
    private Framework m_f;
    private LocalCdn? m_cdn;

    private readonly TempFolder m_root = new("road");
    public string Root => m_root.Path;
    public string Package => Root + "/install/StreamingAssets";
    public string CdnFolder => Root + "/cdn";
    public List<string> Requests { get; } = new();
    public Framework F => m_f;
    public RoadController? Ctrl { get; private set; }
    public List<VersionProgressEvent> Events { get; } = new();
    public List<(EVersionState State, long Cur, long Len, string Info)> States { get; } = new();

    public UpdateRoad(bool newerOnCdn = true)
    {
        RoadPublications.CopyTree(RoadPublications.OldFolder, Package);
        RoadPublications.CopyTree(newerOnCdn ? RoadPublications.NewFolder : RoadPublications.OldFolder, CdnFolder);
        m_f = NewFramework();
    }

    private Framework NewFramework()
    {
        var f = new Framework();
        f.Engine.Platform.DataRoot = Root + "/data";
        f.Engine.Platform.InstallDataFolder = Root + "/install";
        f.Engine.Platform.Version = "1.0.3";
        f.Engine.Platform.PackageFolder = Package;
        return f;
    }

    public string DataPath => Util.DataPath;

    /// <summary>Serves the CDN folder (faults as given) and points the deployment at it.</summary>
    public LocalCdn Serve(LocalCdnOptions? options = null, string? fallback = null)
    {
        m_cdn?.Dispose();
        var o = options ?? new LocalCdnOptions { Root = CdnFolder };
        m_cdn = new LocalCdn(new LocalCdnOptions
        {
            Root = CdnFolder, Port = o.Port, Seed = o.Seed, FailRate = o.FailRate, ResetRate = o.ResetRate, TruncateRate = o.TruncateRate,
            CorruptRate = o.CorruptRate, StallRate = o.StallRate, NoLengthRate = o.NoLengthRate, DelayMs = o.DelayMs, FaultPaths = o.FaultPaths,
            Log = line => { lock (Requests) Requests.Add(line); },
        });
        m_cdn.Start();
        Deploy(m_cdn.BaseUrl, fallback ?? m_cdn.BaseUrl);
        return m_cdn;
    }

    public LocalCdn Cdn => m_cdn ?? throw new InvalidOperationException("not serving");

    /// <summary>The deployment settings every <see cref="Deploy"/> starts from (the test keys by default).</summary>
    public string BaseSettings { get; set; } = TestDeployment.DefaultJson;

    /// <summary>More deployment settings (JSON members, without braces) written by every <see cref="Deploy"/>.</summary>
    public string ExtraSettings { get; set; } = "";

    public void Deploy(string cdnUrl, string fallback)
    {
        m_dep?.Dispose();
        var json = BaseSettings
            .Replace("\"http://127.0.0.1:8080/cdn\"", System.Text.Json.JsonSerializer.Serialize(cdnUrl))
            .Replace("\"http://127.0.0.1:8081/cdn/\"", System.Text.Json.JsonSerializer.Serialize(fallback));
        if (ExtraSettings.Length > 0) json = json.TrimEnd().TrimEnd('}') + "," + ExtraSettings + "}";
        m_dep = new TestDeployment(json);
    }

    public string[] RequestPaths()
    {
        lock (Requests) return Requests.Select(r => r.Split(' ')[1]).ToArray();
    }

    /// <summary>Starts the controller as the first scene does and subscribes to its progress.</summary>
    public RoadController Launch(Action<RoadController>? setup = null)
    {
        var go = new SceneObject("Launcher");
        go.SetActive(false);
        var ctrl = go.AddComponent<RoadController>();
        ctrl.RetryBaseSeconds = 0.05f;
        ctrl.RetryMaxSeconds = 0.5f;
        setup?.Invoke(ctrl);
        go.SetActive(true);
        ctrl.OnVersionProgressEvent += e =>
        {
            Events.Add(e);
            States.Add((e.state, e.curPro, e.dataLength, e.info));
        };
        Ctrl = ctrl;
        return ctrl;
    }

    /// <summary>A new launch of the application: a new engine over the same folders; the CDN keeps serving.</summary>
    public RoadController Relaunch(Action<RoadController>? setup = null)
    {
        var cdnUrl = AppConst.Deployment.CdnUrl;
        var fallback = AppConst.Deployment.CdnFallbackUrl;
        m_f.Dispose();
        m_f = NewFramework();
        Deploy(cdnUrl, fallback);
        Events.Clear();
        States.Clear();
        lock (Requests) Requests.Clear();
        return Launch(setup);
    }

    /// <summary>
    /// The kit's StepUntil for the road: frames a millisecond apart, as the CDN answers on its own threads, at most
    /// <paramref name="frames"/> (a minute or more); a failure names the last states.
    /// </summary>
    public int StepUntil(Func<bool> done, int frames = 60_000, [CallerArgumentExpression(nameof(done))] string what = "") =>
        F.StepUntil(done, frames, pause: TimeSpan.FromMilliseconds(1), detail: () => "last states: " + string.Join(", ", States.TakeLast(5).Select(s => s.State)), what: what);

    public int RunToInit(int frames = 60_000) => StepUntil(() => Ctrl!.Entered, frames);

    /// <summary>The CDN manifest's records, in order.</summary>
    public List<string[]> CdnRecords()
    {
        var records = ResManifest.ReadStrict(File.ReadAllText(CdnFolder + "/files.txt"), out var fault);
        Assert.True(records is not null, fault);
        return records!;
    }

    /// <summary>
    /// Names the folder's "files.txt" in its "version.json" again, as a publisher would after writing it: for tests
    /// that write a CDN manifest of their own. Any signature of the folder no longer holds.
    /// </summary>
    public static void Tie(string folder) => OrvelPack.VersionInfo.TieToManifest(folder);

    public static List<string[]> Records(string folder) => ResManifest.ReadStrict(File.ReadAllText(folder + "/files.txt"), out _)!;

    /// <summary>Asserts the device holds the CDN publication: manifest, version, every record's file by MD5, empty staging.</summary>
    public void AssertUpdated(int version = RoadPublications.Newer)
    {
        var data = DataPath;
        Assert.Equal(File.ReadAllText(CdnFolder + "/files.txt"), File.ReadAllText(data + "files.txt"));
        Assert.Equal(version, ResVersionFile.Read(data));
        foreach (var record in CdnRecords())
        {
            var rel = CVersionManager.RecordFilePath(record);
            var path = File.Exists(data + rel) ? data + rel : Package + "/" + rel;
            Assert.True(File.Exists(path), $"{rel} is missing");
            Assert.Equal(record[ResManifest.ChecksumField], Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path))));
        }
        Assert.True(Directory.Exists(data + "DirVersion"));
        Assert.Empty(Directory.EnumerateFileSystemEntries(data + "DirVersion"));
    }

    /// <summary>The records of the newer publication that differ from the installed one.</summary>
    public static List<string[]> ChangedRecords()
    {
        var old = Records(RoadPublications.OldFolder).ToDictionary(r => r[0]);
        return Records(RoadPublications.NewFolder)
            .Where(r => !old.TryGetValue(r[0], out var o) || o[2] != r[2]).ToList();
    }

    public void Dispose()
    {
        m_cdn?.Dispose();
        m_f.Dispose();
        m_dep?.Dispose();
        m_root.Dispose();
    }
}
