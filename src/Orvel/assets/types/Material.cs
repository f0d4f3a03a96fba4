/*
 * Holds the drawing parameters of a shader in one table per value type, so the same name can carry
 * a float, a vector and a texture at once. Setters add or overwrite an entry, and getters fall
 * back to zero or null for a name that was not set. Names are not checked against the shader.
 */
using System.Numerics;

namespace Orvel;

/// <summary>A shader with named parameters: colour, textures, floats, vectors, keywords and a render queue.</summary>
public sealed class Material : Asset
{
    private readonly Dictionary<string, float> m_floats = new();
    private readonly Dictionary<string, Vector4> m_vectors = new();
    private readonly Dictionary<string, Texture2D?> m_textures = new();
    private readonly HashSet<string> m_keywords = new();

    public Material(string name, Shader? shader) : base(name) => Shader = shader;

    /// <summary>A copy with the same shader and parameters.</summary>
    public Material(Material source) : base(source.RawName)
    {
        Shader = source.Shader;
        Color = source.Color;
        RenderQueue = source.RenderQueue;
        foreach (var kv in source.m_floats) m_floats[kv.Key] = kv.Value;
        foreach (var kv in source.m_vectors) m_vectors[kv.Key] = kv.Value;
        // Copies references: both materials share the textures, but each has its own table. This
        // also carries over MainTexture, which is stored here under _MainTex.
        foreach (var kv in source.m_textures) m_textures[kv.Key] = kv.Value;
        m_keywords.UnionWith(source.m_keywords);
    }

    public Shader? Shader { get; set; }
    public Color Color { get; set; } = Color.White;
    public int RenderQueue { get; set; } = 3000;
    public Texture2D? MainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    public void SetFloat(string name, float v) => m_floats[name] = v;
    public float GetFloat(string name) => m_floats.TryGetValue(name, out var v) ? v : 0f;
    /// <summary>
    /// Tells a stored 0 from a missing name; GetFloat returns 0 for both.
    /// </summary>
    public bool HasFloat(string name) => m_floats.ContainsKey(name);
    public void SetVector(string name, Vector4 v) => m_vectors[name] = v;
    public Vector4 GetVector(string name) => m_vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    /// <summary>
    /// A null is kept as an entry, so the name still appears in Textures.
    /// </summary>
    public void SetTexture(string name, Texture2D? t) => m_textures[name] = t;
    public Texture2D? GetTexture(string name) => m_textures.TryGetValue(name, out var t) ? t : null;
    public void EnableKeyword(string k) => m_keywords.Add(k);
    public void DisableKeyword(string k) => m_keywords.Remove(k);
    public bool IsKeywordEnabled(string k) => m_keywords.Contains(k);
    /// <summary>
    /// A live view, not a snapshot: enabling a new keyword while enumerating it makes the
    /// enumeration throw.
    /// </summary>
    public IReadOnlyCollection<string> Keywords => m_keywords;
    public IReadOnlyDictionary<string, float> Floats => m_floats;
    public IReadOnlyDictionary<string, Vector4> Vectors => m_vectors;
    public IReadOnlyDictionary<string, Texture2D?> Textures => m_textures;
}
