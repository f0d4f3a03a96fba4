/*
 * Checks how scenes open, replace one another and fail to load. A test registers a builder under a
 * name, asks for the scene through Scenes and reads the outcome from the active scene, object
 * lookup and Probe.Journal. A load asked for between frames switches before the call returns,
 * while one asked for during a frame or while another scene opens waits for the end of a frame, so
 * those tests step the engine. The journal is static and outlives a test, so the constructor
 * clears it, and tests that compare it exactly or search it clear it again after their setup.
 */
using System.Collections;

namespace Orvel.Tests;

public sealed class SceneTests : IDisposable
{
    private readonly TestEngine m_test = new();
    private Engine m_engine => m_test.Engine;
    private List<LogLine> m_log => m_test.Log;

    public SceneTests() => Probe.Journal.Clear();

    public void Dispose() => m_test.Dispose();

    /// <summary>Looks for its sibling at creation; finds it only if the whole scene exists before callbacks run.</summary>
    private sealed class Seeker : Behaviour
    {
        public bool FoundOther;
        protected override void Awake() => FoundOther = SceneObject.Find("second") is not null;
    }

    /// <summary>
    /// The first object gets its Seeker before the second object exists. Its Awake can find the
    /// second only if callbacks are held back until the builder has returned. The order of creation
    /// also fixes the order expected in the journal.
    /// </summary>
    private static void Build(Scene scene, string prefix)
    {
        var a = new SceneObject(prefix + "first");
        a.AddComponent<Seeker>();
        var p = a.AddComponent<Probe>();
        p.Tag = prefix + "first";
        new SceneObject(prefix + "second").AddComponent<Probe>().Tag = prefix + "second";
    }

    [Fact]
    public void Loading_replaces_the_open_scene_keeping_survivors_and_runs_callbacks_after_the_scene_exists()
    {
        Scenes.Register("One", s => Build(s, ""));
        Scenes.Register("Two", s => new SceneObject("two"));
        var survivor = new SceneObject("CoreRoot");
        survivor.AddComponent<Probe>().Tag = "core";
        EngineObject.KeepAcrossScenes(survivor);
        var doomed = new SceneObject("doomed");
        doomed.AddComponent<Probe>().Tag = "doomed";
        // Drops the callbacks that the setup itself caused, so the journal holds only what the
        // load does.
        Probe.Journal.Clear();
        string? loadedEvent = null;
        m_engine.SceneLoader.SceneLoaded += s => loadedEvent = s.Name;

        Assert.True(Scenes.Load("One"));

        Assert.Equal("One", Scenes.ActiveScene.Name);
        Assert.Equal("One", loadedEvent);
        // The variable still holds a reference. The comparison with null is true because the
        // engine treats a destroyed object as equal to null, which Assert.Null would not see.
        Assert.True(doomed == null);
        Assert.True(survivor != null);
        Assert.True(SceneObject.Find("first")!.GetComponent<Seeker>()!.FoundOther);
        // The old scene is torn down first, then each new object gets Awake and OnEnable in the
        // order made. The survivor's tag is absent because it is neither disabled nor woken again,
        // and there is no Start because no frame has run.
        Assert.Equal(new[] { "doomed.OnDisable", "doomed.OnDestroy", "first.Awake", "first.OnEnable", "second.Awake", "second.OnEnable" }, Probe.Journal);

        // A second switch shows that the survivor stays marked and is not just carried over once.
        Scenes.Load("Two");
        Assert.Null(SceneObject.Find("first"));
        Assert.NotNull(SceneObject.Find("two"));
        Assert.Same(survivor, SceneObject.Find("CoreRoot"));
    }

    [Fact]
    public void Load_during_a_frame_switches_at_its_end()
    {
        Scenes.Register("Next", s => new SceneObject("next"));
        var loader = new SceneObject("loader").AddComponent<Probe>();
        bool asked = false;
        loader.OnUpdateDo = _ =>
        {
            if (asked) return;
            asked = true;
            Scenes.Load("Next");
            // Load has only noted the request at this point. Switching here would destroy the very
            // object whose Update is running.
            Assert.Equal("Untitled", Scenes.ActiveScene.Name);
        };
        m_engine.Step();
        Assert.Equal("Next", Scenes.ActiveScene.Name);
        Assert.True(loader == null);
    }

    [Fact]
    public void Async_load_holds_at_0_9_until_activation_is_allowed()
    {
        Scenes.Register("Login", s => new SceneObject("login"));
        var op = Scenes.LoadAsync("Login")!;
        // Set before the first step, or the load could finish before it is held back.
        op.AllowSceneActivation = false;
        Assert.False(op.IsDone);

        m_engine.StepFrames(5);
        // Progress stops at 0.9 however many frames pass, so a loading bar that waits for 1 would
        // never get there while activation is held.
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("Untitled", Scenes.ActiveScene.Name);

        op.AllowSceneActivation = true;
        m_engine.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Login", Scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_routine_on_a_survivor_can_wait_for_an_async_load()
    {
        Scenes.Register("Login", s => new SceneObject("login"));
        var host = new SceneObject("host").AddComponent<Quiet>();
        // The mark is given to a component but keeps its whole object. Without it the host would
        // go with the old scene, and the routine could not reach the line after the yield.
        EngineObject.KeepAcrossScenes(host);
        string? seen = null;
        IEnumerator LoadIt()
        {
            var op = Scenes.LoadAsync("Login");
            yield return op;
            seen = Scenes.ActiveScene.Name;
        }
        host.StartRoutine(LoadIt());
        m_engine.StepFrames(4);
        Assert.Equal("Login", seen);
    }

    [Fact]
    public void Unknown_scenes_fail_with_a_log_line_and_no_async_operation()
    {
        Assert.False(Scenes.Load("Nowhere"));
        // A failed request gives null and not an operation that ends in error, so callers have to
        // check before they use it. Each of the two calls logs its own error.
        Assert.Null(Scenes.LoadAsync("Nowhere"));
        Assert.Equal(2, m_log.Count(l => l.Kind == LogKind.Error && l.Text.Contains("Nowhere")));
        m_engine.StepFrames(3);
        Assert.Equal("Untitled", Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Scene_sources_supply_scenes_by_name()
    {
        var source = new DictSource { ["Scene/allMap/ui/LoginUI"] = s => new SceneObject("fromBundle") };
        m_engine.SceneLoader.AddSource(source);
        Assert.True(m_engine.SceneLoader.IsRegistered("Scene/allMap/ui/LoginUI"));
        Scenes.Load("Scene/allMap/ui/LoginUI");
        Assert.NotNull(SceneObject.Find("fromBundle"));
        // Without its source the name is unknown again, so the same load that just worked now
        // fails.
        m_engine.SceneLoader.RemoveSource(source);
        Assert.False(Scenes.Load("Scene/allMap/ui/LoginUI"));
    }

    private sealed class DictSource : Dictionary<string, Action<Scene>>, ISceneSource
    {
        /// <summary>
        /// Null tells the loader that this source does not have the scene.
        /// </summary>
        public Action<Scene>? FindScene(string name) => TryGetValue(name, out var b) ? b : null;
    }

    [Fact]
    public void Survivors_changed_by_the_scene_builder_get_their_callbacks()
    {
        var core = new SceneObject("CoreRoot");
        EngineObject.KeepAcrossScenes(core);
        var sleeper = new SceneObject("sleeper");
        sleeper.Transform.SetParent(core.Transform);
        // Made inactive before the Probe is added, so its Awake is still due when the builder
        // activates it. As a child of the survivor it stays through the switch as well.
        sleeper.SetActive(false);
        sleeper.AddComponent<Probe>().Tag = "sleeper";
        // Three ways for a survivor to change during a load: a component added, a sleeping child
        // activated, and an object of the new scene moved under it. Running callbacks only for the
        // new scene's own objects would miss them.
        Scenes.Register("Init", s =>
        {
            core.AddComponent<Probe>().Tag = "added";
            sleeper.SetActive(true);
            var child = new SceneObject("moved");
            child.AddComponent<Probe>().Tag = "moved";
            child.Transform.SetParent(core.Transform);
        });
        Probe.Journal.Clear();

        Scenes.Load("Init");
        m_engine.Step();

        foreach (var tag in new[] { "added", "sleeper", "moved" })
        {
            Assert.Contains(tag + ".Awake", Probe.Journal);
            Assert.Contains(tag + ".Update", Probe.Journal);
        }
    }

    [Fact]
    public void Objects_made_while_the_old_scene_closes_go_with_it()
    {
        // The new object appears while the old scene is already being destroyed. It must neither
        // slip into the next scene nor stay counted as an active behaviour.
        var spawner = new SceneObject("spawner").AddComponent<SpawnOnDestroy>();
        Scenes.Register("Next", s => { });
        Scenes.Load("Next");
        Assert.Null(SceneObject.Find("spawned"));
        Assert.Empty(Scenes.ActiveScene.GetRootObjects());
        Assert.Equal(0, m_engine.ActiveBehaviourCount);
    }

    private sealed class SpawnOnDestroy : Behaviour
    {
        protected override void OnDestroy() => new SceneObject("spawned").AddComponent<Probe>();
    }

    private sealed class LoadOnAwake : Behaviour
    {
        /// <summary>
        /// Awake runs while its own scene is still opening, so this request arrives inside another
        /// load.
        /// </summary>
        protected override void Awake() => Scenes.Load("Login");
    }

    [Fact]
    public void A_load_asked_for_while_a_scene_opens_waits_for_the_end_of_the_next_frame()
    {
        Scenes.Register("Init", s => new SceneObject("init").AddComponent<LoadOnAwake>());
        Scenes.Register("Login", s => new SceneObject("login"));
        string? lastEvent = null;
        m_engine.SceneLoader.SceneLoaded += s => lastEvent = s.Name;

        // The nested request must not cut the opening short: Init becomes active and raises its
        // event first, and Login follows at the end of the next step.
        Scenes.Load("Init");
        Assert.Equal("Init", Scenes.ActiveScene.Name);
        Assert.Equal("Init", lastEvent);
        Assert.NotNull(SceneObject.Find("init"));

        m_engine.Step();
        Assert.Equal("Login", Scenes.ActiveScene.Name);
        Assert.Equal("Login", lastEvent);
    }

    [Fact]
    public void A_failing_builder_is_logged_and_the_scene_still_opens()
    {
        // The object made before the exception stays. The loader logs the failure and opens the
        // scene with whatever the builder got done.
        Scenes.Register("Broken", s => { new SceneObject("partial"); throw new InvalidOperationException("builder failed"); });
        Scenes.Load("Broken");
        Assert.Equal("Broken", Scenes.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("partial"));
        Assert.Contains(m_log, l => l.Kind == LogKind.Exception && l.Text.Contains("builder failed"));
    }
}
