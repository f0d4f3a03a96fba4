/*
 * Draws an EffectRenderer through a sink that records triangles and materials, then checks the
 * recording. Effect builds a canvas with one rectangle of fixed place and size, and Draw renders
 * the whole UI into a new sink, so each call shows the current state alone. The first tests pin
 * how material parameters become texture coordinates and tint. The others pin who owns a material:
 * the renderer's own copy, the shared one or an assigned one.
 */
using System.Numerics;
using static Orvel.Tests.UiEventTests;

namespace Orvel.Tests;

/// <summary>Keeps the triangles drawn, with their texture coordinates and tint, and the materials set around them.</summary>
internal sealed class TriangleSink : IDrawSink
{
    public readonly List<(Texture2D? Tex, Vector2[] Pos, Vector2[] Uv, Color Tint)> Triangles = new();
    public readonly List<string> Materials = new();

    /// <summary>
    /// Quads, text and clips are dropped, so an effect drawn as a quad would leave Triangles empty.
    /// </summary>
    public void DrawQuad(Texture2D? texture, RectF rect, RectF uv, Color tint) { }
    public void DrawText(Font? font, ReadOnlySpan<char> text, Vector2 position, float fontSize, Color colour) { }
    public void PushClip(RectF rect) { }
    public void PopClip() { }
    public void DrawTriangle(Texture2D? texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color tint)
        => Triangles.Add((texture, new[] { a, b, c }, new[] { uvA, uvB, uvC }, tint));
    /// <summary>
    /// A null material is kept as "-", so the list also shows when the sink is set back to none.
    /// </summary>
    public void SetMaterial(Material? material) => Materials.Add(material?.Name ?? "-");

    /// <summary>Texture coordinates of the top-left and bottom-right corners of the quad.</summary>
    public (Vector2 TopLeft, Vector2 BottomRight) Corners() => (Triangles[0].Uv[0], Triangles[1].Uv[2]);
}

public sealed class EffectRendererTests : IDisposable
{
    private readonly Engine m_engine = NewEngine(out _);

    public void Dispose() => m_engine.Dispose();

    private static EffectRenderer Effect(Material? shared = null)
    {
        var canvas = Ui.Canvas();
        // Anchored to the canvas's top-left, 10 to the right and 20 down, and 100 by 50 in size.
        // The layout's y points up and the drawn y down, so the corners are expected at (10, 20)
        // and (110, 70).
        var rt = Ui.Rect("fx", canvas.Transform, new(0, 1), new(0, 1), new(10, -20), new(100, 50), new(0, 1));
        var fx = rt.SceneObject.AddComponent<EffectRenderer>();
        fx.SharedMaterial = shared;
        return fx;
    }

    private TriangleSink Draw()
    {
        var sink = new TriangleSink();
        UiRenderer.Render(m_engine, sink, FixedTextMeasurer.Instance, new Vector2(400, 300));
        return sink;
    }

    /// <summary>
    /// The vectors count v from the bottom while the expected corners count it from the top, so
    /// drawn v is 1 minus the vector's v. Frame 5 has offset (0.25, 0) and size (0.25, 0.5): v runs
    /// from 0 to 0.5, drawn as 1 up to 0.5. With offset 0.25 and scale 2, v runs from 0.25 to 2.25,
    /// drawn as 0.75 up to -1.25. The quarter turn is about the texture's centre, so (0, 0) becomes
    /// (0, 1).
    /// </summary>
    public static TheoryData<string, Vector4?, Vector4?, float, Vector4?, Vector2, Vector2> UvCases => new()
    {
        // name, _UVTile, _UVParam, _Rotate, _MainTex_ST, top-left, bottom-right (drawn coordinates, origin top-left)
        { "plain", null, null, 0, null, new(0, 0), new(1, 1) },
        { "sheet frame 0 of 4 x 2", new(0, 0.5f, 0.25f, 0.5f), null, 0, null, new(0, 0), new(0.25f, 0.5f) },
        { "sheet frame 5 of 4 x 2", new(0.25f, 0, 0.25f, 0.5f), null, 0, null, new(0.25f, 0.5f), new(0.5f, 1) },
        { "uv offset and scale", null, new(0.5f, 0.25f, 2, 2), 0, null, new(0.5f, -1.25f), new(2.5f, 0.75f) },
        { "turned a quarter", null, null, 90, null, new(0, 1), new(1, 0) },
        { "texture offset", null, null, 0, new(1, 1, 0.1f, 0), new(0.1f, 0), new(1.1f, 1) },
    };

    [Theory]
    [MemberData(nameof(UvCases))]
    public void Effect_parameters_place_the_texture(string name, Vector4? tile, Vector4? param, float rotate, Vector4? st, Vector2 topLeft, Vector2 bottomRight)
    {
        // The name only labels the case in the test output.
        _ = name;
        var fx = Effect();
        var m = fx.MaterialInstance;
        m.MainTexture = new Texture2D("sheet", 8, 4);
        // Parameters absent from a case stay unset on the material, so the plain row covers the
        // defaults.
        if (tile is { } t) m.SetVector(EffectRenderer.UvTile, t);
        if (param is { } p) m.SetVector(EffectRenderer.UvParam, p);
        if (rotate != 0) m.SetFloat(EffectRenderer.Rotate, rotate);
        // The vector is split as scale in X and Y, offset in Z and W.
        if (st is { } s) { m.SetTextureScale("_MainTex", new Vector2(s.X, s.Y)); m.SetTextureOffset("_MainTex", new Vector2(s.Z, s.W)); }

        var sink = Draw();
        Assert.Equal(2, sink.Triangles.Count);
        Assert.All(sink.Triangles, tri => Assert.Equal("sheet", tri.Tex?.Name));
        Assert.Equal(new Vector2(10, 20), sink.Triangles[0].Pos[0]);
        Assert.Equal(new Vector2(110, 70), sink.Triangles[1].Pos[2]);
        var (tl, br) = sink.Corners();
        // Compared to four decimals, since rotation and scaling in floats need not land on exact
        // values.
        Assert.Equal(topLeft.X, tl.X, 4);
        Assert.Equal(topLeft.Y, tl.Y, 4);
        Assert.Equal(bottomRight.X, br.X, 4);
        Assert.Equal(bottomRight.Y, br.Y, 4);
    }

    [Fact]
    public void Colour_brightness_and_alpha_tint_the_effect_and_alpha_zero_hides_it()
    {
        var fx = Effect();
        fx.Color = new Color(1, 1, 1, 0.5f);
        var m = fx.MaterialInstance;
        m.Color = new Color(0.5f, 0.25f, 1, 0.8f);
        m.SetFloat(EffectRenderer.Brightness, 2);
        var tint = Draw().Triangles[0].Tint;
        // Brightness 2 doubles the colour but not the alpha: 0.5 becomes 1, 0.25 becomes 0.5, and
        // 1 would become 2 but is capped at 1. Alpha is the renderer's 0.5 times the material's
        // 0.8, so 0.4.
        Assert.Equal(new Color(1, 0.5f, 1, 0.4f), tint);

        m.Color = m.Color with { A = 0 };
        Assert.Empty(Draw().Triangles);
    }

    [Fact]
    public void The_instance_is_the_renderers_own_copy_drawn_instead_of_the_shared_material_and_goes_with_it()
    {
        var shared = new Material("Glow", new Shader("UI-Grey"));
        shared.SetFloat(EffectRenderer.Brightness, 0.5f);
        var fx = Effect(shared);
        Assert.False(fx.HasMaterialInstance);
        Assert.Same(shared, fx.Material);

        // The first read makes the copy and later reads return the same one; until then Material
        // is the shared one.
        var instance = fx.MaterialInstance;
        Assert.NotSame(shared, instance);
        Assert.Same(instance, fx.MaterialInstance);
        Assert.Same(instance, fx.Material);
        Assert.Equal("Glow (Instance)", instance.Name);
        instance.SetFloat(EffectRenderer.Brightness, 1f);
        // Writing to the instance must not reach the shared material, which other renderers may
        // use.
        Assert.Equal(0.5f, shared.GetFloat(EffectRenderer.Brightness));
        Assert.Equal(new[] { "Glow (Instance)", "-" }, Draw().Materials); // the backend is told, so a grey shader draws grey

        // A copied renderer starts from the shared material with no instance, so the two do not
        // write to one material.
        var copy = EngineObject.Instantiate(fx.SceneObject, fx.Transform.Parent);
        var copied = copy.GetComponent<EffectRenderer>()!;
        Assert.Same(shared, copied.SharedMaterial);
        Assert.False(copied.HasMaterialInstance);

        // The renderer destroys the copy it made, while the shared material outlives it.
        EngineObject.DestroyImmediate(fx.SceneObject);
        Assert.True(instance.IsDestroyed);
        Assert.False(shared.IsDestroyed);
    }

    [Fact]
    public void An_assigned_instance_is_used_but_not_destroyed_with_the_renderer()
    {
        var fx = Effect();
        var own = fx.MaterialInstance;
        var given = new Material("Given", null);
        // Assigning a material replaces the renderer's own copy, which is destroyed at once
        // because the renderer made it. The assigned one still belongs to the caller and must
        // survive the renderer.
        fx.MaterialInstance = given;
        Assert.True(own.IsDestroyed);
        Assert.Same(given, fx.Material);
        EngineObject.DestroyImmediate(fx);
        Assert.False(given.IsDestroyed);
    }
}
