/*
 * Pins down the scene helpers in CommonTools: searches by name, hiding and clearing children,
 * layers, prefab instances, file appends, image loading and the pointer test. Most tests create a
 * Framework, build a small tree with Child, call a helper and read the objects back; those that
 * need prefabs use a ResContent, write the files and then call Start. Destroyed objects and some
 * other effects show up after a Step, so the order of calls within a test matters.
 */
using System.Numerics;
using Orvel;
using Vokra.Tests.resource;
using VOKRA;

namespace Vokra.Tests.ui;

public class SceneGraphTests
{
    private static SceneObject Child(string name, SceneObject parent)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>
    /// The tree is Target with children First, Target and the inactive Hidden; First holds another
    /// Target, and Hidden holds Deep. Repeated names show which node a search reaches first, and
    /// Deep shows whether it enters inactive branches.
    /// </summary>
    [Fact]
    public void SearchesFollowChildOrderAndNeverTestTheNodeItself()
    {
        using var f = new Framework();
        var root = new SceneObject("Target");
        var first = Child("First", root);
        var grandchild = Child("Target", first);
        var second = Child("Target", root);
        var hidden = Child("Hidden", root);
        Child("Deep", hidden).AddComponent<CanvasGroup>();
        hidden.SetActive(false);

        // The first child's whole subtree comes before the second child.
        Assert.Same(grandchild.Transform, CommonTools.DeepFindChild(root.Transform, "Target"));
        Assert.Same(grandchild.Transform, CommonTools.FindChild(root.Transform, "Target"));
        // The grandchild bears the name but has no children, so a search from it finds nothing.
        Assert.Null(CommonTools.DeepFindChild(grandchild.Transform, "Target"));
        Assert.Same(hidden.Transform.GetChild(0), CommonTools.DeepFindChild(root.Transform, "Deep"));

        // Ancestors only: the node's own name does not count.
        Assert.Null(CommonTools.FindComponentInParentDeepSearch(first.Transform, "First"));
        Assert.Same(root.Transform, CommonTools.FindComponentInParentDeepSearch(second.Transform, "Target"));
        Assert.Same(root.Transform, CommonTools.FindComponentInParentDeepSearch(grandchild.Transform, "Target"));
        Assert.Null(CommonTools.FindComponentInParentDeepSearch(root.Transform, "Target"));
        Assert.Same(first.Transform, CommonTools.FindComponentInParentDeepSearch(grandchild.Transform, "First"));

        // The engine's child lookup: direct names or paths.
        var group = grandchild.AddComponent<CanvasGroup>();
        Assert.Same(group, CommonTools.FindComponent<CanvasGroup>(root.Transform, "First/Target"));
        // Paths start below the root: the first Target here is its second child, which has no
        // children. The next check reaches the right node, but it carries no Image.
        Assert.Null(CommonTools.FindComponent<CanvasGroup>(root.Transform, "Target/Target"));
        Assert.Null(CommonTools.FindComponent<Image>(root.Transform, "First/Target"));

        // Deep component search skips inactive subtrees.
        Assert.Same(group, CommonTools.FindComponentDeepSearch<CanvasGroup>(root.Transform, "Target"));
        // Deep does have a CanvasGroup; its inactive parent is what makes this null, whereas
        // DeepFindChild found the node.
        Assert.Null(CommonTools.FindComponentDeepSearch<CanvasGroup>(root.Transform, "Deep"));

        Assert.Null(CommonTools.GetARequiredComponent<CanvasGroup>(null));
        Assert.Same(group, CommonTools.GetARequiredComponent<CanvasGroup>(grandchild));
        // First had no CanvasGroup, so a non-null result means that one was added.
        Assert.NotNull(CommonTools.GetARequiredComponent<CanvasGroup>(first));

        var seen = new List<int>();
        CommonTools.ApplyAllItem(new[] { 3, 1, 2 }, seen.Add);
        Assert.Equal([3, 1, 2], seen);
    }

    /// <summary>
    /// Hiding takes effect at once and leaves the root active. Clearing is delayed: the children
    /// are still alive right after the call and gone after one step, so code that refills a parent
    /// in the same frame must allow for the old ones.
    /// </summary>
    [Fact]
    public void ChildrenAreHiddenOrDestroyedAtTheEndOfTheFrame()
    {
        using var f = new Framework();
        var root = new SceneObject("root");
        var a = Child("a", root);
        var b = Child("b", root);
        CommonTools.HideChild(root.Transform);
        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        Assert.True(root.ActiveSelf);

        CommonTools.CleanUpChild(root.Transform);
        Assert.True(EngineObject.IsAlive(a));
        f.Step();
        Assert.False(EngineObject.IsAlive(a));
        Assert.False(EngineObject.IsAlive(b));
        Assert.Equal(0, root.Transform.ChildCount);
    }

    [Fact]
    public void RenderActiveMovesAlongLocalZ()
    {
        using var f = new Framework();
        var go = new SceneObject("go");
        go.Transform.LocalPosition = new Vector3(1, 2, 7);
        CommonTools.SetRenderActive(go.Transform, false);
        Assert.Equal(new Vector3(1, 2, -100000), go.Transform.LocalPosition);
        Assert.False(CommonTools.IsRenderActive(go.Transform));
        CommonTools.SetRenderActive(go.Transform, true);
        // Showing again sets z to 0 and does not bring back the earlier 7; x and y are kept
        // throughout.
        Assert.Equal(new Vector3(1, 2, 0), go.Transform.LocalPosition);
        Assert.True(CommonTools.IsRenderActive(go.Transform));

        var group = go.AddComponent<CanvasGroup>();
        CommonTools.SetSubRenderActive(go.Transform, false);
        Assert.Equal(0f, group.Alpha);
        // The z position is 0 here, so the false answer comes from the group's alpha:
        // IsRenderActive takes both into account.
        Assert.False(CommonTools.IsRenderActive(go.Transform));
        CommonTools.SetSubRenderActive(go.Transform, true);
        Assert.Equal(1f, group.Alpha);
        Assert.True(CommonTools.IsRenderActive(go.Transform));
    }

    /// <summary>
    /// With no nodes nothing changes, not even the effects. With "Listed", that node gets 5 while
    /// its parent stays 0, and both effects get 9, including the inactive one under the unlisted
    /// Plain. In the last case root gets 5, but Effect_Glow still gets 9: the effect rule wins over
    /// being listed.
    /// </summary>
    [Theory]
    // nodes (comma separated, null: none) -> layers of root, Listed, Listed/Effect_Fire, Plain, Plain/Effect_Glow
    [InlineData(null, "0,0,0,0,0")]
    [InlineData("", "0,0,0,0,0")]
    [InlineData("Listed", "0,5,9,0,9")]
    [InlineData("Effect_Glow,root", "5,0,9,0,9")]
    public void LayersByNameSetListedNodesAndEffects(string? nodes, string expected)
    {
        using var f = new Framework();
        var root = new SceneObject("root");
        var listed = Child("Listed", root);
        var fire = Child("Effect_Fire", listed);
        var plain = Child("Plain", root);
        var glow = Child("Effect_Glow", plain);
        glow.SetActive(false);

        // Dropping empty entries turns a list without names into an empty set instead of a set
        // holding an empty name.
        var set = nodes is null ? null : new HashSet<string>(nodes.Split(',', StringSplitOptions.RemoveEmptyEntries));
        CommonTools.SetLayer(root, Layers.UI, set);
        Assert.Equal(expected, string.Join(",", new[] { root, listed, fire, plain, glow }.Select(o => o.Layer)));
    }

    /// <summary>
    /// Compares the overloads: SetlayerUI and the numeric SetLayer reach inactive objects, while
    /// SetLayer with a layer name stops at them.
    /// </summary>
    [Fact]
    public void WholeTreeLayersAndActiveOnlyLayersByName()
    {
        using var f = new Framework();
        var root = new SceneObject("root");
        var on = Child("on", root);
        var off = Child("off", root);
        var below = Child("below", off);
        off.SetActive(false);

        CommonTools.SetlayerUI(root.Transform, false);
        Assert.All(new[] { root, on, off, below }, o => Assert.Equal(Layers.OutUI, o.Layer));
        Assert.False(CommonTools.IsUIActive(root.Transform));
        CommonTools.SetlayerUI(root.Transform, true);
        Assert.All(new[] { root, on, off, below }, o => Assert.Equal(Layers.UI, o.Layer));
        Assert.True(CommonTools.IsUIActive(root.Transform));

        CommonTools.SetLayer(root.Transform, "effect");
        Assert.Equal(Layers.Effect, root.Layer);
        Assert.Equal(Layers.Effect, on.Layer);
        // Off is inactive, so it and its child keep the layer from the previous call.
        Assert.Equal(Layers.UI, off.Layer);
        Assert.Equal(Layers.UI, below.Layer);

        CommonTools.SetLayer(root.Transform, "nowhere");
        Assert.Equal(Layers.Effect, root.Layer);
        Assert.Contains("SetLayer: no layer named 'nowhere'", f.Lines(LogKind.Error));
        CommonTools.SetLayer(root, Layers.Ground);
        Assert.All(new[] { root, on, off, below }, o => Assert.Equal(Layers.Ground, o.Layer));
    }

    /// <summary>
    /// A message counts as null both when the parameter object is missing and when its msgParameter
    /// is unset.
    /// </summary>
    [Fact]
    public void EventMessagesWithoutPayloadAreNull()
    {
        using var f = new Framework();
        Assert.True(CommonTools.IsEventMsgNull(null));
        var p = EventParameter.Get();
        Assert.True(CommonTools.IsEventMsgNull(p));
        p.msgParameter = "x";
        Assert.False(CommonTools.IsEventMsgNull(p));
    }

    /// <summary>
    /// AddSubChild names the instance after the last part of the path, activates it even if the
    /// prefab is inactive, and resets its local position and scale.
    /// </summary>
    [Fact]
    public void SubChildIsNamedAsItsTemplateAndFillsItsAnchors()
    {
        using var c = new ResContent();
        c.Write("UI/Prefabs/Item.prefab.json", """{ "transform": { "position": [4, 5, 6], "scale": [3, 3, 3] }, "active": false }""");
        // The anchors span the whole parent, but the negative SizeDelta and the shifted position
        // would leave a gap; zero offsets afterwards prove that the cell fills its parent.
        c.Write("UI/Prefabs/Cell.prefab.json", """
            { "transform": { "type": "Orvel.RectTransform", "scale": [2, 2, 2],
                             "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [-20, -30], "AnchoredPosition": [7, 8] } } }
            """);
        c.Start();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(100, 0, 0);

        var item = CommonTools.AddSubChild(parent.Transform, "UI/Prefabs/Item")!;
        Assert.Equal("Item", item.Name);
        Assert.True(item.ActiveSelf);
        Assert.Same(parent.Transform, item.Transform.Parent);
        Assert.Equal(Vector3.One, item.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, item.Transform.LocalPosition);

        var cell = CommonTools.AddSubChild(parent.Transform, "UI/Prefabs/Cell")!;
        var rt = Assert.IsType<RectTransform>(cell.Transform);
        Assert.Equal("Cell", cell.Name);
        Assert.Equal(Vector3.Zero, rt.AnchoredPosition3D);
        Assert.Equal(Vector2.Zero, rt.OffsetMin);
        Assert.Equal(Vector2.Zero, rt.OffsetMax);
        Assert.Equal(Vector3.One, rt.LocalScale);

        var top = CommonTools.AddSubChild(null, "UI/Prefabs/Item")!;
        Assert.Null(top.Transform.Parent);
        Assert.Null(CommonTools.AddSubChild(parent.Transform, "UI/Prefabs/Missing"));
        // Item and Cell make two: the parentless instance is not counted, and the missing prefab
        // left nothing behind.
        Assert.Equal(2, parent.Transform.ChildCount);
    }

    [Fact]
    public void AppendedLinesGoUnderTheDataFolderAndUnsafeNamesAreRefused()
    {
        using var root = new TempFolder("append");
        using var f = new Framework();
        f.Engine.Platform.DataRoot = root;
        Assert.True(CommonTools.Append2File("trace.txt", "first"));
        Assert.True(CommonTools.Append2File("logs/trace.txt", "x"));
        Assert.True(CommonTools.Append2File("trace.txt", "second"));
        var file = Util.DataPath + "trace.txt";
        Assert.Equal(["first", "second"], File.ReadAllLines(file));
        Assert.True(File.Exists(Util.DataPath + "logs/trace.txt"));

        // Refused names are empty, rooted, drive-prefixed or contain a parent step.
        // "logs/../../evil.txt" enters one folder and climbs two, ending outside the data folder.
        // The backslash form climbs back just one, yet is refused as well, so the rule is stricter
        // than checking where a path ends.
        foreach (var bad in new[] { "", "/tmp/evil.txt", "../evil.txt", "logs/../../evil.txt", "logs\\..\\evil.txt", "C:evil.txt" })
        {
            Assert.False(CommonTools.Append2File(bad, "no"));
            Assert.Contains("Append2File refused the file name '" + bad + "'", f.Lines(LogKind.Error));
        }
        Assert.False(File.Exists("/tmp/evil.txt"));
        Assert.Empty(Directory.GetFiles(root, "evil.txt", SearchOption.AllDirectories));
        Assert.False(File.Exists(Path.Combine(Util.DataPath, "..", "evil.txt")));
    }

    /// <summary>A clock that moves on by a fixed step every time it is read.</summary>
    private sealed class TickingClock(double step) : IClock
    {
        private double m_now;
        /// <summary>
        /// Reading has a side effect: with a step of 0.25 the first read gives 0.25 and the next
        /// 0.5. Two reads in a row differ by one step, so an extra read during a load would change
        /// the logged time.
        /// </summary>
        public double Now => m_now += step;
    }

    [Fact]
    public void ImagesFromThePackageFolderAreShownOrTheFailureIsLogged()
    {
        // The load reads the engine's clock before and after: the time it took, not the frame's frozen time.
        using var package = new TempFolder("io");
        using var f = new Framework(new TickingClock(0.25));
        f.Engine.Platform.PackageFolder = package;
        File.WriteAllBytes(package + "/banner.png", ResContent.Png(6, 3));
        File.WriteAllBytes(package + "/broken.png", [1, 2, 3]);
        var go = new SceneObject("pic");
        var raw = go.AddComponent<RawImage>();
        raw.Enabled = false;
        // The component starts disabled to show that a successful load enables it. The texture
        // keeps the file's 6 by 3 size although 2.9 by 2.9 is passed.
        Assert.True(CommonTools.LoadImageIO(raw, "banner.png", new Vector2(2.9f, 2.9f), 0));
        Assert.True(raw.Enabled);
        Assert.Equal((6, 3), (raw.Texture!.Width, raw.Texture.Height));
        Assert.Equal(["IO加载用时：0.25", "IO 加载完成！"], f.Lines(LogKind.Log).Where(l => l.StartsWith("IO")));

        var image = new SceneObject("img").AddComponent<Image>();
        Assert.True(CommonTools.LoadImageIO(image, "banner.png", new Vector2(6, 3), 1));
        Assert.Equal(Vector2.Zero, image.Sprite!.Pivot);
        Assert.Equal(new RectF(0, 0, 6, 3), image.Sprite.Rect);

        // Clearing the log removes the lines of the successful loads, so the last check sees just
        // the two failures. A failed load also leaves the earlier texture in place.
        f.Log.Clear();
        Assert.False(CommonTools.LoadImageIO(raw, "missing.png", new Vector2(4, 4), 0));
        Assert.False(CommonTools.LoadImageIO(raw, "broken.png", new Vector2(4, 4), 0));
        Assert.Equal(6, raw.Texture.Width);
        Assert.Contains(f.Lines(LogKind.Error), l => l.StartsWith("LoadImageIO: cannot read '" + package + "/missing.png'"));
        Assert.Contains("LoadImageIO: '" + package + "/broken.png' is not an image", f.Lines(LogKind.Error));
        Assert.DoesNotContain(f.Lines(LogKind.Log), l => l.StartsWith("IO"));
    }

    /// <summary>
    /// Walks through the conditions one at a time: no event system, pointer on the button, pointer
    /// off it, then a phone without and with a press.
    /// </summary>
    [Fact]
    public void PointerOverUiNeedsAnEventSystemAndOnPhonesATouch()
    {
        using var f = new Framework();
        var e = f.Engine;
        UiRenderer.SetRenderSize(e, new Vector2(400, 300));
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<GraphicRaycaster>();
        var button = new SceneObject("button");
        var rt = button.AddComponent<RectTransform>();
        rt.SetParent(canvasObj.Transform, false);
        rt.SizeDelta = new Vector2(100, 100);
        button.AddComponent<Image>();
        // This is the middle of the 400 by 300 render area, where the button is hit; (5, 5) later
        // falls near a corner and misses it.
        e.Input.PointerPosition = new Vector2(200, 150);
        Assert.False(CommonTools.CheckGuiRaycastObjects());

        new SceneObject("EventSystem").AddComponent<EventSystem>();
        Assert.True(CommonTools.CheckGuiRaycastObjects());
        e.Input.PointerPosition = new Vector2(5, 5);
        Assert.False(CommonTools.CheckGuiRaycastObjects());

        // On Android a position over the button is not enough, because the check also wants the
        // pointer to be pressed.
        e.Platform.Kind = RuntimePlatform.Android;
        e.Input.PointerPosition = new Vector2(200, 150);
        Assert.False(CommonTools.CheckGuiRaycastObjects());
        e.Input.SetPointerButton(true);
        Assert.True(CommonTools.CheckGuiRaycastObjects());
    }
}
