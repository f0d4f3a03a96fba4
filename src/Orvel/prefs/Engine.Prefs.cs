namespace Orvel;

public sealed partial class Engine
{
    private PreferenceStore m_prefs = null!;

    /// <summary>The preference store, kept in the persistent folder.</summary>
    public PreferenceStore Prefs => m_prefs;

    partial void InitPrefs()
    {
        m_prefs = new PreferenceStore(() => m_platform.PersistentFolder);
    }

    partial void DisposePrefs()
    {
        // Unsaved preferences are kept, as when an application quits.
        if (m_prefs.IsDirty) m_prefs.Save();
    }
}
