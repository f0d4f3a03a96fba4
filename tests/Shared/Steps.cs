using System.Runtime.CompilerServices;
using Orvel;

namespace Orvel.TestSupport;

/// <summary>Stepping an engine until something holds.</summary>
internal static class Steps
{
    /// <summary>
    /// Runs frames of <paramref name="seconds"/> each (on a manual clock) until <paramref name="condition"/> holds,
    /// checking it before every frame; returns the frames run, 0 when it held already. After <paramref name="frames"/>
    /// frames without it the test fails with a message naming the condition, followed by <paramref name="detail"/>.
    /// <para>With <paramref name="pause"/> the thread sleeps that long after each frame, for work that runs on real
    /// time elsewhere (a loopback server, the thread pool): the frame limit then bounds the real wait too. Frames of 0
    /// seconds leave the engine's time-outs where they are while such work goes on.</para>
    /// </summary>
    public static int StepUntil(this Engine engine, Func<bool> condition, int frames = 600, double seconds = 1.0 / 60,
        TimeSpan pause = default, Func<string>? detail = null, [CallerArgumentExpression(nameof(condition))] string what = "")
    {
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return i;
            engine.Step(seconds);
            if (pause > TimeSpan.Zero) Thread.Sleep(pause);
        }
        if (condition()) return frames;
        var more = detail?.Invoke();
        throw new Xunit.Sdk.XunitException($"not true after {frames} frames: {what}" + (string.IsNullOrEmpty(more) ? "" : "\n" + more));
    }
}
