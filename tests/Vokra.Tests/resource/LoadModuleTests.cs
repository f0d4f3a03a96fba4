/*
 * Checks the load module from the outside: typed asset loads, the loader queue, the name lists,
 * failure messages and scenes. Each test builds a content folder, starts a module on it and reads
 * the outcome from return values, callbacks, bundle records and logged lines. Synchronous requests
 * normally finish within the call, while asynchronous ones move only when the framework is
 * stepped, so the tests step until a callback has arrived. Bundles used by asset requests stay
 * referenced by the module until Clear, whereas an entered scene gives its bundle back on its own.
 */
using Orvel;
using VOKRA;

namespace Vokra.Tests.resource;

public class LoadModuleTests
{
    [Fact]
    public void TypedLoadsReadTheirBundlesAndDependencies()
    {
        using var c = new ResContent().WithGame();
        var m = c.Start();

        var panel = m.LoadPrefab("UI/Prefabs/Panel")!;
        var probe = panel.GetComponent<ResProbe>()!;
        Assert.Equal("panel", probe.title);
        Assert.Equal("Logo", probe.icon!.Name);
        // Identity matters here: the reference inside the prefab and a direct request must give
        // the same object, so an asset is not created twice from one bundle.
        Assert.Same(probe.icon.Texture, m.LoadTexture("UI/Textures/Logo"));
        Assert.Same(probe.look, m.LoadMaterial("UI/Materials/Grey"));
        Assert.Same(probe.look!.Shader, m.LoadShader("UI-Grey"));
        Assert.Same(probe.sound, m.LoadAudio("Sound/Ui/Click", LoadModule.AssetType.AudioWav));
        Assert.Equal("IS_DEBUG=1\nDomain=res.example\n", m.LoadTextAsset("Data/ClientSetting", LoadModule.AssetType.Txt, false)!.Text);
        Assert.Equal("print(1)", m.LoadTextAsset("Data/Main.lua", LoadModule.AssetType.Txt, false)!.Text);
        Assert.NotNull(m.LoadFont("UI/Font/Title"));
        object? viaCallback = null;
        // The texture is loaded already, so the callback runs within the call and no frame has to
        // be stepped before the check.
        m.LoadTextureAsync("UI/Textures/Logo", d => viaCallback = d);
        Assert.Same(probe.icon.Texture, viaCallback);
        Assert.Empty(c.Errors);

        // Every bundle an asset request used keeps the module's own reference until Clear.
        Assert.Equal(1, c.Record("ui/prefabs/panel.orvel3d")!.ReferencedCount);
        // HandLoaded holds the names whose reference the module has to give back in Clear.
        Assert.Contains("ui/prefabs/panel.orvel3d", m.HandLoaded);
        // The panel's bundle held one template, taken: its data is freed while the template stays served.
        Assert.Null(c.Record("ui/prefabs/panel.orvel3d")!.Bundle);
        Assert.Same(panel, m.LoadPrefab("UI/Prefabs/Panel"));
        // The shaders bundle is persistent.
        Assert.True(c.Record("shaders.orvel3d")!.Persistent);
    }

    [Fact]
    public void AsynchronousLoadsDeliverLaterAndTwoRequestsShareOneLoader()
    {
        using var c = new ResContent().WithGame();
        var m = c.Start();
        var got = new List<object?>();
        m.LoadPrefab("UI/Prefabs/Panel", d => got.Add(d));
        m.LoadPrefab("UI/Prefabs/Panel", d => got.Add(d));
        // The filter by key leaves room for loaders of other bundles; the point is that two
        // requests made just one for this name.
        Assert.Single(BundleLoaderCtrl.Instance.m_BundleLoaders, kv => kv.Key == "ui/prefabs/panel.orvel3d");
        Assert.Empty(got);

        // A synchronous request joins the load in flight: it returns null, and its completion comes later.
        Assert.Null(m.LoadPrefab("UI/Prefabs/Panel"));
        // Two deliveries are expected, not three, because the synchronous request passed no
        // callback.
        c.F.StepUntil(() => got.Count == 2);
        var panel = Assert.IsAssignableFrom<SceneObject>(got[0]);
        Assert.Same(panel, got[1]);
        Assert.Equal("Logo", panel.GetComponent<ResProbe>()!.icon!.Name);
        Assert.Empty(c.Errors);
        c.F.StepUntil(() => m.ActiveLoaderCount == 0 && BundleLoaderCtrl.Instance.m_BundleLoaders.Count == 0);
    }

    [Fact]
    public void AtMostThreeLoadersAdvanceAtOnce()
    {
        using var c = new ResContent();
        for (int i = 0; i < 5; i++) c.Prefab($"UI/Prefabs/P{i}");
        var m = c.Start();
        // Without this step the manifest loaders would still be counted as active and the first
        // pair below would not be (0, 5).
        c.F.Step(); // the synchronous manifest loaders leave the active list
        int done = 0;
        for (int i = 0; i < 5; i++) m.LoadPrefab($"UI/Prefabs/P{i}", d => { if (d is SceneObject) done++; });
        // Requests only enter the queue; loaders are started during a step. One step moves three
        // of the five over and leaves two waiting.
        Assert.Equal((0, 5), (m.ActiveLoaderCount, m.QueuedLoaderCount));
        c.F.Step();
        Assert.Equal((3, 2), (m.ActiveLoaderCount, m.QueuedLoaderCount));
        // The condition below is evaluated repeatedly while stepping, so it doubles as a probe
        // that records the highest active count seen. Starting at 3 means the final check fails if
        // the count ever read higher.
        int most = 3;
        c.F.StepUntil(() =>
        {
            most = Math.Max(most, m.ActiveLoaderCount);
            return done == 5;
        });
        Assert.Equal(3, most);
        Assert.Equal(0, m.QueuedLoaderCount);
    }

    [Fact]
    public void NameListsAreRebuiltByEveryInit()
    {
        using var c = new ResContent().WithGame();
        var m = c.Start();
        // Copied to an array before the second Init, so that the comparison is not made with the
        // same list after its rebuild.
        var names = m.BundleNames.ToArray();
        Assert.Contains("ui/prefabs/panel.orvel3d", names);
        Assert.Contains("data.orvel3d", names);
        m.Init(null);
        Assert.Equal(names, m.BundleNames);
        // BundleNames comes out unchanged by the repeated Init, while ManifestNames holds both
        // names twice.
        Assert.Equal(["UISpine", "SceneSpine", "UISpine", "SceneSpine"], m.ManifestNames);
        // The manifest bundles were released and removed; nothing else is loaded yet.
        Assert.Empty(LoadedBundleCtrl.Instance.m_loadedBundles);
        Assert.Empty(c.Errors);
        // The query is given mixed case although the listed names are lower case, and still finds
        // the bundle.
        Assert.True(FileLookupSources.ManifestHasBundleInfo!("UI/Prefabs/Panel.orvel3d", false));
    }

    [Fact]
    public void MissingPathsAndBundlesFailWithTheirMessages()
    {
        using var c = new ResContent().WithGame();
        var m = c.Start();
        Assert.Null(m.LoadPrefab(""));
        Assert.Contains(c.Warnings, w => w.Contains("资源路径不能为空---"));

        // An unlisted bundle gives two errors, one from the manifest lookup and one from the asset
        // step that then has nothing to return.
        Assert.Null(m.LoadPrefab("UI/Prefabs/Nothing"));
        Assert.Contains("清单中无该bundle: ui/prefabs/nothing.orvel3d", c.Errors);
        Assert.Contains("LoadAssetFromBundle, path:UI/Prefabs/Nothing,name:Nothing, asset is null", c.Errors);

        // A bundle that lacks the asset.
        Assert.Null(m.LoadTextAsset("Data/Missing", LoadModule.AssetType.Txt, false));
        Assert.Contains("LoadAssetFromBundle, path:Data/Missing,name:Missing, asset is null", c.Errors);
        // Taken as a baseline: the optional requests that follow return null and must leave this
        // number unchanged.
        int errors = c.Errors.Length;
        // The last argument, true, keeps a missing asset from being logged; the same kind of
        // request with false was logged above.
        Assert.Null(m.LoadTextAsset("Data/Missing2", LoadModule.AssetType.Txt, true));
        Assert.Equal(errors, c.Errors.Length);

        // Optional localized atlases are looked for without a line.
        Assert.Null(m.LoadPrefab("UI/Atlas/English/Foo"));
        Assert.Equal(errors, c.Errors.Length);

        // A bundle request without a path is one for a bundle no manifest lists.
        object? got = "none";
        // The null path is treated as empty, so the bundle name is just the extension, ".orvel3d".
        // The marker in got shows that the callback did run and delivered null.
        Assert.Equal(BundleLoader.BundleState.NotExist, m.LoadAssetBundle(null!, d => got = d, true, null));
        Assert.Null(got);
        Assert.Contains("清单中无该bundle: .orvel3d", c.Errors);
    }

    [Fact]
    public void ScenesAreEnteredOrPreloadedAndTheirBundlesReleased()
    {
        using var c = new ResContent().WithGame();
        var m = c.Start();
        object? entered = null;
        // Only the last part of the path counts: "Maps/Login" leads to the bundle
        // scenes/login.orvel3d. The callback gets true within the call, but the scene becomes
        // active with the next step.
        m.LoadScene("Maps/Login", d => entered = d, false, true);
        Assert.Equal(true, entered);
        c.F.Step();
        Assert.Equal("Login", c.F.Engine.SceneLoader.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("LoginRoot"));
        // The scene loader released the request's reference and removed the bundle.
        Assert.Null(c.Record("scenes/login.orvel3d"));

        object? preloaded = null;
        // With the last argument false the scene is not entered. The callback receives the
        // bundle's record instead of true, and the bundle stays loaded until Clear.
        m.LoadScene("Maps/Login", d => preloaded = d, true, false);
        c.F.StepUntil(() => preloaded is not null);
        var record = Assert.IsType<LoadedBundle>(preloaded);
        Assert.Equal("scenes/login.orvel3d", record.m_abName);
        Assert.Contains("scenes/login.orvel3d", m.HandLoaded);
        m.Clear();
        Assert.Null(c.Record("scenes/login.orvel3d"));
        Assert.Empty(m.HandLoaded);

        // entered still holds true from the first load, so a delivered null is turned into text to
        // make it visible.
        m.LoadScene("Maps/Nowhere", d => entered = d ?? "null", false, true);
        Assert.Equal("null", entered);
        Assert.Contains("Load Scene Bundle Fail, name: Nowhere", c.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AScenesDependenciesAreLoadedBeforeItAndReleasedWithIt(bool async)
    {
        using var c = new ResContent().WithGame();
        c.Write("Scenes/Lobby.scene.json", $$"""{ "roots": [ { "name": "LobbyRoot", "components": [ { "type": "{{ResContent.ProbeType}}", "fields": { "icon": "UI/Textures/Logo" } } ] } ] }""");
        var m = c.Start();
        // The dependency is confirmed first; without it the release check at the end would prove
        // nothing.
        Assert.Equal(["ui/textures/logo.orvel3d"], m.GetDependencies("scenes/lobby.orvel3d"));
        object? result = null;
        SceneLoadOperation? op = null;
        // The first reports may come without an operation, so the handler keeps the first one that
        // is not null.
        LevelLoader.OnAsyncLoading += (o, _) => op ??= o;
        m.LoadScene("Lobby", d => result = d, async, true);
        if (async)
        {
            c.F.StepUntil(() => result is not null);
            // An asynchronous load waits for this permission before the scene switches; a
            // synchronous one needs none.
            op!.AllowSceneActivation = true;
        }
        Assert.Equal(true, result);
        c.F.Step(2);
        Assert.Equal("Lobby", c.F.Engine.SceneLoader.ActiveScene.Name);
        Assert.Equal("Logo", SceneObject.Find("LobbyRoot")!.GetComponent<ResProbe>()!.icon!.Name);
        // The scene's bundle went with the scene loader and released its dependency.
        Assert.Null(c.Record("scenes/lobby.orvel3d"));
        // The texture's record remains with a count of zero: leaving the scene's bundle releases
        // the dependency but does not remove it.
        Assert.Equal(0, c.Record("ui/textures/logo.orvel3d")!.ReferencedCount);
        Assert.Empty(c.Errors);
    }

    [Fact]
    public void AsynchronousSceneLoadHoldsUntilActivationIsAllowed()
    {
        using var c = new ResContent().WithGame();
        var m = c.Start();
        var reports = new List<(SceneLoadOperation? Op, float Rate)>();
        LevelLoader.OnAsyncLoading += (op, rate) => reports.Add((op, rate));
        object? result = null;
        m.LoadScene("Login", d => result = d, true, true);
        c.F.StepUntil(() => result is not null);
        // The result is reported when loading is complete, before the scene is active. The three
        // steps further down show that it stays inactive until activation is allowed.
        Assert.Equal(true, result);
        var (op, rate) = reports[^1];
        Assert.Equal(1f, rate);
        Assert.NotNull(op);
        // Progress starts at 0 before an engine operation exists, and ends at 1 with the operation
        // the caller needs for activation.
        Assert.Equal((null, 0f), reports[0]);
        c.F.Step(3);
        Assert.NotEqual("Login", c.F.Engine.SceneLoader.ActiveScene.Name);
        op!.AllowSceneActivation = true;
        c.F.Step(2);
        Assert.Equal("Login", c.F.Engine.SceneLoader.ActiveScene.Name);
    }

    [Fact]
    public void WithoutManifestsEveryRequestEndsAsNotListed()
    {
        using var c = new ResContent();
        var m = c.Module(); // nothing was built
        // One line for each of the two manifests, UISpine and SceneSpine; the module still starts
        // and answers requests.
        Assert.Equal(2, c.Errors.Count(e => e == "manifest ab is null---------"));
        Assert.Contains(c.Errors, e => e.StartsWith("error : jar:file://") && e.EndsWith("UISpine/UISpine"));
        object? got = "none";
        Assert.Equal(BundleLoader.BundleState.NotExist, m.LoadAssetBundle("UI/Prefabs/Panel", d => got = d, true, null));
        Assert.Null(got);
        Assert.Contains("清单中无该bundle: ui/prefabs/panel.orvel3d", c.Errors);
        // With no manifest the dependency list is empty rather than null, so callers can loop over
        // it, and an error names the bundle.
        Assert.Empty(m.GetDependencies("ui/prefabs/panel.orvel3d"));
        Assert.Contains("获取依赖包名失败，清单为空 : ui/prefabs/panel.orvel3d", c.Errors);
        Assert.Empty(BundleLoaderCtrl.Instance.m_BundleLoaders);
    }
}
