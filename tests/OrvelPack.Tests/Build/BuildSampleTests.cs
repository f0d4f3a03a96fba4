/*
 * Builds the repository's own sample content, instead of a generated tree, and checks selected
 * assets of the result in an engine. The content is read in place while the output goes to a
 * ContentFolder's temporary folder, whose own content folder stays empty. Dependencies listed in
 * the UI manifest are loaded before the bundle that needs them.
 */
using Orvel;

namespace OrvelPack.Tests;

public class BuildSampleTests
{
    /// <summary>
    /// Climbs from the test binaries' folder until a folder holds Slot.slnx, so the build's
    /// configuration and depth do not matter. Running out of parents throws, which says more than a
    /// later failure on a missing path.
    /// </summary>
    private static string SampleContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Slot.slnx"))) return Path.Combine(dir.FullName, "samples", "SampleContent");
        throw new DirectoryNotFoundException("The repository root (Slot.slnx) is not above the test folder.");
    }

    [Fact]
    public void The_sample_content_builds_and_its_panel_and_settings_load()
    {
        using var c = new ContentFolder();
        var r = ContentBuilder.Build(new BuildOptions(SampleContent(), c.Out, ContentFolder.Key));
        Assert.True(r.Success, string.Join("\n", r.Errors));
        Assert.Contains("UISpine/ui/prefabs/versionupdate.orvel3d", r.Outputs);
        Assert.Contains("SceneSpine/data.orvel3d", r.Outputs);

        using var test = new TestEngine();
        // Gathers everything but plain log entries, so a reference that cannot be resolved and is
        // logged as an error fails the empty check below.
        var errors = test.Texts(k => k != LogKind.Log);
        var ui = c.Load("UISpine/UISpine").LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        foreach (var dep in ui.GetAllDependencies("ui/prefabs/versionupdate.orvel3d"))
            c.Load((dep.StartsWith("ui/") ? "UISpine/" : "SceneSpine/") + dep);
        var panel = c.Load("UISpine/ui/prefabs/versionupdate.orvel3d").LoadAsset<SceneObject>("VersionUpdatePanel")!;
        var live = EngineObject.Instantiate(panel);
        var fill = live.Transform.Find("UpdateUI/Slot/Pro")!;
        Assert.Equal(new System.Numerics.Vector2(1, 1), ((RectTransform)fill).AnchorMax);
        var image = fill.SceneObject.GetComponent<Image>()!;
        Assert.Equal((ImageType.Filled, "BarFill"), (image.Type, image.Sprite!.Name));
        Assert.Equal("UpdateBg", live.Transform.Find("UpdateUI/companyImg (1)")!.SceneObject.GetComponent<RawImage>()!.Texture!.Name);
        // Text outside ASCII must come through the build and the load unchanged.
        Assert.Equal("提示", live.Transform.Find("UpdateUI/TipWindow/Frame/Title")!.SceneObject.GetComponent<Text>()!.Value);
        Assert.NotNull(live.GetComponent<VOKRA.WinUpdate>());
        foreach (var dep in ui.GetAllDependencies("ui/materials.orvel3d"))
            c.Load((dep.StartsWith("ui/") ? "UISpine/" : "SceneSpine/") + dep);
        Assert.Equal("UI-Grey", c.Load("UISpine/ui/materials.orvel3d").LoadAsset<Material>("Grey")!.Shader!.Name);
        Assert.NotNull(c.Load("UISpine/ui/prefabs/root/firstres.orvel3d").LoadAsset<Canvas>("uUIRoot"));
        Assert.Empty(errors);
        Assert.Contains("IS_DEBUG=1", c.Load("SceneSpine/data.orvel3d").LoadAsset<TextAsset>("ClientSetting")!.Text);
        Assert.Equal(2, c.Load("SceneSpine/sound/bgm.orvel3d").LoadAsset<AudioClip>("Main")!.Channels);
    }
}
