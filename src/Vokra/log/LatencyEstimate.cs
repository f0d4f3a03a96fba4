using System.Diagnostics;
using Orvel;

namespace VOKRA;

/// <summary>
/// Turns server-time request/response pairs into a smoothed round-trip time, a one-way latency and an estimate of
/// the server clock. Times are taken on the engine's real clock, so the figures do not depend on the time scale.
/// </summary>
public class LatencyEstimate
{
    /// <summary>Estimated server time when the last response arrived.</summary>
    public ulong serverTime;

    /// <summary>Reference round trip in milliseconds: the first sample after creation or <see cref="Reset"/>.</summary>
    public ushort lastRTT;

    /// <summary>Current smoothed round trip in milliseconds.</summary>
    public ushort currentRTT;

    /// <summary>Real time (seconds) when the last request was sent; a double, so long sessions keep millisecond precision.</summary>
    public double currentClientTime;

    public ushort RTT => currentRTT;

    public int Latency => currentRTT / 2;

    public ulong ServerTime => serverTime;

    /// <summary>Call when sending a server-time request.</summary>
    public void ServerTimeRequest() => currentClientTime = Now();

    /// <summary>Call when the response arrives, with the server's time from it.</summary>
    public void ServerTimeResponse(ulong resposeTime)
    {
        double measured = (Now() - currentClientTime) * 1000;
        // Both round-trip fields are 16-bit: values above 65535 ms wrap.
        if (lastRTT == 0)
        {
            lastRTT = currentRTT = unchecked((ushort)(long)measured);
        }
        else
        {
            currentRTT = unchecked((ushort)(long)(0.2 * lastRTT + 0.8 * measured));
        }
        serverTime = resposeTime + (ulong)(currentRTT / 2);
    }

    public void Reset()
    {
        serverTime = 0;
        lastRTT = 0;
        currentRTT = 0;
    }

    /// <summary>The engine's real clock at this moment (not the frame's time stamp); a stopwatch without an engine.</summary>
    private static double Now()
    {
        if (Engine.CurrentOrNull is { } engine) return engine.Clock.Now;
        return Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
    }
}
