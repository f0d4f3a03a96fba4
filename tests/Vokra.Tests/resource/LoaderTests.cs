/*
 * Drives the asset, bundle and level loaders by hand and checks the pool that recycles them. A
 * loader gets its path, callback and mode in Init, begins in Load, and in asynchronous mode needs
 * Update calls to finish. Results are seen only through the callback and the progress hooks, so
 * the order of those calls is what gets compared. Each test opens its own Framework before it
 * touches a loader or the pool.
 */
using Orvel;
using VOKRA;

namespace Vokra.Tests.resource;

public class LoaderTests
{
    /// <summary>An asset loader that reports its progress and the moment of its callback to a journal.</summary>
    private sealed class Journaled : AssetLoader
    {
        /// <summary>
        /// Both hooks write to this one list, so its order is the order in which the loader made
        /// its calls.
        /// </summary>
        public readonly List<string> Journal = new();
        public Journaled() => m_onProgress = (l, rate) => Journal.Add($"progress {rate} finished={l.IsFinish}");
        public void Start(bool async)
        {
            Init("x", typeof(TextAsset), d => Journal.Add($"callback {d ?? "null"} finished={IsFinish}"), async);
            Load();
        }
    }

    [Fact]
    public void CompletionRunsTheCallbackBeforeTheLastProgressReport()
    {
        using var f = new Framework();
        var sync = new Journaled();
        sync.Start(false);
        Assert.Equal(["progress 0 finished=False", "callback null finished=True", "progress 1 finished=True"], sync.Journal);

        // Asynchronously, Start leaves only the report of rate 0, and the callback waits for the
        // first Update. The total of 3 after a second Update shows that the callback is not
        // repeated.
        var async = new Journaled();
        async.Start(true);
        Assert.Equal(["progress 0 finished=False"], async.Journal);
        async.Update();
        Assert.Equal("callback null finished=True", async.Journal[1]);
        async.Update();
        Assert.Equal(3, async.Journal.Count);
    }

    [Fact]
    public void ThePoolHandsOutRecycledLoadersOldestFirst()
    {
        using var f = new Framework();
        var pool = LoaderPool.Instance;
        var a = pool.GetLoader<BundleLoader>();
        var b = pool.GetLoader<BundleLoader>();
        Assert.NotSame(a, b);
        // Returned in the order a, b and asked for again below: a comes first, so the pool works
        // as a queue. A null is accepted and adds nothing.
        pool.RecycleLoader(a);
        pool.RecycleLoader(b);
        pool.RecycleLoader(null);
        pool.RecycleLoader(new Journaled()); // not a pooled class: reset and dropped
        Assert.Same(a, pool.GetLoader<BundleLoader>());
        Assert.Same(b, pool.GetLoader<BundleLoader>());
        Assert.NotSame(a, pool.GetLoader<BundleLoader>());
        var level = new LevelLoader();
        level.Init("S", null, false);
        pool.RecycleLoader(level);
        Assert.Same(level, pool.GetLoader<LevelLoader>());
        // Init had set "S" and synchronous mode; by the time the same object is handed out again,
        // both are back at their defaults.
        Assert.Equal("", level.Path);
        Assert.True(level.IsAsync);
    }

    [Fact]
    public void SceneLoadersReportToTheirSubscribers()
    {
        using var f = new Framework();
        f.Engine.SceneLoader.Register("Built", _ => new SceneObject("inBuilt"));
        var reports = new List<(SceneLoadOperation? Op, float Rate)>();
        // The event is static, so this one subscription hears all three loaders, and the list is
        // cleared between them.
        LevelLoader.OnAsyncLoading += (op, rate) => reports.Add((op, rate));
        object? result = null;
        var sync = new LevelLoader();
        sync.Init("Built", d => result = d, false);
        sync.Load();
        Assert.Equal(true, result);
        Assert.Equal([(null, 0f), (null, 1f)], reports);

        // No operation (an unknown scene): false on the next update.
        reports.Clear();
        var missing = new LevelLoader();
        missing.Init("Unknown", d => result = d, true);
        missing.Load();
        missing.Update();
        Assert.Equal(false, result);
        Assert.Equal([(null, 0f), (null, 1f)], reports);

        // Synchronously, a scene the engine cannot load is a failure too.
        reports.Clear();
        // The case before left false here; without the reset, the next check would pass even if
        // the callback never ran.
        result = null;
        var missingNow = new LevelLoader();
        missingNow.Init("Unknown", d => result = d, false);
        missingNow.Load();
        Assert.Equal(false, result);
        Assert.Equal([(null, 0f), (null, 1f)], reports);
    }
}
