namespace Orvel;

/// <summary>
/// Upper bounds on what one asset may decode to, checked against the sizes a file declares before any decoding
/// starts, so that a small damaged or hostile bundle cannot make the engine allocate or loop without end. A file
/// beyond a bound fails to load (null and an error line naming the asset and the bound). One set per engine
/// (<see cref="Engine.AssetLimits"/>); change it before loading. Counts and lengths inside the bundle format itself
/// are bounded by the bytes present and need no setting.
/// </summary>
public sealed class AssetLimits
{
    /// <summary>Largest width or height of a decoded texture, in pixels (default 8192).</summary>
    public int MaxTextureSide { get; set; } = 8192;

    /// <summary>Largest pixel count (width × height) of a decoded texture (default 4096 × 4096, 64 MB of RGBA32).</summary>
    public long MaxTexturePixels { get; set; } = 4096L * 4096;

    /// <summary>Largest channel count of an audio clip (default 8).</summary>
    public int MaxAudioChannels { get; set; } = 8;

    /// <summary>Largest sample rate of an audio clip, in Hz (default 192,000).</summary>
    public int MaxAudioFrequency { get; set; } = 192_000;

    /// <summary>Largest number of decoded samples of an audio clip, all channels counted (default five minutes of
    /// 48 kHz stereo, 28.8 million samples or 115 MB of floats). Ogg Vorbis decoding stops with an error once a
    /// clip exceeds it, whatever length its pages declare.</summary>
    public long MaxAudioSamples { get; set; } = 48_000L * 2 * 300;

    /// <summary>Checks a clip's declared layout against the limits.</summary>
    internal static void CheckAudio(ulong channels, ulong frequency, ulong samples, AssetLimits limits)
    {
        if (channels > (ulong)limits.MaxAudioChannels) throw new BundleFormatException($"{channels} channels exceed the limit of {limits.MaxAudioChannels}");
        if (frequency > (ulong)limits.MaxAudioFrequency) throw new BundleFormatException($"sample rate {frequency} Hz exceeds the limit of {limits.MaxAudioFrequency} Hz");
        if (samples > (ulong)limits.MaxAudioSamples) throw new BundleFormatException($"{samples} samples exceed the limit of {limits.MaxAudioSamples}");
    }
}
