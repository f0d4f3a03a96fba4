/*
 * Checks the frame-rate meters, the round-trip estimate and the timed destroyer against figures
 * worked out from hand-stepped frames. A test opens a Framework, creates the object under test and
 * moves time on through f.Engine, so the frame count and frame length are known exactly. The
 * meters and the estimate run on real time and must give the same figures at time scale 0 as at 1,
 * while AutoDestroy runs on game time and must stand still at 0. Time.TimeScale and
 * LogMgr.GMSwitch are static, so they are set before the steps that depend on them.
 */
using Orvel;
using VOKRA;

namespace Vokra.Tests.log;

public class MeterTests
{
    /// <summary>Runs frames of the given rate until about <paramref name="seconds"/> of real time have passed.</summary>
    private static void RunAt(Framework f, double fps, double seconds)
    {
        // Only whole frames can be stepped, so the time covered is near the request, not equal to
        // it: 59.96 fps for 1 s gives 60 frames of 1/59.96 s, about 1.0007 s.
        int frames = (int)Math.Round(seconds * fps);
        f.Engine.StepFrames(frames, 1 / fps);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(0.25f)]
    public void ShowFps_announces_changes_of_a_tenth_on_real_time_whatever_the_time_scale(float timeScale)
    {
        using var f = new Framework();
        var rates = new List<float>();
        CoreEntry.gEventMgr.AddListener(GameEvent.GE_FPS, (_, p) => rates.Add(p!.floatParameter));
        Time.TimeScale = timeScale;
        var meter = new SceneObject("fps").AddComponent<ShowFps>();
        RunAt(f, 59.96, 1.0); // the first measurement counts its first frame at start
        // Drops what the start-up measurement announced, so that the count of 2 below covers the
        // three later runs only.
        rates.Clear();
        RunAt(f, 59.96, 1.0);
        Assert.Equal(59.96f, meter.f_Fps, 0.01f);
        RunAt(f, 59.91, 1.0); // 599 tenths again: not announced
        Assert.Equal(59.91f, meter.f_Fps, 0.01f);
        // The tenths are cut off, not rounded: 59.96 and 59.91 both give 599, while 60.01 gives
        // 600 and is announced.
        RunAt(f, 60.01, 1.0);
        Assert.Equal(2, rates.Count);
        Assert.Equal(59.96f, rates[0], 0.01f);
        Assert.Equal(60.01f, rates[1], 0.01f);
    }

    [Fact]
    public void ShowFps_counts_nothing_while_the_switch_is_off_and_its_next_figure_covers_the_whole_gap()
    {
        using var f = new Framework();
        LogMgr.GMSwitch = false;
        var meter = new SceneObject("fps").AddComponent<ShowFps>();
        f.Engine.StepFrames(30, 0.1);
        Assert.Equal((0, 0f), (meter.i_Frames, meter.f_Fps));
        // The start is read from the meter itself, so the expected rate uses the same reference
        // time as the measured one.
        float start = meter.f_LastInterval;
        LogMgr.GMSwitch = true;
        f.Engine.Step(0.1);
        // One frame over the 3.1 s since start.
        Assert.Equal(1 / (Time.RealTimeSinceStartup - start), meter.f_Fps, 0.001f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void LatencyEstimate_smooths_against_its_first_sample_on_real_time(float timeScale)
    {
        using var f = new Framework();
        Time.TimeScale = timeScale;
        var est = new LatencyEstimate();
        f.Engine.Step(0.25);
        // sample ms -> RTT, latency; the reference stays the first sample: 0.2 x 125 + 0.8 x 250 = 225
        (double Ms, int Rtt, int Latency)[] samples = [(0.125, 125, 62), (0.25, 225, 112), (0.25, 225, 112)];
        // Latency is half the round trip, cut to whole ms (125 gives 62), and is added to the
        // server's time. The third sample repeats 225 because the reference is still 125;
        // smoothing against the previous result would give 0.2 x 225 + 0.8 x 250 = 245.
        foreach (var (seconds, rtt, latency) in samples)
        {
            est.ServerTimeRequest();
            f.Engine.Step(seconds);
            est.ServerTimeResponse(1_000_000);
            Assert.Equal((rtt, latency, 1_000_000UL + (ulong)latency), (est.RTT, est.Latency, est.ServerTime));
            Assert.Equal(125, est.lastRTT);
        }
        est.Reset();
        Assert.Equal((0, 0, 0UL), (est.RTT, est.lastRTT, est.ServerTime));
        // After Reset the next sample is a first one again and is taken unsmoothed: 500, not 0.2 x
        // 125 + 0.8 x 500 = 425. The server time is then 7 + 250 = 257.
        est.ServerTimeRequest();
        f.Engine.Step(0.5);
        est.ServerTimeResponse(7);
        Assert.Equal((500, 500, 257UL), (est.RTT, est.lastRTT, est.ServerTime));
    }

    [Fact]
    public void LatencyEstimate_round_trips_wrap_above_65535_ms()
    {
        using var f = new Framework();
        var est = new LatencyEstimate();
        est.ServerTimeRequest();
        f.Engine.Step(66);
        est.ServerTimeResponse(0);
        // The round trip keeps 16 bits of milliseconds, so 66 s reads as 464 ms.
        Assert.Equal(66_000 - 65_536, est.RTT);
    }

    [Theory]
    [InlineData(2f, 0.5, 1f, 4)]     // destroyed on the frame that reaches 2 s of game time
    [InlineData(0.01f, 0.02, 1f, 1)]
    [InlineData(0f, 0.5, 1f, 0)]     // 0 or less: never
    [InlineData(-1f, 0.5, 1f, 0)]
    [InlineData(1f, 0.5, 0f, 0)]     // game time: nothing under time scale 0
    public void AutoDestroy_removes_its_object_after_its_game_time_delay(float delay, double step, float timeScale, int frame)
    {
        using var f = new Framework();
        Time.TimeScale = timeScale;
        var go = new SceneObject("fx");
        go.AddComponent<AutoDestroy>().Delay = delay;
        int gone = 0;
        // Stops at the first frame after which the object is dead; 0 means it outlived ten frames,
        // which at a step of 0.5 is 5 s.
        for (int i = 1; i <= 10 && gone == 0; i++)
        {
            f.Engine.Step(step);
            if (!EngineObject.IsAlive(go)) gone = i;
        }
        Assert.Equal(frame, gone);
    }

    [Fact]
    public void AutoDestroy_reset_restarts_the_count()
    {
        using var f = new Framework();
        var go = new SceneObject("fx");
        var ad = go.AddComponent<AutoDestroy>();
        ad.Delay = 1;
        // 0.75 s pass before the reset and 0.75 s after it. Without the restart the 1 s delay
        // would run out during the second group; with it, the single step below completes the
        // second.
        f.Engine.StepFrames(3, 0.25);
        ad.Reset();
        f.Engine.StepFrames(3, 0.25);
        Assert.True(EngineObject.IsAlive(go));
        f.Engine.Step(0.25);
        Assert.False(EngineObject.IsAlive(go));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void FpsCaculate_shows_0_in_its_first_second_then_the_last_real_second(float timeScale)
    {
        using var f = new Framework();
        Time.TimeScale = timeScale;
        var counter = new SceneObject("fps").AddComponent<FpsCaculate>();
        // Steps of 0.125 and 0.0625 are exact in binary, so their sums reach one second exactly
        // and the frame on which a figure changes is certain.
        f.Engine.StepFrames(8, 0.125); // started on the first frame: 0.875 s since
        Assert.Equal((0, "0"), (counter.Fps, counter.ShownText));
        f.Engine.Step(0.125); // one second after start: the frames since start, the starting one included
        Assert.Equal(9, counter.Fps);
        f.Engine.StepFrames(8, 0.125);
        Assert.Equal(8, counter.Fps);
        f.Engine.StepFrames(16, 0.0625);
        Assert.Equal((16, "16"), (counter.Fps, counter.ShownText));
        // A frame stalled for 3 s makes a figure of its own; the second after it is counted whole.
        f.Engine.Step(3.0);
        // The figure is a count of frames, not a rate: one frame over 3 s shows 1.
        Assert.Equal(1, counter.Fps);
        f.Engine.StepFrames(7, 0.125);
        Assert.Equal(1, counter.Fps);
        f.Engine.Step(0.125);
        Assert.Equal(8, counter.Fps);
        counter.CapButton!.OnClick.Invoke();
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.Empty(f.Lines(LogKind.Exception));
    }
}
