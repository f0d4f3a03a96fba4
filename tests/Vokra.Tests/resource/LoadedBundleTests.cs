/*
 * Covers the life of a LoadedBundle record and its registry LoadedBundleCtrl: counting, removal,
 * cached assets, timed clean-up and freeing of bundle data, and then the RecordeBundles writer.
 * Records are obtained through LoadModule requests, and tests set or release the counts by hand to
 * reach each state. The registry and the recorder are shared instances, so every test works inside
 * its own disposable ResContent. Time moves only when the engine is stepped.
 */
using Orvel;
using VOKRA;

namespace Vokra.Tests.resource;

public class LoadedBundleTests
{
    /// <summary>
    /// Loads synchronously and hands back the record. A callback is always passed on, so each call
    /// adds one reference that the test has to release itself.
    /// </summary>
    private static LoadedBundle LoadBundle(LoadModule m, string path, LoadedCallback? cb = null)
    {
        object? got = null;
        m.LoadAssetBundle(path, d => { got = d; cb?.Invoke(d); }, false, null);
        return Assert.IsType<LoadedBundle>(got);
    }

    [Fact]
    public void CountsFollowLoadsAndReleasesAndANegativeCountIsReported()
    {
        using var c = new ResContent();
        c.Prefab("UI/Prefabs/Solo");
        var m = c.Start();
        var record = LoadBundle(m, "UI/Prefabs/Solo");
        Assert.Equal(1, record.ReferencedCount);
        // A request for a bundle already loaded adds a reference even without a callback, so 1
        // becomes 2.
        m.LoadAssetBundle("UI/Prefabs/Solo", null, false, null);
        Assert.Equal(2, record.ReferencedCount);
        var registry = LoadedBundleCtrl.Instance;
        // Three releases against a count of 2 give -1. The count is not held at 0, so the surplus
        // release shows in the log.
        for (int i = 0; i < 3; i++) registry.UnReferenceLoadedBundle("ui/prefabs/solo.orvel3d");
        Assert.Equal(-1, record.ReferencedCount);
        Assert.Contains("ui/prefabs/solo.orvel3d 引用计数为负   -1", c.Errors);
        // A negative count counts as unreferenced, so the bundle can still be removed.
        Assert.True(record.IsCanRemove);
        registry.HandRemoveBundle("ui/prefabs/solo.orvel3d");
        Assert.Null(c.Record("ui/prefabs/solo.orvel3d"));
        Assert.DoesNotContain(c.F.Engine.LoadedAssetBundles, b => b.Name == "ui/prefabs/solo.orvel3d");

        // Warnings for names that are not there, and a replaced record.
        registry.UnReferenceLoadedBundle("nope.orvel3d");
        registry.HandRemoveBundle("nope.orvel3d");
        registry.AddLoadedBundle("x.orvel3d", null, 0);
        // Adding the same name again replaces the first record and warns about it.
        registry.AddLoadedBundle("x.orvel3d", null, 0);
        Assert.Contains(c.Warnings, w => w.Contains("卸载包失败，不存在该包： nope.orvel3d"));
        Assert.Contains(c.Warnings, w => w.Contains("移除加载完的包失败，不存在该包： nope.orvel3d"));
        Assert.Contains(c.Warnings, w => w.Contains("已经有同名的资源包加载完了: x.orvel3d，不应该出现该情况，将被新的覆盖"));
    }

    [Fact]
    public void ThePersistentShadersBundleStays()
    {
        using var c = new ResContent().WithGame();
        var m = c.Start();
        Assert.NotNull(m.LoadShader("UI-Grey"));
        var shaders = c.Record("shaders.orvel3d")!;
        shaders.ReferencedCount = 0;
        // The count is 0, yet removal is refused because the record is persistent; the log words
        // it as a bundle still in use. The clean-up pass below skips it too.
        LoadedBundleCtrl.Instance.HandRemoveBundle("shaders.orvel3d");
        Assert.Contains(c.Warnings, w => w.Contains("手动移除包失败，该包还被引用中： shaders.orvel3d"));
        LoadedBundleCtrl.Instance.ClearNoneRefBundle(false);
        Assert.Same(shaders, c.Record("shaders.orvel3d"));
    }

    [Fact]
    public void AssetsAreCachedByNameAndType()
    {
        using var c = new ResContent().WithGame();
        // The asset of this file is found under the name Cfg.lua, without either .txt.
        c.Write("Data/Cfg.lua.txt.txt", "cfg");
        var m = c.Start();
        var images = LoadBundle(m, "UI/Textures/Logo");
        var texture = images.LoadAsset("Logo", typeof(Texture2D));
        // The same name with another type is a separate cache entry; the sprite wraps the texture
        // that was already loaded and does not create a second one.
        var sprite = images.LoadAsset<Sprite>("Logo");
        Assert.IsType<Texture2D>(texture);
        Assert.NotNull(sprite);
        Assert.Same(texture, sprite!.Texture);
        Assert.Same(sprite, images.LoadAsset("Logo", typeof(Sprite)));

        var data = LoadBundle(m, "Data/ClientSetting");
        Assert.Equal("cfg", (data.LoadAsset("Cfg.lua", typeof(TextAsset)) as TextAsset)!.Text);
        // A name that is not there is remembered as absent.
        Assert.Null(data.LoadAsset("Nothing", typeof(TextAsset)));
        // Two entries: Cfg.lua and the absent name. Remembering the miss spares a second search of
        // the bundle.
        Assert.Equal(2, data.CachedCount);
    }

    [Fact]
    public void TheCleanUpRemovesUnreferencedBundlesAfterTheirIdleTime()
    {
        using var c = new ResContent();
        c.Prefab("UI/Prefabs/Early");
        c.Prefab("UI/Prefabs/Late");
        var m = c.Start();
        // A request without callback and parent makes a record with count 0 and time 0.
        m.LoadAssetBundle("UI/Prefabs/Early", null, false, null);
        // As the first request for this bundle has neither callback nor parent, nobody holds it,
        // unlike a repeated request, which does add a reference.
        Assert.Equal(0, c.Record("ui/prefabs/early.orvel3d")!.ReferencedCount);
        c.F.Engine.Step(1.0);
        LoadBundle(m, "UI/Prefabs/Late");
        LoadedBundleCtrl.Instance.UnReferenceLoadedBundle("ui/prefabs/late.orvel3d"); // released at 1 s

        // 1 + 59 = 60 s. Early has been idle for 60 - 0 = 60 s and goes; Late was released at 1 s,
        // has been idle for 59 s and stays.
        c.F.Engine.Step(59.0); // 60 s: the first clean-up pass
        Assert.Null(c.Record("ui/prefabs/early.orvel3d"));   // idle 60 s
        Assert.NotNull(c.Record("ui/prefabs/late.orvel3d")); // idle 59 s
        // At 119.5 s Late has been idle for 118.5 s, but the last pass was at 60 s and the next is
        // due at 120 s, which the half second below reaches.
        c.F.Engine.Step(59.5);
        Assert.NotNull(c.Record("ui/prefabs/late.orvel3d")); // no pass within 60 s of the last
        c.F.Engine.Step(0.5);
        Assert.Null(c.Record("ui/prefabs/late.orvel3d"));
    }

    [Fact]
    public void UnloadSelfFreesTheDataOnlyOnceEveryAssetWasTaken()
    {
        using var c = new ResContent();
        // The three templates share the folder Three and so end up in one bundle,
        // ui/prefabs/three.orvel3d.
        foreach (var n in new[] { "A", "B", "C" }) c.Prefab("UI/Prefabs/Three/" + n, $$"""{ "title": "{{n}}" }""");
        var m = c.Start();
        var a = m.LoadPrefab("UI/Prefabs/Three/A");
        var b = m.LoadPrefab("UI/Prefabs/Three/B");
        Assert.Null(m.LoadPrefab("UI/Prefabs/Three/Missing"));
        var record = c.Record("ui/prefabs/three.orvel3d")!;
        Assert.Equal(3, record.AssetCount);
        Assert.NotNull(record.Bundle); // 2 of 3 taken (the missing name does not count)
        // The third of three assets is taken, so the data is freed. Freeing it earlier would have
        // made C impossible to load.
        var cc = m.LoadPrefab("UI/Prefabs/Three/C");
        Assert.Null(record.Bundle);
        Assert.Equal(["A", "B", "C"], new[] { a, b, cc }.Select(t => t!.GetComponent<ResProbe>()!.title));
        // With the data gone, repeated requests depend on the cache returning the very same
        // templates.
        Assert.Same(a, m.LoadPrefab("UI/Prefabs/Three/A"));
        Assert.Same(cc, m.LoadPrefab("UI/Prefabs/Three/C"));

        // Unloading later only warns about the data and releases the dependencies.
        record.ReferencedCount = 0;
        LoadedBundleCtrl.Instance.HandRemoveBundle("ui/prefabs/three.orvel3d");
        Assert.Contains(c.Warnings, w => w.Contains("Bundle is null: ui/prefabs/three.orvel3d"));
        // A template that was already handed out stays usable after its bundle's record is
        // removed.
        Assert.Equal("A", a!.GetComponent<ResProbe>()!.title);
    }

    [Fact]
    public void ReleasedTemplatesStayResolvableForTheirDependents()
    {
        using var c = new ResContent();
        c.Prefab("UI/Prefabs/Dep", """{ "title": "dep" }""");
        c.Prefab("UI/Prefabs/User", """{ "other": "UI/Prefabs/Dep" }""");
        var m = c.Start();
        var dep = m.LoadPrefab("UI/Prefabs/Dep")!;
        // The bundle held a single template, so taking it freed the data. User must then find Dep
        // among the loaded templates and not in the bundle.
        Assert.Null(c.Record("ui/prefabs/dep.orvel3d")!.Bundle);
        var user = m.LoadPrefab("UI/Prefabs/User")!;
        Assert.Same(dep, user.GetComponent<ResProbe>()!.other);
        // The copy is made to show that the reference also survives instantiation.
        var copy = EngineObject.Instantiate(user);
        Assert.Equal("dep", copy.GetComponent<ResProbe>()!.other!.GetComponent<ResProbe>()!.title);
        Assert.Empty(c.Errors);
    }

    [Fact]
    public void TheRecorderWritesQueuedLinesOnItsOwnThreadAndStopsAtQuit()
    {
        using var c = new ResContent();
        // The setting is applied before the recorder is taken, and the recorder is then enabled.
        ClientSetting.Instance.ReloadBackParam("RecordeBundle=1");
        var recorder = RecordeBundles.Instance;
        Assert.True(recorder.Enabled);
        Assert.StartsWith(Util.DataPath + "FirstResTool/Config/", recorder.RecordFile);
        recorder.Recorde(Util.DataPath + "UISpine/ui/prefabs/a.orvel3d");
        recorder.Recorde(Util.DataPath + "UISpine/ui/prefabs/a.orvel3d");
        // The data folder prefix is cut off and the repeated path is kept once. The list also
        // holds an entry that this test did not record.
        Assert.Equal(["UISpine/ui/prefabs/versionupdate.orvel3d", "UISpine/ui/prefabs/a.orvel3d"], recorder.Bundles);
        Assert.Contains("RecordeBundle:UISpine/ui/prefabs/a.orvel3d", c.F.Lines(LogKind.Log));
        recorder.RecordeLevel(3, "UISpine/ui/prefabs/a.orvel3d");
        var root = CoreEntry.CoreRootObj;
        // LoadModule is added so that the quit message has a component to reach.
        root.AddComponent<LoadModule>();
        c.F.Engine.SendQuit(); // stops the writer after a last write
        // Only the line from RecordeLevel is in the file, with its level 3 in the text; the paths
        // passed to Recorde are kept in Bundles and logged.
        Assert.Equal(["1minute:Lv:3:UISpine/ui/prefabs/a.orvel3d"], File.ReadAllLines(recorder.RecordFile));
    }

    [Fact]
    public void ARecorderWithoutItsFolderReportsAndKeepsTheProcessUp()
    {
        using var c = new ResContent();
        Directory.CreateDirectory(Util.DataPath);
        // A file occupies the name of the folder, so creating FirstResTool/Config below it must
        // fail.
        File.WriteAllText(Util.DataPath + "FirstResTool", "a file where the folder should be");
        ClientSetting.Instance.ReloadBackParam("RecordeBundle=1");
        var recorder = RecordeBundles.Instance;
        Assert.True(recorder.Enabled);
        recorder.RecordeLevel(1, "UISpine/ui/prefabs/a.orvel3d");
        recorder.Stop(); // the writer's last write fails: the thread ends with a line instead of taking the process down
        // Two separate failures are reported: one for the folder that could not be created and one
        // from the writer's thread.
        Assert.Contains(c.Errors, e => e.EndsWith(" path:" + Util.DataPath + "FirstResTool/Config"));
        Assert.Contains(c.Errors, e => e.StartsWith("RecordeBundles: "));
    }
}
