/*
 * Exercises SpawnPool and PrefabPool: handing out idle copies, copying on demand, limits, keys and
 * teardown. Each test builds a template carrying a PooledProbe, registers it with a pool on a
 * fresh scene object, then spawns and despawns by key. The probes of a test's templates and copies
 * add to one shared counter, so the number of wakes shows whether an instance was reused or newly
 * copied. Refusals are read from the engine's collected log.
 */
using System.Numerics;

namespace Orvel.Tests;

/// <summary>Counts the callbacks of pooled copies into a counter shared by the template and its copies.</summary>
internal sealed class PooledProbe : Behaviour
{
    /// <summary>
    /// A class, so a template and its copies can hold the same object and their callbacks add up in
    /// one place.
    /// </summary>
    public sealed class Counter { public int Awake, Enable, Disable, Destroy; }
    public Counter? Counts;
    /// <summary>
    /// The world position at the moment of enabling, which shows whether the pool placed the
    /// instance before activating it.
    /// </summary>
    public Vector3 EnabledAt;

    protected override void Awake() => Counts!.Awake++;
    protected override void OnEnable() { Counts!.Enable++; EnabledAt = Transform.Position; }
    protected override void OnDisable() => Counts!.Disable++;
    protected override void OnDestroy() => Counts!.Destroy++;
}

public sealed class SpawnPoolTests : IDisposable
{
    private readonly Engine m_engine = new();
    private readonly List<(string Text, LogKind Kind)> m_log = new();
    private readonly PooledProbe.Counter m_counts = new();

    public SpawnPoolTests()
    {
        m_engine.Log.WriteToConsole = false;
        m_engine.Log.MessageReceived += (text, _, kind) => m_log.Add((text, kind));
    }

    public void Dispose() => m_engine.Dispose();

    private SceneObject Template(string name = "Spark")
    {
        var t = SceneObject.CreateTemplate(name);
        // Position and scale differ from the defaults, so a reused instance that was not reset to
        // the template's values is noticed.
        t.Transform.LocalPosition = new Vector3(1, 2, 3);
        t.Transform.LocalScale = new Vector3(2, 2, 2);
        // Assigned only after AddComponent returns, so an Awake on the template itself would meet
        // a null counter.
        t.AddComponent<PooledProbe>().Counts = m_counts;
        return t;
    }

    private static SpawnPool NewPool(out SceneObject root)
    {
        root = new SceneObject("GameObjPool");
        return root.AddComponent<SpawnPool>();
    }

    [Fact]
    public void Preloaded_instances_are_idle_children_and_a_spawn_reuses_them_before_copying()
    {
        var spawn = NewPool(out var root);
        // No key is passed when this pool is registered, so it is found under the template's name,
        // "Spark".
        var prefab = new PrefabPool(Template().Transform) { PreloadAmount = 2 };
        Assert.True(spawn.CreatePrefabPool(prefab));
        Assert.Same(prefab, spawn.Pools["Spark"]);
        Assert.Equal(2, prefab.DespawnedCount);
        // Idle means inactive and parented to the pool's own object; spawning without a parent
        // undoes both.
        Assert.All(prefab.Despawned, t => { Assert.False(t.SceneObject.ActiveSelf); Assert.Same(root.Transform, t.Parent); });

        var a = spawn.Spawn("Spark")!;
        var b = spawn.Spawn("Spark")!;
        var c = spawn.Spawn("Spark")!;
        Assert.Equal(3, m_counts.Awake); // two preloaded, one copied on demand
        Assert.Equal(3, prefab.SpawnedCount);
        Assert.Equal(0, prefab.DespawnedCount);
        foreach (var t in new[] { a, b, c })
        {
            Assert.True(t.SceneObject.ActiveInHierarchy);
            Assert.Null(t.Parent);
            Assert.True(spawn.IsSpawned(t));
        }

        Assert.True(spawn.Despawn(b));
        Assert.False(b.SceneObject.ActiveSelf);
        Assert.Same(root.Transform, b.Parent);
        Assert.False(spawn.IsSpawned(b));
        Assert.False(spawn.Despawn(b)); // a second return is refused, never listed twice
        Assert.Equal(1, prefab.DespawnedCount);
        // b is the only idle instance, so it must come back, and the wake count stays at 3 because
        // nothing was copied.
        Assert.Same(b, spawn.Spawn("Spark"));
        Assert.Equal(3, m_counts.Awake);
    }

    [Fact]
    public void A_reused_instance_is_placed_like_a_fresh_copy_before_its_enable_callbacks()
    {
        var spawn = NewPool(out _);
        spawn.CreatePrefabPool(new PrefabPool(Template().Transform));
        var parent = new SceneObject("parent").Transform;
        // The offset makes world and local positions differ, so the enable position shows whether
        // the parent was set in time.
        parent.LocalPosition = new Vector3(100, 0, 0);

        var t = spawn.Spawn("Spark")!;
        // Moves and rescales the instance so that the next spawn has something to undo.
        t.LocalPosition = new Vector3(50, 50, 50);
        t.LocalScale = Vector3.One;
        spawn.Despawn(t);

        Assert.Same(t, spawn.Spawn("Spark", parent));
        Assert.Same(parent, t.Parent);
        Assert.Equal(new Vector3(1, 2, 3), t.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), t.LocalScale);
        // Parent (100, 0, 0) plus template position (1, 2, 3) gives (101, 2, 3), which is seen
        // only if both were applied before OnEnable.
        Assert.Equal(new Vector3(101, 2, 3), t.SceneObject.GetComponent<PooledProbe>()!.EnabledAt);
        spawn.Despawn(t);

        // Without a parent argument the instance leaves its former parent, and the given position
        // replaces the template's.
        Assert.Same(t, spawn.Spawn("Spark", new Vector3(7, 8, 9), Quaternion.Identity));
        Assert.Null(t.Parent);
        Assert.Equal(new Vector3(7, 8, 9), t.SceneObject.GetComponent<PooledProbe>()!.EnabledAt);
    }

    [Theory]
    [InlineData(false, 2, 0)]  // at the limit a spawn fails
    [InlineData(true, 2, 1)]   // FIFO: the oldest spawned instance is taken back and handed out again
    public void The_limit_caps_instances(bool fifo, int expectedSpawned, int firstReused)
    {
        var spawn = NewPool(out _);
        var prefab = new PrefabPool(Template().Transform) { PreloadAmount = 5, LimitInstances = true, LimitAmount = 2, LimitFifo = fifo };
        spawn.CreatePrefabPool(prefab);
        Assert.Equal(2, prefab.TotalCount); // preload never passes the limit
        var first = spawn.Spawn("Spark")!;
        spawn.Spawn("Spark");
        var third = spawn.Spawn("Spark");
        Assert.Equal(expectedSpawned, prefab.SpawnedCount);
        // Neither mode makes a third copy: the spawn beyond the limit gets nothing or an instance
        // that already exists.
        Assert.Equal(2, m_counts.Awake);
        // Without FIFO the third spawn is null, so the references differ; with FIFO it is the
        // first instance again.
        Assert.Equal(firstReused == 1, ReferenceEquals(first, third));
        // Only the refused spawn warns; taking back the oldest instance is silent.
        Assert.Equal(fifo ? 0 : 1, m_log.Count(l => l.Kind == LogKind.Warning && l.Text.Contains("limit of 2")));
    }

    [Fact]
    public void An_instance_destroyed_from_outside_frees_its_place_under_the_limit()
    {
        var spawn = NewPool(out _);
        var prefab = new PrefabPool(Template().Transform) { PreloadAmount = 0, LimitInstances = true, LimitAmount = 1 };
        spawn.CreatePrefabPool(prefab);
        var a = spawn.Spawn("Spark")!;
        // Destroyed without telling the pool, which must stop counting it: under a limit of 1 the
        // next spawn would otherwise fail.
        EngineObject.DestroyImmediate(a.SceneObject);
        Assert.False(spawn.IsSpawned(a));
        Assert.False(spawn.Despawn(a));
        var b = spawn.Spawn("Spark");
        Assert.NotNull(b);
        Assert.Equal(1, prefab.TotalCount);
    }

    [Fact]
    public void Spawned_instances_stay_oldest_first_as_others_return_or_are_destroyed()
    {
        var spawn = NewPool(out _);
        var prefab = new PrefabPool(Template().Transform) { PreloadAmount = 0, LimitInstances = true, LimitAmount = 5, LimitFifo = true };
        spawn.CreatePrefabPool(prefab);
        var t = Enumerable.Range(0, 5).Select(_ => spawn.Spawn("Spark")!).ToArray();
        spawn.Despawn(t[0]);
        spawn.Despawn(t[3]);
        EngineObject.DestroyImmediate(t[1].SceneObject);
        // The last one returned goes out first: 3 came back after 0, so it leads. The live spawned
        // order is now 2, 4, 3, and 0 joins next.
        Assert.Same(t[3], spawn.Spawn("Spark"));
        Assert.Same(t[0], spawn.Spawn("Spark"));
        // No idle instance is left and four are alive under a limit of five, so this has to be a
        // new copy.
        var fresh = spawn.Spawn("Spark")!; // the destroyed one is pruned, which frees a place under the limit
        Assert.DoesNotContain(fresh, t);
        Assert.Same(t[2], spawn.Spawn("Spark")); // at the limit: the oldest spawned one comes back
        // Handing 2 out again moves it from the oldest place to the newest.
        Assert.Equal([t[4], t[3], t[0], fresh, t[2]], prefab.Spawned);
    }

    [Fact]
    public void Spawn_stamps_tell_one_hand_out_from_the_next()
    {
        var spawn = NewPool(out _);
        spawn.CreatePrefabPool(new PrefabPool(Template().Transform));
        var t = spawn.Spawn("Spark")!;
        // A holder can keep this number and later tell whether the instance is still on the same
        // hand-out: it reads 0 while idle and differs after the next spawn.
        long first = spawn.SpawnStamp(t);
        spawn.Despawn(t);
        Assert.Equal(0, spawn.SpawnStamp(t));
        spawn.Spawn("Spark");
        Assert.NotEqual(0, spawn.SpawnStamp(t));
        Assert.NotEqual(first, spawn.SpawnStamp(t));
    }

    [Fact]
    public void Pools_are_keyed_as_asked_so_templates_of_one_name_do_not_mix()
    {
        var spawn = NewPool(out _);
        // Both templates share a name and differ only in position, so the position of a spawned
        // copy tells which pool it came from.
        var red = Template("Spark");
        var blue = Template("Spark");
        blue.Transform.LocalPosition = new Vector3(-1, -1, -1);
        Assert.True(spawn.CreatePrefabPool(new PrefabPool(red.Transform), "fx/red/Spark"));
        Assert.True(spawn.CreatePrefabPool(new PrefabPool(blue.Transform), "fx/blue/Spark"));
        // A key already in use is refused with false, and the first pool keeps serving it.
        Assert.False(spawn.CreatePrefabPool(new PrefabPool(blue.Transform), "fx/blue/Spark"));
        Assert.Equal(new Vector3(-1, -1, -1), spawn.Spawn("fx/blue/Spark")!.LocalPosition);
        Assert.Equal(new Vector3(1, 2, 3), spawn.Spawn("fx/red/Spark")!.LocalPosition);
    }

    [Fact]
    public void Unknown_keys_and_foreign_objects_are_refused_with_a_log_line()
    {
        var spawn = NewPool(out _);
        Assert.Null(spawn.Spawn("nothing"));
        var stranger = new SceneObject("stranger");
        Assert.False(spawn.IsSpawned(stranger.Transform));
        Assert.False(spawn.Despawn(stranger.Transform));
        // A refused despawn must leave the object alone: still active and not moved under the
        // pool.
        Assert.True(stranger.ActiveSelf);
        Assert.Null(stranger.Transform.Parent);
        Assert.Equal(1, m_log.Count(l => l.Kind == LogKind.Error));
        Assert.Equal(1, m_log.Count(l => l.Kind == LogKind.Warning));
    }

    [Fact]
    public void Destroying_the_spawn_pool_destroys_every_instance_and_a_new_one_starts_empty()
    {
        var spawn = NewPool(out var root);
        spawn.CreatePrefabPool(new PrefabPool(Template().Transform) { PreloadAmount = 2 });
        var outThere = spawn.Spawn("Spark")!;
        // Destroys only the component, so root survives. The spawned instance has no parent by
        // then, so the pool itself has to destroy it along with its idle children.
        EngineObject.DestroyImmediate(spawn);
        Assert.True(outThere.IsDestroyed);
        Assert.Equal(0, root.Transform.ChildCount);
        Assert.Equal(1, m_counts.Destroy); // the idle copy that was never handed out never woke

        // Reuses the same scene object to show that nothing is left over: the key "Spark" is free
        // again.
        var fresh = root.AddComponent<SpawnPool>();
        Assert.Empty(fresh.Pools);
        Assert.True(fresh.CreatePrefabPool(new PrefabPool(Template().Transform)));
        Assert.NotNull(fresh.Spawn("Spark"));
    }

    [Fact]
    public void DespawnAll_returns_every_spawned_instance()
    {
        var spawn = NewPool(out _);
        var prefab = new PrefabPool(Template().Transform) { PreloadAmount = 0 };
        spawn.CreatePrefabPool(prefab);
        for (int i = 0; i < 4; i++) spawn.Spawn("Spark");
        spawn.DespawnAll();
        Assert.Equal(0, prefab.SpawnedCount);
        Assert.Equal(4, prefab.DespawnedCount);
        // Four spawned instances, each disabled once on its return.
        Assert.Equal(4, m_counts.Disable);
    }
}
