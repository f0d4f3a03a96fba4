namespace Orvel;

/// <summary>
/// Plays audio clips on its engine's <see cref="Engine.Audio"/> device: one main clip (<see cref="Play"/>, looping or
/// not) plus any number of overlapping one-shots (<see cref="PlayOneShot"/>). Volume, mute and pitch apply to all of
/// them at once. Stopping, disabling or destroying the source silences everything it plays.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [CopiedField] private AudioClip? m_clip;
    [CopiedField] private bool m_loop;
    [CopiedField] private float m_volume = 1f;
    [CopiedField] private bool m_mute;
    [CopiedField] private float m_pitch = 1f;
    [CopiedField] private bool m_playOnAwake = true;

    private readonly List<(int Voice, float Scale)> m_oneShots = new();
    private IAudioDevice? m_device;
    private int m_voice;
    private bool m_paused;

    /// <summary>The main clip. Changing it stops the main clip's playback.</summary>
    public AudioClip? Clip
    {
        get => m_clip;
        set
        {
            if (ReferenceEquals(m_clip, value)) return;
            StopMain();
            m_clip = value;
        }
    }

    public bool Loop
    {
        get => m_loop;
        set { m_loop = value; if (m_voice != 0) m_device!.SetLoop(m_voice, value); }
    }

    /// <summary>The volume as set; the device hears it clamped to 0-1.</summary>
    public float Volume
    {
        get => m_volume;
        set { m_volume = value; ApplyVolume(); }
    }

    /// <summary>A muted source goes on playing (its time advances), silently.</summary>
    public bool Mute
    {
        get => m_mute;
        set { m_mute = value; ApplyVolume(); }
    }

    /// <summary>Playback speed factor (1 is normal).</summary>
    public float Pitch
    {
        get => m_pitch;
        set
        {
            m_pitch = value;
            if (m_device is null) return;
            if (m_voice != 0) m_device.SetPitch(m_voice, value);
            foreach (var (v, _) in m_oneShots) m_device.SetPitch(v, value);
        }
    }

    /// <summary>Plays the clip when the source becomes enabled and active.</summary>
    public bool PlayOnAwake { get => m_playOnAwake; set => m_playOnAwake = value; }

    /// <summary>True while the main clip or any one-shot is audible-in-progress (not paused, not ended).</summary>
    public bool IsPlaying
    {
        get
        {
            if (m_device is null) return false;
            if (m_voice != 0 && m_device.IsPlaying(m_voice)) return true;
            foreach (var (v, _) in m_oneShots)
                if (m_device.IsPlaying(v)) return true;
            return false;
        }
    }

    /// <summary>Paused by <see cref="Pause"/> and not yet resumed or stopped.</summary>
    public bool IsPaused => m_paused;

    /// <summary>Playback position of the main clip in seconds; 0 when it is not playing.</summary>
    public float Time => m_voice != 0 && m_device is not null ? m_device.GetTime(m_voice) : 0f;

    /// <summary>Plays the main clip from its beginning, replacing an earlier play of it. Without a clip, does nothing.</summary>
    public void Play()
    {
        ThrowIfDestroyed();
        StopMain();
        ResumeAll();
        if (m_clip is null || !m_clip) return;
        var device = Device();
        if (device is null) return;
        m_voice = device.Play(m_clip, EffectiveVolume(1f), m_pitch, m_loop);
    }

    /// <summary>Plays <paramref name="clip"/> once at <see cref="Volume"/> × <paramref name="volumeScale"/>; one-shots overlap.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        ThrowIfDestroyed();
        if (clip is null || !clip)
        {
            EngineLog.Warning($"PlayOneShot on '{RawOwnerName}' was called with no clip.");
            return;
        }
        var device = Device();
        if (device is null) return;
        ResumeAll();
        Prune(device);
        int voice = device.Play(clip, EffectiveVolume(volumeScale), m_pitch, false);
        m_oneShots.Add((voice, volumeScale));
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        if (m_device is not null)
            foreach (var (v, _) in m_oneShots) m_device.Stop(v);
        m_oneShots.Clear();
        m_paused = false;
    }

    /// <summary>Holds everything the source plays at its current position.</summary>
    public void Pause()
    {
        if (m_paused || m_device is null) return;
        m_paused = true;
        if (m_voice != 0) m_device.SetPaused(m_voice, true);
        foreach (var (v, _) in m_oneShots) m_device.SetPaused(v, true);
    }

    /// <summary>Resumes what <see cref="Pause"/> held.</summary>
    public void UnPause() => ResumeAll();

    protected override void OnEnable()
    {
        if (m_playOnAwake && m_clip is not null && m_clip) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    private string RawOwnerName => m_owner?.RawName ?? "";

    private IAudioDevice? Device()
    {
        var engine = m_owner?.m_engine ?? Engine.CurrentOrNull;
        if (engine is null)
        {
            EngineLog.Warning($"Audio source '{RawOwnerName}' cannot play: no engine is running.");
            return null;
        }
        var device = engine.Audio;
        if (!ReferenceEquals(device, m_device))
        {
            // The engine's device was replaced: whatever ran on the old one is gone.
            Stop();
            m_device = device;
        }
        return device;
    }

    private void ResumeAll()
    {
        if (!m_paused) return;
        m_paused = false;
        if (m_device is null) return;
        if (m_voice != 0) m_device.SetPaused(m_voice, false);
        foreach (var (v, _) in m_oneShots) m_device.SetPaused(v, false);
    }

    private void StopMain()
    {
        if (m_voice == 0) return;
        m_device?.Stop(m_voice);
        m_voice = 0;
    }

    private void Prune(IAudioDevice device)
    {
        for (int i = m_oneShots.Count - 1; i >= 0; i--)
            if (!device.IsAlive(m_oneShots[i].Voice)) m_oneShots.RemoveAt(i);
    }

    private float EffectiveVolume(float scale) => m_mute ? 0f : m_volume * scale;

    private void ApplyVolume()
    {
        if (m_device is null) return;
        if (m_voice != 0) m_device.SetVolume(m_voice, EffectiveVolume(1f));
        foreach (var (v, s) in m_oneShots) m_device.SetVolume(v, EffectiveVolume(s));
    }
}
