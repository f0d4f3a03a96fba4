using System.Numerics;

namespace Orvel;

/// <summary>
/// Draws its material's main texture ("_MainTex") over its rectangle with the material's effect parameters, read at
/// every draw so code can animate them on <see cref="MaterialInstance"/>:
/// <list type="bullet">
/// <item>colour: the graphic colour × the material colour, its RGB × "_Brightness" (default 1), clamped to 1;</item>
/// <item>UV space (origin bottom-left): the quad's UV (0-1) goes through "_UVTile" (x, y, w, h: the sprite-sheet
/// frame, default 0, 0, 1, 1), then "_UVParam" (u offset, v offset, u scale, v scale, default 0, 0, 1, 1), then
/// "_Rotate" (degrees about the centre), then the main texture's scale and offset ("_MainTex_ST", see
/// <see cref="MaterialTextures"/>); UVs outside 0-1 repeat the texture;</item>
/// <item>a grey shader (a name holding "Grey" or "Gray") draws it desaturated.</item>
/// </list>
/// Mask textures, shader keywords and the render queue are kept on the material but not drawn: graphics draw in
/// hierarchy order.
/// </summary>
public sealed class EffectRenderer : Graphic
{
    public const string MainTex = "_MainTex";
    public const string UvTile = "_UVTile";
    public const string UvParam = "_UVParam";
    public const string Rotate = "_Rotate";
    public const string Brightness = "_Brightness";

    [CopiedField] private Material? m_sharedMaterial;
    [NotCopied] private Material? m_instance;
    [NotCopied] private bool m_ownsInstance;

    /// <summary>The material asset the renderer starts from; shared with other renderers.</summary>
    public Material? SharedMaterial { get => m_sharedMaterial; set => m_sharedMaterial = value; }

    /// <summary>The material drawn: the renderer's own one once it has it, else the shared one. Assigning sets the shared one.</summary>
    public override Material? Material { get => m_instance ?? m_sharedMaterial; set => m_sharedMaterial = value; }

    public bool HasMaterialInstance => m_instance is not null && !m_instance.IsDestroyed;

    /// <summary>
    /// The renderer's own material: on first read a copy of the shared material (a blank one without), destroyed
    /// with the renderer. An assigned material becomes its own too, but stays its owner's to destroy.
    /// </summary>
    public Material MaterialInstance
    {
        get
        {
            if (m_instance is not null && !m_instance.IsDestroyed) return m_instance;
            var shared = m_sharedMaterial is not null && !m_sharedMaterial.IsDestroyed ? m_sharedMaterial : null;
            m_instance = shared is null ? new Material("Effect", null) : new Material(shared);
            m_instance.Name = (shared?.Name ?? "Effect") + " (Instance)";
            m_ownsInstance = true;
            return m_instance;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            ReleaseInstance();
            m_instance = value;
            m_ownsInstance = false;
        }
    }

    private void ReleaseInstance()
    {
        if (m_ownsInstance && m_instance is not null) EngineObject.DestroyImmediate(m_instance);
        m_instance = null;
        m_ownsInstance = false;
    }

    internal override void BeforeDestroy()
    {
        base.BeforeDestroy();
        ReleaseInstance();
    }

    internal override void Draw(UiDrawContext ctx)
    {
        var rect = ctx.Rect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var material = Material;
        if (material is not null && material.IsDestroyed) material = null;
        var colour = DrawColor(ctx.Alpha);
        if (material is not null)
        {
            var mc = material.Color;
            float b = material.Floats.TryGetValue(Brightness, out var bv) ? bv : 1f;
            colour = new Color(Unit(colour.R * mc.R * b), Unit(colour.G * mc.G * b), Unit(colour.B * mc.B * b), Unit(colour.A * mc.A));
        }
        if (colour.A <= 0) return;
        var tex = material?.MainTexture;
        if (tex is not null && tex.IsDestroyed) tex = null;

        var uvTl = MapUv(material, 0, 1);
        var uvTr = MapUv(material, 1, 1);
        var uvBl = MapUv(material, 0, 0);
        var uvBr = MapUv(material, 1, 0);
        var tl = new Vector2(rect.X, rect.Y);
        var tr = new Vector2(rect.XMax, rect.Y);
        var bl = new Vector2(rect.X, rect.YMax);
        var br = new Vector2(rect.XMax, rect.YMax);
        ctx.Triangle(tex, tl, bl, tr, uvTl, uvBl, uvTr, colour);
        ctx.Triangle(tex, tr, bl, br, uvTr, uvBl, uvBr, colour);
    }

    private static float Unit(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    /// <summary>The texture coordinate (origin top-left, as drawn) of a point of the quad given in UV space.</summary>
    internal static Vector2 MapUv(Material? m, float u, float v)
    {
        var uv = new Vector2(u, v);
        if (m is not null)
        {
            var vectors = m.Vectors;
            if (vectors.TryGetValue(UvTile, out var tile)) uv = new Vector2(tile.X, tile.Y) + uv * new Vector2(tile.Z, tile.W);
            if (vectors.TryGetValue(UvParam, out var p)) uv = uv * new Vector2(p.Z, p.W) + new Vector2(p.X, p.Y);
            if (m.Floats.TryGetValue(Rotate, out var degrees) && degrees != 0)
            {
                float r = degrees * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
                var d = uv - new Vector2(0.5f);
                uv = new Vector2(0.5f + d.X * c - d.Y * s, 0.5f + d.X * s + d.Y * c);
            }
            if (vectors.TryGetValue(MainTex + "_ST", out var st)) uv = uv * new Vector2(st.X, st.Y) + new Vector2(st.Z, st.W);
        }
        return new Vector2(uv.X, 1f - uv.Y);
    }
}
