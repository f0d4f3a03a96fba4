using Orvel;

namespace VOKRA;

/// <summary>
/// Real-time timers by integer id, unaffected by the time scale, and the two-factor time scale: the engine runs at
/// <see cref="GlobalScale"/> × the last <see cref="TimeScale"/> set. A behaviour on the core root; its every-frame
/// callback runs the timers.
/// </summary>
public class TimeMgr : Behaviour
{
    /// <summary>Active timers in order of addition.</summary>
    public List<timerEvent> timerList = new();

    private float m_globalScale = 1f;
    private float m_timeScale = 1f;

    /// <summary>The global factor; applied when <see cref="TimeScale"/> is next set.</summary>
    public float GlobalScale
    {
        get => m_globalScale;
        set => m_globalScale = value;
    }

    /// <summary>Reads the engine's time scale; setting stores the value and gives the engine <see cref="GlobalScale"/> × it.</summary>
    public float TimeScale
    {
        get => Time.TimeScale;
        set => TrySetTimeScale(value);
    }

    /// <summary>As setting <see cref="TimeScale"/>; false, with an error line and nothing changed, when the product
    /// is negative, infinite or not a number.</summary>
    internal bool TrySetTimeScale(float value)
    {
        float scale = m_globalScale * value;
        if (!(scale >= 0) || float.IsInfinity(scale))
        {
            Util.LogError($"TimeMgr: invalid time scale {m_globalScale} x {value}, left at {Time.TimeScale}");
            return false;
        }
        m_timeScale = value;
        Time.TimeScale = scale;
        return true;
    }

    /// <summary>The last value given to <see cref="TimeScale"/>.</summary>
    internal float LastTimeScale => m_timeScale;

    /// <summary>
    /// Adds a timer of <paramref name="time"/> real seconds, starting now, unless one with the same id exists (then
    /// nothing changes: remove it first to restart it).
    /// </summary>
    public void AddTimer(float time, bool loop, Action? callback, int index)
    {
        for (int i = 0; i < timerList.Count; i++)
            if (timerList[i].index == index) return;
        timerList.Add(new timerEvent { time = time, loop = loop, callback = callback, index = index, _curtime = Time.RealTimeSinceStartupAsDouble });
    }

    /// <summary>Removes every timer with this id.</summary>
    public void RemoveTimer(int index) => timerList.RemoveAll(t => t.index == index);

    /// <summary>Removes all timers.</summary>
    public void Reset() => timerList.Clear();

    protected override void Update() => RunTimers();

    /// <summary>
    /// One pass, last timer first. A due timer is rescheduled (looping) or removed (one-shot) before its callback
    /// runs, so the callback may add or remove timers. Once the list has no element left at the current position the
    /// pass ends; timers not reached fire in the next frame. A looping timer fires at most once per frame.
    /// </summary>
    internal void RunTimers()
    {
        if (timerList.Count == 0) return;
        for (int i = timerList.Count - 1; i >= 0; i--)
        {
            double now = Time.RealTimeSinceStartupAsDouble;
            var t = timerList[i];
            if (now - t._curtime < t.time || t.callback is null) continue;
            if (t.loop) t._curtime = now;
            else timerList.RemoveAt(i);
            t.callback();
            if (timerList.Count <= i) break;
        }
    }
}
