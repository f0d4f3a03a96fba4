using System.Buffers.Binary;
using System.Text;

namespace Orvel;

/// <summary>Bounds-checked reader over a slice of a bundle; any overrun raises <see cref="BundleFormatException"/>.</summary>
internal ref struct BundleBinaryReader
{
    private readonly ReadOnlySpan<byte> m_data;
    private int m_pos;

    public BundleBinaryReader(ReadOnlySpan<byte> data) { m_data = data; m_pos = 0; }

    public int Position => m_pos;
    public int Remaining => m_data.Length - m_pos;
    public bool AtEnd => m_pos == m_data.Length;

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || n > m_data.Length - m_pos) throw new BundleFormatException($"data ends early (need {n} bytes at {m_pos}, {m_data.Length - m_pos} left)");
        var s = m_data.Slice(m_pos, n);
        m_pos += n;
        return s;
    }

    public byte U8() => Take(1)[0];
    public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public ulong U64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
    public float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double F64() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
    public ReadOnlySpan<byte> Bytes(int n) => Take(n);

    public ulong VarU()
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = U8();
            v |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return v;
        }
        throw new BundleFormatException("bad variable-length number");
    }

    public long VarI() { ulong u = VarU(); return (long)(u >> 1) ^ -(long)(u & 1); }

    /// <summary>A varint that must fit a non-negative 32-bit integer (an index).</summary>
    public int VarIndex()
    {
        ulong v = VarU();
        if (v > int.MaxValue) throw new BundleFormatException($"index {v} is out of range");
        return (int)v;
    }

    /// <summary>A zigzag number that must fit a 32-bit integer.</summary>
    public int VarI32()
    {
        long v = VarI();
        if (v is < int.MinValue or > int.MaxValue) throw new BundleFormatException($"number {v} is out of range");
        return (int)v;
    }

    /// <summary>A count or length that must fit the remaining data (each element takes at least <paramref name="minElementSize"/> bytes).</summary>
    public int Count(int minElementSize = 1)
    {
        ulong n = VarU();
        if (n > (ulong)Remaining / (ulong)Math.Max(1, minElementSize)) throw new BundleFormatException($"count {n} exceeds the data");
        return (int)n;
    }

    public string Str() => Encoding.UTF8.GetString(Take(Count()));
    public ReadOnlySpan<byte> Blob() => Take(Count());
}
