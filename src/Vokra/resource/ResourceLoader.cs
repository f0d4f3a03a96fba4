using Orvel;

namespace VOKRA;

/// <summary>The resource loader facade. Its loading members arrive with their own work; the storage location is here.</summary>
public class ResourceLoader : Behaviour
{
    /// <summary>The persistent folder on phones; a development substitute elsewhere.</summary>
    public string getPersistentDataPath() => EnginePlatform.Kind switch
    {
        PlatformKind.Android or PlatformKind.IPhone => EnginePlatform.PersistentFolder,
        PlatformKind.WindowsEditor => EnginePlatform.InstallDataFolder + "/..",
        _ => ".",
    };
}
