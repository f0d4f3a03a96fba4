using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Orvel.Raylib;

/// <summary>
/// Draws the engine's draw calls with Raylib into the current render target (render-resolution pixels). A graphic
/// whose material's shader is a grey one (its name contains "Grey" or "Gray", such as "UI-Grey") is drawn desaturated;
/// other materials draw as plain. Textures clamp at their edges, except under a triangle whose texture coordinates
/// leave 0-1 (a tiled or scrolled effect): its texture repeats until the material changes or the frame ends.
/// </summary>
public sealed class RaylibDrawSink : IDrawSink
{
    // Raylib's default vertex shader feeds these; the colour keeps its alpha, its brightness becomes grey.
    private const string GreyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(g, g, g, c.a);
        }
        """;

    private readonly TextureCache m_textures;
    private readonly RaylibText m_text;
    private RectF[] m_clips = new RectF[16];
    private int m_clipDepth;
    private bool m_warnedUnbalanced;
    private Raylib_cs.Shader m_grey;
    private bool m_greyLoaded;
    private bool m_greyOn;
    private readonly List<Raylib_cs.Texture2D> m_repeating = new();

    internal RaylibDrawSink(TextureCache textures, RaylibText text)
    {
        m_textures = textures;
        m_text = text;
    }

    /// <summary>Draw calls made since the frame began (quads and texts).</summary>
    public int DrawCalls { get; private set; }

    public void DrawQuad(Texture2D? texture, RectF rect, RectF uv, Color tint)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || tint.A <= 0) return;
        DrawCalls++;
        var dst = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        if (texture is null)
        {
            Raylib_cs.Raylib.DrawRectangleRec(dst, ToRl(tint));
            return;
        }
        var gpu = m_textures.Get(texture);
        if (gpu.Id == 0) return;
        var src = new Rectangle(uv.X * gpu.Width, uv.Y * gpu.Height, uv.Width * gpu.Width, uv.Height * gpu.Height);
        Raylib_cs.Raylib.DrawTexturePro(gpu, src, dst, Vector2.Zero, 0f, ToRl(tint));
    }

    /// <summary>A textured (or solid) triangle, drawn natively; either winding order.</summary>
    public void DrawTriangle(Texture2D? texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color tint)
    {
        if (tint.A <= 0) return;
        uint id;
        if (texture is null) id = Rlgl.GetTextureIdDefault();
        else
        {
            var gpu = m_textures.Get(texture);
            if (gpu.Id == 0) return;
            id = gpu.Id;
            if (!InUnit(uvA) || !InUnit(uvB) || !InUnit(uvC)) Repeat(gpu);
        }
        DrawCalls++;
        var t = ToRl(tint);
        // As a quad with the last corner repeated: it batches with the textured quads around it.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(t.R, t.G, t.B, t.A);
        Rlgl.TexCoord2f(uvA.X, uvA.Y); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(uvB.X, uvB.Y); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(uvC.X, uvC.Y); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.TexCoord2f(uvC.X, uvC.Y); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawText(Font? font, ReadOnlySpan<char> text, Vector2 position, float fontSize, Color colour)
    {
        if (colour.A <= 0) return;
        DrawCalls++;
        m_text.Draw(font, text, position, fontSize, colour);
    }

    private static bool InUnit(Vector2 uv) => uv.X >= -0.0001f && uv.X <= 1.0001f && uv.Y >= -0.0001f && uv.Y <= 1.0001f;

    /// <summary>Lets a texture repeat (what was drawn with it so far is flushed first, as clamped).</summary>
    private void Repeat(Raylib_cs.Texture2D gpu)
    {
        foreach (var t in m_repeating) if (t.Id == gpu.Id) return;
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.SetTextureWrap(gpu, TextureWrap.Repeat);
        m_repeating.Add(gpu);
    }

    /// <summary>Back to clamped edges for the textures that were made to repeat.</summary>
    private void EndRepeats()
    {
        if (m_repeating.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        foreach (var t in m_repeating) Raylib_cs.Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        m_repeating.Clear();
    }

    public void SetMaterial(Material? material)
    {
        EndRepeats();
        bool grey = material is not null && IsGrey(material);
        if (grey == m_greyOn) return;
        if (grey)
        {
            var shader = GreyShader();
            if (shader.Id == 0) return;
            Raylib_cs.Raylib.BeginShaderMode(shader);
        }
        else Raylib_cs.Raylib.EndShaderMode();
        m_greyOn = grey;
    }

    /// <summary>Whether the material draws its graphic grey (a shader named like "UI-Grey", "UI/Grey" or "UIGray").</summary>
    public static bool IsGrey(Material material)
    {
        var shader = material.Shader;
        if (shader is null || !shader) return false;
        var name = shader.Name;
        return name.Contains("grey", StringComparison.OrdinalIgnoreCase) || name.Contains("gray", StringComparison.OrdinalIgnoreCase);
    }

    private Raylib_cs.Shader GreyShader()
    {
        if (m_greyLoaded) return m_grey;
        m_greyLoaded = true;
        var shader = Raylib_cs.Raylib.LoadShaderFromMemory(null!, GreyFragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            EngineLog.Warning("The grey UI shader could not be compiled; grey materials draw in colour.");
        else m_grey = shader;
        return m_grey;
    }

    public void PushClip(RectF rect)
    {
        if (m_clipDepth > 0)
        {
            var top = m_clips[m_clipDepth - 1];
            float x0 = Math.Max(rect.X, top.X), y0 = Math.Max(rect.Y, top.Y);
            float x1 = Math.Min(rect.XMax, top.XMax), y1 = Math.Min(rect.YMax, top.YMax);
            rect = new RectF(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        if (m_clipDepth == m_clips.Length) Array.Resize(ref m_clips, m_clips.Length * 2);
        m_clips[m_clipDepth++] = rect;
        Apply(rect);
    }

    public void PopClip()
    {
        if (m_clipDepth == 0)
        {
            if (!m_warnedUnbalanced) EngineLog.Warning("PopClip without a matching PushClip.");
            m_warnedUnbalanced = true;
            return;
        }
        m_clipDepth--;
        if (m_clipDepth > 0) Apply(m_clips[m_clipDepth - 1]);
        else Raylib_cs.Raylib.EndScissorMode();
    }

    internal void BeginFrame()
    {
        DrawCalls = 0;
        m_clipDepth = 0;
    }

    internal void EndFrame()
    {
        EndRepeats();
        if (m_greyOn)
        {
            Raylib_cs.Raylib.EndShaderMode();
            m_greyOn = false;
        }
        if (m_clipDepth == 0) return;
        if (!m_warnedUnbalanced) EngineLog.Warning($"{m_clipDepth} clip rectangle(s) were pushed and not popped this frame.");
        m_warnedUnbalanced = true;
        m_clipDepth = 0;
        Raylib_cs.Raylib.EndScissorMode();
    }

    /// <summary>Frees the grey shader (while the window is open).</summary>
    internal void Dispose()
    {
        if (m_grey.Id != 0 && Raylib_cs.Raylib.IsWindowReady()) Raylib_cs.Raylib.UnloadShader(m_grey);
        m_grey = default;
        m_greyLoaded = false;
    }

    private static void Apply(RectF r)
    {
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.XMax), y1 = (int)MathF.Ceiling(r.YMax);
        Raylib_cs.Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    internal static RlColor ToRl(Color c) => new(To8(c.R), To8(c.G), To8(c.B), To8(c.A));

    private static byte To8(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
