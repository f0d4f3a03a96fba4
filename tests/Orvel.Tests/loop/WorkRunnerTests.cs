/*
 * Checks when and where queued work runs: a stepped test engine runs it inside Step, so order can
 * be asserted exactly, while a real-clock engine hands it to another thread.
 */
namespace Orvel.Tests;

public sealed class WorkRunnerTests
{
    [Fact]
    public void Stepped_work_runs_at_the_start_of_the_next_frame_and_its_posts_are_delivered_in_that_frame()
    {
        using var test = new TestEngine();
        var e = test.Engine;
        var errors = test.Errors;
        var trail = new List<string>();
        e.Work.Run(() =>
        {
            trail.Add("work@" + Time.FrameCount);
            e.Post(() => trail.Add("post@" + Time.FrameCount));
            e.Work.Run(() => trail.Add("inner@" + Time.FrameCount));
        });
        e.Work.Run(() => throw new InvalidOperationException("work failed"));
        e.Work.Run(() => trail.Add("after-failure@" + Time.FrameCount));
        Assert.Empty(trail);
        // The first step runs the queued items, then the post. Work queued from inside running
        // work waits for the next step, hence inner@2, and the throwing item is logged without
        // stopping its successor.
        e.Step();
        e.Step();
        Assert.Equal(["work@1", "after-failure@1", "post@1", "inner@2"], trail);
        Assert.Single(errors, t => t.Contains("work failed"));
    }

    [Fact]
    public void A_real_clock_engine_runs_work_off_the_main_thread()
    {
        using var e = new Engine(new RealClock());
        Assert.IsType<ThreadPoolWorkRunner>(e.Work);
        int thread = -1;
        using var done = new ManualResetEventSlim();
        // The id is stored before the event is set, so it is readable once Wait returns.
        e.Work.Run(() => { thread = Environment.CurrentManagedThreadId; done.Set(); });
        Assert.True(done.Wait(TimeSpan.FromSeconds(30)));
        Assert.NotEqual(e.m_mainThreadId, thread);
    }
}
