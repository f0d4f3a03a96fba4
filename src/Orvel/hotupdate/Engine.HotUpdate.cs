namespace Orvel;

public sealed partial class Engine
{
    private HotUpdateState m_hotUpdate = null!;

    /// <summary>The hot-update run time.</summary>
    public HotUpdateState HotUpdate => m_hotUpdate;

    partial void InitHotUpdate()
    {
        m_hotUpdate = new HotUpdateState();
    }

    partial void DisposeHotUpdate()
    {
        m_hotUpdate.Dispose();
    }
}
