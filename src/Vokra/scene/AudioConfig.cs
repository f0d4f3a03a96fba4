namespace VOKRA;

/// <summary>One row of the audio table that the game logic hands to <see cref="AudioMgr.initCfg"/>.</summary>
public class AudioConfig
{
    /// <summary>The audio id callers use.</summary>
    public int id;

    /// <summary>Resource path of the clip.</summary>
    public string path = "";

    /// <summary>Kind of audio; kept with the row, never read by the manager.</summary>
    public int type;

    /// <summary>Playback volume, 0 to 1.</summary>
    public float Volume = 1f;
}
