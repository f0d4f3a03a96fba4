/*
 * Walks the chunks of a WAV file and turns its samples into interleaved floats. Decode remembers
 * the fields of the format chunk, passes over chunks it does not know, and returns at the first
 * data chunk, so the format has to come before the data. The amount of audio is checked against
 * the limits before Convert allocates the output.
 */
using System.Buffers.Binary;

namespace Orvel;

/// <summary>Reads RIFF/WAVE files: PCM 8/16/24/32-bit and IEEE float 32/64-bit, any channel count.</summary>
internal static class WavDecoder
{
    public static (int Channels, int Frequency, float[] Samples) Decode(ReadOnlySpan<byte> d, AssetLimits limits)
    {
        if (d.Length < 12 || !d[..4].SequenceEqual("RIFF"u8) || !d.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new BundleFormatException("not a WAV file");
        int pos = 12;
        int format = 0, channels = 0, rate = 0, bits = 0;
        bool haveFmt = false;
        // Fewer than 8 bytes left cannot hold a chunk header, so such a tail ends the walk.
        while (pos + 8 <= d.Length)
        {
            var id = d.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(pos + 4, 4));
            pos += 8;
            if (size > (uint)(d.Length - pos)) throw new BundleFormatException("WAV chunk runs past the end");
            var body = d.Slice(pos, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (body.Length < 16) throw new BundleFormatException("WAV format chunk too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // 0xFFFE is the extensible format, whose real encoding code is in the first two
                // bytes of the identifier at offset 24.
                if (format == 0xFFFE && body.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFmt) throw new BundleFormatException("WAV data before its format");
                if (channels <= 0 || rate <= 0) throw new BundleFormatException("WAV has no channels or rate");
                int bytes = bits / 8;
                if (bytes == 0 || bits % 8 != 0) throw new BundleFormatException($"WAV sample size {bits} not supported");
                AssetLimits.CheckAudio((ulong)channels, (ulong)rate, (ulong)(body.Length / bytes), limits);
                return (channels, rate, Convert(body, format, bits, channels));
            }
            // Chunks are padded to an even length that the size does not count, so a 5-byte body
            // moves pos by 6.
            pos += (int)size + (int)(size & 1);
        }
        throw new BundleFormatException("WAV has no data chunk");
    }

    private static float[] Convert(ReadOnlySpan<byte> b, int format, int bits, int channels)
    {
        int bytes = bits / 8;
        if (bytes == 0 || bits % 8 != 0) throw new BundleFormatException($"WAV sample size {bits} not supported");
        int count = b.Length / bytes;
        // Drops an incomplete last frame: 7 stereo samples become 6.
        count -= count % channels;
        var s = new float[count];
        if (format == 1)
        {
            for (int i = 0; i < count; i++)
            {
                var x = b.Slice(i * bytes, bytes);
                // 8-bit samples are unsigned around 128, and the wider ones are signed. Dividing
                // by half the range maps 16-bit -32768 to -1 and 16384 to 0.5. For 24 bits the
                // sbyte cast on the top byte carries the sign.
                s[i] = bits switch
                {
                    8 => (x[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(x) / 32768f,
                    24 => ((x[0] | (x[1] << 8) | ((sbyte)x[2] << 16))) / 8388608f,
                    32 => BinaryPrimitives.ReadInt32LittleEndian(x) / 2147483648f,
                    _ => throw new BundleFormatException($"WAV sample size {bits} not supported"),
                };
            }
        }
        else if (format == 3 && bits is 32 or 64)
        {
            // Float samples are not scaled or clamped, so values outside -1 to 1 are kept.
            for (int i = 0; i < count; i++)
                s[i] = bits == 32 ? BinaryPrimitives.ReadSingleLittleEndian(b.Slice(i * 4, 4)) : (float)BinaryPrimitives.ReadDoubleLittleEndian(b.Slice(i * 8, 8));
        }
        else throw new BundleFormatException($"WAV encoding {format} not supported");
        return s;
    }
}
