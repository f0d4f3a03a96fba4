using System.Numerics;
using Orvel;

namespace VOKRA;

/// <summary>
/// The front door of the resource system: typed loads forwarded to the load module, and a cache of object templates
/// by path (letter case ignored), so a template is taken from its bundle once and instantiated as often as needed.
/// A cached template that is gone (a failed load, or destroyed) counts as absent and is loaded again.
/// </summary>
public class ResourceLoader : Behaviour
{
    private readonly Dictionary<string, SceneObject?> m_prefabs = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The cached template for <paramref name="path"/>, loaded on first use.</summary>
    public SceneObject? Load(string path)
    {
        path ??= ""; // the load module reports a missing path
        if (m_prefabs.TryGetValue(path, out var cached) && IsAlive(cached)) return cached;
        SceneObject? template = null;
        if (LoadModule.Instance is { } module) template = module.LoadPrefab(path);
        else EngineLog.Error("LoadModule未初始化");
        m_prefabs[path] = template;
        return template;
    }

    public SceneObject? LoadResource(string path) => Load(path);

    /// <summary>Templates, materials and audio clips by type; any other type gives null.</summary>
    public EngineObject? Load(string path, Type resType)
    {
        if (resType == typeof(SceneObject)) return Load(path);
        if (resType == typeof(Material)) return LoadMaterial(path);
        if (resType == typeof(AudioClip)) return LoadAudioClip(path, LoadModule.AssetType.AudioMp3);
        return null;
    }

    /// <summary>A new instance of the cached template, placed under <paramref name="parent"/> (world placement kept);
    /// with <paramref name="reset"/> at the parent's origin with zero scale.</summary>
    public SceneObject? ClonePre(string path, Transform? parent, bool reset, bool isActive)
    {
        var template = Load(path);
        if (!IsAlive(template)) return null;
        var instance = Instantiate(template!);
        if (parent is not null) instance.Transform.SetParent(parent, true);
        if (reset)
        {
            instance.Transform.LocalPosition = Vector3.Zero;
            instance.Transform.LocalRotation = Quaternion.Identity;
            instance.Transform.LocalScale = Vector3.Zero;
        }
        instance.SetActive(isActive);
        return instance;
    }

    /// <summary>Destroys every cached template that is still alive (the template assets themselves) and forgets them.</summary>
    public void ClearPrefabs()
    {
        if (AppConst.UseAssetBundle)
        {
            foreach (var template in m_prefabs.Values)
                if (IsAlive(template)) DestroyImmediate(template);
        }
        m_prefabs.Clear();
    }

    public TextAsset? LoadTextAsset(string strPath, LoadModule.AssetType assetType, bool bCheck) => Module?.LoadTextAsset(strPath, assetType, bCheck);

    public Material? LoadMaterial(string strPath) => Module?.LoadMaterial(strPath);

    /// <summary>A shader by its engine name: "UI/Grey" is the asset "UI-Grey" of the shaders bundle.</summary>
    public Shader? LoadShader(string shaderName)
    {
        shaderName ??= ""; // the load module reports a missing name
        return Module?.LoadShader(shaderName.Replace("/", "-", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal));
    }

    public AudioClip? LoadAudioClip(string strPath, LoadModule.AssetType type) => Module?.LoadAudio(strPath, type);

    public EngineObject? LoadAudio(string path, LoadModule.AssetType resType) => LoadAudioClip(path, resType);

    public Font? LoadFont(string strPath) => Module?.LoadFont(strPath);

    public Texture2D? LoadTexture(string strPath) => Module?.LoadTexture(strPath);

    public void LoadTextureAsync(string strPath, LoadedCallback? onLoaded)
    {
        if (Module is { } module) module.LoadTextureAsync(strPath, onLoaded);
        else onLoaded?.Invoke(null);
    }

    private static LoadModule? Module
    {
        get
        {
            var module = LoadModule.Instance;
            if (module is null) EngineLog.Error("LoadModule未初始化");
            return module;
        }
    }

    /// <summary>The persistent folder on phones; a development substitute elsewhere.</summary>
    public string getPersistentDataPath() => EnginePlatform.Kind switch
    {
        RuntimePlatform.Android or RuntimePlatform.IPhone => EnginePlatform.PersistentFolder,
        RuntimePlatform.WindowsEditor => EnginePlatform.InstallDataFolder + "/..",
        _ => ".",
    };
}
