using System.Runtime.CompilerServices;
using Orvel;
using VOKRA;

namespace Vokra.Tests;

/// <summary>
/// A headless test engine (<see cref="TestEngine"/>) with every framework static reset (<see cref="FrameworkStatics.ResetAll"/>);
/// records the engine log. Dispose resets again.
/// </summary>
public sealed class Framework : IDisposable
{
    private readonly TestEngine m_test;

    public Engine Engine => m_test.Engine;
    internal List<LogLine> Log => m_test.Log;

    /// <param name="clock">The engine's clock; a manual one by default.</param>
    public Framework(IClock? clock = null)
    {
        FrameworkStatics.ResetAll();
        m_test = new TestEngine(clock);
        if (Engine.Clock is ManualClock)
        {
            // Frames here run many times faster than real time while reads on loopback take real time: the web
            // limits get about the room they have on the real clock. A test of a limit sets its own.
            Engine.Web.ConnectTimeout = TimeSpan.FromMinutes(10);
            Engine.Web.StallTimeout = TimeSpan.FromMinutes(10);
        }
    }

    public string[] Lines(LogKind kind) => m_test.Lines(kind);

    public void Step(int frames = 1) => m_test.Step(frames);

    /// <summary>The kit's <see cref="Steps.StepUntil"/> on this engine; a failure lists the error records too.</summary>
    public int StepUntil(Func<bool> condition, int frames = 600, double seconds = 1.0 / 60, TimeSpan pause = default,
        Func<string>? detail = null, [CallerArgumentExpression(nameof(condition))] string what = "") =>
        Engine.StepUntil(condition, frames, seconds, pause, () => string.Join("\n", new[] { detail?.Invoke() ?? "" }.Concat(m_test.Errors.TakeLast(10)).Where(l => l.Length > 0)), what);

    public void Dispose()
    {
        m_test.Dispose();
        FrameworkStatics.ResetAll();
    }
}
