namespace Orvel;

/// <summary>Base of loadable content (textures, sprites, clips, text, materials, shaders, fonts). Assets are shared, never copied by Instantiate.</summary>
public abstract class Asset : EngineObject
{
    protected Asset(string name) => RawName = name;

    /// <summary>Raised once when the asset is destroyed or unloaded, so backends can release what they uploaded.</summary>
    public event Action<Asset>? Unloaded;

    internal override void DestroyNow()
    {
        if (m_destroyed) return;
        MarkDestroyed();
        OnUnloaded();
        var h = Unloaded;
        Unloaded = null;
        h?.Invoke(this);
    }

    protected virtual void OnUnloaded() { }
}
