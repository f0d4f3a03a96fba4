using Raylib_cs;

namespace Orvel.Raylib;

using Image = Raylib_cs.Image;

/// <summary>One face of a font rasterised on demand at one pixel height (<see cref="RasterSize"/>) into its own atlas.</summary>
internal sealed unsafe class FontFace : IDisposable
{
    internal struct Glyph
    {
        public bool Present;
        public bool Placed;
        public int X, Y, W, H;
        public float OffsetX, OffsetY, Advance;
    }

    private readonly FontFile m_file;
    private readonly Dictionary<int, Glyph> m_glyphs = new();
    private readonly GlyphAtlas m_atlas = new();
    private int[] m_request = new int[64];
    private bool m_disposed;

    public FontFace(FontFile file, int rasterSize)
    {
        m_file = file;
        RasterSize = rasterSize;
        m_atlas.Cleared += m_glyphs.Clear;
    }

    public FontFile File => m_file;

    /// <summary>Glyphs are rasterised at this pixel height and scaled to the size asked for.</summary>
    public int RasterSize { get; }

    /// <summary>Whether <paramref name="codepoint"/> was looked up already (present or not).</summary>
    public bool Knows(int codepoint) => m_glyphs.ContainsKey(codepoint);

    public bool Has(int codepoint) => m_glyphs.TryGetValue(codepoint, out var g) && g.Present;

    public bool TryGet(int codepoint, out Glyph glyph) => m_glyphs.TryGetValue(codepoint, out glyph) && glyph.Present;

    public Raylib_cs.Texture2D Texture() => m_atlas.Texture();

    /// <summary>Rasterises the codepoints not looked up yet and places them in the atlas.</summary>
    public void Load(ReadOnlySpan<int> codepoints)
    {
        ObjectDisposedException.ThrowIf(m_disposed, this);
        int n = 0;
        foreach (int cp in codepoints)
        {
            if (m_glyphs.ContainsKey(cp)) continue;
            if (n == m_request.Length) Array.Resize(ref m_request, n * 2);
            m_request[n++] = cp;
        }
        if (n == 0) return;
        GlyphInfo* infos;
        fixed (int* req = m_request)
            infos = Raylib_cs.Raylib.LoadFontData(m_file.Data, m_file.Length, RasterSize, req, n, FontType.Default);
        if (infos == null)
        {
            for (int i = 0; i < n; i++) m_glyphs[m_request[i]] = default;
            return;
        }
        try
        {
            for (int i = 0; i < n; i++)
            {
                ref GlyphInfo gi = ref infos[i];
                int cp = m_request[i];
                Image img = gi.Image;
                // The rasteriser leaves codepoints the face lacks without image and without advance.
                bool present = gi.AdvanceX > 0 || (img.Data != null && img.Width > 0);
                var g = new Glyph { Present = present, OffsetX = gi.OffsetX, OffsetY = gi.OffsetY, Advance = gi.AdvanceX };
                // Space glyphs come as blank images; nothing to place.
                if (present && cp != ' ' && img.Data != null && img.Width > 0 && img.Height > 0
                    && img.Format == PixelFormat.UncompressedGrayscale
                    && m_atlas.TryAdd((byte*)img.Data, img.Width, img.Height, out int x, out int y))
                {
                    g.X = x; g.Y = y; g.W = img.Width; g.H = img.Height;
                    g.Placed = true;
                }
                m_glyphs[cp] = g;
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadFontData(infos, n);
        }
    }

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        m_atlas.Dispose();
    }
}
