using System.Buffers.Binary;
using System.IO.Hashing;
using ICSharpCode.SharpZipLib;
using ICSharpCode.SharpZipLib.Zip.Compression;

namespace Orvel;

/// <summary>
/// Decodes a gzip or deflate body as its bytes arrive and checks that it is whole. Bytes go in with
/// <see cref="Feed"/>; <see cref="Read"/> gives decoded bytes until it needs more input; <see cref="Complete"/> is
/// called at the end of the input. A body cut short, a wrong checksum or length, or bytes that are not of the
/// encoding end as <see cref="InvalidDataException"/>.
/// </summary>
internal sealed class ContentDecoder
{
    private const int MaxHeader = 64 * 1024;

    private enum Stage { Header, Body, Trailer, End }

    private readonly bool m_gzip;
    private readonly Crc32 m_crc = new();
    private byte[] m_in = new byte[16 * 1024];
    private int m_start;
    private int m_end;
    private Stage m_stage = Stage.Header;
    private Inflater? m_inflater;
    private long m_size;
    private int m_members;

    private ContentDecoder(bool gzip) => m_gzip = gzip;

    /// <summary>A decoder for a Content-Encoding value, or null when it is not one this reader decodes.</summary>
    public static ContentDecoder? For(string encoding) => encoding.ToLowerInvariant() switch
    {
        "gzip" or "x-gzip" => new ContentDecoder(true),
        "deflate" => new ContentDecoder(false),
        _ => null,
    };

    public string Name => m_gzip ? "gzip" : "deflate";

    /// <summary>Adds input; only after <see cref="Read"/> has returned 0.</summary>
    public void Feed(ReadOnlySpan<byte> input)
    {
        if (m_start == m_end) m_start = m_end = 0;
        if (m_end + input.Length > m_in.Length)
        {
            int kept = m_end - m_start;
            var target = kept + input.Length > m_in.Length ? new byte[Math.Max(m_in.Length * 2, kept + input.Length)] : m_in;
            Buffer.BlockCopy(m_in, m_start, target, 0, kept);
            m_in = target;
            m_start = 0;
            m_end = kept;
        }
        input.CopyTo(m_in.AsSpan(m_end));
        m_end += input.Length;
    }

    /// <summary>Decodes into <paramref name="output"/>; 0 when all input given so far is used.</summary>
    public int Read(byte[] output)
    {
        while (true)
        {
            switch (m_stage)
            {
                case Stage.Header:
                    if (m_start == m_end || !(m_gzip ? TryGzipHeader() : TryDeflateHeader())) return 0;
                    break;

                case Stage.Body:
                    var inflater = m_inflater!;
                    if (inflater.IsFinished)
                    {
                        m_start = m_end - inflater.RemainingInput;
                        m_stage = m_gzip ? Stage.Trailer : Stage.End;
                        break;
                    }
                    if (inflater.IsNeedingInput)
                    {
                        if (m_start == m_end) return 0;
                        inflater.SetInput(m_in, m_start, m_end - m_start);
                        m_start = m_end;
                    }
                    int n;
                    try { n = inflater.Inflate(output, 0, output.Length); }
                    // A damaged Huffman table can also overflow the decoder's checked sums.
                    catch (Exception e) when (e is SharpZipBaseException or IndexOutOfRangeException or InvalidOperationException or OverflowException)
                    {
                        throw Bad(e.Message);
                    }
                    if (n > 0)
                    {
                        if (m_gzip) m_crc.Append(output.AsSpan(0, n));
                        m_size += n;
                        return n;
                    }
                    if (inflater.IsFinished) break;
                    if (inflater.IsNeedingDictionary) throw Bad("the body needs a preset dictionary");
                    else if (!inflater.IsNeedingInput) throw Bad("the decoder made no progress");
                    break;

                case Stage.Trailer:
                    if (m_end - m_start < 8) return 0;
                    var trailer = m_in.AsSpan(m_start, 8);
                    if (BinaryPrimitives.ReadUInt32LittleEndian(trailer) != m_crc.GetCurrentHashAsUInt32()) throw Bad("checksum mismatch");
                    if (BinaryPrimitives.ReadUInt32LittleEndian(trailer[4..]) != (uint)m_size) throw Bad("length mismatch");
                    m_start += 8;
                    m_members++;
                    m_stage = Stage.End;
                    break;

                case Stage.End:
                    if (m_start == m_end) return 0;
                    // gzip allows members one after another; deflate ends with its stream.
                    if (!m_gzip) throw Bad("data after the end of the compressed stream");
                    m_stage = Stage.Header;
                    break;
            }
        }
    }

    /// <summary>Ends the input: throws unless the body decoded to its end.</summary>
    public void Complete()
    {
        bool whole = m_stage == Stage.End || (m_stage == Stage.Header && m_members > 0 && m_start == m_end);
        if (!whole) throw Bad("the body ended before its compressed stream did");
    }

    private bool TryDeflateHeader()
    {
        if (m_end - m_start < 2) return false;
        // "deflate" is a zlib stream; some servers send raw deflate. A zlib header is a multiple of 31 with method 8.
        int cmf = m_in[m_start], flg = m_in[m_start + 1];
        bool zlib = (cmf & 0x0F) == 8 && (cmf >> 4) <= 7 && ((cmf << 8) | flg) % 31 == 0;
        m_inflater = new Inflater(noHeader: !zlib);
        m_stage = Stage.Body;
        return true;
    }

    private bool TryGzipHeader()
    {
        var s = m_in.AsSpan(m_start, m_end - m_start);
        if (s[0] != 0x1F || (s.Length > 1 && s[1] != 0x8B)) throw Bad("not gzip data");
        if (s.Length < 10) return false;
        if (s[2] != 8) throw Bad($"unknown compression method {s[2]}");
        int flags = s[3];
        if ((flags & 0xE0) != 0) throw Bad("reserved header flags set");
        int p = 10;
        if ((flags & 0x04) != 0)
        {
            if (s.Length < p + 2) return NeedMoreHeader(s);
            p += 2 + (s[p] | (s[p + 1] << 8));
            if (s.Length < p) return NeedMoreHeader(s);
        }
        foreach (int flag in new[] { 0x08, 0x10 }) // file name, comment: zero-terminated
        {
            if ((flags & flag) == 0) continue;
            int zero = s[p..].IndexOf((byte)0);
            if (zero < 0) return NeedMoreHeader(s);
            p += zero + 1;
        }
        if ((flags & 0x02) != 0)
        {
            p += 2;
            if (s.Length < p) return NeedMoreHeader(s);
        }
        m_start += p;
        m_inflater = new Inflater(noHeader: true);
        m_crc.Reset();
        m_size = 0;
        m_stage = Stage.Body;
        return true;
    }

    private bool NeedMoreHeader(ReadOnlySpan<byte> have) =>
        have.Length <= MaxHeader ? false : throw Bad("header longer than 64 KB");

    private InvalidDataException Bad(string reason) => new($"Body is not valid {Name} data: {reason}");
}
