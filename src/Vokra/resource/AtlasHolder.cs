using Orvel;

namespace VOKRA;

/// <summary>The sprite list of an atlas template.</summary>
public class AtlasHolder : Behaviour
{
    private static readonly string[] s_imageExtensions = [".png", ".jpg", ".jpeg", ".tga", ".psd", ".bmp", ".gif"];

    public List<Sprite>? Sprites;

    /// <summary>
    /// A new map from sprite name to sprite. The key drops an image file extension (".png" and the like) and nothing
    /// else, so a sprite named "a.b" keeps its name; of two sprites with one key the first stays, with a warning.
    /// </summary>
    public Dictionary<string, Sprite> GetSprites()
    {
        var map = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        if (Sprites is null) return map;
        foreach (var sprite in Sprites)
        {
            if (!IsAlive(sprite)) continue;
            var key = KeyOf(sprite.Name);
            if (!map.TryAdd(key, sprite))
                LogMgr.WarningLog(string.Format("Duplicate sprite name ({0}) in atlas({1}); the first is kept.", key, Name));
        }
        return map;
    }

    internal static string KeyOf(string name)
    {
        foreach (var ext in s_imageExtensions)
            if (name.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return name[..^ext.Length];
        return name;
    }
}
