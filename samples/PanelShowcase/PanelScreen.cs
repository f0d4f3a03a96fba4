using Orvel;
using OrvelPack;
using VOKRA;

namespace PanelShowcase;

/// <summary>
/// Builds the sample content into bundles in a temporary package folder, starts the load module, and opens the main
/// screen panel "UIMain" (layer "BackgroundUI") and the dialog "UITipsDialog" (layer "PopUI", sort order 215)
/// through the main panel manager.
/// </summary>
public static class PanelScreen
{
    public static void Build(Engine engine)
    {
        var repo = RepositoryRoot();
        AppConst.ReloadDeployment(Path.Combine(repo, "samples", "deployment.json"));
        var work = Path.Combine(Path.GetTempPath(), "vokra-panels-" + Environment.ProcessId).Replace('\\', '/');
        engine.Platform.DataRoot = work + "/data";
        engine.Platform.InstallDataFolder = work + "/install";
        var package = engine.Platform.PackageFolder;
        var built = ContentBuilder.Build(new BuildOptions(Path.Combine(repo, "samples", "SampleContent"), package, byte.Parse(AppConst.EncryptKey)));
        if (!built.Success) throw new InvalidOperationException(string.Join("\n", built.Errors));

        CoreEntry.CoreRootObj.AddComponent<LoadModule>().Init(null);
        var panels = MainPanelMgr.Instance;
        panels.Init();
        panels.initCfg(
        [
            new MainPanelUICfg { id = 1, panelName = "UIMain", type = 1, enumLayerType = 0, preload = true, fullview = true, prefabPath = "UI/Prefabs/Main/UIMain" },
            new MainPanelUICfg { id = 2, panelName = "UITipsDialog", type = 2, enumLayerType = 1, subTypeLayer = 15, prefabPath = "UI/Prefabs/Dialog/UITipsDialog" },
        ]);
        panels.Open("UIMain");
        panels.Open("UITipsDialog");
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Slot.slnx"))) return dir.FullName;
        return Directory.GetCurrentDirectory();
    }
}
