using Orvel;

namespace VOKRA;

/// <summary>
/// Music and UI sounds by audio id. Two sources on the core root: a music source playing one looping track, and a
/// sound source for overlapping one-shots (which may also play on a source of a given object). Ids resolve through
/// the table the game logic hands to <see cref="initCfg"/>. The player's mute choices persist in the preference
/// store ("Audio_music", "Audio_sound": 1 is muted) and apply from creation on. Without an audio device everything
/// runs the same, silently.
/// </summary>
public class AudioMgr : Behaviour
{
    public const string MusicPrefsKey = "Audio_music";
    public const string SoundPrefsKey = "Audio_sound";

    public AudioSource? musicCmp;
    public AudioSource? soundCmp;
    public List<AudioConfig> audioList = new();
    public bool musicMute;
    public bool soundMute;

    protected override void Awake()
    {
        musicCmp = SceneObject.AddComponent<AudioSource>();
        soundCmp = SceneObject.AddComponent<AudioSource>();
        GetAudioPrefs();
        ReLoadMute();
    }

    /// <summary>Takes <paramref name="list"/> itself (not a copy) as the audio table.</summary>
    public void initCfg(List<AudioConfig> list) => audioList = list ?? new List<AudioConfig>();

    /// <summary>The first row with the id, or null.</summary>
    public AudioConfig? GetAudioConfig(int audioID)
    {
        var list = audioList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is { } row && row.id == audioID) return row;
        return null;
    }

    /// <summary>Reads both mute choices from the preference store.</summary>
    public void GetAudioPrefs()
    {
        musicMute = Prefs.GetInt(MusicPrefsKey) == 1;
        soundMute = Prefs.GetInt(SoundPrefsKey) == 1;
    }

    /// <summary>Applies the mute choices to the two sources.</summary>
    public void ReLoadMute()
    {
        if (IsAlive(musicCmp)) musicCmp!.Mute = musicMute;
        if (IsAlive(soundCmp)) soundCmp!.Mute = soundMute;
    }

    /// <summary>Stores the music choice (1 mutes) and applies it at once.</summary>
    public void SetAudioMusicPrefs(int num)
    {
        Prefs.SetInt(MusicPrefsKey, num);
        Prefs.Save();
        musicMute = num == 1;
        if (IsAlive(musicCmp)) musicCmp!.Mute = musicMute;
    }

    /// <summary>Stores the sound choice (1 mutes) and applies it at once.</summary>
    public void SetAudioSoundPrefs(int num)
    {
        Prefs.SetInt(SoundPrefsKey, num);
        Prefs.Save();
        soundMute = num == 1;
        if (IsAlive(soundCmp)) soundCmp!.Mute = soundMute;
    }

    /// <summary>Plays the id's clip as looping music at the row's volume, replacing any earlier music.</summary>
    public void PlayUIMusic(int id)
    {
        var row = Row(id);
        if (row is null) return;
        var clip = CoreEntry.gResLoader.LoadAudioClip(row.path, LoadModule.AssetType.AudioMp3);
        if (!IsAlive(clip))
        {
            ReportBadClip(row, id);
            return;
        }
        clip!.Name = row.path;
        if (!IsAlive(musicCmp)) return;
        musicCmp!.Clip = clip;
        musicCmp.Loop = true;
        musicCmp.Volume = row.Volume;
        musicCmp.Play();
    }

    /// <summary>Stops the music when the id's clip is the one playing.</summary>
    public void StopMusic(int id)
    {
        var row = Row(id);
        if (row is null) return;
        if (!IsAlive(musicCmp)) return;
        var clip = musicCmp!.Clip;
        if (!IsAlive(clip) || clip!.Name != row.path) return;
        musicCmp.Stop();
        musicCmp.Clip = null;
    }

    /// <summary>Plays the music source's clip again from its beginning.</summary>
    public void ResetMusic()
    {
        if (IsAlive(musicCmp)) musicCmp!.Play();
    }

    public void PauseMusic()
    {
        if (IsAlive(musicCmp)) musicCmp!.Pause();
    }

    /// <summary>The music volume, capped at 1 (values below 0 pass unchanged).</summary>
    public void setVolume(float volume)
    {
        if (IsAlive(musicCmp)) musicCmp!.Volume = volume > 1f ? 1f : volume;
    }

    /// <summary>Mutes or unmutes the music source only, without touching the stored choice.</summary>
    public void setMute(bool isMute)
    {
        if (IsAlive(musicCmp)) musicCmp!.Mute = isMute;
    }

    public bool IsPlaying() => IsAlive(musicCmp) && musicCmp!.IsPlaying;

    public bool IsSoundCmpPlaying() => IsAlive(soundCmp) && soundCmp!.IsPlaying;

    /// <summary>
    /// Plays the id's clip once at the row's volume: on the sound source, or on the source of <paramref name="obj"/>
    /// (added when missing, muted as the sound source is). One-shots overlap.
    /// </summary>
    public void PlayUISound(int id, SceneObject? obj = null)
    {
        var row = Row(id);
        if (row is null) return;
        var clip = CoreEntry.gResLoader.Load(row.path, typeof(AudioClip)) as AudioClip;
        if (!IsAlive(clip))
        {
            ReportBadClip(row, id);
            return;
        }
        AudioSource? source;
        if (obj is null) source = soundCmp;
        else if (!IsAlive(obj)) return;
        else
        {
            source = obj.GetComponent<AudioSource>() ?? obj.AddComponent<AudioSource>();
            source.Mute = soundMute;
        }
        if (!IsAlive(source) || !source!.IsActiveAndEnabled) return;
        source.PlayOneShot(clip, row.Volume);
    }

    /// <summary>Stops the source on <paramref name="obj"/> if it has one; with no object, the sound source.</summary>
    public void StopSound(SceneObject? obj = null)
    {
        if (obj is null)
        {
            if (IsAlive(soundCmp)) soundCmp!.Stop();
            return;
        }
        if (!IsAlive(obj)) return;
        obj.GetComponent<AudioSource>()?.Stop();
    }

    private AudioConfig? Row(int id)
    {
        var row = GetAudioConfig(id);
        if (row is null) LogMgr.OrvelError("无效音效ID:" + id);
        return row;
    }

    private static void ReportBadClip(AudioConfig row, int id) =>
        LogMgr.OrvelError("音效配置错误 路径:" + row.path + "  id" + id);
}
