using Orvel;

namespace VOKRA;

/// <summary>The resource loader facade. Its loading members arrive with their own work; the storage location is here.</summary>
public class ResourceLoader : Behaviour
{
    /// <summary>The persistent folder on phones; a development substitute elsewhere.</summary>
    public string getPersistentDataPath() => EnginePlatform.Kind switch
    {
        RuntimePlatform.Android or RuntimePlatform.IPhone => EnginePlatform.PersistentFolder,
        RuntimePlatform.WindowsEditor => EnginePlatform.InstallDataFolder + "/..",
        _ => ".",
    };
}
