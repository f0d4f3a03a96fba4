namespace Orvel;

/// <summary>Decoded audio: interleaved float samples in -1..1.</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(string name, int channels, int frequency, float[] samples) : base(name)
    {
        if (channels <= 0 || frequency <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "Channels and frequency must be positive.");
        Channels = channels;
        Frequency = frequency;
        Samples = samples;
    }

    public int Channels { get; }
    public int Frequency { get; }
    public float[] Samples { get; }
    public int SampleFrames => Samples.Length / Channels;
    public float Length => (float)SampleFrames / Frequency;

    /// <summary>Backend-owned playback handle; the engine never reads it.</summary>
    public object? BackendHandle { get; set; }
}
