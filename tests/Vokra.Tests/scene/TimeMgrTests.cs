/*
 * Checks on which frame timers fire and how the time scale is set, by stepping an engine by hand.
 * Each test builds its own Framework before it touches CoreEntry or Time, since both are reached
 * through statics. Timer callbacks leave entries in a Trail, and the test compares them with the
 * frames worked out from the step lengths. The last two tests run no frames and read the scale
 * straight after setting it.
 */
using Orvel;
using VOKRA;

namespace Vokra.Tests.scene;

public class TimeMgrTests
{
    /// <summary>Steps frames of 0.25 s and returns "name@frame" for every callback.</summary>
    private sealed class Trail
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// The frame number is read when the callback runs, not when Note is called, so an entry
        /// shows the frame of the firing.
        /// </summary>
        public Action Note(string name) => () => Calls.Add($"{name}@{Time.FrameCount}");
    }

    [Fact]
    public void An_id_in_use_keeps_its_timer_and_a_one_shot_that_re_adds_its_id_gets_a_fresh_timer()
    {
        using var f = new Framework();
        var mgr = CoreEntry.gTimeMgr;
        var trail = new Trail();
        mgr.AddTimer(1, false, trail.Note("f"), 7);
        mgr.AddTimer(5, true, trail.Note("g"), 7);
        // Id 7 is taken, so the second call adds nothing: "g" never fires, and "f" keeps its 1 s,
        // which is four steps of 0.25.
        Assert.Single(mgr.timerList);
        f.Engine.StepFrames(8, 0.25);
        Assert.Equal(new[] { "f@4" }, trail.Calls);

        trail.Calls.Clear();
        void Again()
        {
            trail.Calls.Add($"again@{Time.FrameCount}");
            // The entry is added before the count is tested, so the first two firings re-add the
            // timer and the third does not. Re-adding id 9 works here because a one-shot has left
            // the list before its callback runs.
            if (trail.Calls.Count < 3) mgr.AddTimer(0.5f, false, Again, 9);
        }
        // Added after frame 8, so 0.5 s means frame 10, then two frames more for each re-adding.
        mgr.AddTimer(0.5f, false, Again, 9);
        f.Engine.StepFrames(10, 0.25);
        Assert.Equal(new[] { "again@10", "again@12", "again@14" }, trail.Calls);
        Assert.Empty(mgr.timerList);
    }

    [Fact]
    public void Timers_run_on_real_time_under_time_scale_0_and_a_loop_fires_once_a_frame_counting_from_its_firing()
    {
        using var f = new Framework();
        var mgr = CoreEntry.gTimeMgr;
        Time.TimeScale = 0;
        var trail = new Trail();
        mgr.AddTimer(0.5f, true, trail.Note("loop"), 1);
        f.Engine.StepFrames(4, 0.25);   // fires at 0.5 and 1.0
        f.Engine.Step(3);               // a stall: one firing, no catching up
        f.Engine.Step(0.25);
        f.Engine.Step(0.25);            // 0.5 after the stall's firing
        // The 3 s stall spans six periods but gives one entry, at frame 5. The next firing is
        // counted from there: 0.25 at frame 6 is too early, 0.5 at frame 7 is due.
        Assert.Equal(new[] { "loop@2", "loop@4", "loop@5", "loop@7" }, trail.Calls);
        Assert.Equal(0, Time.GameTime);
    }

    [Fact]
    public void A_pass_ends_when_its_position_is_gone_so_an_earlier_due_timer_waits_a_frame()
    {
        using var f = new Framework();
        var mgr = CoreEntry.gTimeMgr;
        var trail = new Trail();
        mgr.AddTimer(0.25f, true, trail.Note("early"), 1);
        mgr.AddTimer(0.25f, false, trail.Note("late"), 2);
        mgr.AddTimer(0, false, null, 3); // due, no callback: left alone
        // The pass goes from the last timer to the first. When "late" is removed from position 1,
        // the silent timer slides down into it, so the pass goes on to "early".
        f.Engine.Step(0.25);
        Assert.Equal(new[] { "late@1", "early@1" }, trail.Calls); // the silent timer keeps the position
        mgr.RemoveTimer(3);
        mgr.AddTimer(0, false, trail.Note("zero"), 4);
        f.Engine.Step(0.25);
        // "zero" is the last: once it is gone there is no element at its position, and "early" fires next frame.
        Assert.Equal(new[] { "late@1", "early@1", "zero@2" }, trail.Calls);
        f.Engine.Step(0.001);
        Assert.Equal(new[] { "late@1", "early@1", "zero@2", "early@3" }, trail.Calls);
        mgr.Reset();
        Assert.Empty(mgr.timerList);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_after_its_timer_was_removed_and_the_others_run_next_frame()
    {
        using var f = new Framework();
        var mgr = CoreEntry.gTimeMgr;
        var trail = new Trail();
        mgr.AddTimer(0.25f, false, trail.Note("other"), 1);
        mgr.AddTimer(0.25f, true, () => throw new InvalidOperationException("timer failed"), 2);
        // The throwing timer was added last and so runs first; its exception ends the pass before
        // "other" is reached.
        f.Engine.Step(0.25);
        Assert.Contains(f.Lines(LogKind.Exception), l => l.Contains("timer failed"));
        Assert.Empty(trail.Calls);
        // This tiny step is enough for "other", already due, but not for the loop, whose next
        // firing is 0.25 s after its last.
        f.Engine.Step(0.001);
        Assert.Equal(new[] { "other@2" }, trail.Calls);
        Assert.Single(mgr.timerList); // the looping one, rescheduled before it threw
    }

    [Fact]
    public void The_time_scale_is_the_global_factor_times_the_current_one()
    {
        using var f = new Framework();
        var mgr = CoreEntry.gTimeMgr;
        mgr.GlobalScale = 0.5f;
        Assert.Equal(1f, Time.TimeScale); // stored only
        mgr.TimeScale = 2;
        // 0.5 times 2 gives an effective scale of 1, which both getters return; LastTimeScale
        // keeps the 2 as assigned, without the factor.
        Assert.Equal((1f, 1f, 2f), (Time.TimeScale, mgr.TimeScale, mgr.LastTimeScale));
        mgr.TimeScale = 0;
        Assert.Equal(0f, Time.TimeScale);
        mgr.TimeScale = -1; // refused with a log line
        Assert.Equal(0f, Time.TimeScale);
        Assert.Contains(f.Lines(LogKind.Error), l => l.StartsWith("TimeMgr: invalid time scale"));
    }

    [Fact]
    public void The_guard_lets_one_owner_set_the_scale_until_it_resets_it()
    {
        using var f = new Framework();
        Assert.False(TimeScaleCore.SetValue(float.NaN)); // refused: the guard stays free
        Assert.False(TimeScaleCore.m_isBeSet);
        Assert.True(TimeScaleCore.SetValue(0));
        // The guard was taken by the call above, so this one returns false and the scale stays 0.
        Assert.False(TimeScaleCore.SetValue(0.5f));
        Assert.Equal(0f, Time.TimeScale);
        CoreEntry.gTimeMgr.TimeScale = 1; // direct writes still go through
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(TimeScaleCore.SetValue(0.5f));
        CoreEntry.gTimeMgr.TimeScale = 3;
        // The reset brings the scale from 3 back to 1 and frees the guard, so the next SetValue
        // succeeds.
        TimeScaleCore.ResetValue();
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(TimeScaleCore.SetValue(0.5f));
        Assert.Equal(0.5f, Time.TimeScale);
    }
}
