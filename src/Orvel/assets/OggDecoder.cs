/*
 * Decodes a whole Vorbis file through NVorbis, gathering chunks in a list until the reader returns
 * nothing, and reports decoding failures as BundleFormatException.
 */
namespace Orvel;

/// <summary>Decodes Ogg Vorbis files to interleaved float samples, within <see cref="AssetLimits"/>.</summary>
internal static class OggDecoder
{
    public static (int Channels, int Frequency, float[] Samples) Decode(ReadOnlySpan<byte> file, AssetLimits limits)
    {
        var bytes = file.ToArray();
        try
        {
            using var vr = new NVorbis.VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            int ch = vr.Channels, freq = vr.SampleRate;
            if (ch <= 0 || freq <= 0) throw new BundleFormatException("Ogg Vorbis has no channels or rate");
            AssetDecoder.CheckAudio((ulong)ch, (ulong)freq, 0, limits);
            var all = new List<float>();
            // Holds 4096 frames, so its length is a multiple of the channel count.
            var buf = new float[4096 * ch];
            int got;
            while ((got = vr.ReadSamples(buf, 0, buf.Length)) > 0)
            {
                // Tested before appending, in long so the sum cannot overflow; a clip exactly at
                // the limit passes.
                if (all.Count + (long)got > limits.MaxAudioSamples) throw new BundleFormatException($"Ogg Vorbis decodes to more than the limit of {limits.MaxAudioSamples} samples");
                all.AddRange(buf.AsSpan(0, got));
            }
            return (ch, freq, all.ToArray());
        }
        catch (Exception e) when (e is not BundleFormatException and not OutOfMemoryException)
        {
            // Format errors raised above and OutOfMemoryException skip this handler and reach the
            // caller unchanged.
            throw new BundleFormatException($"Ogg Vorbis cannot be decoded ({ImageDecoder.Reason(e)})");
        }
    }
}
