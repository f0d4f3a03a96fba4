/*
 * Builds small content trees into enciphered bundles, then loads the results into an engine to
 * show that names, values and references survive the trip. A ContentFolder supplies the source
 * files, runs the build and deciphers its output; a TestEngine or Engine must exist before bundles
 * are loaded. The tests cover the output list and manifests, repeatable bytes, incremental
 * rebuilds, component types from a separate assembly, and sub-packs. Bundles that a prefab depends
 * on are loaded before the prefab where its references are checked.
 */
using System.Numerics;
using Orvel;

namespace OrvelPack.Tests;

public class BuildContentTests
{
    /// <summary>
    /// What WithGame must produce: seven content bundles and one manifest bundle for each of the
    /// two spines. The order matters because the whole list is compared; it is ordinal, so
    /// SceneSpine/SceneSpine comes before SceneSpine/data (capitals sort before small letters).
    /// </summary>
    private static readonly string[] s_gameOutputs =
    [
        "SceneSpine/SceneSpine",
        "SceneSpine/data.orvel3d",
        "SceneSpine/scenes/login.orvel3d",
        "SceneSpine/shaders.orvel3d",
        "SceneSpine/sound/ui.orvel3d",
        "UISpine/UISpine",
        "UISpine/ui/materials.orvel3d",
        "UISpine/ui/prefabs/versionupdate.orvel3d",
        "UISpine/ui/textures/logo.orvel3d",
    ];

    [Fact]
    public void Content_builds_into_named_bundles_whose_assets_and_references_load()
    {
        using var c = new ContentFolder().WithGame();
        var r = c.Build();
        Assert.True(r.Success, string.Join("\n", r.Errors));
        Assert.Equal(s_gameOutputs, r.Outputs);
        // The output folder is new, so no bundle can be skipped and the count equals the list
        // length.
        Assert.Equal(s_gameOutputs.Length, r.Rebuilt);
        // Neither a temporary file beside an output nor a working folder beside the output folder
        // may outlive a successful build.
        Assert.False(File.Exists(Path.Combine(c.Out, "UISpine/ui/prefabs/versionupdate.orvel3d.tmp")));
        Assert.True(File.Exists(Path.Combine(c.Out, ".buildcache.json")));
        Assert.DoesNotContain(Directory.GetDirectories(c.Root), d => d.Contains(".building-"));

        using var test = new TestEngine();
        var e = test.Engine;
        // Set up ahead of the loads so that a warning or error logged by one of them reaches the
        // empty check at the end.
        var errors = test.Texts(k => k != LogKind.Log);

        var ui = c.Load("UISpine/UISpine").LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Equal(["ui/materials.orvel3d", "ui/prefabs/versionupdate.orvel3d", "ui/textures/logo.orvel3d"], ui.GetAllAssetBundles());
        // The shader bundle lies in the other spine, yet it is listed here: dependency names carry
        // no spine folder.
        Assert.Equal(["shaders.orvel3d", "ui/textures/logo.orvel3d"], ui.GetDirectDependencies("ui/materials.orvel3d"));
        Assert.Equal(["sound/ui.orvel3d", "ui/materials.orvel3d", "ui/textures/logo.orvel3d"], ui.GetDirectDependencies("ui/prefabs/versionupdate.orvel3d"));
        // The three direct dependencies come first, then shaders, which the panel reaches only
        // through its material.
        Assert.Equal(["sound/ui.orvel3d", "ui/materials.orvel3d", "ui/textures/logo.orvel3d", "shaders.orvel3d"], ui.GetAllDependencies("ui/prefabs/versionupdate.orvel3d"));
        var world = c.Load("SceneSpine/SceneSpine").LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Equal(["data.orvel3d", "scenes/login.orvel3d", "shaders.orvel3d", "sound/ui.orvel3d"], world.GetAllAssetBundles());

        Assert.Equal("IS_DEBUG=1\nDomain=example\n", c.Load("SceneSpine/data.orvel3d").LoadAsset<TextAsset>("ClientSetting")!.Text);
        // The prefix selects the folder: ui/materials.orvel3d is read from UISpine,
        // shaders.orvel3d from SceneSpine.
        foreach (var dep in ui.GetAllDependencies("ui/prefabs/versionupdate.orvel3d")) c.Load(dep.StartsWith("ui/") ? "UISpine/" + dep : "SceneSpine/" + dep);
        var panel = c.Load("UISpine/ui/prefabs/versionupdate.orvel3d").LoadAsset<SceneObject>("VersionUpdatePanel")!;
        var live = EngineObject.Instantiate(panel);
        var reel = live.GetComponent<Reel>()!;
        var logos = e.FindAssetBundle("ui/textures/logo.orvel3d")!;
        Assert.Equal((2.5f, "update", 3), (reel.speed, reel.title, reel.Lines));
        Assert.Equal(Layers.NameToLayer("UI"), live.Layer);
        // Sameness, not equality, shows that the reference resolves to the object of the loaded
        // logo bundle and not to a second copy.
        Assert.Same(logos.LoadAsset<Sprite>("Logo"), reel.icon);
        Assert.Equal(new Vector2(0.5f, 0), reel.icon!.Pivot);
        // The second frame names the sub-sprite Corner, so its rectangle is the 2 by 2 one from
        // the image's settings and not the full 4 by 4.
        Assert.Equal(new RectF(0, 0, 2, 2), reel.frames[1].Rect);
        Assert.Same(live.Transform.Find("Bar/Hub"), reel.hub);
        // An empty ref names the object that holds the component, so the reel points to itself.
        Assert.Same(reel, reel.next);
        Assert.Same(live.Transform.Find("Bar")!.SceneObject, reel.target);
        Assert.Equal(new Vector3(0, -10, 0), live.Transform.Find("Bar")!.LocalPosition);
        Assert.False(live.Transform.Find("Bar/Hub")!.SceneObject.ActiveSelf);
        // The fixture's sound has one channel and four samples, hence four frames.
        Assert.Equal(4, reel.sound!.SampleFrames);
        var look = reel.look!;
        Assert.Equal("UI-Grey", look.Shader!.Name);
        Assert.Same(e.FindAssetBundle("shaders.orvel3d")!.LoadAsset<Shader>("UI-Grey"), look.Shader);
        Assert.Same(logos.LoadAsset<Texture2D>("Logo"), look.MainTexture);
        // The material's colour is #FF8000FF: FF gives 1, 80 is 128 and gives 128/255, 00 gives 0.
        Assert.Equal(new Color(1, 128 / 255f, 0, 1), look.Color);
        Assert.True(look.IsKeywordEnabled("GREY_ON"));

        c.Load("SceneSpine/scenes/login.orvel3d");
        // The scene is found by name only after its bundle has been loaded on the line above.
        Assert.True(Scenes.Load("Login"));
        var roots = Scenes.ActiveScene.GetRootObjects();
        var logic = roots[1].GetComponent<Reel>()!;
        Assert.Equal("login", logic.title);
        // A ref in a scene starts with the name of a root, here Camera/Lens, so it can cross from
        // the Logic root to the Camera root.
        Assert.Same(roots[0].Transform.Find("Lens"), logic.hub);
        Assert.Empty(errors);
    }

    [Fact]
    public void Two_builds_of_the_same_content_are_byte_identical()
    {
        using var c = new ContentFolder().WithGame();
        // Two separate output folders make the second build write everything itself instead of
        // skipping what the first left behind.
        var a = c.Build(Path.Combine(c.Root, "a"));
        var b = c.Build(Path.Combine(c.Root, "b"));
        Assert.True(a.Success && b.Success);
        Assert.Equal(a.Outputs, b.Outputs);
        foreach (var o in a.Outputs)
            Assert.Equal(File.ReadAllBytes(Path.Combine(c.Root, "a", o)), File.ReadAllBytes(Path.Combine(c.Root, "b", o)));
    }

    [Fact]
    public void An_unchanged_bundle_is_not_rebuilt()
    {
        using var c = new ContentFolder().WithGame();
        Assert.True(c.Build().Success);
        var again = c.Build();
        Assert.True(again.Success);
        // Nothing changed, so the counts are 0 rebuilt and 9 skipped, while the output list still
        // names all nine.
        Assert.Equal((0, s_gameOutputs.Length), (again.Rebuilt, again.Skipped));
        Assert.Equal(s_gameOutputs, again.Outputs);

        // A changed image rebuilds its own bundle only (the manifests stay the same).
        c.Write("UI/Textures/Logo.png", ContentFolder.Png(4, 4, shade: 7));
        // Only the pixel shade differs from the first image, and no name or dependency changes: 1
        // rebuilt, 9 - 1 = 8 skipped.
        var changed = c.Build();
        Assert.Equal((1, s_gameOutputs.Length - 1), (changed.Rebuilt, changed.Skipped));

        // A damaged output is noticed and rewritten; a removed resource removes its bundle and changes the manifest.
        File.WriteAllBytes(Path.Combine(c.Out, "SceneSpine/data.orvel3d"), [1, 2, 3]);
        c.Delete("Sound/Ui/Click.wav");
        // The old panel refers to the deleted sound, which would be an error, so it is cut down to
        // a bare object in the same step.
        c.Write("UI/Prefabs/VersionUpdate/VersionUpdatePanel.prefab.json", """{ "name": "VersionUpdatePanel" }""");
        var removed = c.Build();
        Assert.True(removed.Success, string.Join("\n", removed.Errors));
        Assert.DoesNotContain("SceneSpine/sound/ui.orvel3d", removed.Outputs);
        Assert.False(File.Exists(Path.Combine(c.Out, "SceneSpine/sound/ui.orvel3d")));
        // Both manifests change: one loses the sound bundle from its list, the other loses the
        // panel's dependencies.
        Assert.Equal(4, removed.Rebuilt); // data, the panel, and both manifests
        using var e = new Engine();
        Assert.Equal("IS_DEBUG=1\nDomain=example\n", c.Load("SceneSpine/data.orvel3d").LoadAsset<TextAsset>("ClientSetting")!.Text);
    }

    [Fact]
    public void Templates_may_use_component_types_of_the_game_logic_assembly()
    {
        using var c = new ContentFolder();
        c.Write("UI/Prefabs/root/FirstRes/UICtrl.prefab.json",
            """{ "children": [ { "name": "Logic", "components": [ { "type": "Orvel.HotModule.HotBehaviour", "fields": { "Updates": 3 } } ] } ] }""");
        var logic = Path.Combine(AppContext.BaseDirectory, "logic", "Orvel.HotModule.dll");

        // Without the assembly in TypeAssemblies the type name cannot be resolved, and this is the
        // single error.
        var without = c.Build();
        Assert.False(without.Success);
        Assert.Contains("unknown component type \"Orvel.HotModule.HotBehaviour\"", Assert.Single(without.Errors));

        var built = ContentBuilder.Build(new BuildOptions(c.Content, c.Out, ContentFolder.Key) { TypeAssemblies = [logic] });
        Assert.True(built.Success, string.Join("\n", built.Errors));

        // The client finds the type once the hot-update run time has loaded the assembly.
        using var test = new TestEngine();
        var type = HotUpdateRuntime.LoadAssembly(File.ReadAllBytes(logic))!.GetType("Orvel.HotModule.HotBehaviour")!;
        // The bundle is named after the prefab's folder in lower case, while the asset inside
        // keeps the case of its file name.
        var root = c.Load("UISpine/ui/prefabs/root/firstres.orvel3d").LoadAsset<SceneObject>("UICtrl")!;
        var behaviour = root.Transform.Find("Logic")!.SceneObject.GetComponent(type)!;
        Assert.Equal(3, (int)type.GetField("Updates")!.GetValue(behaviour)!);

        // A JSON file stands in the place of an assembly: the path exists but cannot be loaded,
        // and the build reports that as an error instead of throwing.
        var broken = ContentBuilder.Build(new BuildOptions(c.Content, c.Out, ContentFolder.Key) { TypeAssemblies = [c.Content + "/UI/Prefabs/root/FirstRes/UICtrl.prefab.json"] });
        Assert.False(broken.Success);
        Assert.Contains("cannot be loaded", broken.Errors[0]);
    }

    [Fact]
    public void A_sub_pack_gets_its_own_ui_manifest_and_prefixed_bundle_names()
    {
        using var c = new ContentFolder().WithGame();
        // Star exists only in the pack and resolves to bonus/ui/textures/star; Grey is not in the
        // pack and resolves to the main content's ui/materials.
        c.Write("SubSpine/Bonus/UI/Prefabs/BonusPanel.prefab.json", $$"""
            { "components": [ { "type": "{{typeof(Reel).FullName}}", "fields": { "icon": "UI/Textures/Star", "look": "UI/Materials/Grey" } } ] }
            """);
        c.Write("SubSpine/Bonus/UI/Textures/Star.png", ContentFolder.Png(2, 2));
        var r = c.Build();
        Assert.True(r.Success, string.Join("\n", r.Errors));
        Assert.Contains("Bonus/UISpine/UISpine", r.Outputs);
        Assert.Contains("Bonus/UISpine/bonus/ui/prefabs/bonuspanel.orvel3d", r.Outputs);
        using var e = new Engine();
        var bundle = c.Load("Bonus/UISpine/UISpine");
        // The pack's part of the name is in lower case, but the manifest bundle keeps the spelling
        // UISpine.
        Assert.Equal("bonus/UISpine", bundle.Name);
        var m = bundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Equal(["bonus/ui/prefabs/bonuspanel.orvel3d", "bonus/ui/textures/star.orvel3d"], m.GetAllAssetBundles());
        Assert.Equal(["bonus/ui/textures/star.orvel3d", "ui/materials.orvel3d"], m.GetDirectDependencies("bonus/ui/prefabs/bonuspanel.orvel3d"));
        var main = c.Load("UISpine/UISpine").LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.DoesNotContain(main.GetAllAssetBundles(), n => n.StartsWith("bonus/"));
    }
}
