/*
 * Drives AudioSource against a hand-stepped engine and checks both the state of the source and the
 * voices the audio device still holds. Each test gets its own TestEngine, because xUnit builds a
 * new instance of the class per test, and Dispose ends it. Time passes only through the Step
 * calls, so every expected position is the sum of the step lengths. Most tests cast m_engine.Audio
 * to TrackedAudioDevice to count voices; those that need another device assign it before they
 * create a source.
 */
using Orvel;
using Orvel.Raylib;

namespace Orvel.Raylib.Tests;

public sealed class AudioTests : IDisposable
{
    private readonly TestEngine m_test = new();
    private Engine m_engine => m_test.Engine;
    private List<LogLine> m_log => m_test.Log;

    public void Dispose() => m_test.Dispose();

    /// <summary>A silent clip of <paramref name="seconds"/> at 100 frames per second.</summary>
    private static AudioClip Clip(string name, float seconds) => new(name, 1, 100, new float[(int)(seconds * 100)]);

    /// <summary>
    /// Steps once after adding the component, so the source has been through a frame before the
    /// test sets a clip. Nothing can start in that frame, as there is no clip yet.
    /// </summary>
    private AudioSource Source(string name = "src")
    {
        var s = new SceneObject(name).AddComponent<AudioSource>();
        m_engine.Step();
        return s;
    }

    [Fact]
    public void Play_advances_time_and_ends_at_clip_end_unless_looping()
    {
        var once = Source("once");
        var loop = Source("loop");
        once.Clip = Clip("a", 1f);
        loop.Clip = Clip("b", 1f);
        loop.Loop = true;
        once.Play();
        loop.Play();
        Assert.True(once.IsPlaying);
        // Three frames of 0.25 s leave both sources at 0.75 s of their 1 s clips.
        m_engine.StepFrames(3, 0.25);
        Assert.Equal(0.75f, once.Time, 3);
        Assert.True(once.IsPlaying);
        // Now 1.25 s have passed. The single play has ended and its time is back at 0, while the
        // loop wraps to 1.25 - 1 = 0.25 s and keeps the one remaining voice.
        m_engine.StepFrames(2, 0.25);
        Assert.False(once.IsPlaying);
        Assert.Equal(0f, once.Time);
        Assert.True(loop.IsPlaying);
        Assert.Equal(0.25f, loop.Time, 3);
        Assert.Equal(1, ((TrackedAudioDevice)m_engine.Audio).VoiceCount);
    }

    [Fact]
    public void Pause_holds_the_position_and_UnPause_resumes_it()
    {
        var s = Source();
        s.Clip = Clip("a", 2f);
        s.Play();
        m_engine.Step(0.5);
        s.Pause();
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        // Two seconds pass while paused, as long as the whole clip, so a position that still
        // followed the clock would show here.
        m_engine.StepFrames(4, 0.5);
        Assert.Equal(0.5f, s.Time, 3);
        s.UnPause();
        m_engine.Step(0.5);
        Assert.True(s.IsPlaying);
        Assert.Equal(1f, s.Time, 3);
        // Play on a source that is already playing starts over from 0, unlike UnPause, which went
        // on from 0.5 s.
        s.Play();
        Assert.Equal(0f, s.Time, 3);
    }

    [Fact]
    public void One_shots_overlap_and_Stop_silences_them_all()
    {
        var s = Source();
        var device = (TrackedAudioDevice)m_engine.Audio;
        s.PlayOneShot(Clip("x", 1f));
        m_engine.Step(0.5);
        s.PlayOneShot(Clip("y", 1f), 0.5f);
        Assert.Equal(2, device.VoiceCount);
        m_engine.Step(0.6); // the first has ended, the second plays on
        Assert.True(s.IsPlaying);
        // Updating the device drops voices whose end has passed before they are counted. At 1.1 s
        // "x" is over, and "y" is 0.6 s into its one second.
        device.Update();
        Assert.Equal(1, device.VoiceCount);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0, device.VoiceCount);
    }

    [Fact]
    public void Mute_volume_and_pitch_reach_the_device_while_time_goes_on()
    {
        // The clock is a delegate, so the device reads the engine's current time at each call and
        // not the time at its creation.
        var device = new RecordingDevice(() => m_engine.TimeState.UnscaledTime);
        m_engine.Audio = device;
        var s = Source();
        s.Clip = Clip("a", 4f);
        s.Volume = 0.8f;
        s.Play();
        Assert.Equal(0.8f, device.LastVolume, 3);
        s.Mute = true;
        Assert.Equal(0f, device.LastVolume);
        s.Volume = 1.5f; // kept as set, heard clamped
        Assert.Equal(1.5f, s.Volume);
        // Unmuting sends the stored 1.5 again, clamped to 1; muting had left the Volume property
        // untouched.
        s.Mute = false;
        Assert.Equal(1f, device.LastVolume);
        s.Volume = -0.5f;
        Assert.Equal(0f, device.LastVolume);
        s.Pitch = 2f;
        // No time has passed until here, so half a second at pitch 2 puts the position at 1 s of
        // the 4 s clip.
        m_engine.Step(0.5);
        Assert.Equal(1f, s.Time, 3);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void Clip_change_disable_and_destroy_stop_playback()
    {
        var s = Source();
        s.Clip = Clip("a", 5f);
        s.Play();
        s.Clip = Clip("b", 5f);
        Assert.False(s.IsPlaying);
        s.Play();
        s.PlayOneShot(Clip("c", 5f));
        // Disabling the object must end the clip and the one-shot together, hence a voice count of
        // 0.
        s.SceneObject.SetActive(false);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, ((TrackedAudioDevice)m_engine.Audio).VoiceCount);
        s.SceneObject.SetActive(true); // PlayOnAwake with a clip starts it again
        Assert.True(s.IsPlaying);
        EngineObject.Destroy(s.SceneObject);
        // The count is read after a step, so the test does not demand that Destroy acts at once.
        m_engine.Step();
        Assert.Equal(0, ((TrackedAudioDevice)m_engine.Audio).VoiceCount);
    }

    [Fact]
    public void Playing_without_a_clip_does_nothing_and_a_missing_one_shot_clip_is_reported()
    {
        var s = Source();
        s.Play();
        Assert.False(s.IsPlaying);
        s.PlayOneShot(null);
        Assert.False(s.IsPlaying);
        Assert.Contains(m_log, l => l.Kind == LogKind.Warning && l.Text.Contains("PlayOneShot"));
    }

    [Fact]
    public void Template_copies_keep_the_source_settings()
    {
        var template = SceneObject.CreateTemplate("music");
        var src = template.AddComponent<AudioSource>();
        var clip = Clip("bgm", 3f);
        src.Clip = clip;
        src.Loop = true;
        src.Volume = 0.3f;
        src.Mute = true;
        src.PlayOnAwake = false;
        var copy = EngineObject.Instantiate(template).GetComponent<AudioSource>()!;
        // The copy refers to the same clip object; the sound data is not cloned with the template.
        Assert.Same(clip, copy.Clip);
        Assert.True(copy.Loop);
        Assert.True(copy.Mute);
        Assert.Equal(0.3f, copy.Volume);
        Assert.False(copy.PlayOnAwake);
        m_engine.Step();
        Assert.False(copy.IsPlaying);
    }

    [Fact]
    public void Without_a_sound_device_the_backend_falls_back_to_silence_with_one_warning()
    {
        // The second delegate reports whether a device could be opened. Returning false and
        // throwing because the native library is missing must both end in a NullAudioDevice.
        var silent = RaylibAudioDevice.Create(() => 0, () => false);
        var broken = RaylibAudioDevice.Create(() => 0, () => throw new DllNotFoundException("libraylib"));
        Assert.IsType<NullAudioDevice>(silent);
        Assert.IsType<NullAudioDevice>(broken);
        Assert.True(silent.IsSilent);
        Assert.Equal(2, m_log.Count(l => l.Kind == LogKind.Warning && l.Text.Contains("sound is off")));
        Assert.Equal(2, m_log.Count); // one line each, nothing else

        // Sources still behave on the silent device.
        m_engine.Audio = silent;
        var s = Source();
        s.Clip = Clip("a", 1f);
        s.Play();
        Assert.True(s.IsPlaying);
    }

    private sealed class RecordingDevice(Func<double> now) : TrackedAudioDevice(now)
    {
        /// <summary>
        /// Starts outside the range 0 to 1, so a volume that never arrived cannot pass for a muted
        /// or a full one.
        /// </summary>
        public float LastVolume = -1;
        public override bool IsSilent => true;
        protected override void OnStart(Voice v) => LastVolume = v.Volume;
        protected override void OnVolumeChanged(Voice v) => LastVolume = v.Volume;
    }
}
