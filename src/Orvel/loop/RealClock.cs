/*
 * Counts seconds from its own construction, so readings of two instances are not comparable.
 */
using System.Diagnostics;

namespace Orvel;

/// <summary>The process's monotonic clock.</summary>
public sealed class RealClock : IClock
{
    private readonly long m_origin = Stopwatch.GetTimestamp();
    public double Now => Stopwatch.GetElapsedTime(m_origin).TotalSeconds;
}
