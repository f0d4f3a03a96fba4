namespace Orvel;

/// <summary>
/// A texture: RGBA32 pixels, rows from the top. Backends upload it on first use and release the upload when the
/// texture is destroyed (<see cref="Asset.Unloaded"/>) or its pixels change (<see cref="Version"/>).
/// </summary>
public sealed class Texture2D : Asset
{
    private Color32[] m_pixels;

    public Texture2D(string name, int width, int height, Color32[]? pixels = null) : base(name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive.");
        if (pixels is not null && pixels.Length != width * height) throw new ArgumentException("Pixel count does not match the size.", nameof(pixels));
        Width = width;
        Height = height;
        m_pixels = pixels ?? new Color32[width * height];
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Changes whenever pixels are replaced; backends re-upload when it differs from what they hold.</summary>
    public int Version { get; private set; }

    /// <summary>Backend-owned upload handle (for example a GPU texture id); the engine never reads it.</summary>
    public object? BackendHandle { get; set; }

    public ReadOnlySpan<Color32> Pixels => m_pixels;

    public Color32 GetPixel(int x, int y) => m_pixels[y * Width + x];

    public void SetPixels(Color32[] pixels)
    {
        if (pixels.Length != Width * Height) throw new ArgumentException("Pixel count does not match the size.", nameof(pixels));
        m_pixels = pixels;
        Version++;
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        m_pixels[y * Width + x] = c;
        Version++;
    }

    /// <summary>
    /// Decodes a PNG or JPEG file into a new texture named <paramref name="name"/>, within the running engine's
    /// <see cref="Engine.AssetLimits"/> (the default limits when no engine runs). Null with an error line when the
    /// bytes are not a whole, valid image or declare a size beyond the limits.
    /// </summary>
    public static Texture2D? FromImage(string name, ReadOnlySpan<byte> imageFile)
    {
        var decoded = TryDecode(name, imageFile);
        return decoded is { } d ? new Texture2D(name, d.Width, d.Height, d.Pixels) : null;
    }

    /// <summary>
    /// Replaces this texture's size and pixels with those of a PNG or JPEG file (the texture takes the image's own
    /// size), within the same limits as <see cref="FromImage"/>. False with an error line, and the texture unchanged,
    /// when the bytes cannot be decoded.
    /// </summary>
    public bool LoadImage(ReadOnlySpan<byte> imageFile)
    {
        if (TryDecode(RawName, imageFile) is not { } d) return false;
        Width = d.Width;
        Height = d.Height;
        m_pixels = d.Pixels;
        Version++;
        return true;
    }

    private static (int Width, int Height, Color32[] Pixels)? TryDecode(string name, ReadOnlySpan<byte> file)
    {
        try { return ImageDecoder.Decode(file, Engine.CurrentOrNull?.AssetLimits ?? new AssetLimits()); }
        catch (BundleFormatException e)
        {
            EngineLog.Error($"Texture '{name}' cannot be loaded from image data: {e.Message}.");
            return null;
        }
    }

    /// <summary>A single-colour texture.</summary>
    public static Texture2D Solid(string name, int width, int height, Color32 colour)
    {
        var px = new Color32[width * height];
        Array.Fill(px, colour);
        return new Texture2D(name, width, height, px);
    }
}
