namespace OrvelPack;

/// <summary>
/// Bounds the bytes that bundles being built hold at once: a bundle waits while others hold the budget, and one
/// larger than the whole budget is built alone.
/// </summary>
internal sealed class MemoryGate(long budget)
{
    private readonly object m_lock = new();
    private long m_inUse;

    public Lease Enter(long bytes)
    {
        lock (m_lock)
        {
            while (m_inUse > 0 && m_inUse + bytes > budget) Monitor.Wait(m_lock);
            m_inUse += bytes;
        }
        return new Lease(this, bytes);
    }

    private void Leave(long bytes)
    {
        lock (m_lock)
        {
            m_inUse -= bytes;
            Monitor.PulseAll(m_lock);
        }
    }

    public readonly struct Lease(MemoryGate gate, long bytes) : IDisposable
    {
        public void Dispose() => gate.Leave(bytes);
    }
}
