/*
 * Opens the sample main screen and tips dialog from their real prefabs and checks that each lands
 * under the right layer object, with the right sorting order and camera. The sample tree is copied
 * into a temporary content folder before the framework starts, then the manager is initialised,
 * configured and asked to open both.
 */
using Orvel;
using Vokra.Tests.resource;
using VOKRA;

namespace Vokra.Tests.ui;

public class SamplePanelsTests
{
    private static string SampleContent()
    {
        // Climbs from the test binaries to the folder holding Slot.slnx; past the drive root dir
        // becomes null and the search fails loudly.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Slot.slnx"))) return Path.Combine(dir.FullName, "samples", "SampleContent");
        throw new DirectoryNotFoundException("repository root not found");
    }

    private static void CopyTree(string from, string to) => FileTree.Copy(from, to);

    [Fact]
    public void TheSampleMainScreenAndDialogOpenOnTheirLayers()
    {
        using var c = new ResContent();
        CopyTree(SampleContent(), c.Content);
        c.Start();
        var m = MainPanelMgr.Instance;
        m.Init();
        m.initCfg(
        [
            new MainPanelUICfg { panelName = "UIMain", type = 1, enumLayerType = 0, preload = true, prefabPath = "UI/Prefabs/Main/UIMain" },
            new MainPanelUICfg { panelName = "UITipsDialog", type = 2, enumLayerType = 1, subTypeLayer = 15, prefabPath = "UI/Prefabs/Dialog/UITipsDialog" },
        ]);
        var main = m.Open("UIMain")!;
        var dialog = m.Open("UITipsDialog")!;
        c.F.Step();

        Assert.Equal(("BackgroundUI", 0, true), (main.Transform.Parent!.SceneObject.Name, main.Canvas!.SortingOrder, main.IsShown));
        Assert.Equal(("PopUI", 215, true), (dialog.Transform.Parent!.SceneObject.Name, dialog.Canvas!.SortingOrder, dialog.IsShown));
        Assert.Same(m.uiCamera, dialog.Canvas.WorldCamera);
        // The title sits deep in the prefab, so this also covers the layers of nested nodes.
        Assert.True(m.uiCamera!.DrawsLayer(main.Transform.Find("TopBar/Title")!.SceneObject.Layer));
        Assert.Same(dialog, m.GetTopUI(false));
        Assert.Empty(c.Errors);
    }
}
