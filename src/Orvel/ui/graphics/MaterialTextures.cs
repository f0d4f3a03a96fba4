using System.Collections.Concurrent;
using System.Numerics;

namespace Orvel;

/// <summary>
/// Texture placement of a material: the scale and offset of a texture parameter, kept as the vector
/// "&lt;name&gt;_ST" = (scale X, scale Y, offset X, offset Y) in UV space (origin bottom-left).
/// </summary>
public static class MaterialTextures
{
    private static readonly ConcurrentDictionary<string, string> s_names = new();

    /// <summary>"&lt;name&gt;_ST", made once per name so animating a placement allocates nothing.</summary>
    private static string StName(string name) => s_names.TryGetValue(name, out var st) ? st : s_names.GetOrAdd(name, static n => n + "_ST");

    public static void SetTextureOffset(this Material material, string name, Vector2 offset)
    {
        var st = material.GetTextureST(name);
        material.SetVector(StName(name), new Vector4(st.X, st.Y, offset.X, offset.Y));
    }

    public static Vector2 GetTextureOffset(this Material material, string name)
    {
        var st = material.GetTextureST(name);
        return new Vector2(st.Z, st.W);
    }

    public static void SetTextureScale(this Material material, string name, Vector2 scale)
    {
        var st = material.GetTextureST(name);
        material.SetVector(StName(name), new Vector4(scale.X, scale.Y, st.Z, st.W));
    }

    public static Vector2 GetTextureScale(this Material material, string name)
    {
        var st = material.GetTextureST(name);
        return new Vector2(st.X, st.Y);
    }

    /// <summary>Scale and offset of a texture parameter; (1, 1, 0, 0) when never set.</summary>
    public static Vector4 GetTextureST(this Material material, string name)
        => material.Vectors.TryGetValue(StName(name), out var v) ? v : new Vector4(1, 1, 0, 0);
}
