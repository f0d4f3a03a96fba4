namespace Orvel;

/// <summary>
/// Sound output of an engine. Voices are numbered from 1; 0 is never a voice. A voice ends by itself when a
/// non-looping clip has played to its end; calls on an ended or unknown voice do nothing.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>True when nothing is heard (no device, or the null device); play state and time are still kept.</summary>
    bool IsSilent { get; }

    /// <summary>Starts <paramref name="clip"/> from its beginning and returns the new voice.</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);

    void Stop(int voice);
    void SetPaused(int voice, bool paused);
    /// <summary>Volume 0-1 (values outside are clamped).</summary>
    void SetVolume(int voice, float volume);
    /// <summary>Playback speed factor; clamped to a small positive range.</summary>
    void SetPitch(int voice, float pitch);
    void SetLoop(int voice, bool loop);

    /// <summary>Started, not paused, and not yet at its end.</summary>
    bool IsPlaying(int voice);

    /// <summary>Not yet ended (it may be paused).</summary>
    bool IsAlive(int voice);

    /// <summary>Playback position of the voice in seconds (0 for an unknown voice).</summary>
    float GetTime(int voice);

    /// <summary>Called once per frame by the backend: ends finished voices and keeps loops going.</summary>
    void Update();
}
