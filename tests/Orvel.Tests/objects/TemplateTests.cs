/*
 * Checks how Instantiate copies a tree of scene objects: which members are copied, which
 * references are redirected into the copy, where the copy is placed and when its callbacks run.
 * MakeTemplate builds the shared source, a three-level template whose Sample component holds a
 * member for each copying rule, and the tests compare a copy against it. Probe records callbacks
 * in a static journal, which shows what ran and in what order. Templates themselves run no
 * callbacks; a copy does so only if it is live and active, and only after the tree is built and
 * placed.
 */
using System.Numerics;

namespace Orvel.Tests;

public sealed class TemplateTests : IDisposable
{
    private readonly TestEngine m_test = new();
    private Engine m_engine => m_test.Engine;

    /// <summary>
    /// The test class is constructed anew for each test, but the journal is static, so it has to be
    /// emptied here.
    /// </summary>
    public TemplateTests() => Probe.Journal.Clear();

    public void Dispose() => m_test.Dispose();

    /// <summary>Fields declared on a base class are copied too.</summary>
    private sealed class Sample : SampleBase { }

    /// <summary>A stand-in asset.</summary>
    private sealed class Thing : Asset { public Thing() : base("thing") { } }

    /// <summary>
    /// Copying follows a member's kind: public fields and properties with a public setter are
    /// copied, private state only when marked CopiedField, and public fields marked NotCopied are
    /// skipped. A new member should be given a value in MakeTemplate and a check in the copy test.
    /// </summary>
    private class SampleBase : Behaviour
    {
        public string Label = "";
        public SceneObject? Self;
        public Transform? Child;
        public Component? Sibling;
        public SceneObject? Outside;
        public Asset? Art;
        public Transform[] Marks = Array.Empty<Transform>();
        public List<SceneObject> Items = new();
        public List<int> Numbers = new();
        public int[] Counts = Array.Empty<int>();
        public Dictionary<string, int> Table = new();
        public int Score { get; set; }
        public int Hidden { get; private set; }
        [field: CopiedField] public int Marked { get; private set; }
        [CopiedField] private int m_kept;
        private int m_dropped;
        [NotCopied] public int Skipped;
        public Action? Callback;
        public bool SawChildAtAwake;

        /// <summary>
        /// Gives the non-public members values other than their defaults, so a copied member can be
        /// told from a dropped one.
        /// </summary>
        public void SetPrivate(int kept, int dropped, int hidden, int marked) { m_kept = kept; m_dropped = dropped; Hidden = hidden; Marked = marked; }
        public (int Kept, int Dropped) Private => (m_kept, m_dropped);

        /// <summary>
        /// Looks two levels down from Awake, which succeeds only if the descendants and their
        /// components exist before the first callback runs.
        /// </summary>
        protected override void Awake() => SawChildAtAwake = Transform.Find("child/grandchild")?.GetComponent<Probe>() is not null;
    }

    private static (SceneObject Root, Sample Sample, SceneObject Outside) MakeTemplate()
    {
        var outside = SceneObject.CreateTemplate("outside");
        var root = SceneObject.CreateTemplate("Panel");
        root.Layer = Layers.UI;
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        var child = SceneObject.CreateTemplate("child");
        child.Transform.SetParent(root.Transform);
        // With the child off, the grandchild's Probe stays silent in a live copy until the child
        // is activated.
        child.SetActive(false);
        var grandchild = SceneObject.CreateTemplate("grandchild");
        grandchild.Transform.SetParent(child.Transform);
        grandchild.AddComponent<Probe>().Tag = "grandchild";
        var quiet = child.AddComponent<Quiet>();
        quiet.Enabled = false;

        var s = root.AddComponent<Sample>();
        s.Label = "hello";
        s.Self = root;
        // Child, Sibling and Self point inside the tree and must be redirected in a copy. Outside
        // belongs to a separate template and must stay shared.
        s.Child = child.Transform;
        s.Sibling = quiet;
        s.Outside = outside;
        s.Art = new Thing();
        // Mixes an inside and an outside reference, so the array has to be remapped element by
        // element; the list below does the same for scene objects.
        s.Marks = new[] { child.Transform, outside.Transform };
        s.Items = new List<SceneObject> { grandchild, outside };
        s.Numbers = new List<int> { 1, 2 };
        s.Counts = new[] { 7 };
        s.Table["a"] = 1;
        s.Score = 42;
        s.SetPrivate(kept: 5, dropped: 6, hidden: 7, marked: 8);
        s.Skipped = 9;
        s.Callback = () => { };
        return (root, s, outside);
    }

    [Fact]
    public void Copy_remaps_references_inside_the_tree_and_shares_the_rest()
    {
        var (template, src, outside) = MakeTemplate();

        var copy = EngineObject.Instantiate(template);
        var c = copy.GetComponent<Sample>()!;
        var child = copy.Transform.Find("child")!;
        var grandchild = copy.Transform.Find("child/grandchild")!.SceneObject;

        Assert.Equal("Panel(Clone)", copy.Name);
        Assert.Equal("child", child.Name);
        Assert.Equal(Layers.UI, copy.Layer);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        Assert.Equal("hello", c.Label);
        Assert.Same(copy, c.Self);
        Assert.Same(child, c.Child);
        Assert.Same(child.GetComponent<Quiet>(), c.Sibling);
        Assert.Same(outside, c.Outside);
        Assert.Same(src.Art, c.Art);
        // The first element is the copy's own child and the second is still the outside transform.
        // The array itself must be new, or changing the copy would alter the template.
        Assert.Equal(new[] { child, outside.Transform }, c.Marks);
        Assert.NotSame(src.Marks, c.Marks);
        Assert.Equal(new[] { grandchild, outside }, c.Items);
        Assert.NotSame(src.Items, c.Items);
        Assert.Equal(new[] { 1, 2 }, c.Numbers);
        Assert.NotSame(src.Numbers, c.Numbers);
        Assert.NotSame(src.Counts, c.Counts);
        Assert.Same(src.Table, c.Table); // other plain objects are shared
        Assert.Equal(42, c.Score);
        // Hidden was 7 on the source, but its private setter keeps it from being copied. Marked
        // has the same kind of setter and comes through as 8 because its backing field carries
        // CopiedField.
        Assert.Equal(0, c.Hidden);
        Assert.Equal(8, c.Marked);
        // m_kept is marked and keeps 5; m_dropped is not and falls back to 0.
        Assert.Equal((5, 0), c.Private);
        Assert.Equal(0, c.Skipped);
        // Delegates are left behind: the copy starts without the source's callback.
        Assert.Null(c.Callback);

        // The template is untouched.
        Assert.Same(template, src.Self);
        Assert.True(template.IsTemplate);
        Assert.False(copy.IsTemplate);
    }

    [Fact]
    public void Copy_keeps_inactive_children_and_disabled_behaviours_and_runs_callbacks_once_the_tree_exists()
    {
        var (template, _, _) = MakeTemplate();
        var copy = EngineObject.Instantiate(template);
        var child = copy.Transform.Find("child")!.SceneObject;

        Assert.False(child.ActiveSelf);
        Assert.False(child.GetComponent<Quiet>()!.Enabled);
        Assert.True(copy.GetComponent<Sample>()!.SawChildAtAwake);
        Assert.Empty(Probe.Journal); // the grandchild is under an inactive child

        // Activation runs Awake and OnEnable at once, with no engine step in between.
        child.SetActive(true);
        Assert.Equal(new[] { "grandchild.Awake", "grandchild.OnEnable" }, Probe.Journal);
    }

    [Fact]
    public void Template_children_report_their_hierarchy_state()
    {
        var (template, _, _) = MakeTemplate();
        // The Probe sits under the inactive child, and that holds inside a template as well.
        Assert.Null(template.GetComponentInChildren<Probe>());
        // A copy placed under a template becomes a template itself, so its callbacks do not run
        // either.
        var copy = EngineObject.Instantiate(template, SceneObject.CreateTemplate("holder").Transform);
        Assert.True(copy.IsTemplate);
        Assert.Null(copy.GetComponentInChildren<Probe>());
        Assert.NotNull(copy.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Empty(Probe.Journal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Copy_under_a_parent_keeps_local_or_world_placement(bool worldPositionStays)
    {
        var (template, _, _) = MakeTemplate();
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalScale = new Vector3(2, 2, 2);

        var copy = EngineObject.Instantiate(template, parent, worldPositionStays);

        Assert.Same(parent, copy.Transform.Parent);
        // Keeping world placement leaves (1, 2, 3) as the world position. Otherwise it is read as
        // local to the parent: (10 + 2*1, 2*2, 2*3) = (12, 4, 6).
        if (worldPositionStays) Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        else Assert.Equal(new Vector3(12, 4, 6), copy.Transform.Position);
    }

    [Fact]
    public void Copy_of_a_live_object_with_world_placement_uses_its_world_placement()
    {
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(5, 0, 0);
        var live = new SceneObject("live").Transform;
        live.SetParent(parent, false);
        live.LocalPosition = new Vector3(0, 1, 0);

        // The source stands at (5, 0, 0) + (0, 1, 0) = (5, 1, 0) in the world, and the copy must
        // stand there too.
        var copy = EngineObject.Instantiate(live.SceneObject, parent, worldPositionStays: true);
        Assert.Equal(new Vector3(5, 1, 0), copy.Transform.Position);
        // Without a parent argument the copy becomes a root and takes over the local values, so it
        // lands at (0, 1, 0) and not at the source's world position.
        var rootCopy = EngineObject.Instantiate(live.SceneObject);
        Assert.Null(rootCopy.Transform.Parent);
        Assert.Equal(new Vector3(0, 1, 0), rootCopy.Transform.Position);
    }

    private sealed class PlacementSpy : Behaviour
    {
        public Vector3 AtAwake;
        /// <summary>
        /// Captures the world position at the first callback, so a copy that was placed too late
        /// would show a wrong value here.
        /// </summary>
        protected override void Awake() => AtAwake = Transform.Position;
    }

    [Fact]
    public void Copy_at_a_position_is_placed_before_its_callbacks_run()
    {
        var template = SceneObject.CreateTemplate("spy");
        template.AddComponent<PlacementSpy>();
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(100, 0, 0);
        var rot = Transform.FromEuler(new Vector3(0, 90, 0));

        // Position and rotation are world values even with a parent: with the parent at x = 100,
        // the local x becomes 1 - 100 = -99.
        var copy = EngineObject.Instantiate(template, new Vector3(1, 2, 3), rot, parent);

        Assert.Equal(new Vector3(1, 2, 3), copy.GetComponent<PlacementSpy>()!.AtAwake);
        Assert.Equal(new Vector3(-99, 2, 3), copy.Transform.LocalPosition);
        // A quaternion and its negative describe the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(rot, copy.Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void Instantiating_a_component_returns_the_matching_copy()
    {
        var (template, src, _) = MakeTemplate();
        // Passing a component copies its whole object and returns the counterpart of that
        // component. Name reports the owning object's name.
        var copy = EngineObject.Instantiate(src);
        Assert.NotSame(src, copy);
        Assert.Equal("Panel(Clone)", copy.Name);
        Assert.Same(copy.SceneObject, copy.Self);
        Assert.Same(copy, copy.SceneObject.GetComponent<Sample>());
    }

    [Fact]
    public void Destroyed_templates_and_parents_are_refused()
    {
        var (template, _, _) = MakeTemplate();
        var parent = new SceneObject("parent").Transform;
        EngineObject.DestroyImmediate(parent.SceneObject);
        Assert.Throws<DestroyedObjectException>(() => EngineObject.Instantiate(template, parent));
        // The destroyed parent has left the scene, so any root listed here would be a leftover
        // copy.
        Assert.Empty(m_engine.SceneLoader.ActiveScene.GetRootObjects()); // nothing half-made is left behind
        EngineObject.DestroyImmediate(template);
        Assert.Throws<DestroyedObjectException>(() => EngineObject.Instantiate(template));
    }

    [Fact]
    public void Copies_live_in_the_active_scene_and_die_with_it()
    {
        var (template, _, _) = MakeTemplate();
        Scenes.Register("Next", _ => { });
        var copy = EngineObject.Instantiate(template);
        var kept = EngineObject.Instantiate(template);
        EngineObject.KeepAcrossScenes(kept);
        // The load takes effect without a step. It destroys the copy in the old active scene,
        // while the persistent copy and the template survive.
        Scenes.Load("Next");
        Assert.True(copy == null);
        Assert.True(kept != null);
        Assert.True(template != null);
    }
}
