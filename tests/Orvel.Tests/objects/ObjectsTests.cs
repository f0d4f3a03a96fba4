/*
 * Exercises the life of scene objects and components against a live engine: creation, parenting,
 * lookup, activation, layers and above all destruction. Each test gets a fresh TestEngine through
 * the field initializer and disposes it afterwards; objects made with new SceneObject land in that
 * engine without being handed to it, so the engine must exist first. Time moves only when a test
 * calls Step, which is also when deferred and timed destroys are carried out, whereas
 * DestroyImmediate acts at once. Several tests end by checking that the log is empty, because a
 * quiet run is part of the expected result.
 */
namespace Orvel.Tests;

public sealed class ObjectsTests : IDisposable
{
    private readonly TestEngine m_test = new();
    private Engine m_engine => m_test.Engine;
    private List<LogLine> m_log => m_test.Log;

    public void Dispose() => m_test.Dispose();

    private sealed class Holder : Behaviour
    {
        public int Calls;
        /// <summary>
        /// Reading Transform is what makes this throw once the holder is destroyed; a plain C#
        /// method call on a destroyed behaviour would otherwise still run.
        /// </summary>
        public void Touch() { Calls++; _ = Transform.Position; }
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_the_object_then_equals_null()
    {
        var go = new SceneObject("a");
        var child = new SceneObject("child");
        child.Transform.SetParent(go.Transform);
        var c = go.AddComponent<Quiet>();
        EngineObject.Destroy(go);

        // Destroy only marks the object here: until the step ends it compares as non-null and can
        // still be found by name.
        Assert.True(go != null);
        Assert.NotNull(SceneObject.Find("a"));

        m_engine.Step();

        Assert.True(go == null);
        Assert.True(c == null);
        Assert.True(child == null);
        Assert.False(go);
        // The C# reference is still set, so these calls really reach the destroyed object. Equals
        // and IsDestroyed must keep answering instead of throwing.
        Assert.True(go!.Equals(null));
        Assert.True(go!.IsDestroyed);
        Assert.Null(SceneObject.Find("a"));
        Assert.Empty(m_engine.SceneLoader.ActiveScene.GetRootObjects());
    }

    [Fact]
    public void Destroy_with_delay_waits_for_game_time()
    {
        var go = new SceneObject("a");
        EngineObject.Destroy(go, 0.5f);
        m_engine.Step(0.25);
        Assert.True(go != null);
        // Game time is now 0.25 + 0.3 = 0.55, past the 0.5 delay; after the first step it was
        // still short of it.
        m_engine.Step(0.3);
        Assert.True(go == null);
    }

    [Fact]
    public void Timed_destroys_falling_due_together_go_in_due_then_call_order()
    {
        // The journal is static and outlives a single test, so entries left by earlier tests must
        // go first.
        Probe.Journal.Clear();
        SceneObject Make(string tag, float delay)
        {
            var go = new SceneObject(tag);
            // The tag becomes the prefix of the probe's journal entries, which is how the order of
            // destruction is read below.
            go.AddComponent<Probe>().Tag = tag;
            EngineObject.Destroy(go, delay);
            return go;
        }
        Make("a", 0.5f);
        Make("b", 0.2f);
        var gone = Make("gone", 0.2f);
        Make("c", 0.5f);
        Make("d", 0.1f);
        var twice = Make("twice", 0.2f);
        // A second, later request does not postpone the first: "twice" still goes at 0.2. Its 0.4
        // entry then falls due on an object that is already destroyed and must pass silently.
        EngineObject.Destroy(twice, 0.4f);
        EngineObject.DestroyImmediate(gone);
        m_engine.Step(); // starts
        // Drops the start-up callbacks and those of "gone", so that only the timed destroys are
        // compared.
        Probe.Journal.Clear();

        // This passes the 0.1 and 0.2 delays but not 0.5. "d" comes first as the earliest due,
        // although it was requested after "b"; "b" precedes "twice" because they tie and "b" was
        // requested first.
        m_engine.Step(0.3);
        Assert.Equal(["d.OnDisable", "d.OnDestroy", "b.OnDisable", "b.OnDestroy", "twice.OnDisable", "twice.OnDestroy"],
            Probe.Journal.Where(j => !j.EndsWith("Update")));
        Probe.Journal.Clear();
        // About 0.6 has now passed, so "a" and "c", both due at 0.5, go in call order. The
        // leftover 0.4 entry of "twice" adds nothing to the journal.
        m_engine.Step(0.3);
        Assert.Equal(["a.OnDisable", "a.OnDestroy", "c.OnDisable", "c.OnDestroy"], Probe.Journal.Where(j => !j.EndsWith("Update")));
        m_engine.Step(1);
        Assert.Empty(m_log);
    }

    /// <summary>
    /// Without inlining, the local "go" lives only in this method's stack frame. Inlined into the
    /// test, it could keep the object reachable and make the collection check unreliable.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference DestroyedBeforeItsTimedDestroy()
    {
        var go = new SceneObject("early");
        go.AddComponent<Quiet>();
        EngineObject.Destroy(go, 100f);
        // Queues the component as well as its object, since a queued entry for either could keep
        // both reachable.
        EngineObject.Destroy(go.GetComponent<Quiet>(), 50f);
        EngineObject.Destroy(go);
        return new WeakReference(go);
    }

    [Fact]
    public void A_timed_destroy_lets_go_of_an_object_destroyed_before_it_falls_due()
    {
        var early = DestroyedBeforeItsTimedDestroy();
        var late = new SceneObject("late");
        EngineObject.Destroy(late, 0.5f);
        // Carries out the plain Destroy of "early" long before its 50 and 100 second entries fall
        // due; from here on the queue must not hold it.
        m_engine.Step();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second pass reclaims whatever the finalizers released after the first.
        GC.Collect();
        Assert.False(early.IsAlive);

        // Dropped entries leave the queue once they are half of it; the others still fall due in time.
        for (int i = 0; i < 1000; i++)
        {
            var go = new SceneObject("x");
            EngineObject.Destroy(go, 10f + i);
            // Every tenth object survives, which leaves 100 live ones due at 10, 20, up to 1000
            // seconds, while 900 entries go dead.
            if (i % 10 != 0) EngineObject.DestroyImmediate(go);
        }
        // The 100 survivors and "late" make 101 live entries. The upper bound leaves room for dead
        // entries that are still waiting to be purged.
        Assert.InRange(m_engine.QueuedTimedDestroyCount, 100, 300);
        m_engine.Step(0.3);
        Assert.True(late != null);
        m_engine.Step(0.3);
        Assert.True(late == null);
        m_engine.Step(15);
        // Roughly 15.6 seconds have passed, so of the 100 survivors only the one due at 10 is
        // gone; the next is due at 20.
        Assert.Equal(99, m_engine.SceneLoader.ActiveScene.RootCount);
        m_engine.Step(1000);
        Assert.Equal(0, m_engine.SceneLoader.ActiveScene.RootCount);
        Assert.Equal(0, m_engine.QueuedTimedDestroyCount);
        Assert.Empty(m_log);
    }

    [Fact]
    public void Touching_a_destroyed_object_raises_DestroyedObjectException()
    {
        var go = new SceneObject("gone");
        var c = go.AddComponent<Holder>();
        var t = go.Transform;
        EngineObject.DestroyImmediate(go);

        // Wrapping each access in a delegate lets it throw separately, so one failing member does
        // not hide the rest. The list covers the object, its behaviour and its transform.
        var members = new Action[]
        {
            () => _ = go.Name, () => _ = go.Transform, () => go.SetActive(true), () => _ = go.Layer,
            () => go.AddComponent<Quiet>(), () => go.GetComponent<Holder>(),
            () => _ = c.Enabled, () => _ = c.SceneObject, () => _ = c.Transform, () => c.StartRoutine(Empty()),
            () => c.Invoke("Touch", 1), () => _ = t.Position, () => t.SetParent(null), () => _ = t.ChildCount,
        };
        foreach (var m in members)
        {
            var e = Assert.Throws<DestroyedObjectException>(m);
            // The exception reports the owner's name for components too, even though reading
            // go.Name directly throws by now.
            Assert.Equal("gone", e.ObjectName);
        }
        // Identity and the null test stay safe.
        Assert.True(c == null);
        Assert.NotEqual(0, c!.InstanceId);

        // Serves only as an argument for StartRoutine, which must throw before any routine
        // matters.
        static System.Collections.IEnumerator Empty() { yield break; }
    }

    [Fact]
    public void A_listener_on_a_destroyed_behaviour_surfaces_the_destroyed_exception_for_callers_to_drop_it()
    {
        var h = new SceneObject("h").AddComponent<Holder>();
        Action listener = h.Touch;
        listener();
        // The delegate still holds the behaviour after this, so invoking it enters Touch and fails
        // at the Transform read.
        EngineObject.DestroyImmediate(h.SceneObject);
        Assert.Throws<DestroyedObjectException>(listener);
    }

    [Fact]
    public void Destroyed_objects_are_equal_to_null_but_not_to_each_other_in_collections()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var list = new List<SceneObject> { a, b };
        EngineObject.DestroyImmediate(a);
        EngineObject.DestroyImmediate(b);

        Assert.True(a == b); // both are "null"
        // List.Remove compares with Equals, not with the overloaded ==. If two destroyed objects
        // were equal there, "a" at index 0 would be removed in place of "b".
        list.Remove(b);
        Assert.Same(a, Assert.Single(list));
    }

    [Fact]
    public void Components_are_added_found_and_removed()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid");
        mid.Transform.SetParent(root.Transform);
        var leaf = new SceneObject("leaf");
        leaf.Transform.SetParent(mid.Transform);
        var hidden = leaf.AddComponent<Holder>();
        // Switching off the middle object makes "leaf" inactive in the hierarchy too, so its
        // Holder is found only with includeInactive.
        mid.SetActive(false);
        var top = root.AddComponent<Quiet>();

        Assert.Same(top, root.GetComponent<Quiet>());
        // Lookup accepts a base type: the Quiet component is returned for Behaviour.
        Assert.Same(top, root.GetComponent(typeof(Behaviour)));
        Assert.Same(root.Transform, root.GetComponent<Transform>());
        Assert.Null(root.GetComponentInChildren<Holder>());
        Assert.Same(hidden, root.GetComponentInChildren<Holder>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<Holder>(includeInactive: true));
        Assert.Empty(root.GetComponentsInChildren<Holder>());
        Assert.Same(top, leaf.GetComponentInParent<Quiet>(includeInactive: true));
        // The search includes the object it starts from: root, mid and leaf give three.
        Assert.Equal(3, root.GetComponentsInChildren<Transform>(includeInactive: true).Length);

        EngineObject.DestroyImmediate(top);
        Assert.Null(root.GetComponent<Quiet>());
        Assert.Single(root.GetComponents<Component>()); // the transform
    }

    private sealed class WideTransform : Transform
    {
        public float Width;
        /// <summary>
        /// Runs when this transform takes over from another. A plain source supplies only the base
        /// placement, so Width is copied just when the source has one.
        /// </summary>
        protected internal override void CopyPlacementFrom(Transform other)
        {
            base.CopyPlacementFrom(other);
            if (other is WideTransform w) Width = w.Width;
        }
    }

    [Fact]
    public void Adding_a_derived_transform_replaces_the_transform_in_place()
    {
        var parent = new SceneObject("parent");
        var go = new SceneObject("go");
        go.Transform.SetParent(parent.Transform);
        var child = new SceneObject("child");
        child.Transform.SetParent(go.Transform);
        go.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        var old = go.Transform;

        // An object has one transform, so adding a derived type swaps it. The old one is
        // destroyed, while the parent link, the place among siblings, the children and the local
        // position move to the new one.
        var wide = go.AddComponent<WideTransform>();

        Assert.Same(wide, go.Transform);
        Assert.True(old == null);
        Assert.Same(parent.Transform, wide.Parent);
        Assert.Same(wide, parent.Transform.GetChild(0));
        Assert.Same(wide, child.Transform.Parent);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), wide.LocalPosition);
        Assert.Same(wide, go.AddComponent<Transform>()); // asking for the base keeps the derived one
        Assert.Single(go.GetComponents<Transform>());
    }

    [Fact]
    public void Transform_cannot_be_destroyed_alone()
    {
        var go = new SceneObject("a");
        // The refusal is logged as an error rather than thrown, and the transform stays usable.
        EngineObject.DestroyImmediate(go.Transform);
        Assert.True(go.Transform != null);
        Assert.Contains(m_log, l => l.Kind == LogKind.Error);
    }

    [Fact]
    public void Active_self_and_in_hierarchy_follow_the_parents()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);
        a.SetActive(false);
        // ActiveSelf is the object's own switch and ignores parents. ActiveInHierarchy also
        // depends on the ancestors, so detaching and reattaching "b" changes it without any
        // SetActive call on "b".
        Assert.True(b.ActiveSelf);
        Assert.False(b.ActiveInHierarchy);
        b.Transform.SetParent(null);
        Assert.True(b.ActiveInHierarchy);
        b.Transform.SetParent(a.Transform);
        Assert.False(b.ActiveInHierarchy);
        a.SetActive(true);
        Assert.True(b.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("Default", 0)]
    [InlineData("UI", 5)]
    [InlineData("outui", 8)]
    [InlineData("effect", 9)]
    [InlineData("ground", 10)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("nope", -1)]
    public void Layers_have_numbers_and_names(string name, int number)
    {
        // An unknown name gives -1, which has no reverse lookup, so that row skips the second
        // check.
        Assert.Equal(number, Layers.NameToLayer(name));
        if (number >= 0) Assert.Equal(name, Layers.LayerToName(number));
    }

    [Fact]
    public void Layer_masks_and_out_of_range_layers()
    {
        // Names that match no layer add no bit: 32 | 1024 = 1056, with "missing" ignored.
        Assert.Equal((1 << 5) | (1 << 10), Layers.GetMask("UI", "ground", "missing"));
        Assert.Equal("", Layers.LayerToName(40));
        var go = new SceneObject("a") { Layer = Layers.UI };
        Assert.Equal(5, go.Layer);
        // Setting a layer outside the range throws, unlike the name lookup above, which answers
        // with an empty string.
        Assert.Throws<ArgumentOutOfRangeException>(() => go.Layer = 32);
    }

    [Fact]
    public void Find_by_name_and_by_path_across_loaded_scenes()
    {
        var root = new SceneObject("Root");
        var a = new SceneObject("A");
        a.Transform.SetParent(root.Transform);
        var b = new SceneObject("B");
        b.Transform.SetParent(a.Transform);
        var kept = new SceneObject("Kept");
        // Moves "Kept" out of the active scene, so finding it below proves that the search covers
        // more than one scene.
        EngineObject.KeepAcrossScenes(kept);
        var off = new SceneObject("Off");
        off.SetActive(false);

        Assert.Same(b, SceneObject.Find("B"));
        Assert.Same(b, SceneObject.Find("Root/A/B"));
        Assert.Same(b, SceneObject.Find("/Root/A/B"));
        Assert.Same(root, SceneObject.Find("/Root")); // a root object by path
        Assert.Same(a, SceneObject.Find("Root/A/")); // a trailing slash changes nothing
        Assert.Null(SceneObject.Find("/"));
        Assert.Null(SceneObject.Find("/A"));
        // A path given to Transform.Find starts below that transform, so "Root" itself is left
        // out.
        Assert.Same(b.Transform, root.Transform.Find("A/B"));
        Assert.Null(SceneObject.Find("A/B")); // a path starts at a root object
        // Each path step must be a direct child, and B is a grandchild of Root.
        Assert.Null(SceneObject.Find("Root/B"));
        Assert.Same(kept, SceneObject.Find("Kept"));
        Assert.Null(SceneObject.Find("Off")); // inactive objects are not found
        Assert.Null(SceneObject.Find(""));
    }

    [Fact]
    public void FindObjectsOfType_covers_every_loaded_scene_and_optionally_inactive_objects()
    {
        var kept = new SceneObject("kept").AddComponent<Holder>();
        EngineObject.KeepAcrossScenes(kept);
        var here = new SceneObject("here").AddComponent<Holder>();
        var off = new SceneObject("off");
        off.AddComponent<Holder>();
        off.SetActive(false);

        // Counts "kept" in the persistent scene and "here" in the active one; "off" joins only
        // when inactive objects are included.
        Assert.Equal(2, EngineObject.FindObjectsOfType<Holder>().Count);
        Assert.Equal(3, EngineObject.FindObjectsOfType<Holder>(includeInactive: true).Count);
        Assert.NotNull(EngineObject.FindObjectOfType<Holder>());
        Assert.Null(EngineObject.FindObjectOfType<Probe>());
    }

    [Fact]
    public void KeepAcrossScenes_marks_the_root()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        // Given a child, the call moves the whole tree from its root, so parent and child stay in
        // the same scene.
        EngineObject.KeepAcrossScenes(child);
        Assert.True(root.Scene!.IsPersistent);
        Assert.True(child.Scene!.IsPersistent);

        var gone = new SceneObject("gone").AddComponent<Quiet>();
        EngineObject.DestroyImmediate(gone);
        EngineObject.KeepAcrossScenes(gone); // nothing to keep, no error
        EngineObject.KeepAcrossScenes(null);
    }
}
