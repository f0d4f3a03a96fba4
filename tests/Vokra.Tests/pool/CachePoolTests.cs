/*
 * Exercises the bounded object cache and the queue that hands its items to subscribers on other
 * threads. The cache tests use an Item that writes down its lifecycle calls, so both the calls and
 * their order can be compared. The queue tests collect items in concurrent collections and wait on
 * events with a ten-second limit, because delivery happens after EnqueueItem has returned. An
 * exception in a subscriber does not reach the test directly; it shows in the framework's log.
 */
using System.Collections.Concurrent;
using VOKRA;

namespace Vokra.Tests.pool;

public class CachePoolTests
{
    /// <summary>
    /// Steps holds the hooks in call order, with the argument of Get after "use:". A null argument
    /// leaves plain "use:".
    /// </summary>
    private sealed class Item : CacheObject
    {
        public readonly List<string> Steps = new();
        public override void OnCreate() => Steps.Add("create");
        public override void OnUse(object? data) => Steps.Add("use:" + data);
        public override void OnRecycle() => Steps.Add("recycle");
        public override void OnRelease() => Steps.Add("release");
    }

    [Fact]
    public void LifecycleOfCreateUseRecycleRelease()
    {
        var pool = new CachePool<Item>(2, null);
        var a = pool.Get("x")!;
        Assert.Equal(["create", "use:x"], a.Steps);
        pool.Cache(a);
        pool.Cache(a); // double return: harmless
        // The returned item is handed out again with OnUse alone: OnCreate ran once, and the
        // double return added just one "recycle".
        Assert.Same(a, pool.Get("y"));
        Assert.Equal(["create", "use:x", "recycle", "use:y"], a.Steps);

        var items = new[] { new Item(), new Item(), new Item() };
        // The pool is empty here because its only item is out. With room for two, the third item
        // is still recycled before it is released. These items were made by the test and not by
        // Get, so they have no "create" step.
        foreach (var i in items) pool.Cache(i);
        Assert.Equal(2, pool.Count);
        Assert.Equal(["recycle", "release"], items[2].Steps);
        Assert.Same(items[1], pool.Get(null)); // most recent first
    }

    [Fact]
    public void SizeShrinkReleasesAndClampsAtZero()
    {
        var pool = new CachePool<Item>(5, null);
        var items = Enumerable.Range(0, 3).Select(_ => new Item()).ToArray();
        foreach (var i in items) pool.Cache(i);
        // Lowering the size releases idle items at once, and a negative size is stored as 0.
        pool.Size = -5;
        Assert.Equal(0, pool.Size);
        Assert.Equal(0, pool.Count);
        Assert.All(items, i => Assert.Equal("release", i.Steps[^1]));
        pool.Size = 1;
        pool.Cache(new Item());
        pool.Clear();
        Assert.Equal(0, pool.Count);
    }

    [Fact]
    public void FactoryIsUsedAndANullResultIsReturnedAsIs()
    {
        int made = 0;
        // The factory fails on its first call only. That null goes straight to the caller without
        // any hook being run, and the next Get asks the factory again.
        var pool = new CachePool<Item>(2, () => { made++; return made == 1 ? null : new Item(); });
        Assert.Null(pool.Get(null));
        var item = pool.Get(null)!;
        Assert.Equal(["create", "use:"], item.Steps);
        Assert.Equal(2, made);
    }
}

public class ThreadQueueTests
{
    [Fact]
    public void SequentialQueueHandlesItemsInOrderOneAtATime()
    {
        var q = new ThreadQueue<string>(4) { WorkSequential = true };
        var got = new ConcurrentQueue<(string, int)>();
        int running = 0, overlap = 0;
        using var done = new CountdownEvent(3);
        q.UserWork += (sender, e) =>
        {
            // If this fails, the exception skips Signal, so the test sees it as a timeout of the
            // wait below.
            Assert.Same(q, sender);
            // A second handler entering before the first has left would push running above 1 and
            // be noted in overlap.
            if (Interlocked.Increment(ref running) > 1) Interlocked.Increment(ref overlap);
            got.Enqueue((e.Item, Environment.CurrentManagedThreadId));
            Interlocked.Decrement(ref running);
            done.Signal();
        };
        // Enqueued from three threads, one after another, so the order is known.
        foreach (var item in new[] { "1", null, "2", "3" })
        {
            var t = new Thread(() => q.EnqueueItem(item!));
            t.Start();
            t.Join();
        }
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(["1", "2", "3"], got.Select(g => g.Item1));
        Assert.Equal(0, overlap);
        Assert.NotEqual(Environment.CurrentManagedThreadId, got.First().Item2);
    }

    [Fact]
    public void ParallelQueueReachesEverySubscriber()
    {
        var q = new ThreadQueue<int>();
        var got = new ConcurrentBag<int>();
        using var done = new CountdownEvent(20);
        q.UserWork += (_, e) => { got.Add(e.Item); done.Signal(); };
        for (int i = 1; i <= 20; i++) q.EnqueueItem(i);
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        // Parallel delivery promises no order, so the items are sorted before they are compared;
        // what counts is that all 20 arrive once.
        Assert.Equal(Enumerable.Range(1, 20), got.Order());
    }

    [Fact]
    public void AFailingSubscriberEndsTheRunWithoutLosingTheQueuedItems()
    {
        using var f = new Framework();
        var q = new ThreadQueue<string> { WorkSequential = true };
        var got = new ConcurrentQueue<string>();
        using var failed = new ManualResetEventSlim();
        using var done = new ManualResetEventSlim();
        // "bad" throws out of the handler and ends that run. "after" must still be delivered,
        // whether it was queued before or after the throw.
        q.UserWork += (_, e) =>
        {
            if (e.Item == "bad") { failed.Set(); throw new InvalidOperationException("subscriber failed"); }
            got.Enqueue(e.Item);
            if (e.Item == "after") done.Set();
        };
        q.EnqueueItem("bad");
        q.EnqueueItem("after");
        Assert.True(failed.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(["after"], got);
        Assert.Contains(f.Lines(Orvel.LogKind.Exception), l => l.Contains("subscriber failed"));
    }

    [Fact]
    public void ArgumentRecordRejectsOtherTypes()
    {
        // The constructor takes any object, so a wrong type shows up only at run time, here a
        // boxed int for a string queue. Null becomes the default of T: null for string, 0 for int.
        var e = Assert.Throws<InvalidCastException>(() => new ThreadQueue<string>.EnqueueEventArgs(5));
        Assert.Equal("object to T 转换失败", e.Message);
        Assert.Null(new ThreadQueue<string>.EnqueueEventArgs(null).Item);
        Assert.Equal(0, new ThreadQueue<int>.EnqueueEventArgs(null).Item);
        Assert.Equal(7, new ThreadQueue<int>.EnqueueEventArgs(7).Item);
    }
}
