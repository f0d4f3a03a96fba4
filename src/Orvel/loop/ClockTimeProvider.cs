namespace Orvel;

/// <summary>
/// An engine's clock as a <see cref="TimeProvider"/>: timestamps and the wall time move with <see cref="IClock.Now"/>,
/// and a timer fires when <see cref="Fire"/> runs at or after its due time, which the engine does at the start of every
/// frame, on the main thread. Time-outs of background work (the web reader's) follow a manual clock through it, so
/// tests step time instead of waiting for it. Safe to arm and disarm timers from any thread.
/// </summary>
public sealed class ClockTimeProvider : TimeProvider
{
    private readonly IClock m_clock;
    private readonly double m_clockOrigin;
    private readonly DateTimeOffset m_utcOrigin = DateTimeOffset.UtcNow;
    private readonly object m_lock = new();
    private readonly List<ClockTimer> m_armed = new();
    private long m_order;

    public ClockTimeProvider(IClock clock)
    {
        m_clock = clock ?? throw new ArgumentNullException(nameof(clock));
        m_clockOrigin = clock.Now;
    }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => (long)(m_clock.Now * TimeSpan.TicksPerSecond);

    public override DateTimeOffset GetUtcNow() => m_utcOrigin + TimeSpan.FromSeconds(m_clock.Now - m_clockOrigin);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var timer = new ClockTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Timers armed and not fired yet.</summary>
    public int ArmedCount
    {
        get { lock (m_lock) return m_armed.Count; }
    }

    /// <summary>
    /// Runs the callbacks of the timers due at the clock's present time, earliest due first (then in the order they
    /// were armed); a periodic timer fires at most once per call. A callback that throws is logged and the others run.
    /// </summary>
    public void Fire()
    {
        double now = m_clock.Now;
        List<(ClockTimer Timer, long Version)>? due = null;
        lock (m_lock)
        {
            if (m_armed.Count == 0) return;
            foreach (var t in m_armed)
                if (t.Due <= now) (due ??= new()).Add((t, t.Version));
            if (due is null) return;
            due.Sort(static (a, b) => a.Timer.Due != b.Timer.Due ? a.Timer.Due.CompareTo(b.Timer.Due) : a.Timer.Order.CompareTo(b.Timer.Order));
        }
        foreach (var (timer, version) in due)
        {
            // A timer changed or disposed by an earlier callback of this call is not fired on its old schedule.
            lock (m_lock)
            {
                if (timer.Version != version || !timer.Armed) continue;
                if (timer.Period > 0) timer.Due += timer.Period;
                else Disarm(timer);
            }
            try { timer.Callback(timer.State); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    private void Disarm(ClockTimer timer)
    {
        if (!timer.Armed) return;
        timer.Armed = false;
        m_armed.Remove(timer);
    }

    private sealed class ClockTimer(ClockTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        public readonly TimerCallback Callback = callback;
        public readonly object? State = state;
        public double Due;
        public double Period;
        public long Order;
        public long Version;
        public bool Armed;
        private bool m_disposed;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (dueTime < TimeSpan.Zero && dueTime != Timeout.InfiniteTimeSpan) throw new ArgumentOutOfRangeException(nameof(dueTime));
            if (period < TimeSpan.Zero && period != Timeout.InfiniteTimeSpan) throw new ArgumentOutOfRangeException(nameof(period));
            var o = owner;
            lock (o.m_lock)
            {
                if (m_disposed) return false;
                Version++;
                if (dueTime == Timeout.InfiniteTimeSpan)
                {
                    o.Disarm(this);
                    return true;
                }
                Due = o.m_clock.Now + dueTime.TotalSeconds;
                Period = period == Timeout.InfiniteTimeSpan ? 0 : period.TotalSeconds;
                Order = o.m_order++;
                if (!Armed)
                {
                    Armed = true;
                    o.m_armed.Add(this);
                }
                return true;
            }
        }

        public void Dispose()
        {
            lock (owner.m_lock)
            {
                if (m_disposed) return;
                m_disposed = true;
                Version++;
                owner.Disarm(this);
            }
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
