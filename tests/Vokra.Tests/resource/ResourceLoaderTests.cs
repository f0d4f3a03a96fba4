/*
 * Checks the path-based resource loader, CoreEntry.gResLoader, against bundles built from a small
 * game. Each test writes the content and starts the load module, which the loader needs before it
 * can answer a request. Templates are cached by path in the loader, while their bundles are held
 * by the module, so clearing one does not clear the other. Failed requests return null and leave a
 * line in the log, which is why many checks read the errors and warnings.
 */
using System.Numerics;
using Orvel;
using VOKRA;

namespace Vokra.Tests.resource;

public class ResourceLoaderTests
{
    /// <summary>
    /// Adds a template whose transform differs from the defaults, so that a clone shows whether its
    /// placement was kept or reset.
    /// </summary>
    private static ResContent Content()
    {
        var c = new ResContent().WithGame();
        c.Write("UI/Prefabs/Placed.prefab.json", """{ "transform": { "position": [1, 2, 3], "scale": [2, 2, 2] } }""");
        return c;
    }

    [Fact]
    public void TemplatesAreCachedIgnoringCaseAndClearedTemplatesAreNeverServed()
    {
        using var c = Content();
        c.Start();
        var loader = CoreEntry.gResLoader;
        var panel = loader.Load("UI/Prefabs/Panel")!;
        // One cached object answers to another letter case, to LoadResource and to an explicit
        // SceneObject type.
        Assert.Same(panel, loader.Load("ui/prefabs/PANEL"));
        Assert.Same(panel, loader.LoadResource("UI/Prefabs/Panel"));
        Assert.Same(panel, loader.Load("UI/Prefabs/Panel", typeof(SceneObject)));
        Assert.NotNull(loader.Load("UI/Materials/Grey", typeof(Material)));
        // Load with a type serves the material but not this texture; LoadTexture is the call that
        // returns it for the same path.
        Assert.Null(loader.Load("UI/Textures/Logo", typeof(Texture2D)));

        // Clearing destroys the template itself, so references held by callers, such as panel, go
        // dead too.
        loader.ClearPrefabs();
        Assert.False(EngineObject.IsAlive(panel));
        // The registry's entry is dead and the bundle's data was freed: nothing stale comes back.
        Assert.Null(loader.Load("UI/Prefabs/Panel"));
        Assert.Contains("AssetBundle:ui/prefabs/panel.orvel3d is null, load asset:Panel,type:SceneObject, fail!!", c.Errors);

        // Once the module drops what nothing references, the template is read from its bundle again.
        LoadModule.Instance!.Clear();
        // A new object with the same data: the title proves that it was read from the bundle and
        // not left blank.
        var again = loader.Load("UI/Prefabs/Panel");
        Assert.True(EngineObject.IsAlive(again));
        Assert.NotSame(panel, again);
        Assert.Equal("panel", again!.GetComponent<ResProbe>()!.title);
    }

    [Fact]
    public void ClonesArePlacedAsAsked()
    {
        using var c = Content();
        c.Start();
        var loader = CoreEntry.gResLoader;
        // With both flags false the clone is inactive and keeps the template's own position.
        var plain = loader.ClonePre("UI/Prefabs/Placed", null, false, false)!;
        Assert.False(plain.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), plain.Transform.LocalPosition);
        Assert.NotSame(loader.Load("UI/Prefabs/Placed"), plain);

        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var reset = loader.ClonePre("UI/Prefabs/Placed", parent.Transform, true, true)!;
        Assert.True(reset.ActiveSelf);
        Assert.Same(parent.Transform, reset.Transform.Parent);
        // The parent stands at (10, 0, 0), so this world position means a local position of zero;
        // had the template's (1, 2, 3) been kept, it would be (11, 2, 3).
        Assert.Equal(new Vector3(10, 0, 0), reset.Transform.Position);
        Assert.Equal(Vector3.Zero, reset.Transform.LocalScale);
        Assert.Null(loader.ClonePre("UI/Prefabs/Nothing", null, false, true));
    }

    [Fact]
    public void AMissingPathIsReportedNotThrown()
    {
        using var c = Content();
        c.Start();
        var loader = CoreEntry.gResLoader;
        Assert.Null(loader.Load(null!));
        Assert.Null(loader.ClonePre(null!, null, false, true));
        Assert.Null(loader.LoadShader(null!));
        // One warning for each of the three calls above; counting by text keeps other warnings out
        // of the sum.
        Assert.Equal(3, c.Warnings.Count(w => w.Contains("资源路径不能为空---")));
    }

    [Fact]
    public void TypedLoadsGoThroughTheModule()
    {
        using var c = Content();
        var loader = CoreEntry.gResLoader;
        // The content is written but the module is not started yet, so even a valid path gives
        // null and an error line.
        Assert.Null(loader.Load("UI/Prefabs/Panel"));
        Assert.Contains("LoadModule未初始化", c.Errors);
        var m = c.Start();
        // The loader accepts the shader's name with a slash and finds the one that the module
        // knows with a hyphen.
        Assert.Same(m.LoadShader("UI-Grey"), loader.LoadShader("UI/Grey"));
        Assert.NotNull(loader.LoadAudioClip("Sound/Ui/Click", LoadModule.AssetType.AudioWav));
        Assert.IsType<AudioClip>(loader.LoadAudio("Sound/Ui/Click", LoadModule.AssetType.AudioWav));
        Assert.NotNull(loader.LoadFont("UI/Font/Title"));
        Assert.NotNull(loader.LoadTexture("UI/Textures/Logo"));
        Assert.NotNull(loader.LoadTextAsset("Data/ClientSetting", LoadModule.AssetType.Txt, false));
        Assert.NotNull(CommonTools.LoadResouce<Material>("UI/Materials/Grey"));
        // The path exists, but what it holds is a template and not a Material, so the result is
        // null.
        Assert.Null(CommonTools.LoadResouce<Material>("UI/Prefabs/Panel"));
        object? tex = null;
        loader.LoadTextureAsync("UI/Textures/Logo", d => tex = d);
        // No frame is stepped in between, so the callback has already run when LoadTextureAsync
        // returns.
        Assert.IsType<Texture2D>(tex);
    }

    [Fact]
    public void TheSettingsReloadUsesTheWorldBundleTheModuleHolds()
    {
        using var c = Content();
        var m = c.Start();
        Assert.True(ClientSetting.Instance.ReLoadClientSettingDataRes()); // read from its file
        Assert.Equal("res.example", ClientSetting.Instance.GetStringValue("Domain"));
        Assert.NotNull(m.LoadTextAsset("Data/ClientSetting", LoadModule.AssetType.Txt, false)); // now held by the module
        // Changes the value in memory, so that "res.example" can only come back if the second
        // reload really reads the settings again.
        ClientSetting.Instance.ReloadBackParam("Domain=changed");
        Assert.True(ClientSetting.Instance.ReLoadClientSettingDataRes());
        Assert.Equal("res.example", ClientSetting.Instance.GetStringValue("Domain"));
        Assert.DoesNotContain(c.Errors, e => e.Contains("already loaded"));
    }
}
