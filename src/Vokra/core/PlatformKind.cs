namespace VOKRA;

/// <summary>The kinds of run-time platform the storage rules tell apart.</summary>
public enum PlatformKind
{
    /// <summary>The desktop player; every rule treats it as "other platforms".</summary>
    Desktop = 0,
    Android = 1,
    IPhone = 2,
    WindowsEditor = 3,
    MacEditor = 4,
}
