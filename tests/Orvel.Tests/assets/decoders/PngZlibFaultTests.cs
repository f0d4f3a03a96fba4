using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Orvel.Tests;

/// <summary>PNG pixel data whose zlib stream the inflater rejects with its own error (not InvalidDataException) is a format fault.</summary>
public class PngZlibFaultTests
{
    private static byte[] Chunk(string type, byte[] data)
    {
        var c = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(c, data.Length);
        Encoding.ASCII.GetBytes(type).CopyTo(c, 4);
        data.CopyTo(c, 8);
        BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(8 + data.Length), Crc32.HashToUInt32(c.AsSpan(4, 4 + data.Length)));
        return c;
    }

    [Theory]
    [InlineData(new byte[] { 0x78, 0x20, 0, 0, 0, 1, 0x63, 0, 0 })] // asks for a preset dictionary
    [InlineData(new byte[] { 0x78, 0x9C, 0xFF, 0xFF, 0xFF, 0xFF })] // a block type that does not exist
    public void DamagedZlibStreamsAreFormatFaults(byte[] idat)
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, 1);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), 1);
        ihdr[8] = 8;
        ihdr[9] = 6;
        byte[] png = [.. new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, .. Chunk("IHDR", ihdr), .. Chunk("IDAT", idat), .. Chunk("IEND", [])];
        var e = Assert.ThrowsAny<Exception>(() => ImageDecoder.Decode(png, new AssetLimits()));
        Assert.IsType<BundleFormatException>(e);
        Assert.Contains("PNG pixel data is damaged", e.Message);
    }
}
