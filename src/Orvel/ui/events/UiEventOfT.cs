/*
 * Keeps its listeners in an array that is replaced on every change and not modified afterwards.
 * Invoke can therefore walk the array it started with while a listener adds or removes others;
 * such changes show from the next Invoke.
 */
namespace Orvel;

/// <summary>A list of callbacks with one argument. A listener that throws is logged and the others still run.</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] m_listeners = Array.Empty<Action<T>>();

    public int ListenerCount => m_listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action<T>[m_listeners.Length + 1];
        m_listeners.CopyTo(next, 0);
        next[^1] = listener;
        m_listeners = next;
    }

    /// <summary>
    /// Removes one registration, the last equal one: A, B, A becomes A, B. An unknown listener
    /// changes nothing.
    /// </summary>
    public void RemoveListener(Action<T> listener)
    {
        int i = Array.LastIndexOf(m_listeners, listener);
        if (i < 0) return;
        var next = new Action<T>[m_listeners.Length - 1];
        Array.Copy(m_listeners, 0, next, 0, i);
        Array.Copy(m_listeners, i + 1, next, i, next.Length - i);
        m_listeners = next;
    }

    public void RemoveAllListeners() => m_listeners = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        var list = m_listeners;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](value); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}
