/*
 * Checks the engine's routines (enumerators advanced frame by frame), its delayed calls by method
 * name, and posts and time settings. A test starts work on a Host, steps the engine by hand with a
 * chosen time per frame, then compares counters, the trail of tagged entries or the log. A routine
 * runs to its first yield inside StartRoutine, so entries made there belong to frame 0 and the
 * first step brings frame 1. Failures inside routines, delayed calls and posts are expected in the
 * log, not as exceptions from the step.
 */
using System.Collections;

namespace Orvel.Tests;

public sealed class RoutineTests : IDisposable
{
    private readonly TestEngine m_test = new();
    /// <summary>
    /// An instance field is enough here: xunit builds a new instance for each test case, so the
    /// trail starts empty.
    /// </summary>
    private readonly List<string> m_trail = new();
    private Engine m_engine => m_test.Engine;
    private List<LogLine> m_log => m_test.Log;

    public void Dispose() => m_test.Dispose();

    private sealed class Host : Behaviour
    {
        public int Ticks;
        public int Repeats;
        public void Tick() => Ticks++;
        /// <summary>
        /// Private on purpose of the lookup: delayed calls find private methods too. Tests name it
        /// by a string literal, so renaming it means changing those strings as well.
        /// </summary>
        private void Repeat() => Repeats++;
        public void Fail() => throw new InvalidOperationException("invoke failed");
        public int Counted() => ++Ticks;
        /// <summary>
        /// Has no type argument to bind to, so a delayed call to it is refused with a logged error.
        /// </summary>
        public void Generic<T>() { }
        public readonly List<bool> PendingInOwnCall = new();
        /// <summary>
        /// Records whether a single call still counts as pending while it is running.
        /// </summary>
        public void OnceAsking() => PendingInOwnCall.Add(IsInvoking(nameof(OnceAsking)));
        public void RepeatingStopsItself()
        {
            // Asks before cancelling, so both of its runs record true; the second run then ends
            // the repetition.
            PendingInOwnCall.Add(IsInvoking(nameof(RepeatingStopsItself)));
            if (++Repeats == 2) CancelInvoke(nameof(RepeatingStopsItself));
        }
    }

    private sealed class Derived : VirtualHost { protected override void Hook() => Calls.Add("derived"); }
    private class VirtualHost : Behaviour
    {
        public readonly List<string> Calls = new();
        protected virtual void Hook() => Calls.Add("base");
        /// <summary>
        /// Private in the base class, and reflection on a derived type does not return such
        /// methods, so the lookup has to go through the base types. The message carries the number
        /// of Hook calls made so far.
        /// </summary>
        private void Fail() => throw new FormatException("bad " + Calls.Count);
    }

    /// <summary>
    /// Lets a test choose the moment at which the operation completes.
    /// </summary>
    private sealed class Op : AsyncOperation
    {
        public void Done() => Complete();
    }

    private Host NewHost(string name = "host") => new SceneObject(name).AddComponent<Host>();

    /// <summary>
    /// Writes the begin entry inside StartRoutine and the end entry, with the frame number, once
    /// the yielded wait is over. Null waits for one frame.
    /// </summary>
    private IEnumerator Wait(object? yieldValue, string tag)
    {
        m_trail.Add(tag + ":begin");
        yield return yieldValue;
        m_trail.Add(tag + ":end@" + Time.FrameCount);
    }

    /// <summary>
    /// For example, 0.5 s of real time at 0.1 s a step is reached in frame 5. A wait of 0 s still
    /// takes one frame, and under time scale 0 it ends even in game time.
    /// </summary>
    public static TheoryData<string, float, double, int> TimeWaits => new()
    {
        // kind, seconds, step, time scale 0 -> frame at which the routine ends (0 = never within 10 frames)
        { "game", 0.5f, 0.1, 0 },
        { "real", 0.5f, 0.1, 5 },
        { "real", 0f, 0.1, 1 },
        { "game", 0f, 0.1, 1 },
    };

    [Theory]
    [MemberData(nameof(TimeWaits))]
    public void Game_time_waits_stop_under_time_scale_0_and_real_time_waits_go_on(string kind, float seconds, double step, int endFrame)
    {
        Time.TimeScale = 0;
        object wait = kind == "game" ? new WaitSeconds(seconds) : new WaitRealSeconds(seconds);
        var r = NewHost().StartRoutine(Wait(wait, "w"));
        for (int i = 0; i < 10; i++) m_engine.Step(step);
        // The first branch is for the 0.5 s game wait: ten steps add 1 s of real time but no game
        // time. The other rows must end in exactly the given frame.
        if (endFrame == 0 && seconds > 0) Assert.False(r.IsDone);
        else Assert.Equal(new[] { "w:begin", "w:end@" + endFrame }, m_trail);
    }

    [Fact]
    public void Game_time_wait_follows_the_time_scale()
    {
        Time.TimeScale = 0.5f;
        var r = NewHost().StartRoutine(Wait(new WaitSeconds(1f), "w"));
        m_engine.StepFrames(3, 0.5); // 0.75 s of game time
        Assert.False(r.IsDone);
        // The fourth step brings game time to 4 × 0.5 × 0.5 = 1.0 s, which equals the wait, so
        // reaching the limit is enough.
        m_engine.Step(0.5);
        Assert.True(r.IsDone);
        Assert.Equal(1.0, m_engine.TimeState.GameTime, 6);
        Assert.Equal(2.0, m_engine.TimeState.RealTimeSinceStartup, 6);
        // The deltas describe the last frame: 0.5 s unscaled, halved by the time scale.
        Assert.Equal(0.25f, Time.DeltaTime);
        Assert.Equal(0.5f, Time.UnscaledDeltaTime);
    }

    [Fact]
    public void Next_frame_condition_and_end_of_frame_waits()
    {
        var host = NewHost();
        // The flags are changed between steps: flag before frame 3 and busy before frame 4, and
        // each condition is met in the first frame after its change.
        bool flag = false, busy = true;
        host.StartRoutine(Wait(null, "null"));
        host.StartRoutine(Wait(new WaitUntil(() => flag), "until"));
        host.StartRoutine(Wait(new WaitWhile(() => busy), "while"));
        host.StartRoutine(Wait(WaitEndOfFrame.Instance, "eof"));
        m_engine.Step();
        m_engine.Step();
        flag = true;
        m_engine.Step();
        busy = false;
        m_engine.Step();

        Assert.Contains("null:end@1", m_trail);
        Assert.Contains("eof:end@1", m_trail);
        Assert.Contains("until:end@3", m_trail);
        Assert.Contains("while:end@4", m_trail);
    }

    [Fact]
    public void Async_operation_resumes_its_waiter_after_completion()
    {
        var op = new Op();
        int completed = 0;
        op.Completed += _ => completed++;
        var r = NewHost().StartRoutine(Wait(op, "op"));
        m_engine.StepFrames(3);
        Assert.False(r.IsDone);
        op.Done();
        // A single step after completion is enough for the waiter to finish.
        m_engine.Step();
        Assert.True(r.IsDone);
        Assert.Equal(1, completed);
        op.Completed += _ => completed++; // added after completion: runs at once
        Assert.Equal(2, completed);
        Assert.Equal(1f, op.Progress);
    }

    [Fact]
    public void Nested_routines_run_to_their_end_before_the_outer_one_goes_on()
    {
        var host = NewHost();
        // With 0.25 s a step, Inner needs one frame for the null and two for the 0.5 s. The first
        // run goes from frame 0 to 3, the second from 3 to 6, and Outer goes on in the same frame
        // in which Inner ends.
        IEnumerator Inner(string tag)
        {
            m_trail.Add(tag + ":1");
            yield return null;
            m_trail.Add(tag + ":2");
            yield return new WaitSeconds(0.5f);
            m_trail.Add(tag + ":3");
        }
        IEnumerator Outer()
        {
            m_trail.Add("outer:1");
            yield return Inner("a");                   // an enumerator runs nested
            m_trail.Add("outer:2@" + Time.FrameCount);
            yield return host.StartRoutine(Inner("b")); // a started routine is waited for
            m_trail.Add("outer:3@" + Time.FrameCount);
        }
        var r = host.StartRoutine(Outer());
        // More frames than the six needed, so the count below also shows that finished routines
        // are removed.
        m_engine.StepFrames(20, 0.25);

        Assert.True(r.IsDone);
        Assert.Equal(new[] { "outer:1", "a:1", "a:2", "a:3", "outer:2@3", "b:1", "b:2", "b:3", "outer:3@6" }, m_trail);
        Assert.Equal(0, m_engine.RoutineCount);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("deactivate-parent")]
    [InlineData("destroy")]
    [InlineData("destroy-component")]
    [InlineData("stop-one")]
    [InlineData("stop-all")]
    [InlineData("stop-by-enumerator")]
    public void Routines_stop_with_their_host_or_on_request(string how)
    {
        var parent = new SceneObject("parent");
        var host = NewHost();
        host.Transform.SetParent(parent.Transform);
        int ticks = 0;
        // Counts before it yields, so starting it already adds one tick.
        IEnumerator Loop() { while (true) { ticks++; yield return null; } }
        IEnumerator Outer() { yield return Loop(); }
        var loop = Loop();
        var r1 = host.StartRoutine(loop);
        var r2 = host.StartRoutine(Outer());
        m_engine.Step();
        // Two loops run, one directly and one nested in Outer: two ticks at the start and two in
        // the step.
        Assert.Equal(4, ticks);

        switch (how)
        {
            case "deactivate": host.SceneObject.SetActive(false); break;
            case "deactivate-parent": parent.SetActive(false); break;
            // Destroy takes effect at the end of a frame, so this case needs a step of its own
            // before the ticks are read.
            case "destroy": EngineObject.Destroy(host.SceneObject); m_engine.Step(); break;
            case "destroy-component": EngineObject.DestroyImmediate(host); break;
            // Stopping the outer routine also stops the Loop nested in it, leaving the loop of r1.
            case "stop-one": host.StopRoutine(r2); break;
            case "stop-all": host.StopAllRoutines(); break;
            // Matches the enumerator instance: Outer runs a Loop of its own, so r2 goes on.
            case "stop-by-enumerator": host.StopRoutine(loop); break;
        }
        // Read after the switch, because the "destroy" case has stepped a frame in which the loops
        // could still tick.
        int after = ticks;
        m_engine.StepFrames(3);

        int expectedPerFrame = how switch { "stop-one" => 1, "stop-by-enumerator" => 1, _ => 0 };
        Assert.Equal(after + 3 * expectedPerFrame, ticks);
        Assert.Equal(how != "stop-one" && how != "stop-by-enumerator", r1.IsDone && r2.IsDone);
        if (how is "deactivate" or "deactivate-parent")
        {
            // Reactivating does not bring them back.
            host.SceneObject.SetActive(true); parent.SetActive(true);
            m_engine.Step();
            Assert.Equal(after, ticks);
        }
    }

    [Fact]
    public void Many_routines_of_one_host_finish_and_stop_independently()
    {
        var host = NewHost();
        var steps = new int[20];
        // Raises steps[k] by one at the start and once a frame until it equals k, and ends in the
        // frame after that. Number 12 reaches 12 in frame 11 and ends in frame 12; number 0 ends
        // as soon as it is started.
        IEnumerator Run(int k) { while (steps[k] < k) { steps[k]++; yield return null; } }
        // The array keeps the enumerator instances, which StopRoutine needs for its match;
        // enumerating the query again would create new ones.
        var iters = Enumerable.Range(0, 20).Select(Run).ToArray();
        var routines = iters.Select(host.StartRoutine).ToArray();
        m_engine.StepFrames(12); // routines 0..12 end, leaving the host's list mostly empty
        Assert.Equal(Enumerable.Range(0, 20).Select(k => k <= 12), routines.Select(r => r.IsDone));

        host.StopRoutine(iters[15]);
        host.StopRoutine(iters[3]); // ended already: nothing
        m_engine.Step();
        Assert.True(routines[15].IsDone);
        // Number 13 has ended by itself in this frame and 15 was stopped. Number 14 has counted to
        // 14 but notices its end one frame later.
        Assert.Equal([14, 16, 17, 18, 19], Enumerable.Range(0, 20).Where(k => !routines[k].IsDone));
        host.StopAllRoutines();
        m_engine.StepFrames(10);
        Assert.All(routines, r => Assert.True(r.IsDone));
        // Numbers up to 14 reached their own value, 15 stopped at 13 after twelve frames, and the
        // rest stopped at 14 after thirteen. The ten extra frames added nothing.
        Assert.Equal(Enumerable.Range(0, 20).Select(k => k <= 14 ? k : k == 15 ? 13 : 14), steps);
        Assert.Equal(0, m_engine.RoutineCount);
    }

    /// <summary>One enumerator that never ends, started more than once: its routines share it as their root.</summary>
    private sealed class Ticker : IEnumerator
    {
        public int Ticks;
        public object? Current => null;
        /// <summary>
        /// Does not end by itself, so its routines finish by being stopped.
        /// </summary>
        public bool MoveNext() { Ticks++; return true; }
        public void Reset() { }
    }

    [Fact]
    public void Stopping_by_enumerator_reaches_every_match_while_the_hosts_list_compacts_and_stopped_routines_take_their_nested_ones()
    {
        var host = NewHost();
        var shared = new Ticker();
        int inner = 0, kept = 0;
        IEnumerator Once() { yield return null; }
        IEnumerator Inner() { while (true) { inner++; yield return null; } }
        IEnumerator Outer() { yield return Inner(); m_trail.Add("outer resumed"); }
        IEnumerator Keep() { while (true) { kept++; yield return null; } }
        IEnumerator WaitFor(Routine r) { yield return r; m_trail.Add("waiter resumed@" + Time.FrameCount); }

        // The Once routines stand between the shared ones and end in the first step, leaving gaps.
        // The order and number of these starts decide when the list compacts, so changing them may
        // stop the test from reaching that case.
        host.StartRoutine(Once());
        var s1 = host.StartRoutine(shared);
        host.StartRoutine(Once());
        var outerIter = Outer();
        var outer = host.StartRoutine(outerIter); // its nested Inner follows it on the host
        host.StartRoutine(Once());
        var s2 = host.StartRoutine(shared);
        host.StartRoutine(Once());
        var keep = host.StartRoutine(Keep());
        var s3 = host.StartRoutine(shared);
        var waiter = host.StartRoutine(WaitFor(outer));
        m_engine.Step(); // the four Once routines end: 4 empty slots of 11

        // The second match empties half the list, which compacts under the walk; the third must still be reached.
        host.StopRoutine(shared);
        Assert.True(s1.IsDone && s2.IsDone && s3.IsDone);
        int ticks = shared.Ticks;
        // Inner was not named, but it ends with the routine that waits on it, and "outer resumed"
        // does not appear in the trail.
        host.StopRoutine(outerIter);
        Assert.True(outer.IsDone);
        int innerAt = inner, keptAt = kept;
        m_engine.StepFrames(2);
        Assert.Equal(ticks, shared.Ticks);
        Assert.Equal(innerAt, inner); // stopped with the routine that waited on it
        // The loop that was not stopped ticks once in each of the two frames, so compaction
        // neither lost it nor ran it twice.
        Assert.Equal(keptAt + 2, kept);
        Assert.Equal(new[] { "waiter resumed@2" }, m_trail); // a stopped routine's waiter resumes the next frame
        Assert.True(waiter.IsDone);
        Assert.False(keep.IsDone);
        Assert.Equal(1, m_engine.RoutineCount);

        host.StopAllRoutines();
        Assert.True(keep.IsDone);
        Assert.Equal(0, m_engine.RoutineCount);
    }

    [Fact]
    public void Waiters_of_a_routine_resume_when_it_ends_or_its_host_goes()
    {
        var worker = NewHost("worker");
        var other = NewHost("other");
        IEnumerator Work() { yield return new WaitSeconds(0.1f); m_trail.Add("work done"); }
        IEnumerator Loop() { while (true) yield return null; }
        IEnumerator WaitFor(Routine r, string tag) { yield return r; m_trail.Add(tag + "@" + Time.FrameCount); }

        var work = worker.StartRoutine(Work());
        other.StartRoutine(WaitFor(work, "first"));
        // Both waiters go on in frame 2, when 2 × 0.05 s completes the 0.1 s wait, and the work's
        // own entry comes before theirs.
        other.StartRoutine(WaitFor(work, "second")); // a second waiter polls it
        var endless = worker.StartRoutine(Loop());
        other.StartRoutine(WaitFor(endless, "orphan"));

        m_engine.StepFrames(3, 0.05);
        Assert.Equal(new[] { "work done", "first@2", "second@2" }, m_trail);

        // The worker goes at the end of frame 4, which ends its endless loop, so the orphaned
        // waiter resumes in frame 5.
        EngineObject.Destroy(worker.SceneObject);
        m_engine.StepFrames(2, 0.05);
        Assert.Equal("orphan@5", m_trail[^1]);
        Assert.Equal(0, m_engine.RoutineCount);
    }

    [Fact]
    public void Disabling_the_behaviour_keeps_its_routines_running()
    {
        var host = NewHost();
        var r = host.StartRoutine(Wait(new WaitSeconds(0.05f), "w"));
        // Unlike deactivating the object, disabling the behaviour leaves its routines alone.
        host.Enabled = false;
        m_engine.StepFrames(5);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Routine_on_an_inactive_object_is_not_started()
    {
        var host = NewHost();
        host.SceneObject.SetActive(false);
        // The caller gets a routine that is already done, not null. Its body is not entered, so
        // the trail stays empty, and a warning is logged.
        var r = host.StartRoutine(Wait(null, "w"));
        Assert.True(r.IsDone);
        Assert.Empty(m_trail);
        Assert.Contains(m_log, l => l.Kind == LogKind.Warning);
    }

    [Fact]
    public void A_routine_stopped_by_its_own_wait_or_step_ends_without_an_error()
    {
        var host = NewHost();
        Routine? self = null;
        // The condition stops its own routine and then returns true, so the wait is satisfied on a
        // routine that has ended; the end entry must not follow.
        self = host.StartRoutine(Wait(new WaitUntil(() => { host.StopRoutine(self!); return true; }), "self"));
        var all = NewHost("all");
        all.StartRoutine(Wait(new WaitUntil(() => { all.StopAllRoutines(); return true; }), "all"));
        // Or the routine itself, in its own step, before it yields.
        var inside = NewHost("inside");
        // Its first step runs inside StartRoutine, so it is stopped before the caller even holds
        // it. It still reaches its yield, but is not resumed from there.
        IEnumerator StopsItself() { m_trail.Add("inside"); inside.StopAllRoutines(); yield return null; m_trail.Add("inside:after"); }
        var own = inside.StartRoutine(StopsItself());
        m_engine.StepFrames(3);
        Assert.True(self.IsDone);
        Assert.True(own.IsDone);
        Assert.Equal(["self:begin", "all:begin", "inside"], m_trail);
        Assert.Empty(m_test.Errors);
    }

    [Fact]
    public void A_failing_routine_is_logged_with_its_trace_and_the_others_go_on()
    {
        var host = NewHost();
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("routine failed"); }
        // A nested routine that fails counts as ended, so the outer one resumes instead of failing
        // with it.
        IEnumerator Outer() { yield return Bad(); m_trail.Add("outer resumed"); }
        var bad = host.StartRoutine(Outer());
        var good = host.StartRoutine(Wait(new WaitSeconds(0.05f), "good"));
        // A condition that throws ends its routine. It is not asked again in later frames, hence
        // the single log entry.
        var cond = host.StartRoutine(Wait(new WaitUntil(() => throw new ArgumentException("condition failed")), "cond"));
        m_engine.StepFrames(5);

        Assert.True(bad.IsDone && good.IsDone && cond.IsDone);
        var ex = Assert.Single(m_log, l => l.Kind == LogKind.Exception && l.Text.Contains("routine failed"));
        Assert.Contains("Bad", ex.Trace);
        Assert.Single(m_log, l => l.Kind == LogKind.Exception && l.Text.Contains("condition failed"));
        Assert.Contains("outer resumed", m_trail);
        Assert.Contains("good:end@3", m_trail);
    }

    [Fact]
    public void Delayed_calls_fire_on_game_time_and_can_be_cancelled()
    {
        var host = NewHost();
        host.Invoke(nameof(Host.Tick), 0.5f);
        // Due at 0.2 s and 0.4 s, so it has run twice after four steps; the third run would come
        // at 0.6 s.
        host.InvokeRepeating("Repeat", 0.2f, 0.2f);
        Assert.True(host.IsInvoking(nameof(Host.Tick)));

        m_engine.StepFrames(4, 0.1); // 0.4 s
        Assert.Equal(0, host.Ticks);
        Assert.Equal(2, host.Repeats);

        // Reaches 0.5 s: the single call runs and is no longer pending.
        m_engine.Step(0.1);
        Assert.Equal(1, host.Ticks);
        Assert.False(host.IsInvoking(nameof(Host.Tick)));

        host.CancelInvoke("Repeat");
        Assert.False(host.IsInvoking());
        // Without the cancel, this half second would have brought further repeats from 0.6 s on.
        m_engine.StepFrames(5, 0.1);
        Assert.Equal(2, host.Repeats);
    }

    [Fact]
    public void Delayed_calls_stop_when_cancelled_all_or_when_the_host_is_destroyed()
    {
        var a = NewHost("a");
        var b = NewHost("b");
        a.Invoke(nameof(Host.Tick), 0.1f);
        a.InvokeRepeating(nameof(Host.Tick), 0.1f, 0.1f);
        b.Invoke(nameof(Host.Tick), 0.2f);
        a.CancelInvoke();
        // Takes effect at the end of the first step, at 0.1 s, before b's call falls due at 0.2 s.
        EngineObject.Destroy(b.SceneObject);
        m_engine.StepFrames(5, 0.1);
        Assert.Equal(0, a.Ticks);
        Assert.Equal(0, b.Ticks);
    }

    [Fact]
    public void Delayed_calls_are_told_apart_by_host_and_name_and_may_cancel_themselves()
    {
        var a = NewHost("a");
        var b = NewHost("b");
        a.Invoke(nameof(Host.Tick), 0.1f);
        a.Invoke(nameof(Host.Tick), 0.3f);
        a.InvokeRepeating(nameof(Host.RepeatingStopsItself), 0.1f, 0.1f);
        a.Invoke(nameof(Host.OnceAsking), 0.1f);
        b.Invoke(nameof(Host.Tick), 0.1f);
        a.CancelInvoke(nameof(Host.Tick)); // both of a's, not b's
        Assert.False(a.IsInvoking(nameof(Host.Tick)));
        Assert.True(a.IsInvoking());
        Assert.True(b.IsInvoking(nameof(Host.Tick)));
        // Cancelling removes the calls pending at that time and does not block the name, so this
        // one runs at 0.2 s.
        a.Invoke(nameof(Host.Tick), 0.2f); // asked for again after the cancel

        m_engine.StepFrames(4, 0.1);
        Assert.Equal(1, a.Ticks);
        Assert.Equal(1, b.Ticks);
        Assert.Equal(2, a.Repeats);
        // A call that runs once is no longer pending in its own call; a repeating one is until it cancels itself.
        Assert.Equal([true, false, true], a.PendingInOwnCall);
        Assert.False(a.IsInvoking());
        Assert.False(b.IsInvoking());

        b.InvokeRepeating(nameof(Host.Tick), 0.1f, 0.1f);
        EngineObject.DestroyImmediate(b);
        // The destroyed behaviour can still be asked and its fields read; its calls are gone.
        Assert.False(b.IsInvoking());
        m_engine.StepFrames(2, 0.1);
        Assert.Equal(1, b.Ticks);
    }

    [Fact]
    public void Delayed_call_errors_are_logged()
    {
        var host = NewHost();
        host.Invoke("Missing", 0);
        // The name is looked up when Invoke is called, so the error is there before a frame has
        // run.
        Assert.Contains(m_log, l => l.Kind == LogKind.Error && l.Text.Contains("Missing"));
        host.Invoke(nameof(Host.Fail), 0);
        // Due in the same frame as the failing call and after it, so it shows that the exception
        // does not hold up later calls.
        host.Invoke(nameof(Host.Tick), 0);
        m_engine.Step();
        Assert.Contains(m_log, l => l.Kind == LogKind.Exception && l.Text.Contains("invoke failed"));
        Assert.Equal(1, host.Ticks);
    }

    [Fact]
    public void Delayed_calls_bind_the_most_derived_method_and_any_result_type()
    {
        var host = NewHost();
        var virt = new SceneObject("v").AddComponent<Derived>();
        // A delay of 0 gives the first run in the first frame, so three steps of 0.1 s make three
        // calls. The int result is dropped.
        host.InvokeRepeating(nameof(Host.Counted), 0, 0.1f);
        virt.InvokeRepeating("Hook", 0, 0.1f);
        // Falls due in the second frame, at 0.2 s, after Hook's second call there, so the message
        // reads "bad 2".
        virt.Invoke("Fail", 0.15f); // private, on the base class
        host.Invoke(nameof(Host.Generic), 0);
        Assert.Contains(m_log, l => l.Kind == LogKind.Error && l.Text.Contains("'Generic'"));
        m_engine.StepFrames(3, 0.1);
        Assert.Equal(3, host.Ticks);
        Assert.Equal(["derived", "derived", "derived"], virt.Calls);
        Assert.Single(m_log, l => l.Kind == LogKind.Exception && l.Text.Contains("bad 2"));
    }

    [Fact]
    public void Delayed_calls_wait_while_the_object_is_inactive()
    {
        var host = NewHost();
        host.Invoke(nameof(Host.Tick), 0.1f);
        host.SceneObject.SetActive(false);
        // The call falls due at 0.1 s but is kept while the object is inactive, and it runs in the
        // first frame after reactivation. Routines, in contrast, end when their object is
        // deactivated.
        m_engine.StepFrames(3, 0.1);
        Assert.Equal(0, host.Ticks);
        host.SceneObject.SetActive(true);
        m_engine.Step(0.1);
        Assert.Equal(1, host.Ticks);
    }

    [Fact]
    public void Frame_count_target_rate_and_posts()
    {
        Time.TargetFrameRate = 60;
        int ran = 0;
        // Held until the next frame and run once: two frames leave the count at 1.
        m_engine.Post(() => ran++);
        m_engine.Post(() => throw new InvalidOperationException("post failed"));
        Assert.Equal(0, ran);
        m_engine.StepFrames(2);
        Assert.Equal(1, ran);
        Assert.Equal(2, Time.FrameCount);
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.Contains(m_log, l => l.Kind == LogKind.Exception && l.Text.Contains("post failed"));
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1);
    }
}
