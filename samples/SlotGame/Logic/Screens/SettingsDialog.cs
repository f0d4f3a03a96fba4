/*
 * Shows and flips two switches whose state lives only in the preference store. The properties read
 * the store afresh, each toggle writes the inverted value, saves and redraws, and OnShow redraws
 * in case the values changed while the dialog was closed.
 */
using Orvel;
using VOKRA;

namespace SlotGame.Logic;

/// <summary>Music and sound switches, kept by the audio manager in the preference store.</summary>
public sealed class SettingsDialog : PanelBase
{
    public Button? musicButton;
    public Image? musicImage;
    public Button? soundButton;
    public Image? soundImage;
    public Button? closeButton;
    public Image? onSprite;
    public Image? offSprite;

    protected override void Start()
    {
        musicButton?.OnClick.AddListener(ToggleMusic);
        soundButton?.OnClick.AddListener(ToggleSound);
        closeButton?.OnClick.AddListener(() => MainPanelMgr.Instance.Close(SlotGameState.SettingsDialog));
    }

    public override void OnShow() => Refresh();

    /// <summary>
    /// The stored flag means muted: 1 is off, while 0 or a missing entry is on.
    /// </summary>
    public bool MusicOn => Prefs.GetInt(AudioMgr.MusicPrefsKey, 0) != 1;
    public bool SoundOn => Prefs.GetInt(AudioMgr.SoundPrefsKey, 0) != 1;

    public void ToggleMusic()
    {
        bool on = !MusicOn;
        // Without an audio manager the same flag is written directly, so the choice is still
        // stored.
        if (CoreEntry.gAudioMgr is { } audio) audio.SetAudioMusicPrefs(on ? 0 : 1);
        else Prefs.SetInt(AudioMgr.MusicPrefsKey, on ? 0 : 1);
        Prefs.Save();
        Refresh();
    }

    public void ToggleSound()
    {
        bool on = !SoundOn;
        if (CoreEntry.gAudioMgr is { } audio) audio.SetAudioSoundPrefs(on ? 0 : 1);
        else Prefs.SetInt(AudioMgr.SoundPrefsKey, on ? 0 : 1);
        Prefs.Save();
        // Requested after the new flag is written, not before.
        SlotGameState.Sound(SlotGameState.ClickId);
        Refresh();
    }

    private void Refresh()
    {
        // The on and off images only lend their sprites; a missing one leaves the switch with a
        // null sprite.
        if (musicImage is not null) musicImage.Sprite = (MusicOn ? onSprite : offSprite)?.Sprite;
        if (soundImage is not null) soundImage.Sprite = (SoundOn ? onSprite : offSprite)?.Sprite;
    }
}
