using System.Runtime.InteropServices;

namespace Orvel.Raylib;

/// <summary>
/// A font's bytes in native memory, shared by its faces at each raster size. Text is rasterised at the smallest of
/// <see cref="RasterSizes"/> that is not far below the size asked for, so large text stays sharp.
/// </summary>
internal sealed unsafe class FontFile : IDisposable
{
    public static readonly int[] RasterSizes = [48, 96, 192];

    private readonly FontFace?[] m_faces = new FontFace?[RasterSizes.Length];
    private bool m_disposed;

    private FontFile(string name, byte[] single)
    {
        Name = name;
        Length = single.Length;
        BaselineRatio = TrueTypeCollection.BaselineRatio(single);
        Data = (byte*)NativeMemory.Alloc((nuint)Length);
        single.CopyTo(new Span<byte>(Data, Length));
    }

    public string Name { get; }
    public byte* Data { get; }
    public int Length { get; }

    /// <summary>The baseline's place in the glyph box, as a fraction of the font size from the top.</summary>
    public float BaselineRatio { get; }

    /// <summary>The face to draw <paramref name="fontSize"/> pixel text with.</summary>
    public FontFace For(float fontSize)
    {
        ObjectDisposedException.ThrowIf(m_disposed, this);
        int i = fontSize <= RasterSizes[0] * 1.25f ? 0 : fontSize <= RasterSizes[1] * 1.25f ? 1 : 2;
        return m_faces[i] ??= new FontFace(this, RasterSizes[i]);
    }

    /// <summary>A font from file bytes (a collection gives its first face); null with a warning when unusable.</summary>
    public static FontFile? Create(string name, byte[] data)
    {
        var single = TrueTypeCollection.ToSingleFace(data);
        if (single is null)
        {
            EngineLog.Warning($"Font '{name}' is not a TrueType or OpenType font; its text uses the fallback faces.");
            return null;
        }
        var file = new FontFile(name, single);
        // Rasterise common glyphs to prove the rasteriser accepts the file.
        var face = file.For(0);
        face.Load([' ', 'A', 0x4E2D]);
        if (!face.Has('A') && !face.Has(0x4E2D))
        {
            EngineLog.Warning($"Font '{name}' could not be read; its text uses the fallback faces.");
            file.Dispose();
            return null;
        }
        return file;
    }

    public static FontFile? FromFile(string path)
    {
        try
        {
            return Create(Path.GetFileName(path), File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Font file '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        foreach (var f in m_faces) f?.Dispose();
        NativeMemory.Free(Data);
    }
}
