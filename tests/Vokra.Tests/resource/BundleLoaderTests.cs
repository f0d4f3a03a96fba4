/*
 * Checks how bundle loaders, the registry of loaded records and the manifest's dependency lists
 * work together. A test builds content, starts a module on it, in some cases damages the package
 * in between, then requests a bundle or prefab and steps frames until the callback has run.
 * Theories with an async flag expect the same outcome both ways: a synchronous result must be
 * there on return, an asynchronous one after stepping. Reference counts are the main evidence,
 * with one reference per bundle request and one per loaded parent, and an empty m_BundleLoaders
 * shows that no loader was left waiting.
 */
using Orvel;
using VOKRA;

namespace Vokra.Tests.resource;

public class BundleLoaderTests
{
    /// <summary>Main refers to A and C (each a template bundle); A refers to nothing.</summary>
    private static ResContent ThreeBundles()
    {
        // Two parents with one dependency each: Main points at A and Main2 at C. That lets a test
        // load A beforehand and have C pulled in purely as a dependency.
        var c = new ResContent();
        c.Prefab("UI/Prefabs/A");
        c.Prefab("UI/Prefabs/C");
        c.Prefab("UI/Prefabs/Main", """{ "other": "UI/Prefabs/A" }""");
        c.Write("UI/Prefabs/Main2.prefab.json", $$"""{ "components": [ { "type": "{{ResContent.ProbeType}}", "fields": { "other": "UI/Prefabs/C" } } ] }""");
        return c;
    }

    [Fact]
    public void TwoRequestsInFlightShareOneReadAndOneRecord()
    {
        using var c = new ResContent();
        c.Prefab("UI/Prefabs/Solo");
        var m = c.Start();
        var order = new List<string>();
        LoadedBundle? first = null, second = null;
        // The state returned tells the caller's position: JustLoad for the request that creates
        // the loader, Loading for one that joins it, and Loaded further down, where the callback
        // runs before the call returns.
        Assert.Equal(BundleLoader.BundleState.JustLoad, m.LoadAssetBundle("UI/Prefabs/Solo", d => { order.Add("first"); first = d as LoadedBundle; }, true, null));
        Assert.Equal(BundleLoader.BundleState.Loading, m.LoadAssetBundle("UI/Prefabs/Solo", d => { order.Add("second"); second = d as LoadedBundle; }, true, null));
        c.F.StepUntil(() => order.Count == 2);
        Assert.Equal(["first", "second"], order);
        Assert.NotNull(first);
        Assert.Same(first, second);
        // Joining a load still takes a reference of its own, so two requests give 2 and the later
        // one makes it 3, although the engine holds a single bundle.
        Assert.Equal(2, first!.ReferencedCount);
        Assert.Single(c.F.Engine.LoadedAssetBundles, b => b.Name == "ui/prefabs/solo.orvel3d");

        // A later request finds it loaded.
        object? third = null;
        Assert.Equal(BundleLoader.BundleState.Loaded, m.LoadAssetBundle("UI/Prefabs/Solo", d => third = d, true, null));
        Assert.Same(first, third);
        Assert.Equal(3, first.ReferencedCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DependenciesAreLoadedFirstAndHoldOneReferencePerParent(bool async)
    {
        using var c = ThreeBundles();
        var m = c.Start();
        Assert.NotNull(m.LoadPrefab("UI/Prefabs/A")); // A is loaded (count 1, the module's own)
        object? got = null;
        m.LoadAssetBundle("UI/Prefabs/Main", d => got = d, async, null);
        if (async) c.F.StepUntil(() => got is not null);
        var main = Assert.IsType<LoadedBundle>(got);
        Assert.Equal(1, main.ReferencedCount);
        Assert.Equal(2, c.Record("ui/prefabs/a.orvel3d")!.ReferencedCount); // the module's + Main's
        // Main's manifest entry does not list C, so loading Main must leave C without a record.
        Assert.Null(c.Record("ui/prefabs/c.orvel3d"));

        got = null;
        m.LoadAssetBundle("UI/Prefabs/Main2", d => got = d, async, null);
        if (async) c.F.StepUntil(() => got is not null);
        Assert.Equal(1, c.Record("ui/prefabs/c.orvel3d")!.ReferencedCount); // its parent only
        // The reference to C inside the template can only be resolved if C's bundle was ready
        // before Main2's asset was read.
        var template = ((LoadedBundle)got!).LoadAsset("Main2", typeof(SceneObject)) as SceneObject;
        Assert.Equal("C", template!.GetComponent<ResProbe>()!.other!.Name);
        Assert.Empty(BundleLoaderCtrl.Instance.m_BundleLoaders);
        Assert.Empty(c.Errors);

        // Unloading a bundle releases its dependencies.
        c.Record("ui/prefabs/main2.orvel3d")!.ReferencedCount = 0;
        LoadedBundleCtrl.Instance.HandRemoveBundle("ui/prefabs/main2.orvel3d");
        Assert.Equal(0, c.Record("ui/prefabs/c.orvel3d")!.ReferencedCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFailedDependencyStillReleasesItsParent(bool async)
    {
        using var c = ThreeBundles();
        var m = c.Start();
        // The file goes after Start, so the manifest still lists A as a dependency and the failure
        // comes from the read itself, not from the lookup.
        File.Delete(c.Package + "/UISpine/ui/prefabs/a.orvel3d");
        // A marker that differs from null lets the wait below tell "callback not yet run" from
        // "callback delivered null".
        object? got = "none";
        if (async)
        {
            m.LoadPrefab("UI/Prefabs/Main", d => got = d);
            c.F.StepUntil(() => got is not "none");
        }
        else got = m.LoadPrefab("UI/Prefabs/Main");
        var main = Assert.IsAssignableFrom<SceneObject>(got);
        // The parent is delivered all the same, with just the reference into the missing bundle
        // left null.
        Assert.Null(main.GetComponent<ResProbe>()!.other);
        Assert.Contains(c.Errors, e => e.StartsWith("加载包失败 ") && e.EndsWith("UISpine/ui/prefabs/a.orvel3d"));
        Assert.Contains(c.Errors, e => e.StartsWith("error : jar:file://") && e.EndsWith("a.orvel3d"));
        Assert.Null(c.Record("ui/prefabs/a.orvel3d"));
        Assert.Empty(BundleLoaderCtrl.Instance.m_BundleLoaders);
    }

    [Fact]
    public void AnEmptyPathEndsTheLoaderOnceWithBothLines()
    {
        using var c = new ResContent();
        c.Prefab("UI/Prefabs/Solo");
        c.Start();
        int calls = 0;
        var loader = LoaderPool.Instance.GetLoader<BundleLoader>();
        // The loader is driven directly, without the module. An empty path completes inside Init,
        // so the callback count is already 1 on the next line, and the two frames stepped at the
        // end must not raise it again.
        loader.Init("", "empty.orvel3d", _ => calls++, false, null, true);
        Assert.Equal(1, calls);
        Assert.True(loader.IsFinish);
        Assert.Equal(["加载包失败 ", "路径不能为空--------"], c.Errors);
        // A failed load must leave no record behind, or a later request under that name would be
        // taken as loaded.
        Assert.Null(c.Record("empty.orvel3d"));
        c.F.Step(2);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void ADeepDependencyIsRequestedByItsManifestName()
    {
        using var c = new ResContent();
        // UICtrl is packed into a bundle named after its folder, ui/prefabs/root/firstres, rather
        // than after itself. The dependency has to be requested by exactly the name the manifest
        // gives; the last checks show that the shorter ui/prefabs/root was not requested in its
        // place.
        c.Prefab("UI/Prefabs/root/FirstRes/UICtrl", """{ "title": "ctrl" }""");
        c.Prefab("UI/Prefabs/Login", """{ "other": "UI/Prefabs/root/FirstRes/UICtrl" }""");
        var m = c.Start();
        var login = m.LoadPrefab("UI/Prefabs/Login")!;
        Assert.Equal("ctrl", login.GetComponent<ResProbe>()!.other!.GetComponent<ResProbe>()!.title);
        Assert.NotNull(c.Record("ui/prefabs/root/firstres.orvel3d"));
        Assert.Null(c.Record("ui/prefabs/root.orvel3d"));
        Assert.Empty(c.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CyclesAndSelfDependenciesDoNotHangTheLoaders(bool async)
    {
        using var c = new ResContent();
        c.Prefab("UI/Prefabs/A");
        c.Prefab("UI/Prefabs/B");
        c.Prefab("UI/Prefabs/S");
        c.Build();
        // The pipeline refuses cycles; a hand-made manifest stands for a damaged or foreign one.
        var manifest = AssetPayloads.Manifest([
            new("ui/prefabs/a.orvel3d", ["ui/prefabs/b.orvel3d"]),
            new("ui/prefabs/b.orvel3d", ["ui/prefabs/a.orvel3d"]),
            new("ui/prefabs/s.orvel3d", ["ui/prefabs/s.orvel3d"]),
        ]);
        var bytes = AssetBundleWriter.Write("UISpine", [new BundleEntry("AssetBundleManifest", AssetKind.Manifest, manifest)]);
        // The manifest is passed through DeEncrypthFile because the loader reads package files in
        // that form. It must replace the built one before Module is called, since the module reads
        // its manifests while starting; Module is used rather than Start because Build has already
        // run.
        File.WriteAllBytes(c.Package + "/UISpine/UISpine", CommonTools.DeEncrypthFile(bytes));
        var m = c.Module();

        var got = new List<object?>();
        foreach (var p in new[] { "UI/Prefabs/A", "UI/Prefabs/S", "UI/Prefabs/B" })
        {
            if (async) m.LoadPrefab(p, d => got.Add(d));
            else got.Add(m.LoadPrefab(p));
        }
        if (async) c.F.StepUntil(() => got.Count == 3);
        Assert.All(got, g => Assert.IsAssignableFrom<SceneObject>(g));
        // The callbacks can all have run while loaders are still on the active list, so the
        // registry of loaders is checked only after that list has drained.
        c.F.StepUntil(() => m.ActiveLoaderCount == 0);
        Assert.Empty(BundleLoaderCtrl.Instance.m_BundleLoaders);
        var cycleLines = c.Errors.Where(e => e.StartsWith("包依赖形成循环")).ToArray();
        // Equal counts with and without duplicates mean that no cycle was reported twice.
        Assert.Equal(cycleLines.Distinct().Count(), cycleLines.Length);
        Assert.Contains("包依赖形成循环，不再等待该依赖包： ui/prefabs/s.orvel3d -> ui/prefabs/s.orvel3d", cycleLines);

        // Later requests are served from the registry; clearing releases everything without a negative count.
        Assert.NotNull(m.LoadPrefab("UI/Prefabs/A"));
        m.Clear();
        LoadedBundleCtrl.Instance.ClearNoneRefBundle(false); // a dependency released by a later record of the pass
        Assert.DoesNotContain(c.Errors, e => e.Contains("引用计数为负"));
        Assert.Empty(LoadedBundleCtrl.Instance.m_loadedBundles);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PackageFilesInsideTheApplicationArchiveAreDeciphered(bool async)
    {
        using var c = new ResContent();
        c.Write("UI/Textures/Logo.png", ResContent.Png());
        c.Prefab("UI/Prefabs/Panel", """{ "title": "in apk", "icon": "UI/Textures/Logo" }""");
        // Building into apk/assets and zipping the apk folder makes the entries start with
        // "assets/", which is what the part after "!" in the jar address refers to.
        c.Build(c.Root + "/apk/assets");
        var apk = c.Root + "/app.apk";
        System.IO.Compression.ZipFile.CreateFromDirectory(c.Root + "/apk", apk);
        // The platform has to be switched before Module is called, because the manifests are then
        // read from inside the archive too.
        c.F.Engine.Platform.Kind = RuntimePlatform.Android;
        c.F.Engine.Platform.InstallDataFolder = apk;
        c.F.Engine.Platform.PackageFolder = "jar:file://" + apk + "!/assets";
        Assert.StartsWith("jar:file://" + apk + "!/assets/", Util.AppContentPath());
        var m = c.Module();
        SceneObject? panel = null;
        if (async)
        {
            m.LoadPrefab("UI/Prefabs/Panel", d => panel = d as SceneObject);
            c.F.StepUntil(() => panel is not null);
        }
        else panel = m.LoadPrefab("UI/Prefabs/Panel");
        Assert.Equal("in apk", panel!.GetComponent<ResProbe>()!.title);
        Assert.Equal("Logo", panel.GetComponent<ResProbe>()!.icon!.Name);
        Assert.Empty(c.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFileMissingFromTheApplicationArchiveIsReportedWithItsAddress(bool async)
    {
        using var c = new ResContent();
        c.Write("UI/Textures/Logo.png", ResContent.Png());
        c.Prefab("UI/Prefabs/Panel", """{ "title": "in apk", "icon": "UI/Textures/Logo" }""");
        c.Build(c.Root + "/apk/assets");
        // Removed before zipping, so the archive lacks the entry while the manifest inside it
        // still lists the texture as a dependency of the panel.
        File.Delete(c.Root + "/apk/assets/UISpine/ui/textures/logo.orvel3d");
        var apk = c.Root + "/app.apk";
        System.IO.Compression.ZipFile.CreateFromDirectory(c.Root + "/apk", apk);
        c.F.Engine.Platform.Kind = RuntimePlatform.Android;
        c.F.Engine.Platform.InstallDataFolder = apk;
        c.F.Engine.Platform.PackageFolder = "jar:file://" + apk + "!/assets";
        var m = c.Module();
        SceneObject? panel = null;
        if (async)
        {
            m.LoadPrefab("UI/Prefabs/Panel", d => panel = d as SceneObject);
            c.F.StepUntil(() => panel is not null);
        }
        else panel = m.LoadPrefab("UI/Prefabs/Panel");
        Assert.Null(panel!.GetComponent<ResProbe>()!.icon);
        // Both error lines carry the full jar address, with the archive path and the entry after
        // "!", so a report shows which entry of which archive was wanted.
        var address = "jar:file://" + apk + "!/assets/UISpine/ui/textures/logo.orvel3d";
        Assert.Contains("error : " + address, c.Errors);
        Assert.Contains("加载包失败 " + address, c.Errors);
        Assert.Empty(BundleLoaderCtrl.Instance.m_BundleLoaders);
    }
}
