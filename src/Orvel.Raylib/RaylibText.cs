using System.Numerics;
using System.Text;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;

namespace Orvel.Raylib;

/// <summary>
/// Text with glyphs rasterised on first use: the font asset's own face when it has one, then the system CJK face
/// (which also covers Latin), then Raylib's built-in Latin font. Latin and Chinese mix freely in one string.
/// Measuring needs no window; drawing does.
/// </summary>
public sealed unsafe class RaylibText : ITextMeasurer, IDisposable
{
    /// <summary>Height of a line box relative to the font size (the glyph box is centred in it).</summary>
    public const float LineSpacing = 1.2f;

    private readonly Func<string?> m_locateSystemFont;
    private readonly Dictionary<Font, FontFile?> m_assetFaces = new(ReferenceEqualityComparer.Instance);
    private readonly List<Font> m_unloaded = new();
    private readonly object m_unloadLock = new();
    private readonly List<int> m_pending = new();
    private FontFile? m_system;
    private bool m_systemLooked;
    private bool m_fallbackNoted;
    private string? m_systemPath;
    private bool m_disposed;

    /// <param name="locateSystemFont">Finds the CJK font file; defaults to fontconfig (<see cref="SystemFontLocator"/>).</param>
    public RaylibText(Func<string?>? locateSystemFont = null)
    {
        m_locateSystemFont = locateSystemFont ?? SystemFontLocator.FindCjkFont;
    }

    /// <summary>File name of the system CJK face, or null when there is none (then Chinese in texts without a font of their own shows as '?').</summary>
    public string? SystemFaceName => SystemFile()?.Name;

    /// <summary>Path of the system CJK font file, or null.</summary>
    public string? SystemFacePath => SystemFile() is null ? null : m_systemPath;

    public float LineHeight(Font? font, float fontSize) => fontSize * LineSpacing;

    public float MeasureWidth(Font? font, ReadOnlySpan<char> text, float fontSize)
    {
        var (primary, system) = Prepare(font, text, fontSize);
        bool builtIn = BuiltInReady();
        RlFont def = builtIn ? Raylib_cs.Raylib.GetFontDefault() : default;
        float width = 0;
        for (int i = 0; i < text.Length;)
        {
            int cp = Next(text, ref i);
            if (cp < 0x20) continue;
            if (primary is not null && primary.TryGet(cp, out var g)) width += g.Advance * fontSize / primary.RasterSize;
            else if (system is not null && system.TryGet(cp, out g)) width += g.Advance * fontSize / system.RasterSize;
            else width += builtIn ? BuiltInAdvance(def, cp, fontSize) : FallbackAdvance(cp, fontSize);
        }
        return width;
    }

    /// <summary>Draws one line with its line box's top-left at <paramref name="position"/>; needs a window.</summary>
    public void Draw(Font? font, ReadOnlySpan<char> text, Vector2 position, float fontSize, Color colour)
    {
        if (text.IsEmpty || fontSize <= 0) return;
        var (primary, system) = Prepare(font, text, fontSize);
        bool builtIn = BuiltInReady();
        RlFont def = builtIn ? Raylib_cs.Raylib.GetFontDefault() : default;
        var tint = RaylibDrawSink.ToRl(colour);
        float x = position.X;
        float top = position.Y + fontSize * (LineSpacing - 1f) / 2f;
        // Glyphs of a fallback face sit on the main face's baseline.
        float primaryTop = top, systemTop = top;
        if (primary is not null && system is not null)
            systemTop = top + (primary.File.BaselineRatio - system.File.BaselineRatio) * fontSize;
        Raylib_cs.Texture2D primaryTex = default, systemTex = default;
        bool primaryUp = false, systemUp = false;
        for (int i = 0; i < text.Length;)
        {
            int cp = Next(text, ref i);
            if (cp < 0x20) continue;
            if (primary is not null && primary.TryGet(cp, out var g))
            {
                if (g.Placed)
                {
                    if (!primaryUp) { primaryTex = primary.Texture(); primaryUp = true; }
                    Blit(primaryTex, g, x, primaryTop, fontSize / primary.RasterSize, tint);
                }
                x += g.Advance * fontSize / primary.RasterSize;
            }
            else if (system is not null && system.TryGet(cp, out g))
            {
                if (g.Placed)
                {
                    if (!systemUp) { systemTex = system.Texture(); systemUp = true; }
                    Blit(systemTex, g, x, systemTop, fontSize / system.RasterSize, tint);
                }
                x += g.Advance * fontSize / system.RasterSize;
            }
            else if (builtIn)
            {
                Raylib_cs.Raylib.DrawTextCodepoint(def, cp, new Vector2(MathF.Round(x), MathF.Round(position.Y + fontSize * (LineSpacing - 1f) / 2f)), fontSize, tint);
                x += BuiltInAdvance(def, cp, fontSize);
            }
            else x += FallbackAdvance(cp, fontSize);
        }
    }

    private static void Blit(Raylib_cs.Texture2D tex, in FontFace.Glyph g, float x, float top, float scale, RlColor tint)
    {
        var src = new Rectangle(g.X, g.Y, g.W, g.H);
        // Only the drawn corner snaps to whole pixels. The caller's pen position stays fractional,
        // so rounding errors do not add up along the line.
        var dst = new Rectangle(MathF.Round(x + g.OffsetX * scale), MathF.Round(top + g.OffsetY * scale), g.W * scale, g.H * scale);
        Raylib_cs.Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, tint);
    }

    /// <summary>
    /// Rasterises what the string needs and is not known yet; returns the font asset's own face, if any, and the
    /// system CJK face when the string needs it (no face of its own, or characters that face lacks).
    /// </summary>
    private (FontFace? Primary, FontFace? System) Prepare(Font? font, ReadOnlySpan<char> text, float fontSize)
    {
        ObjectDisposedException.ThrowIf(m_disposed, this);
        ReleaseUnloaded();
        var primary = font is null ? null : AssetFile(font)?.For(fontSize);
        if (primary is not null)
        {
            Collect(text, primary, null);
            if (m_pending.Count > 0) primary.Load(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_pending));
            if (!Lacks(primary, text)) return (primary, null);
        }
        else NoteFallback();
        var system = SystemFile()?.For(fontSize);
        if (system is not null)
        {
            Collect(text, system, primary);
            if (m_pending.Count > 0) system.Load(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_pending));
        }
        return (primary, system);
    }

    private static bool Lacks(FontFace face, ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length;)
        {
            int cp = Next(text, ref i);
            if (cp >= 0x20 && !face.Has(cp)) return true;
        }
        return false;
    }

    /// <summary>Says once what draws the texts that name no font of their own.</summary>
    private void NoteFallback()
    {
        if (m_fallbackNoted) return;
        m_fallbackNoted = true;
        if (SystemFile() is { } system)
            EngineLog.Info($"UI text without a font of its own draws with the system CJK font {m_systemPath} ({system.Name}).");
        else
            EngineLog.Warning("UI text without a font of its own draws with the built-in Latin font: no CJK font was found through fontconfig "
                              + "(install fonts-wqy-microhei), so its Chinese characters show as '?'.");
    }

    /// <summary>Codepoints of <paramref name="text"/> that <paramref name="face"/> has not looked up, and that <paramref name="before"/> lacks.</summary>
    private void Collect(ReadOnlySpan<char> text, FontFace face, FontFace? before)
    {
        m_pending.Clear();
        for (int i = 0; i < text.Length;)
        {
            int cp = Next(text, ref i);
            if (cp < 0x20 || face.Knows(cp) || before is not null && before.Has(cp) || m_pending.Contains(cp)) continue;
            m_pending.Add(cp);
        }
    }

    private FontFile? SystemFile()
    {
        if (m_systemLooked) return m_system;
        m_systemLooked = true;
        var path = m_locateSystemFont();
        if (path is not null) m_system = FontFile.FromFile(path);
        m_systemPath = path;
        return m_system;
    }

    private FontFile? AssetFile(Font font)
    {
        if (m_assetFaces.TryGetValue(font, out var face)) return face;
        if (!font) return null; // unloaded: drawn with the fallback faces
        face = font.Data is { Length: > 0 } data ? FontFile.Create(font.Name, data) : null;
        m_assetFaces[font] = face;
        if (face is not null) EngineLog.Info($"UI text whose template names the font '{font.Name}' draws with that content font.");
        font.Unloaded += OnFontUnloaded;
        return face;
    }

    /// <summary>
    /// Only queues the font; its face is disposed later, by the thread that next measures or draws.
    /// </summary>
    private void OnFontUnloaded(Asset a)
    {
        lock (m_unloadLock) m_unloaded.Add((Font)a);
    }

    private void ReleaseUnloaded()
    {
        lock (m_unloadLock)
        {
            if (m_unloaded.Count == 0) return;
            foreach (var f in m_unloaded)
                if (m_assetFaces.Remove(f, out var face)) face?.Dispose();
            m_unloaded.Clear();
        }
    }

    /// <summary>
    /// Raylib loads its default font when the window opens, so it is not asked for before that.
    /// </summary>
    private static bool BuiltInReady() => Raylib_cs.Raylib.IsWindowReady();

    /// <summary>
    /// Uses the glyph's rectangle width when its advance is 0, and adds a tenth of the size as
    /// letter spacing. A width of 5 in a font of base size 10 gives 5 * 2 + 2 = 12 at size 20.
    /// </summary>
    private static float BuiltInAdvance(RlFont font, int cp, float size)
    {
        if (font.GlyphCount == 0 || font.BaseSize == 0) return FallbackAdvance(cp, size);
        int index = Raylib_cs.Raylib.GetGlyphIndex(font, cp);
        float scale = size / font.BaseSize;
        int adv = font.Glyphs[index].AdvanceX;
        float w = adv != 0 ? adv : font.Recs[index].Width;
        return w * scale + size / 10f;
    }

    /// <summary>
    /// An estimate without any font: a full em from U+2E80 up, where the CJK blocks begin, and half
    /// an em below. At size 20 that is 20 or 10.
    /// </summary>
    private static float FallbackAdvance(int cp, float size) => cp >= 0x2E80 ? size : size * 0.5f;

    /// <summary>
    /// Moves i on by at least one char even for malformed input, which keeps the callers' loops
    /// finite. A lone surrogate becomes U+FFFD; a valid pair moves i by two.
    /// </summary>
    private static int Next(ReadOnlySpan<char> text, ref int i)
    {
        if (Rune.DecodeFromUtf16(text[i..], out var rune, out int used) != System.Buffers.OperationStatus.Done)
        {
            i += Math.Max(1, used);
            return 0xFFFD;
        }
        i += used;
        return rune.Value;
    }

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        foreach (var face in m_assetFaces.Values) face?.Dispose();
        m_assetFaces.Clear();
        m_system?.Dispose();
        m_system = null;
    }
}
