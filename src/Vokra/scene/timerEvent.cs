namespace VOKRA;

/// <summary>One timer of <see cref="TimeMgr"/>.</summary>
public class timerEvent
{
    /// <summary>Delay in seconds of real time.</summary>
    public float time;

    /// <summary>Repeat after each firing; otherwise fire once.</summary>
    public bool loop;

    /// <summary>Real time (seconds since start) when the timer was added or last fired; a double, so long sessions keep their precision.</summary>
    public double _curtime;

    /// <summary>The timer's id; at most one timer per id.</summary>
    public int index;

    public Action? callback;
}
