using Orvel;
using OrvelPack;
using Vokra.Tests.update;
using VOKRA;

namespace Vokra.Tests.core;

/// <summary>An update controller that records its entry into "Init" instead of loading the scene.</summary>
public sealed class RigController : CVersionManager
{
    public bool Entered;

    protected override void EnterInitScene() => Entered = true;
}

/// <summary>
/// An installed publication of the sample content with a login scene and a second scene ("Busy"), and this test
/// assembly as the game logic; no CDN. A rig runs the update controller up to "Init", then starts <see cref="InitGame"/>.
/// </summary>
public sealed class LaunchRig : IDisposable
{
    private static readonly Lazy<string> s_publication = new(() => Publish(throwingEntry: false), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<string> s_throwing = new(() => Publish(throwingEntry: true), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly TestDeployment m_dep;
    private readonly bool m_hybrid = AppConst.UseHybrid;

    public Framework F { get; }
    private readonly TempFolder m_root = new("launch");
    public string Root => m_root.Path;
    public string Package => Root + "/install/StreamingAssets";
    public RigController Ctrl { get; }
    public InitGame? Game { get; private set; }

    /// <param name="throwingEntry">Whether "UICtrl" carries <see cref="ThrowingEntry"/>, a game-logic entry that throws.</param>
    public LaunchRig(int? seed = 7, bool throwingEntry = false)
    {
        RoadPublications.CopyTree((throwingEntry ? s_throwing : s_publication).Value, Package);
        m_dep = new TestDeployment(TestDeployment.DefaultJson.Replace("\"http://127.0.0.1:8080/cdn\"", "\"\"").Replace("\"http://127.0.0.1:8081/cdn/\"", "\"\""));
        F = new Framework();
        F.Engine.Platform.DataRoot = Root + "/data";
        F.Engine.Platform.InstallDataFolder = Root + "/install";
        F.Engine.Platform.PackageFolder = Package;
        if (seed is { } s) F.Engine.SeedRandom(s);
        var go = new SceneObject("Launcher");
        go.SetActive(false);
        Ctrl = go.AddComponent<RigController>();
        go.SetActive(true);
        for (int i = 0; i < 600 && !Ctrl.Entered; i++) F.Step();
        Assert.True(Ctrl.Entered, string.Join("\n", F.Lines(LogKind.Error)));
        _ = CoreEntry.gSceneMgr;
    }

    public string DataPath => Util.DataPath;

    /// <summary>The stored file of a logical name in the package.</summary>
    public string PackageFile(string logical) => Package + "/Asset/" + Ctrl.fileDic[logical][0];

    public InitGame Start()
    {
        Game = new SceneObject("InitGame").AddComponent<InitGame>();
        return Game;
    }

    public SceneObject? UICtrl => SceneObject.Find("UICtrl");

    private static string Publish(bool throwingEntry)
    {
        string root = TempFolder.UntilExit("launch-pub");
        var content = Path.Combine(root, "content");
        RoadPublications.CopyTree(Path.Combine(RoadPublications.RepoRoot(), "samples", "SampleContent"), content);
        Directory.CreateDirectory(Path.Combine(content, "Scenes"));
        File.WriteAllText(Path.Combine(content, "Scenes", "LoginUI.scene.json"), """{ "roots": [ { "name": "LoginRoot" } ] }""");
        File.WriteAllText(Path.Combine(content, "Scenes", "Busy.scene.json"), """{ "roots": [ { "name": "BusyRoot" } ] }""");
        if (throwingEntry) ThrowingEntry.PutInto(content);
        var keys = DeploymentKeys.Parse(TestDeployment.DefaultJson, "test");
        var outDir = Path.Combine(root, "pub");
        var result = Publisher.Publish(new PublishOptions(content, typeof(LaunchRig).Assembly.Location, outDir, 1001, keys) { BuildDir = Path.Combine(root, "build") });
        if (!result.Success) throw new InvalidOperationException(string.Join("\n", result.Errors));
        return outDir;
    }

    public void Dispose()
    {
        AppConst.UseHybrid = m_hybrid;
        F.Dispose();
        m_dep.Dispose();
        m_root.Dispose();
    }
}
