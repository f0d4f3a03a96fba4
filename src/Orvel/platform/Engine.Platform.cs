namespace Orvel;

public sealed partial class Engine
{
    private PlatformState m_platform = null!;
    private ScreenState m_screen = null!;
    private PreferenceStore m_prefs = null!;
    private WebReaderState m_web = null!;
    private HotUpdateState m_hotUpdate = null!;

    /// <summary>Application facts; read them through the static <c>Orvel.Platform</c>.</summary>
    public PlatformState Platform => m_platform;

    /// <summary>Screen and global graphics settings.</summary>
    public ScreenState Screen => m_screen;

    /// <summary>The preference store, kept in the persistent folder.</summary>
    public PreferenceStore Prefs => m_prefs;

    /// <summary>The web reader.</summary>
    public WebReaderState Web => m_web;

    /// <summary>The hot-update run time.</summary>
    public HotUpdateState HotUpdate => m_hotUpdate;

    partial void InitPlatform()
    {
        m_platform = new PlatformState(this);
        m_screen = new ScreenState();
        m_prefs = new PreferenceStore(() => m_platform.PersistentFolder);
        m_web = new WebReaderState(this);
        m_hotUpdate = new HotUpdateState();
    }

    partial void DisposePlatform()
    {
        // Unsaved preferences are kept, as when an application quits.
        if (m_prefs.IsDirty) m_prefs.Save();
        m_web.Dispose();
        m_hotUpdate.Dispose();
    }
}
