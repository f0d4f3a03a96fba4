/*
 * Builds bundle data in one array that grows on demand. The fixed-size and raw writes reserve room
 * through Grow and fill the returned span, while the variable-length ones are composed from them.
 * ToArray copies out the bytes written so far.
 */
using System.Buffers.Binary;
using System.Text;

namespace Orvel;

/// <summary>Little-endian growable buffer with LEB128 lengths, the primitive encoding of bundle files.</summary>
internal sealed class BundleBinaryWriter
{
    private byte[] m_buf;
    private int m_len;

    public BundleBinaryWriter(int capacity = 256) => m_buf = new byte[Math.Max(16, capacity)];

    public int Length => m_len;
    public ReadOnlySpan<byte> WrittenSpan => m_buf.AsSpan(0, m_len);
    public byte[] ToArray() => m_buf.AsSpan(0, m_len).ToArray();

    private Span<byte> Grow(int n)
    {
        // With 250 of 256 bytes used, a request for 10 doubles the array to 512. Resizing replaces
        // the array, so a span obtained earlier no longer points into the buffer.
        if (m_len + n > m_buf.Length)
        {
            long size = Math.Max((long)m_buf.Length * 2, (long)m_len + n);
            if (size > Array.MaxLength) throw new InvalidOperationException("Bundle too large.");
            Array.Resize(ref m_buf, (int)size);
        }
        var s = m_buf.AsSpan(m_len, n);
        m_len += n;
        return s;
    }

    public void U8(byte v) => Grow(1)[0] = v;
    public void U16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), v);
    public void U32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Grow(4), v);
    public void U64(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Grow(8), v);
    public void F32(float v) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), v);
    public void F64(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Grow(8), v);
    public void Bytes(ReadOnlySpan<byte> b) => b.CopyTo(Grow(b.Length));

    public void VarU(ulong v)
    {
        // Seven bits per byte, lowest first, with the top bit set while more follow: 300 becomes
        // AC 02.
        while (v >= 0x80) { U8((byte)(v | 0x80)); v >>= 7; }
        U8((byte)v);
    }

    /// <summary>
    /// Zigzag mapping: 0, -1, 1, -2 become 0, 1, 2, 3.
    /// </summary>
    public void VarI(long v) => VarU((ulong)((v << 1) ^ (v >> 63)));

    public void Str(string s)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        VarU((ulong)n);
        Encoding.UTF8.GetBytes(s, Grow(n));
    }

    public void Blob(ReadOnlySpan<byte> b) { VarU((ulong)b.Length); Bytes(b); }
}
