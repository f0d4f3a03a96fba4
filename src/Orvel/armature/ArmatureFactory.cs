namespace Orvel;

/// <summary>
/// The armature data and atlases of an engine, by name, and the building of armatures from them. An atlas not
/// named when building is the one named like the data.
/// </summary>
public sealed class ArmatureFactory
{
    private readonly Dictionary<string, ArmatureData> m_data = new();
    private readonly Dictionary<string, ArmatureAtlas> m_atlases = new();

    /// <summary>Registers data under a name (by default its own); a name in use is replaced.</summary>
    public void AddData(ArmatureData data, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        m_data[name ?? data.Name] = data;
    }

    public ArmatureData? GetData(string name) => name is not null && m_data.TryGetValue(name, out var d) ? d : null;
    public bool RemoveData(string name) => name is not null && m_data.Remove(name);

    /// <summary>Registers an atlas under a name (by default its own); a name in use is replaced.</summary>
    public void AddAtlas(ArmatureAtlas atlas, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        m_atlases[name ?? atlas.Name] = atlas;
    }

    public ArmatureAtlas? GetAtlas(string name) => name is not null && m_atlases.TryGetValue(name, out var a) ? a : null;
    public bool RemoveAtlas(string name) => name is not null && m_atlases.Remove(name);

    public void Clear()
    {
        m_data.Clear();
        m_atlases.Clear();
    }

    /// <summary>
    /// Builds armature <paramref name="armatureName"/> of the data <paramref name="dataName"/> with the atlas
    /// <paramref name="atlasName"/> (null or empty: the one named like the data) on <paramref name="host"/>, reusing
    /// its armature component when it has one. Null, with an error logged, when the data or armature is missing.
    /// </summary>
    public ArmatureComponent? BuildArmatureComponent(string armatureName, string dataName, string? atlasName, SceneObject host)
    {
        if (!EngineObject.IsAlive(host))
        {
            EngineLog.Error($"Armature '{armatureName}': no host object to build on.");
            return null;
        }
        var data = GetData(dataName);
        if (data is null)
        {
            EngineLog.Error($"Armature '{armatureName}': no armature data named '{dataName}'.");
            return null;
        }
        var atlasKey = string.IsNullOrEmpty(atlasName) ? dataName : atlasName;
        var atlas = GetAtlas(atlasKey);
        if (atlas is null) EngineLog.Warning($"Armature '{armatureName}': no atlas named '{atlasKey}'; its slots show nothing.");
        var component = host.GetComponent<ArmatureComponent>() ?? host.AddComponent<ArmatureComponent>();
        if (!component.Build(data, armatureName, atlas)) return null;
        component.DataName = dataName; // the name it is registered under, which a rebuild looks up
        component.AtlasName = string.IsNullOrEmpty(atlasName) ? "" : atlasName;
        return component;
    }
}
