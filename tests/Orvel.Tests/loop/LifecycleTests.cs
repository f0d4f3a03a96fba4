/*
 * Checks the order in which the engine calls behaviour callbacks, routines, posts and backend
 * hooks, and which behaviours take part in a frame. Probes and a few smaller behaviours append
 * text to the static Probe.Journal, and a test steps the engine by hand and compares the journal,
 * or parts of it, with the expected sequence. The constructor empties the journal, because it
 * outlives a test while the engine does not. Where a test is about frames alone, it clears the
 * journal again after setup, so that entries from Awake and OnEnable do not count. The last test
 * reads callback masks from types and steps nothing.
 */
using System.Collections;

namespace Orvel.Tests;

/// <summary>Records every callback of a behaviour as "name.Callback" into a shared journal.</summary>
internal class Probe : Behaviour
{
    /// <summary>
    /// Static, so that entries of different objects and of the hooks fall into one sequence. xunit
    /// runs the tests of one class one after another; a class running in parallel that also wrote
    /// here would mix its entries in.
    /// </summary>
    public static readonly List<string> Journal = new();
    /// <summary>
    /// AddComponent runs Awake and OnEnable on an active object before a caller can set the tag, so
    /// those two entries carry this default. Add relies on it being "p".
    /// </summary>
    public string Tag = "p";
    /// <summary>
    /// Takes effect only if set before Awake, so the component has to be added to an inactive
    /// object first.
    /// </summary>
    public Action<Probe>? OnAwakeDo;
    public Action<Probe>? OnUpdateDo;

    private void Note(string what) => Journal.Add($"{Tag}.{what}");

    protected override void Awake() { Note("Awake"); OnAwakeDo?.Invoke(this); }
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() { Note("Update"); OnUpdateDo?.Invoke(this); }
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationFocus(bool hasFocus) => Note($"Focus({hasFocus})");
    protected override void OnApplicationPause(bool paused) => Note($"Pause({paused})");
    protected override void OnApplicationQuit() => Note("Quit");

    /// <summary>
    /// Started between frames, this writes its first entry inside StartRoutine, the second in the
    /// next frame between Update and LateUpdate, and the third in that same frame after LateUpdate.
    /// </summary>
    public IEnumerator Steps()
    {
        Note("routine-start");
        yield return null;
        Note("routine-next");
        yield return WaitEndOfFrame.Instance;
        Note("routine-eof");
    }
}

/// <summary>A behaviour without per-frame callbacks.</summary>
internal sealed class Quiet : Behaviour { }

/// <summary>A behaviour with an every-frame callback that records nothing; it disables itself when it starts.</summary>
internal sealed class Sleeper : Behaviour
{
    /// <summary>
    /// Disabling in Start takes the behaviour out of the frame lists after one frame. Start does
    /// not run again, so enabling it later puts it back for good.
    /// </summary>
    protected override void Start() => Enabled = false;
    /// <summary>
    /// Empty, but the override itself is what puts the type in the update list.
    /// </summary>
    protected override void Update() { }
}

public sealed class LifecycleTests : IDisposable
{
    private readonly TestEngine m_test = new();
    private Engine m_engine => m_test.Engine;
    private List<LogLine> m_log => m_test.Log;

    /// <summary>
    /// xunit builds a new instance for each test case, so this runs before each scenario and drops
    /// what the previous one left.
    /// </summary>
    public LifecycleTests() => Probe.Journal.Clear();

    public void Dispose() => m_test.Dispose();

    /// <summary>Marks a frame boundary in the journal and runs one frame.</summary>
    private void Frame()
    {
        // The mark goes in before the step, so entries to its right belong to that frame and
        // entries between a frame and the next mark come from calls made outside it.
        Probe.Journal.Add("|");
        m_engine.Step();
    }

    private static void Mark() => Probe.Journal.Add("|");

    /// <summary>
    /// Adds a probe to the given object, or to a new active one. The rename covers the whole
    /// journal: after Add("a"), Add("b") finds "a.Awake a.OnEnable p.Awake p.OnEnable" and changes
    /// the last two. Tags used together must therefore not end in "p", or a later Add would rewrite
    /// them. On an inactive object there is nothing to rename yet.
    /// </summary>
    private static Probe Add(string tag, SceneObject? go = null)
    {
        go ??= new SceneObject(tag);
        var p = go.AddComponent<Probe>();
        // The tag is set after AddComponent ran Awake and OnEnable; rename those entries.
        for (int i = 0; i < Probe.Journal.Count; i++) Probe.Journal[i] = Probe.Journal[i].Replace("p.", tag + ".");
        p.Tag = tag;
        return p;
    }

    // Each scenario is run, then the journal ("|" = a frame begins) is compared with the expected order.
    [Theory]
    [InlineData("add", "p.Awake p.OnEnable | p.Start p.Update p.LateUpdate | p.Update p.LateUpdate")]
    [InlineData("add-disabled", "p.Awake p.OnEnable p.OnDisable |")]
    [InlineData("inactive-then-activate", "| p.Awake p.OnEnable | p.Start p.Update p.LateUpdate")]
    [InlineData("disable-reenable", "p.Awake p.OnEnable | p.Start p.Update p.LateUpdate p.OnDisable | p.OnEnable | p.Update p.LateUpdate")]
    [InlineData("destroy-in-update", "p.Awake p.OnEnable | p.Start p.Update p.LateUpdate p.OnDisable p.OnDestroy |")]
    [InlineData("destroy-immediate", "p.Awake p.OnEnable p.OnDisable p.OnDestroy |")]
    [InlineData("destroy-never-active", "| |")]
    [InlineData("destroy-component", "p.Awake p.OnEnable | p.Start p.Update p.LateUpdate p.OnDisable p.OnDestroy |")]
    [InlineData("routine", "p.Awake p.OnEnable p.routine-start | p.Start p.Update p.routine-next p.LateUpdate p.routine-eof | p.Update p.LateUpdate")]
    [InlineData("app-messages", "p.Awake p.OnEnable p.Focus(False) p.Pause(True) p.Quit")]
    [InlineData("app-messages-disabled", "p.Awake p.OnEnable p.OnDisable")]
    [InlineData("template-tree", "a.Awake a.OnEnable b.Awake b.OnEnable | a.Start b.Start a.Update b.Update a.LateUpdate b.LateUpdate")]
    [InlineData("deactivate-parent", "a.Awake a.OnEnable b.Awake b.OnEnable a.OnDisable b.OnDisable |")]
    [InlineData("destroy-parent", "a.Awake a.OnEnable b.Awake b.OnEnable a.OnDisable b.OnDisable b.OnDestroy a.OnDestroy |")]
    public void Callbacks_run_in_documented_order(string scenario, string expected)
    {
        switch (scenario)
        {
            case "add":
                Add("p"); Frame(); Frame();
                break;
            case "add-disabled":
                // OnDisable comes at once from the setter. Start is missing from the expected
                // order because no frame ran while the behaviour was enabled.
                Add("p").Enabled = false; Frame();
                break;
            case "inactive-then-activate":
            {
                var go = new SceneObject("p");
                // Has to come before the component is added: Awake and OnEnable are then held back
                // until SetActive(true), which is why the expected order opens with a frame mark.
                go.SetActive(false);
                Add("p", go);
                Frame();
                go.SetActive(true);
                Frame();
                break;
            }
            case "disable-reenable":
            {
                var p = Add("p"); Frame();
                // The disabled frame adds nothing but its mark. Enabling again gives a second
                // OnEnable but no second Start.
                p.Enabled = false; Frame();
                p.Enabled = true; Frame();
                break;
            }
            case "destroy-in-update":
            {
                var p = Add("p");
                p.OnUpdateDo = self =>
                {
                    // Destroy is deferred: LateUpdate still runs in this frame, then OnDisable and
                    // OnDestroy at its end.
                    EngineObject.Destroy(self.SceneObject);
                    Assert.True(self != null, "alive until the end of the frame");
                };
                Frame();
                // The variable still holds its reference, so this is true through the equality
                // operator of engine objects, which treats a destroyed one as null.
                Assert.True(p == null);
                Frame();
                break;
            }
            case "destroy-immediate":
                // Unlike Destroy, this runs OnDisable and OnDestroy inside the call, so both stand
                // before the frame mark.
                EngineObject.DestroyImmediate(Add("p").SceneObject); Frame();
                break;
            case "destroy-never-active":
            {
                var go = new SceneObject("p");
                go.SetActive(false);
                Add("p", go);
                // The object was never active, so Awake never ran, and without Awake there is no
                // OnDestroy either. Two bare marks remain.
                EngineObject.Destroy(go);
                Frame(); Frame();
                break;
            }
            case "destroy-component":
            {
                var p = Add("p");
                p.OnUpdateDo = self => EngineObject.Destroy(self);
                Frame(); Frame();
                Assert.True(p == null);
                break;
            }
            case "routine":
            {
                var p = Add("p");
                p.StartRoutine(p.Steps());
                Frame(); Frame();
                break;
            }
            case "app-messages":
                Add("p");
                // The messages reach the probe inside these calls; no frame is stepped, so the
                // expected text has no mark.
                m_engine.SendFocus(false); m_engine.SendPause(true); m_engine.SendQuit();
                break;
            case "app-messages-disabled":
                Add("p").Enabled = false;
                m_engine.SendFocus(false); m_engine.SendPause(true); m_engine.SendQuit();
                break;
            case "template-tree":
            case "deactivate-parent":
            case "destroy-parent":
            {
                // The tags are set on the templates and copied by Instantiate before the copies
                // wake, so the live objects already log "a.Awake" and "b.Awake". Parents come
                // first in Awake, OnEnable and OnDisable, while OnDestroy runs for the child
                // before its parent.
                var a = SceneObject.CreateTemplate("a");
                a.AddComponent<Probe>().Tag = "a";
                var b = SceneObject.CreateTemplate("b");
                b.AddComponent<Probe>().Tag = "b";
                b.Transform.SetParent(a.Transform);
                Assert.Empty(Probe.Journal); // templates get no callbacks
                var live = EngineObject.Instantiate(a);
                if (scenario == "deactivate-parent") live.SetActive(false);
                if (scenario == "destroy-parent") EngineObject.DestroyImmediate(live);
                Frame();
                break;
            }
            default:
                throw new ArgumentException(scenario);
        }
        // The whole journal is compared, so an extra callback fails a scenario just as a missing
        // one does.
        Assert.Equal(expected, string.Join(" ", Probe.Journal));
    }

    private sealed class Hooks : IFrameHooks
    {
        /// <summary>
        /// The exception is thrown after the entry is written, so the journal shows the call and
        /// what the frame does after it.
        /// </summary>
        public bool FailDraw;
        public void BeginFrame(Engine engine) => Probe.Journal.Add("hooks.BeginFrame");
        public void Draw(Engine engine)
        {
            Probe.Journal.Add("hooks.Draw");
            if (FailDraw) throw new InvalidOperationException("draw failed");
        }
    }

    [Fact]
    public void The_backend_hooks_frame_the_callbacks()
    {
        m_engine.Hooks = new Hooks { FailDraw = true };
        var p = Add("p");
        p.StartRoutine(p.Steps());
        m_engine.Post(() => Probe.Journal.Add("post"));
        // Asked for before the frame, yet the object lives through it: Start, Update and the
        // routine all run, and OnDisable and OnDestroy come last.
        EngineObject.Destroy(p.SceneObject);
        Probe.Journal.Clear();

        m_engine.Step();

        Assert.Equal(
            "post hooks.BeginFrame p.Start p.Update p.routine-next p.LateUpdate hooks.Draw p.routine-eof p.OnDisable p.OnDestroy",
            string.Join(" ", Probe.Journal));
        // The failure in Draw is logged and does not end the frame: the end-of-frame routine and
        // the destruction follow it in the journal.
        Assert.Contains(m_log, l => l.Kind == LogKind.Exception && l.Text.Contains("draw failed"));
    }

    [Fact]
    public void A_real_clock_engine_runs_frames_but_cannot_be_stepped()
    {
        // A second engine beside the one from the field. The using declaration disposes it when
        // the method ends, before Dispose releases the other.
        using var test = new TestEngine(new RealClock());
        var real = test.Engine;
        real.RunFrame();
        Assert.Equal(1, real.TimeState.FrameCount);
        // Elapsed real time cannot be predicted, so just its sign is checked.
        Assert.True(real.TimeState.RealTimeSinceStartup >= 0);
        Assert.Throws<InvalidOperationException>(() => real.Step());
    }

    [Fact]
    public void Exceptions_from_callbacks_are_logged_with_stack_trace_and_the_frame_goes_on()
    {
        var bad = new SceneObject("bad").AddComponent<Probe>();
        bad.Tag = "bad";
        bad.OnUpdateDo = _ => throw new InvalidOperationException("boom");
        var good = new SceneObject("good").AddComponent<Probe>();
        good.Tag = "good";
        Probe.Journal.Clear();

        m_engine.Step();
        m_engine.Step();

        // One entry for each of the two frames: a behaviour that throws stays in the update list
        // and is called again.
        Assert.Equal(2, m_log.Count(l => l.Kind == LogKind.Exception && l.Text.Contains("boom")));
        var trace = m_log.First(l => l.Kind == LogKind.Exception).Trace;
        // The throwing lambda is declared in this test, so its line in the stack trace carries the
        // test's name.
        Assert.Contains(nameof(Exceptions_from_callbacks_are_logged_with_stack_trace_and_the_frame_goes_on), trace);
        Assert.Equal(2, Probe.Journal.Count(j => j == "good.Update"));
        // A failed Update does not cost the behaviour its LateUpdate in the same frame.
        Assert.Equal(2, Probe.Journal.Count(j => j == "bad.LateUpdate"));
    }

    [Fact]
    public void Awake_sees_the_whole_subtree_active_when_a_parent_is_activated()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Quiet>();
        Quiet? seen = null;
        var p = parent.AddComponent<Probe>();
        // Setting this after AddComponent works because the parent is inactive and has not had
        // Awake. The search then runs inside SetActive(true), so it shows what the subtree looks
        // like at that moment, not after activation is complete.
        p.OnAwakeDo = self => seen = self.GetComponentInChildren<Quiet>();

        parent.SetActive(true);

        Assert.NotNull(seen);
    }

    [Fact]
    public void Behaviour_enabled_during_update_starts_in_the_next_frame()
    {
        Probe? late = null;
        var first = new SceneObject("first").AddComponent<Probe>();
        // The null check creates one late probe, in the first frame. It is enabled in the middle
        // of the update walk, so its Update has to wait for the next frame, after its Start.
        first.OnUpdateDo = _ => { if (late is null) { late = new SceneObject("late").AddComponent<Probe>(); late.Tag = "late"; } };
        m_engine.Step();
        Assert.DoesNotContain("late.Update", Probe.Journal);
        m_engine.Step();
        var i = Probe.Journal.IndexOf("late.Start");
        Assert.True(i >= 0 && Probe.Journal.IndexOf("late.Update") > i);
    }

    [Fact]
    public void Behaviours_removed_by_an_earlier_one_during_the_walk_are_not_called()
    {
        var a = Add("a");
        var b = Add("b");
        var c = Add("c");
        var d = Add("d");
        var sleepers = new List<Sleeper>();
        // After the step below, the sleepers have started and disabled themselves, so they are out
        // of the lists and can be put back in one go.
        for (int i = 0; i < 100; i++) sleepers.Add(new SceneObject("sleeper" + i).AddComponent<Sleeper>());
        m_engine.Step();
        a.OnUpdateDo = self =>
        {
            // Clears itself so that the changes happen in the first compared frame and the second
            // shows the settled order.
            self.OnUpdateDo = null;
            // Enough started behaviours to grow the frame lists while they are being walked, then removals behind.
            foreach (var s in sleepers) s.Enabled = true;
            b.Enabled = false;
            EngineObject.DestroyImmediate(c.SceneObject);
            d.Enabled = false;
            d.Enabled = true; // back in the lists, behind this walk: called from the next frame on
        };
        Probe.Journal.Clear();
        Frame();
        Frame();
        // In the first frame b and c get no Update because they left the lists before the walk
        // reached them. d misses Update too, but gets LateUpdate, since that walk had not begun
        // when d came back. The sleepers write nothing.
        Assert.Equal("| a.Update b.OnDisable c.OnDisable c.OnDestroy d.OnDisable d.OnEnable a.LateUpdate d.LateUpdate | a.Update d.Update a.LateUpdate d.LateUpdate",
            string.Join(" ", Probe.Journal));
    }

    [Fact]
    public void Behaviours_without_frame_callbacks_are_not_in_the_frame_lists()
    {
        new SceneObject("q").AddComponent<Quiet>();
        // A behaviour without frame callbacks still counts as active; it is just left out of the
        // update walk.
        Assert.Equal(1, m_engine.ActiveBehaviourCount);
        m_engine.Step();
        Assert.Equal(0, m_engine.UpdateListCount);
    }

    /// <summary>
    /// Writes the type argument's name, so the journal shows that the override is found for a
    /// closed generic type (Int32) and through a class derived from one (String).
    /// </summary>
    private class Tagged<T> : Behaviour
    {
        public string Tag = "";
        protected override void Update() => Probe.Journal.Add($"{Tag}.{typeof(T).Name}.Update");
        protected override void LateUpdate() => Probe.Journal.Add($"{Tag}.generic.Late");
    }
    private sealed class FromGeneric : Tagged<string> { }
    private class BaseUpdate : Behaviour
    {
        public string Tag = "";
        protected override void Update() => Probe.Journal.Add($"{Tag}.base.Update");
    }
    private class Overrides : BaseUpdate { protected override void Update() => Probe.Journal.Add($"{Tag}.derived.Update"); }
    /// <summary>
    /// Update comes from Overrides and LateUpdate from this class, so the two callbacks have to be
    /// looked up separately, at different levels.
    /// </summary>
    private sealed class InheritsOverride : Overrides { protected override void LateUpdate() => Probe.Journal.Add($"{Tag}.Late"); }

    [Fact]
    public void Each_behaviour_gets_its_most_derived_frame_callbacks_in_enable_order()
    {
        var go = new SceneObject("mix");
        go.AddComponent<Tagged<int>>().Tag = "a";
        go.AddComponent<BaseUpdate>().Tag = "b";
        go.AddComponent<FromGeneric>().Tag = "c";
        go.AddComponent<InheritsOverride>().Tag = "d";
        go.AddComponent<Overrides>().Tag = "e";
        m_engine.Step();
        Probe.Journal.Clear();
        m_engine.Step();
        // Both walks follow the order in which the components were added. b and e are absent from
        // the late part because their types do not override LateUpdate.
        Assert.Equal("a.Int32.Update b.base.Update c.String.Update d.derived.Update e.derived.Update a.generic.Late c.generic.Late d.Late",
            string.Join(" ", Probe.Journal));
    }

    private sealed class InheritsProbe : Probe { }
    private class LateOnly : Behaviour { protected override void LateUpdate() { } }
    /// <summary>
    /// "new" declares an unrelated method, so a lookup by name alone would wrongly take it for the
    /// callback.
    /// </summary>
    private sealed class HidesUpdate : Behaviour { public new void Update() { } }
    private class NewVirtualUpdate : Behaviour { protected new virtual void Update() { } }
    /// <summary>
    /// This overrides the method introduced by NewVirtualUpdate, not the one declared by Behaviour.
    /// </summary>
    private sealed class OverridesTheNewUpdate : NewVirtualUpdate { protected override void Update() { } }
    /// <summary>
    /// The new method starts its own virtual chain, so the engine's call still ends in
    /// BaseUpdate.Update and the type belongs in the update list.
    /// </summary>
    private class HidesAnOverride : BaseUpdate { protected new virtual void Update() { } }

    public static TheoryData<Type, bool, bool> Masks => new()
    {
        // type, in the update list, in the late-update list
        { typeof(Quiet), false, false },
        { typeof(Sleeper), true, false },
        { typeof(Probe), true, true },
        { typeof(InheritsProbe), true, true },
        { typeof(LateOnly), false, true },
        // Methods that only share the name are not the engine's callbacks.
        { typeof(HidesUpdate), false, false },
        { typeof(OverridesTheNewUpdate), false, false },
        // ...nor do they hide an override further up.
        { typeof(HidesAnOverride), true, false },
    };

    [Theory]
    [MemberData(nameof(Masks))]
    public void Frame_callbacks_are_found_where_the_engine_callback_is_overridden(Type type, bool update, bool late)
    {
        var mask = CallbackMasks.Of(type);
        // Both flags are compared as one pair, so a failure shows the two together.
        Assert.Equal((update, late), ((mask & CallbackMask.Update) != 0, (mask & CallbackMask.LateUpdate) != 0));
    }
}
