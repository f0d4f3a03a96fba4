using System.Buffers.Binary;

namespace Orvel.Raylib;

/// <summary>Reads font files for the glyph rasteriser, which only takes a single face starting at byte 0.</summary>
public static class TrueTypeCollection
{
    /// <summary>
    /// A single-face font as bytes: a plain TrueType/OpenType file unchanged; for a collection ("ttcf"), the file with
    /// face <paramref name="index"/>'s table directory copied to the start. Table offsets in a collection count from the
    /// file start, so they stay valid. Null when the data is not a font.
    /// </summary>
    public static byte[]? ToSingleFace(byte[] data, int index = 0)
    {
        if (data.Length < 12) return null;
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag != 0x74746366) // "ttcf"
            return IsSingleFace(tag) ? data : null;
        uint count = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
        if (index < 0 || index >= count || 12 + 4L * count > data.Length) return null;
        long offset = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + 4 * index));
        if (offset + 12 > data.Length) return null;
        uint faceTag = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan((int)offset));
        if (!IsSingleFace(faceTag)) return null;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan((int)offset + 4));
        long dirLength = 12 + 16L * tables;
        if (offset + dirLength > data.Length) return null;
        var copy = (byte[])data.Clone();
        Buffer.BlockCopy(data, (int)offset, copy, 0, (int)dirLength);
        return copy;
    }

    /// <summary>
    /// Where the baseline sits in a single face's glyph box, as a fraction of its height from the top
    /// (ascender / (ascender - descender) of the 'hhea' table); 0.8 when the table cannot be read.
    /// </summary>
    public static float BaselineRatio(ReadOnlySpan<byte> face)
    {
        const float fallback = 0.8f;
        if (face.Length < 12) return fallback;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(face[4..]);
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            if (rec + 16 > face.Length) break;
            if (BinaryPrimitives.ReadUInt32BigEndian(face[rec..]) != 0x68686561) continue; // "hhea"
            long offset = BinaryPrimitives.ReadUInt32BigEndian(face[(rec + 8)..]);
            if (offset + 8 > face.Length) return fallback;
            int ascent = BinaryPrimitives.ReadInt16BigEndian(face[((int)offset + 4)..]);
            int descent = BinaryPrimitives.ReadInt16BigEndian(face[((int)offset + 6)..]);
            return ascent > 0 && ascent - descent > 0 ? (float)ascent / (ascent - descent) : fallback;
        }
        return fallback;
    }

    private static bool IsSingleFace(uint tag) =>
        tag is 0x00010000 or 0x4F54544F /* OTTO */ or 0x74727565 /* true */;
}
