namespace OrvelPack;

/// <summary>
/// Bounds the bytes that bundles being built hold at once: a bundle waits while others hold the budget, and one
/// larger than the whole budget is built alone.
/// </summary>
internal sealed class MemoryGate(long budget)
{
    private readonly object _lock = new();
    private long _inUse;

    public Lease Enter(long bytes)
    {
        lock (_lock)
        {
            while (_inUse > 0 && _inUse + bytes > budget) Monitor.Wait(_lock);
            _inUse += bytes;
        }
        return new Lease(this, bytes);
    }

    private void Leave(long bytes)
    {
        lock (_lock)
        {
            _inUse -= bytes;
            Monitor.PulseAll(_lock);
        }
    }

    public readonly struct Lease(MemoryGate gate, long bytes) : IDisposable
    {
        public void Dispose() => gate.Leave(bytes);
    }
}
