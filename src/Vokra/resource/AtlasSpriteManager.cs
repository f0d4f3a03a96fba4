using Orvel;

namespace VOKRA;

/// <summary>
/// Sprites by "atlas:sprite" from atlas templates under "UI/Atlas/" (each with an <see cref="AtlasHolder"/>), cached
/// per atlas; the localized atlas under "UI/Atlas/English/" is tried first and the base atlas is the fallback. Also the
/// shared grey UI material and the render-target material.
/// </summary>
public sealed class AtlasSpriteManager
{
    private static AtlasSpriteManager? _instance;

    public const int LOCALIZE_ATLAS_COUNT = 10;
    public static string PATH_UI_GREY = "Shaders/UI/UIGrey";
    public static string PATH_RT_MATERIAL = "Material/RTMaterial";

    private const string CurrentLanguage = "English";
    private const string BaseLanguage = "Chinese";

    private readonly Dictionary<string, Dictionary<string, Sprite>> m_AtlasSprites = new(StringComparer.Ordinal);
#pragma warning disable CS0649 // the fallback sprite is never set: a missed lookup returns null
    private Sprite? m_Default;
#pragma warning restore CS0649
    private Material? m_UIGrey;
    private Material? m_RTMaterial;

    private AtlasSpriteManager() { }

    public static AtlasSpriteManager Instance => _instance ??= new AtlasSpriteManager();

    /// <summary>The sprite named by <paramref name="path"/> ("atlas:sprite"); <paramref name="language"/> is not used.</summary>
    public Sprite? GetSprite(string path, bool bLocalize = false, string? language = null)
    {
        var parts = path?.Split(':') ?? [];
        if (parts.Length < 2)
        {
            LogMgr.WarningLog(string.Format("1.Can not found sprite in path({0}).", path));
            return m_Default;
        }
        string atlas = parts[0], name = parts[1];
        if (CurrentLanguage != BaseLanguage)
        {
            var localized = GetSprite2(CurrentLanguage + "/" + atlas, name, false);
            if (localized is not null) return localized;
            if (bLocalize)
            {
                EngineLog.Error("未找到多语言资源 prefab：" + CurrentLanguage + "  name:" + name);
                return null;
            }
        }
        return GetSprite2(atlas, name, true);
    }

    private Sprite? GetSprite2(string prefab, string name, bool bReturnDefault)
    {
        if (!m_AtlasSprites.TryGetValue(prefab, out var sprites))
        {
            var loaded = LoadAtlas(prefab);
            if (loaded is null) return null;
            m_AtlasSprites[prefab] = sprites = loaded;
        }
        if (sprites.TryGetValue(name, out var sprite)) return sprite;
        if (!bReturnDefault) return null;
        LogMgr.WarningLog(string.Format("2.Can not found sprite({0}) in atlas({1}).", name, prefab));
        return m_Default;
    }

    private static Dictionary<string, Sprite>? LoadAtlas(string prefab)
    {
        var template = CoreEntry.gResLoader.Load("UI/Atlas/" + prefab, typeof(SceneObject)) as SceneObject;
        if (!EngineObject.IsAlive(template)) return null;
        var holder = template!.GetComponent<AtlasHolder>();
        if (holder is not null) return holder.GetSprites();
        LogMgr.WarningLog(string.Format("The prefab has not component of 'AtlasHolder'. path:{0}", prefab));
        return null;
    }

    public void RemoveCache(string prefab)
    {
        if (!m_AtlasSprites.Remove(prefab, out var sprites)) return;
        sprites.Clear();
    }

    public void ClearCache()
    {
        foreach (var sprites in m_AtlasSprites.Values) sprites.Clear();
        m_AtlasSprites.Clear();
    }

    /// <summary>The grey UI material, made from the shader "UI/Grey" on first use (and again once destroyed).</summary>
    public Material UIGrey
    {
        get
        {
            if (!EngineObject.IsAlive(m_UIGrey))
                m_UIGrey = new Material("UIGrey", CoreEntry.gResLoader.LoadShader("UI/Grey"));
            return m_UIGrey!;
        }
    }

    /// <summary>The render-target material; every access retries while there is none.</summary>
    public Material? RTMaterial
    {
        get
        {
            if (!EngineObject.IsAlive(m_RTMaterial))
            {
                m_RTMaterial = CoreEntry.gResLoader.Load(PATH_RT_MATERIAL, typeof(Material)) as Material;
                if (m_RTMaterial is null) LogMgr.OrvelError("no material at path :" + PATH_RT_MATERIAL);
            }
            return m_RTMaterial;
        }
    }

    internal static void ResetInstance() => _instance = null;
}
