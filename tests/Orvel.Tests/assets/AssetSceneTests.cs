/*
 * Checks that scenes stored in a bundle can be loaded by name through the ordinary scene calls for
 * as long as the bundle is loaded. SceneBundle makes a two-root scene with references between its
 * objects; the first test holds it at the activation gate, lets it through, loads it again and
 * then unloads the bundle. The second uses an entry whose bytes are no scene and expects the
 * failure at the load request.
 */
using static Orvel.Tests.AssetFixtures;

namespace Orvel.Tests;

public class AssetSceneTests
{
    private static byte[] SceneBundle()
    {
        var manager = Node("Manager");
        // Object indices run across the roots: Manager 0, Child 1, Ground 2.
        manager.Components.Add(Comp<Spinner>(("target", FieldValue.OfObject(1)), ("pivot", FieldValue.OfComponent(2, 0)), ("label", FieldValue.Of("login"))));
        manager.Children.Add(Node("Child"));
        return Bundle("scenes/login.orvel3d", new BundleEntry("Login", AssetKind.Scene, AssetPayloads.Scene([manager, Node("Ground")])));
    }

    [Fact]
    public void A_bundle_scene_loads_by_name_behind_the_activation_gate()
    {
        using var test = new TestEngine();
        var e = test.Engine;
        var errors = test.Errors;
        // Lives in the scene that is active beforehand, so its destruction below proves that the
        // load replaced that scene.
        var keep = new SceneObject("keep");
        Assert.False(e.SceneLoader.IsRegistered("Login"));
        var bundle = AssetBundle.LoadFromMemory(SceneBundle())!;
        Assert.Equal(["Login"], bundle.GetAllSceneNames());
        Assert.Empty(bundle.GetAllAssetNames());
        Assert.True(bundle.IsStreamedSceneAssetBundle);

        var op = Scenes.LoadAsync("Login")!;
        // Set before the first step, so the load cannot activate before the gate is closed.
        op.AllowSceneActivation = false;
        e.StepFrames(5);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.NotEqual("Login", Scenes.ActiveScene.Name);

        op.AllowSceneActivation = true;
        e.StepFrames(2);
        Assert.True(op.IsDone);
        var scene = Scenes.ActiveScene;
        Assert.Equal("Login", scene.Name);
        Assert.Equal(["Manager", "Ground"], scene.GetRootObjects().Select(r => r.Name));
        var s = scene.GetRootObjects()[0].GetComponent<Spinner>()!;
        Assert.Equal(1, s.awakeCount);
        // Index 1 is the child and component 0 of object 2 is Ground's Transform, so references
        // work across roots.
        Assert.Same(scene.GetRootObjects()[0].Transform.Find("Child")!.SceneObject, s.target);
        Assert.Same(scene.GetRootObjects()[1].Transform, s.pivot);
        Assert.False(keep);
        Assert.Empty(errors);

        // Loading it again gives fresh objects; once the bundle is unloaded the scene is gone.
        Assert.True(Scenes.Load("Login"));
        // Two roots rather than four: the second load replaces the first one's objects.
        Assert.Equal(2, Scenes.ActiveScene.RootCount);
        bundle.Unload(false);
        Assert.False(e.SceneLoader.IsRegistered("Login"));
        Assert.False(Scenes.Load("Login"));
        Assert.Single(errors);
    }

    [Fact]
    public void A_bundle_scene_that_does_not_decode_gives_no_async_operation()
    {
        using var test = new TestEngine();
        var e = test.Engine;
        var errors = test.Errors;
        var bundle = AssetBundle.LoadFromMemory(Bundle("scenes/broken.orvel3d", new BundleEntry("Broken", AssetKind.Scene, [1, 2, 3])))!;
        // The bundle opens and lists the scene, since its content is decoded only on request.
        Assert.Equal(["Broken"], bundle.GetAllSceneNames());

        Assert.Null(Scenes.LoadAsync("Broken"));
        Assert.Equal(2, errors.Count);
        Assert.All(errors, m => Assert.Contains("Broken", m));
        e.StepFrames(3);
        Assert.NotEqual("Broken", Scenes.ActiveScene.Name);
    }
}
