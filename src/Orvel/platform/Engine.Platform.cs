namespace Orvel;

public sealed partial class Engine
{
    private PlatformState m_platform = null!;
    private ScreenState m_screen = null!;

    /// <summary>Application facts; read them through the static <c>Orvel.Platform</c>.</summary>
    public PlatformState Platform => m_platform;

    /// <summary>Screen and global graphics settings.</summary>
    public ScreenState Screen => m_screen;

    partial void InitPlatform()
    {
        m_platform = new PlatformState(this);
        m_screen = new ScreenState();
    }
}
