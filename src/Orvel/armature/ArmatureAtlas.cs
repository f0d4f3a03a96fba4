namespace Orvel;

/// <summary>The sprites an armature's slots show, by name.</summary>
public sealed class ArmatureAtlas
{
    private readonly Dictionary<string, Sprite> m_sprites = new();

    /// <summary>An atlas of sprites; of several with one name the first is kept.</summary>
    public ArmatureAtlas(string name, IEnumerable<Sprite> sprites)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(sprites);
        Name = name;
        foreach (var s in sprites)
            if (EngineObject.IsAlive(s)) m_sprites.TryAdd(s.Name, s);
    }

    public string Name { get; }

    public int Count => m_sprites.Count;

    public Sprite? GetSprite(string name)
        => name is not null && m_sprites.TryGetValue(name, out var s) && EngineObject.IsAlive(s) ? s : null;
}
