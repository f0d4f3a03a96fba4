using System.Collections;

namespace Orvel;

/// <summary>
/// A running routine. Yield from it: null (next frame), <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/>,
/// <see cref="WaitEndOfFrame"/>, <see cref="WaitUntil"/>, <see cref="WaitWhile"/>, another <see cref="Routine"/> or an
/// <see cref="IEnumerator"/> (runs nested and is waited for), or any <see cref="IWaitable"/> such as an
/// <see cref="AsyncOperation"/>. Anything else waits one frame. A routine is itself waitable.
/// </summary>
public sealed class Routine : IWaitable
{
    internal enum WaitKind : byte { None, NextFrame, GameTime, RealTime, EndOfFrame, Until, While, Nested, Waitable }

    internal Behaviour m_host;
    internal IEnumerator? m_root;
    internal IEnumerator? m_iter;
    internal WaitKind m_wait;
    internal double m_until;
    internal Func<bool>? m_condition;
    internal Routine? m_nested;
    internal Routine? m_waiter;
    internal IWaitable? m_waitable;
    internal int m_yieldFrame;
    internal int m_yieldPhase;
    internal int m_index = -1;
    internal int m_hostIndex = -1;
    internal bool m_done;
    internal bool m_implicit;

    internal Routine(Behaviour host, IEnumerator iter)
    {
        m_host = host;
        m_root = iter;
        m_iter = iter;
    }

    internal static Routine Finished(Behaviour host) => new(host, null!) { m_done = true };

    /// <summary>True once the routine ran to its end, failed or was stopped.</summary>
    public bool IsDone => m_done;
    bool IWaitable.KeepWaiting => !m_done;
    public Behaviour Host => m_host;
}
