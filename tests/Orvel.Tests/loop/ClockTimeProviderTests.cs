using Orvel;

namespace Orvel.Tests.loop;

public sealed class ClockTimeProviderTests
{
    [Fact]
    public void Timers_fire_at_the_first_frame_at_or_past_their_due_time_in_due_order()
    {
        using var t = new TestEngine();
        var time = Assert.IsType<ClockTimeProvider>(t.Engine.TimeProvider);
        var fired = new List<string>();
        using var late = time.CreateTimer(_ => fired.Add("late"), null, TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan);
        using var early = time.CreateTimer(_ => fired.Add("early"), null, TimeSpan.FromSeconds(0.5), Timeout.InfiniteTimeSpan);
        using var tick = time.CreateTimer(_ => fired.Add("tick"), null, TimeSpan.FromSeconds(0.25), TimeSpan.FromSeconds(0.5));
        using var dropped = time.CreateTimer(_ => fired.Add("dropped"), null, TimeSpan.FromSeconds(0.125), Timeout.InfiniteTimeSpan);
        Assert.True(dropped.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan));

        t.Engine.Step(0.375);
        Assert.Equal(["tick"], fired);
        t.Engine.Step(0.5); // 0.875: "early" (0.5), then the periodic one again (0.75)
        Assert.Equal(["tick", "early", "tick"], fired);
        t.Engine.Step(0.125);
        Assert.Equal(["tick", "early", "tick", "late"], fired);
        Assert.Equal(1, time.ArmedCount); // only the periodic one, due at 1.25

        tick.Dispose();
        Assert.False(tick.Change(TimeSpan.Zero, Timeout.InfiniteTimeSpan));
        t.Engine.Step(10);
        Assert.Equal(4, fired.Count);
        Assert.Equal(0, time.ArmedCount);
    }

    [Fact]
    public void A_cancellation_after_a_delay_comes_in_a_frame_and_a_callback_that_throws_is_logged()
    {
        using var t = new TestEngine();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2), t.Engine.TimeProvider);
        using var throwing = t.Engine.TimeProvider.CreateTimer(_ => throw new InvalidOperationException("timer fault"), null, TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan);
        long start = t.Engine.TimeProvider.GetTimestamp();

        t.Engine.Step(1.5);
        Assert.False(cts.IsCancellationRequested);
        Assert.Contains(t.Errors, e => e.Contains("timer fault", StringComparison.Ordinal));
        t.Engine.Step(0.5);
        Assert.True(cts.IsCancellationRequested);
        Assert.Equal(TimeSpan.FromSeconds(2), t.Engine.TimeProvider.GetElapsedTime(start));
    }

    [Fact]
    public void An_engine_on_the_real_clock_keeps_the_system_time()
    {
        using var t = new TestEngine(new RealClock());
        Assert.Same(TimeProvider.System, t.Engine.TimeProvider);
    }
}
