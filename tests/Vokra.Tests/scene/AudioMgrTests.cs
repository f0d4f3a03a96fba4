/*
 * Checks the audio manager, which plays music on one looping source and sounds on another, or on a
 * source of the object it is given. Rows of the table handed to initCfg turn an id into a clip
 * path and a volume. Two stored preferences decide what is muted. Most tests swap in a device that
 * records its voices, so they can compare what the manager says is playing with what would be
 * heard. The device has to be replaced before anything is played.
 */
using Orvel;
using Vokra.Tests.resource;
using VOKRA;

namespace Vokra.Tests.scene;

public class AudioMgrTests
{
    /// <summary>An audible device that remembers what each voice plays and how loud the device hears it.</summary>
    private sealed class HeardDevice(Func<double> now) : TrackedAudioDevice(now)
    {
        /// <summary>
        /// Keyed by voice and not by clip, so a clip that overlaps itself has several entries.
        /// Ended voices are removed, which makes Count the number still sounding.
        /// </summary>
        public readonly Dictionary<int, (string Clip, float Volume, bool Loop)> Voices = new();
        public override bool IsSilent => false;
        protected override void OnStart(Voice v) => Voices[v.Id] = (v.Clip.Name, v.Volume, v.Loop);
        protected override void OnVolumeChanged(Voice v) => Voices[v.Id] = Voices[v.Id] with { Volume = v.Volume };
        protected override void OnEnd(Voice v) => Voices.Remove(v.Id);
        /// <summary>
        /// Throws unless exactly one voice plays the clip, so it fits only before a sound is played
        /// a second time.
        /// </summary>
        public float VolumeOf(string clip) => Voices.Values.Single(x => x.Clip == clip).Volume;
    }

    /// <summary>
    /// Broken has a row in the table but no content at its path, while Unlisted has no row; the two
    /// fail at different steps.
    /// </summary>
    private const int Click = 1, Theme = 2, Broken = 3, Unlisted = 99;

    /// <summary>Content with a click sound and a music track, the load module started, and the table handed in.</summary>
    private static ResContent Content(Action<PreferenceStore>? prefs = null, bool audible = true)
    {
        var c = new ResContent().WithGame();
        // One channel of 8000 samples at 8000 per second: one second of silence.
        c.Write("Sound/Music/Theme.wav", Orvel.TestSupport.TestMedia.Wav(1, 8000, new short[8000]));
        c.Start();
        // The device's clock is the engine's unscaled time, so it moves only when frames are
        // stepped. Even the click of four samples stays in Voices between two checks.
        if (audible) c.F.Engine.Audio = new HeardDevice(() => c.F.Engine.TimeState.UnscaledTime);
        // Preferences are written before this method uses the audio manager, so that the stored
        // choices are there when it reads them.
        prefs?.Invoke(c.F.Engine.Prefs);
        CoreEntry.gAudioMgr!.initCfg([
            new AudioConfig { id = Click, path = "Sound/Ui/Click", Volume = 0.5f },
            new AudioConfig { id = Theme, path = "Sound/Music/Theme", Volume = 0.8f },
            new AudioConfig { id = Broken, path = "Sound/None", Volume = 1f },
        ]);
        return c;
    }

    private static HeardDevice Device(ResContent c) => (HeardDevice)c.F.Engine.Audio;

    /// <summary>
    /// Only a stored 1 mutes. The rows show that a 0, a 2 and an absent key all leave the source
    /// audible, and that music and sound are decided separately.
    /// </summary>
    [Theory]
    // stored "Audio_music", "Audio_sound" (null: no key) -> musicMute, soundMute
    [InlineData(null, null, false, false)]
    [InlineData(1, 0, true, false)]
    [InlineData(2, 1, false, true)]
    public void StoredChoicesMuteTheSourcesFromCreation(int? music, int? sound, bool musicMuted, bool soundMuted)
    {
        using var c = Content(p =>
        {
            // A null writes no key at all, which is a different case from storing 0.
            if (music is { } m) p.SetInt("Audio_music", m);
            if (sound is { } s) p.SetInt("Audio_sound", s);
        });
        var mgr = CoreEntry.gAudioMgr!;
        Assert.Equal((musicMuted, soundMuted), (mgr.musicMute, mgr.soundMute));
        Assert.Equal((musicMuted, soundMuted), (mgr.musicCmp!.Mute, mgr.soundCmp!.Mute));
        Assert.Same(mgr.SceneObject, CoreEntry.CoreRootObj);
    }

    [Fact]
    public void MutedSoundsStillPlaySilentlyOnTheSoundSourceAndOnObjects()
    {
        using var c = Content(p => p.SetInt("Audio_sound", 1));
        var mgr = CoreEntry.gAudioMgr!;
        var device = Device(c);

        mgr.PlayUISound(Click);
        // Muting does not prevent playing: the voice exists and counts as playing, but the device
        // hears it at volume 0.
        Assert.True(mgr.IsSoundCmpPlaying());
        Assert.Equal(0f, device.VolumeOf("Click"));

        var button = new SceneObject("button");
        mgr.PlayUISound(Click, button);
        var own = button.GetComponent<AudioSource>()!;
        Assert.True(own.Mute);
        Assert.True(own.IsPlaying);
        // One voice belongs to the manager's own sound source and one to the source now found on
        // the button.
        Assert.Equal(2, device.Voices.Count);

        // Unmuting reaches playing one-shots at once; one-shots overlap.
        mgr.SetAudioSoundPrefs(0);
        // The default of -1 would show if the setter had not stored the 0.
        Assert.Equal(0, c.F.Engine.Prefs.GetInt("Audio_sound", -1));
        Assert.False(mgr.soundCmp!.Mute);
        mgr.PlayUISound(Click);
        Assert.Equal(3, device.Voices.Count);
        Assert.Contains(device.Voices.Values, v => v.Volume == 0.5f);

        // Given an object, StopSound silences only that object's source; without one, it stops the
        // manager's sound source.
        mgr.StopSound(button);
        Assert.False(own.IsPlaying);
        Assert.True(mgr.IsSoundCmpPlaying());
        mgr.StopSound();
        Assert.False(mgr.IsSoundCmpPlaying());
        Assert.Empty(c.Errors);
    }

    [Fact]
    public void MusicLoopsAndStopsOnlyForItsOwnId()
    {
        using var c = Content();
        var mgr = CoreEntry.gAudioMgr!;
        var device = Device(c);
        mgr.PlayUIMusic(Theme);
        Assert.True(mgr.IsPlaying());
        var music = mgr.musicCmp!;
        // The music clip bears the path from its row and not the bare file name, unlike the click,
        // which the device knows as "Click".
        Assert.Equal("Sound/Music/Theme", music.Clip!.Name);
        Assert.True(music.Loop);
        Assert.Equal(0.8f, music.Volume);
        Assert.Equal(("Sound/Music/Theme", 0.8f, true), device.Voices.Values.Single());

        // The id has to match the music that is playing; another valid id leaves it alone.
        mgr.StopMusic(Click);
        Assert.True(mgr.IsPlaying());
        c.F.Step(3);
        Assert.True(mgr.IsPlaying());

        mgr.setVolume(1.5f);
        Assert.Equal(1f, music.Volume);
        mgr.setVolume(-0.5f);
        Assert.Equal(-0.5f, music.Volume);
        // Back to an audible level, so that the 0 the device hears next can only come from the
        // mute.
        mgr.setVolume(0.25f);

        // setMute leaves the stored choice alone; the preference setter stores and applies it.
        mgr.setMute(true);
        Assert.Equal(0f, device.Voices.Values.Single().Volume);
        Assert.False(mgr.musicMute);
        Assert.False(c.F.Engine.Prefs.HasKey("Audio_music"));
        mgr.setMute(false);
        mgr.SetAudioMusicPrefs(1);
        Assert.True(mgr.musicMute);
        Assert.True(music.Mute);
        Assert.Equal(1, c.F.Engine.Prefs.GetInt("Audio_music"));
        // Not dirty means that the setter has also saved the store, not just changed it in memory.
        Assert.False(c.F.Engine.Prefs.IsDirty);

        mgr.PauseMusic();
        Assert.False(mgr.IsPlaying());
        mgr.ResetMusic();
        Assert.True(mgr.IsPlaying());
        // ResetMusic starts again from the beginning and does not resume at the point of the
        // pause.
        Assert.Equal(0f, music.Time);

        // Replaying the same id after the clip was renamed loads it again.
        mgr.PlayUIMusic(Theme);
        // Still a single voice: the replay takes the place of the old one and does not sound
        // beside it.
        Assert.Single(device.Voices);
        mgr.StopMusic(Theme);
        Assert.False(mgr.IsPlaying());
        Assert.Null(music.Clip);
        Assert.Empty(device.Voices);
        Assert.Empty(c.Errors);
    }

    [Fact]
    public void UnknownIdsAndMissingClipsAreReportedAndChangeNothing()
    {
        using var c = Content();
        var mgr = CoreEntry.gAudioMgr!;
        mgr.PlayUIMusic(Theme);
        // Starts from an empty log, so that the errors counted below come from the calls that
        // follow.
        c.F.Log.Clear();

        mgr.PlayUIMusic(Unlisted);
        mgr.StopMusic(Unlisted);
        mgr.PlayUISound(Unlisted);
        mgr.PlayUIMusic(Broken);
        mgr.PlayUISound(Broken, new SceneObject("nowhere"));
        // One line each for playing music, stopping music and playing a sound with the unlisted
        // id. The two Broken calls get their own message, with path and id.
        Assert.Equal(["无效音效ID:99", "无效音效ID:99", "无效音效ID:99"], c.Errors.Where(e => e.StartsWith("无效")));
        Assert.Equal(2, c.Errors.Count(e => e == "音效配置错误 路径:Sound/None  id3"));
        Assert.True(mgr.IsPlaying());
        Assert.Equal("Sound/Music/Theme", mgr.musicCmp!.Clip!.Name);
        // The clip is looked up before a source is added, so a failed sound leaves the object
        // without an AudioSource.
        Assert.Null(SceneObject.Find("nowhere")!.GetComponent<AudioSource>());

        // Before the table is handed in every id is unknown.
        mgr.initCfg(new List<AudioConfig>());
        Assert.Null(mgr.GetAudioConfig(Click));
        mgr.PlayUISound(Click);
        Assert.Contains("无效音效ID:1", c.Errors);
    }

    [Fact]
    public void TheTableIsTheCallersListAndTheFirstRowWins()
    {
        using var f = new Framework();
        var mgr = CoreEntry.gAudioMgr!;
        var list = new List<AudioConfig> { new() { id = 4, path = "a" }, new() { id = 4, path = "b" } };
        mgr.initCfg(list);
        Assert.Equal("a", mgr.GetAudioConfig(4)!.path);
        // The manager keeps the caller's list and no copy: a row added after initCfg is found at
        // once. With two rows of id 4, the search stops at "a".
        list.Add(new AudioConfig { id = 5, path = "c" });
        Assert.Equal("c", mgr.GetAudioConfig(5)!.path);
    }

    [Fact]
    public void WithoutAnAudioDeviceEverythingRunsSilentlyAndWithoutErrors()
    {
        using var c = Content(audible: false);
        Assert.True(c.F.Engine.Audio.IsSilent);
        var mgr = CoreEntry.gAudioMgr!;
        mgr.PlayUIMusic(Theme);
        // The manager's playing state does not depend on an audible device, so game logic that
        // asks for it works the same without sound.
        Assert.True(mgr.IsPlaying());
        mgr.PlayUISound(Click);
        mgr.PlayUISound(Click, new SceneObject("button"));
        mgr.SetAudioMusicPrefs(1);
        mgr.SetAudioSoundPrefs(1);
        c.F.Step(5);
        mgr.PauseMusic();
        mgr.ResetMusic();
        mgr.StopSound();
        mgr.StopMusic(Theme);
        Assert.False(mgr.IsPlaying());
        Assert.Empty(c.Errors);
        Assert.Empty(c.F.Lines(LogKind.Exception));
        Assert.DoesNotContain(c.Warnings, w => w.Contains("audio", StringComparison.OrdinalIgnoreCase));
    }
}
