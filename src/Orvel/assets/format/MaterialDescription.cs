using System.Numerics;

namespace Orvel;

/// <summary>The stored form of a material: shader (by name, optionally a shader asset), colour, render queue and named parameters.</summary>
public sealed class MaterialDescription
{
    public string ShaderName { get; set; } = "";
    /// <summary>A shader asset to use; when null or not found the material gets a shader of <see cref="ShaderName"/>.</summary>
    public AssetRef? Shader { get; set; }
    public Color Color { get; set; } = Color.White;
    public int RenderQueue { get; set; } = 3000;
    public List<KeyValuePair<string, AssetRef?>> Textures { get; } = new();
    public List<KeyValuePair<string, float>> Floats { get; } = new();
    public List<KeyValuePair<string, Vector4>> Vectors { get; } = new();
    public List<string> Keywords { get; } = new();
}
