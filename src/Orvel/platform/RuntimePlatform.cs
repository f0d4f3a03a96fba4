namespace Orvel;

/// <summary>The platform the engine runs on, or poses as.</summary>
public enum RuntimePlatform
{
    DesktopPlayer = 0,
    WindowsEditor = 1,
    Android = 2,
    IPhone = 3,
}
