namespace Orvel;

public sealed partial class Engine
{
    private IAudioDevice? m_audio;

    /// <summary>
    /// Sound output. Until a backend sets one this is a <see cref="NullAudioDevice"/> timed by the engine's unscaled time.
    /// The engine does not dispose a device it was given; its owner does.
    /// </summary>
    public IAudioDevice Audio
    {
        get => m_audio ??= new NullAudioDevice(() => TimeState.UnscaledTime);
        set => m_audio = value ?? throw new ArgumentNullException(nameof(value));
    }
}
