using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Orvel.Raylib;

using Image = Raylib_cs.Image;

/// <summary>
/// A growing texture of glyph images (white, coverage in alpha), packed in shelves. Pixels are kept in memory and
/// uploaded on demand, so glyphs can be added without a window (for measuring) and drawn once one exists.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    public const int Width = 1024;
    public const int MaxHeight = 8192;
    private const int Padding = 2;

    private byte[] m_pixels; // grey+alpha pairs
    private int m_height;
    private int m_shelfX = Padding, m_shelfY = Padding, m_shelfHeight;
    private int m_dirtyMin = int.MaxValue, m_dirtyMax = -1;
    private bool m_needsNewTexture = true;
    private RlTexture m_texture;

    public GlyphAtlas(int initialHeight = 256)
    {
        m_height = initialHeight;
        m_pixels = new byte[Width * m_height * 2];
    }

    public int Height => m_height;

    /// <summary>Raised when the atlas was full and had to be emptied: every placed glyph must be placed again.</summary>
    public event Action? Cleared;

    /// <summary>Places a glyph image of 8-bit coverage; returns false when it can never fit.</summary>
    public bool TryAdd(byte* coverage, int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w <= 0 || h <= 0) return true;
        if (w + 2 * Padding > Width || h + 2 * Padding > MaxHeight) return false;
        if (m_shelfX + w + Padding > Width)
        {
            m_shelfY += m_shelfHeight + Padding;
            m_shelfX = Padding;
            m_shelfHeight = 0;
        }
        while (m_shelfY + h + Padding > m_height)
        {
            if (m_height >= MaxHeight)
            {
                Clear();
                Cleared?.Invoke();
                break;
            }
            Grow();
        }
        x = m_shelfX;
        y = m_shelfY;
        for (int row = 0; row < h; row++)
        {
            int dst = ((y + row) * Width + x) * 2;
            byte* src = coverage + row * w;
            for (int col = 0; col < w; col++)
            {
                m_pixels[dst++] = 255;
                m_pixels[dst++] = src[col];
            }
        }
        m_shelfX += w + Padding;
        m_shelfHeight = Math.Max(m_shelfHeight, h);
        m_dirtyMin = Math.Min(m_dirtyMin, y);
        m_dirtyMax = Math.Max(m_dirtyMax, y + h);
        return true;
    }

    /// <summary>The texture with every placed glyph uploaded; needs a window.</summary>
    public RlTexture Texture()
    {
        if (m_needsNewTexture)
        {
            Rlgl.DrawRenderBatchActive();
            if (m_texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(m_texture);
            fixed (byte* p = m_pixels)
            {
                var img = new Image { Data = p, Width = Width, Height = m_height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                m_texture = Raylib_cs.Raylib.LoadTextureFromImage(img);
            }
            FinishUpload();
            m_needsNewTexture = false;
        }
        else if (m_dirtyMax > m_dirtyMin)
        {
            Rlgl.DrawRenderBatchActive();
            fixed (byte* p = m_pixels)
            {
                var rows = new Rectangle(0, m_dirtyMin, Width, m_dirtyMax - m_dirtyMin);
                Raylib_cs.Raylib.UpdateTextureRec(m_texture, rows, p + m_dirtyMin * Width * 2);
            }
            FinishUpload();
        }
        return m_texture;
    }

    private void FinishUpload()
    {
        // Mipmaps keep small text smooth when glyphs are drawn below their raster size.
        Raylib_cs.Raylib.GenTextureMipmaps(ref m_texture);
        Raylib_cs.Raylib.SetTextureFilter(m_texture, TextureFilter.Trilinear);
        Raylib_cs.Raylib.SetTextureWrap(m_texture, TextureWrap.Clamp);
        m_dirtyMin = int.MaxValue;
        m_dirtyMax = -1;
    }

    private void Grow()
    {
        int height = Math.Min(MaxHeight, m_height * 2);
        Array.Resize(ref m_pixels, Width * height * 2);
        m_height = height;
        m_needsNewTexture = true;
    }

    private void Clear()
    {
        Array.Clear(m_pixels);
        m_shelfX = m_shelfY = Padding;
        m_shelfHeight = 0;
        m_needsNewTexture = true;
    }

    public void Dispose()
    {
        if (m_texture.Id != 0 && Raylib_cs.Raylib.IsWindowReady()) Raylib_cs.Raylib.UnloadTexture(m_texture);
        m_texture = default;
        m_needsNewTexture = true;
    }
}
