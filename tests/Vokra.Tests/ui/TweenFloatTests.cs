/*
 * Checks TweenFloat, which moves a value over time on a scene object, and IntSwith, which stores
 * an integer in masked form. Begin attaches a tween to a given object, or makes a host of its own,
 * and reports values through one callback and the end through another. Nothing advances until the
 * engine is stepped, so frames of one second give exact values. Start and target being equal is
 * handled inside Begin, without a tween.
 */
using Orvel;
using VOKRA;

namespace Vokra.Tests.ui;

public class TweenFloatTests
{
    /// <summary>
    /// From 0 to 10 over 2 seconds moves 5 per frame: 5, then 10, then the target once more as the
    /// run ends. A duration of zero, below zero or NaN reaches the target on the first frame and
    /// then reports it again. The third row does so even at time scale 0, where scaled time stands
    /// still.
    /// </summary>
    public static TheoryData<float, float, float, float, float[]> Runs => new()
    {
        // from, to, duration, time scale: the values reported, one frame of 1 s after another
        { 0, 10, 2, 1, [5, 10, 10] },
        { 10, 0, 2, 1, [5, 0, 0] },
        { 0, 10, 0, 0, [10, 10] },
        { 0, 10, 0, 1, [10, 10] },
        { 0, 10, -2, 1, [10, 10] },
        { 0, 10, float.NaN, 1, [10, 10] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void ReportsEachStepThenTheTargetAndFinishesOnce(float from, float to, float duration, float timeScale, float[] expected)
    {
        using var f = new Framework();
        // Set after the Framework is created and before the tween begins, so the whole run uses
        // the row's scale.
        Time.TimeScale = timeScale;
        var values = new List<float>();
        int finished = 0;
        var host = TweenFloat.Begin(duration, from, to, values.Add, () => finished++)!;
        Assert.Equal("TweenFloat", host.Name);
        // Five frames outlast the longest run of three reports, so a surplus report or a second
        // finish call would be caught.
        f.Engine.StepFrames(5, 1.0);
        Assert.Equal(expected, values);
        Assert.Equal(1, finished);
        Assert.False(EngineObject.IsAlive(host));
    }

    [Fact]
    public void EqualValuesReportTheTargetAndMakeNothing()
    {
        using var f = new Framework();
        var calls = new List<string>();
        Assert.Null(TweenFloat.Begin(1, 3, 3, v => calls.Add("value " + v), () => calls.Add("finish")));
        var obj = new SceneObject("host");
        // A null value callback is allowed: the finish callback still runs, and no component is
        // added to the object.
        Assert.Null(TweenFloat.Begin(obj, 1, 3, 3, null, () => calls.Add("finish")));
        Assert.Equal(["value 3", "finish", "finish"], calls);
        Assert.Null(obj.GetComponent<TweenFloat>());
    }

    [Fact]
    public void APausedTweenKeepsItsValueAndResumesFromIt()
    {
        using var f = new Framework();
        var values = new List<float>();
        var obj = new SceneObject("host");
        // The value moves 10 / 4 = 2.5 per second. Keeping the object alive at the end allows the
        // last checks to tell the removed component from its surviving host.
        var tween = TweenFloat.Begin(obj, 4, 0, 10, values.Add, null, destroyObjWhenFinish: false)!;
        f.Engine.Step(1.0);
        tween.PauseTweenFloat();
        f.Engine.StepFrames(3, 1.0);
        Assert.Equal(2.5f, tween.m_CurrentValue);
        // Three paused frames add no report, not even a repeat of the current value.
        Assert.Equal([2.5f], values);
        tween.ContinueTweenFloat();
        f.Engine.StepFrames(4, 1.0);
        // The run resumes at 2.5 instead of jumping ahead by the paused time, and it ends with the
        // target reported twice, as in an unpaused run.
        Assert.Equal([2.5f, 5f, 7.5f, 10f, 10f], values);
        Assert.True(EngineObject.IsAlive(obj));
        Assert.False(EngineObject.IsAlive(tween));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(-1)]
    [InlineData(-1000000)]
    [InlineData(1000000)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void MaskedIntegersComeBack(int v)
    {
        // The mask is random, so many rounds are needed to try different values. The largest and
        // smallest int check that the round trip also holds at the limits of the type.
        for (int i = 0; i < 200; i++)
        {
            var masked = new IntSwith(v);
            Assert.Equal(v, masked.Get());
            Assert.InRange(masked.RandomValue, 9, 9998);
        }
        // An instance made without a value reads as 0 even though no number was stored in it.
        Assert.Equal(0, new IntSwith().Get());
        var set = new IntSwith();
        set.SetTempValue(7, 3);
        Assert.Equal((7, 3), (set.TempValue, set.RandomValue));
        // Fixes both stored parts by hand, which takes chance out of the check: a masked 7 with
        // the mask 3 must read as 4.
        Assert.Equal(4, set.Get());
    }
}
