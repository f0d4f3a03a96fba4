using Raylib_cs;

namespace Orvel.Raylib;

/// <summary>
/// Plays clips through Raylib's audio device: one native sound per clip (made from its float samples on first play,
/// freed when the clip is unloaded) and one alias of it per voice, so plays of the same clip overlap.
/// </summary>
public sealed unsafe class RaylibAudioDevice : TrackedAudioDevice
{
    private readonly Dictionary<AudioClip, Sound> m_sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioClip> m_unloaded = new();
    private readonly object m_lock = new();
    private readonly Action<Asset> m_onUnloaded;
    private bool m_disposed;

    private RaylibAudioDevice(Func<double> now) : base(now) => m_onUnloaded = OnClipUnloaded;

    public override bool IsSilent => false;

    /// <summary>
    /// Opens the audio device. When there is none (or it cannot be opened) the result is a silent
    /// <see cref="NullAudioDevice"/> and one warning line is written.
    /// </summary>
    public static IAudioDevice Create(Func<double> now) => Create(now, OpenNative);

    /// <summary>Opens through <paramref name="open"/> (true when a device is ready); otherwise falls back to silence.</summary>
    internal static IAudioDevice Create(Func<double> now, Func<bool> open)
    {
        try
        {
            if (open()) return new RaylibAudioDevice(now);
            EngineLog.Warning("No audio device could be opened; sound is off.");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            EngineLog.Warning($"No audio device could be opened ({e.GetType().Name}); sound is off.");
        }
        return new NullAudioDevice(now);
    }

    private static bool OpenNative()
    {
        try
        {
            // Raylib and ALSA report their own failures too; keep it to the one line of Create.
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.None);
            AlsaQuiet.Apply();
            Raylib_cs.Raylib.InitAudioDevice();
            return Raylib_cs.Raylib.IsAudioDeviceReady();
        }
        finally
        {
            Raylib_cs.Raylib.SetTraceLogLevel(RaylibHost.NativeLogLevel);
        }
    }

    protected override void OnStart(Voice v)
    {
        ReleaseUnloaded();
        if (v.Clip.SampleFrames == 0 || !v.Clip) return;
        if (!m_sounds.TryGetValue(v.Clip, out var sound))
        {
            sound = Load(v.Clip);
            m_sounds[v.Clip] = sound;
            v.Clip.Unloaded += m_onUnloaded;
        }
        if (sound.FrameCount == 0) return;
        var alias = Raylib_cs.Raylib.LoadSoundAlias(sound);
        Raylib_cs.Raylib.SetSoundVolume(alias, v.Volume);
        Raylib_cs.Raylib.SetSoundPitch(alias, v.Pitch);
        Raylib_cs.Raylib.PlaySound(alias);
        v.Handle = alias;
    }

    private static Sound Load(AudioClip clip)
    {
        fixed (float* p = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.SampleFrames, // the frame count
                SampleRate = (uint)clip.Frequency,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = p,
            };
            return Raylib_cs.Raylib.LoadSoundFromWave(wave);
        }
    }

    protected override void OnEnd(Voice v)
    {
        if (v.Handle is not Sound alias) return;
        Raylib_cs.Raylib.StopSound(alias);
        Raylib_cs.Raylib.UnloadSoundAlias(alias);
    }

    protected override void OnPausedChanged(Voice v)
    {
        if (v.Handle is not Sound alias) return;
        if (v.Paused) Raylib_cs.Raylib.PauseSound(alias);
        else Raylib_cs.Raylib.ResumeSound(alias);
    }

    protected override void OnVolumeChanged(Voice v)
    {
        if (v.Handle is Sound alias) Raylib_cs.Raylib.SetSoundVolume(alias, v.Volume);
    }

    protected override void OnPitchChanged(Voice v)
    {
        if (v.Handle is Sound alias) Raylib_cs.Raylib.SetSoundPitch(alias, v.Pitch);
    }

    protected override bool HasEnded(Voice v)
    {
        if (base.HasEnded(v)) return true;
        // The native sound is the judge of a one-shot's end; loops are restarted in Update.
        return !v.Loop && !v.Paused && v.Handle is Sound alias && !Raylib_cs.Raylib.IsSoundPlaying(alias);
    }

    public override void Update()
    {
        ReleaseUnloaded();
        base.Update();
        foreach (var v in LiveVoices)
        {
            if (!v.Loop || v.Paused || v.Handle is not Sound alias || Raylib_cs.Raylib.IsSoundPlaying(alias)) continue;
            Raylib_cs.Raylib.PlaySound(alias);
            RestartPosition(v);
        }
    }

    private void OnClipUnloaded(Asset a)
    {
        lock (m_lock) m_unloaded.Add((AudioClip)a);
    }

    private void ReleaseUnloaded()
    {
        lock (m_lock)
        {
            if (m_unloaded.Count == 0) return;
            foreach (var clip in m_unloaded)
            {
                StopClip(clip);
                if (m_sounds.Remove(clip, out var s)) Raylib_cs.Raylib.UnloadSound(s);
            }
            m_unloaded.Clear();
        }
    }

    public override void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        base.Dispose();
        foreach (var (clip, s) in m_sounds)
        {
            clip.Unloaded -= m_onUnloaded;
            Raylib_cs.Raylib.UnloadSound(s);
        }
        m_sounds.Clear();
        Raylib_cs.Raylib.CloseAudioDevice();
    }
}
