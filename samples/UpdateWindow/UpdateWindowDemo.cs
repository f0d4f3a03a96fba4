using Orvel;
using OrvelPack;
using VOKRA;

namespace UpdateWindow;

/// <summary>
/// Builds the sample content into a temporary package folder, starts the load module, shows the update window and
/// feeds it progress records the way the update controller and the launch sequence do.
/// </summary>
public static class UpdateWindowDemo
{
    /// <summary>The temporary folder of the built content and the data folder; removed when the program ends.</summary>
    public static readonly string WorkFolder = Path.Combine(Path.GetTempPath(), "vokra-update-window-" + Environment.ProcessId).Replace('\\', '/');

    public static void Start(Engine engine, IReadOnlyList<string> args)
    {
        var face = Face(args);
        var repo = RepositoryRoot();
        var work = WorkFolder;
        engine.Platform.DataRoot = work + "/data";
        engine.Platform.InstallDataFolder = work + "/install";
        engine.Platform.PackageFolder = work + "/install/StreamingAssets";
        DeploymentSettings.OverridePath = Path.Combine(repo, "samples", "deployment.json");
        AppConst.ReloadDeployment();

        var build = ContentBuilder.Build(new BuildOptions(Path.Combine(repo, "samples", "SampleContent"), engine.Platform.PackageFolder, byte.Parse(AppConst.EncryptKey)));
        if (!build.Success) throw new InvalidOperationException("The sample content did not build:\n" + string.Join("\n", build.Errors));

        var module = CoreEntry.CoreRootObj.GetComponent<LoadModule>() ?? CoreEntry.CoreRootObj.AddComponent<LoadModule>();
        module.Init(null);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        WinUpdate.ShowUI();
        if (WinUpdate._instance is null) return;
        var driver = new SceneObject("UpdateDriver");
        SceneObject.KeepAcrossScenes(driver);
        driver.AddComponent<ProgressDriver>().Face = face;
    }

    private static string Face(IReadOnlyList<string> args)
    {
        for (int i = 0; i + 1 < args.Count; i++)
            if (args[i] == "--face") return args[i + 1];
        return "demo";
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Slot.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("The repository root (Slot.slnx) is not above the program's folder.");
    }
}
