/*
 * Builds PNG and WAV files as byte arrays in memory, so tests need no binary assets on disk. Png
 * makes a whole RGBA image from a pixel function, while PngOfChunks, PngHeader and Deflate let a
 * test assemble a file chunk by chunk, including unusual headers. Both PNG routes write the
 * signature and then pass each chunk to Chunk, which adds its length and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using Orvel;

namespace Orvel.TestSupport;

/// <summary>Minimal PNG and WAV writers for test content.</summary>
internal static class TestMedia
{
    public static byte[] Png(int w, int h, Func<int, int, Color32> px)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            // Each PNG scanline starts with a filter type; 0 means the pixel bytes follow
            // unfiltered.
            raw.WriteByte(0);
            for (int x = 0; x < w; x++) { var c = px(x, y); raw.Write([c.R, c.G, c.B, c.A]); }
        }
        var z = new MemoryStream();
        // Disposing the ZLibStream writes the last block and the checksum, so it must happen
        // before z is read below.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(zs);
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Eight bits per sample and colour type 6 (RGBA) match the four bytes written per pixel;
        // the last three header bytes stay 0, so there is no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>A PNG file of the given chunks, each with its length and checksum, after the signature.</summary>
    public static byte[] PngOfChunks(params (string Type, byte[] Data)[] chunks)
    {
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        foreach (var (type, data) in chunks) Chunk(png, type, data);
        return png.ToArray();
    }

    /// <summary>The 13 bytes of a PNG header chunk.</summary>
    public static byte[] PngHeader(int w, int h, byte depth = 8, byte colourType = 6, byte interlace = 0)
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = depth; ihdr[9] = colourType; ihdr[12] = interlace;
        return ihdr;
    }

    /// <summary>zlib-compressed bytes.</summary>
    public static byte[] Deflate(byte[] raw)
    {
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw);
        return z.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        // The checksum covers the type and the data but not the length, so the two are joined
        // before hashing.
        var td = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(td);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.HashToUInt32(td));
        s.Write(crc);
    }

    /// <summary>16-bit PCM WAV.</summary>
    public static byte[] Wav(int channels, int rate, short[] samples)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The RIFF size leaves out its own 8-byte preamble: two samples give 36 + 4 = 40 in a
        // 48-byte file.
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
        return ms.ToArray();
    }
}
