namespace Orvel;

/// <summary>
/// Voice bookkeeping shared by audio devices: play state, pause, loop and playback position, computed from a time
/// source in seconds. A device that produces sound overrides the <c>On…</c> hooks.
/// </summary>
public abstract class TrackedAudioDevice : IAudioDevice
{
    public const float MinPitch = 0.01f;
    public const float MaxPitch = 4f;

    private readonly Func<double> m_now;
    private readonly Dictionary<int, Voice> m_voices = new();
    private readonly List<int> m_ended = new();
    private readonly Stack<Voice> m_free = new();
    private int m_nextId = 1;

    protected TrackedAudioDevice(Func<double> now) => m_now = now ?? throw new ArgumentNullException(nameof(now));

    /// <summary>One playing (or paused) clip.</summary>
    protected sealed class Voice
    {
        public int Id;
        public AudioClip Clip = null!;
        public float Volume;
        public float Pitch;
        public bool Loop;
        public bool Paused;
        /// <summary>Position at <see cref="Since"/>, in seconds.</summary>
        public double Position;
        public double Since;
        /// <summary>Device data of the voice (a native sound, for example).</summary>
        public object? Handle;
    }

    public abstract bool IsSilent { get; }

    /// <summary>Number of voices not yet ended.</summary>
    public int VoiceCount => m_voices.Count;

    /// <summary>The voices not yet ended; do not start or stop voices while enumerating.</summary>
    protected Dictionary<int, Voice>.ValueCollection LiveVoices => m_voices.Values;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var v = m_free.Count > 0 ? m_free.Pop() : new Voice();
        v.Id = m_nextId++;
        if (m_nextId == int.MaxValue) m_nextId = 1;
        v.Clip = clip;
        v.Volume = ClampVolume(volume);
        v.Pitch = ClampPitch(pitch);
        v.Loop = loop;
        v.Paused = false;
        v.Position = 0;
        v.Since = m_now();
        v.Handle = null;
        m_voices[v.Id] = v;
        OnStart(v);
        return v.Id;
    }

    public void Stop(int voice)
    {
        if (!m_voices.TryGetValue(voice, out var v)) return;
        End(v);
    }

    public void SetPaused(int voice, bool paused)
    {
        if (!TryLive(voice, out var v) || v.Paused == paused) return;
        Rebase(v);
        v.Paused = paused;
        OnPausedChanged(v);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!TryLive(voice, out var v)) return;
        v.Volume = ClampVolume(volume);
        OnVolumeChanged(v);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!TryLive(voice, out var v)) return;
        Rebase(v);
        v.Pitch = ClampPitch(pitch);
        OnPitchChanged(v);
    }

    public void SetLoop(int voice, bool loop)
    {
        if (!TryLive(voice, out var v)) return;
        Rebase(v);
        v.Loop = loop;
    }

    public bool IsPlaying(int voice) => TryLive(voice, out var v) && !v.Paused;

    public bool IsAlive(int voice) => TryLive(voice, out _);

    public float GetTime(int voice)
    {
        if (!m_voices.TryGetValue(voice, out var v)) return 0f;
        double length = v.Clip.Length;
        double pos = RawPosition(v);
        if (length <= 0) return 0f;
        if (v.Loop) return (float)(pos % length);
        return (float)Math.Min(pos, length);
    }

    public virtual void Update()
    {
        foreach (var (id, v) in m_voices)
            if (HasEnded(v)) m_ended.Add(id);
        foreach (var id in m_ended)
            if (m_voices.TryGetValue(id, out var v)) End(v);
        m_ended.Clear();
    }

    /// <summary>Ends every voice playing <paramref name="clip"/> (used when the clip is unloaded).</summary>
    protected void StopClip(AudioClip clip)
    {
        foreach (var (id, v) in m_voices)
            if (ReferenceEquals(v.Clip, clip)) m_ended.Add(id);
        foreach (var id in m_ended)
            if (m_voices.TryGetValue(id, out var v)) End(v);
        m_ended.Clear();
    }

    /// <summary>Ends every voice.</summary>
    protected void StopAll()
    {
        m_ended.AddRange(m_voices.Keys);
        foreach (var id in m_ended)
            if (m_voices.TryGetValue(id, out var v)) End(v);
        m_ended.Clear();
    }

    /// <summary>Whether a voice has reached its end; a device with real output may also ask its native sound.</summary>
    protected virtual bool HasEnded(Voice v) => !v.Loop && RawPosition(v) >= v.Clip.Length;

    /// <summary>Restarts the position of a looping voice at 0 (when the device restarted its sound).</summary>
    protected void RestartPosition(Voice v)
    {
        v.Position = 0;
        v.Since = m_now();
    }

    protected virtual void OnStart(Voice v) { }
    protected virtual void OnEnd(Voice v) { }
    protected virtual void OnPausedChanged(Voice v) { }
    protected virtual void OnVolumeChanged(Voice v) { }
    protected virtual void OnPitchChanged(Voice v) { }

    public virtual void Dispose() => StopAll();

    private bool TryLive(int voice, out Voice v)
    {
        if (!m_voices.TryGetValue(voice, out v!)) return false;
        if (!HasEnded(v)) return true;
        End(v);
        return false;
    }

    private void End(Voice v)
    {
        m_voices.Remove(v.Id);
        OnEnd(v);
        v.Clip = null!;
        v.Handle = null;
        m_free.Push(v);
    }

    private double RawPosition(Voice v) => v.Paused ? v.Position : v.Position + Math.Max(0, m_now() - v.Since) * v.Pitch;

    private void Rebase(Voice v)
    {
        double length = v.Clip.Length;
        double pos = RawPosition(v);
        if (v.Loop && length > 0) pos %= length;
        v.Position = pos;
        v.Since = m_now();
    }

    private static float ClampVolume(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
    private static float ClampPitch(float p) => float.IsNaN(p) ? 1f : Math.Clamp(p, MinPitch, MaxPitch);
}
