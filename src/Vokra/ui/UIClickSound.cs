using Orvel;

namespace VOKRA;

/// <summary>Plays UI sound <see cref="soundID"/> when its object's button is clicked, while the sound-effects switch is on.</summary>
public class UIClickSound : Behaviour
{
    /// <summary>The sound to play; 0 is silent.</summary>
    public int soundID = 1;

    private Button? m_button;

    protected override void Awake()
    {
        m_button = GetComponent<Button>();
        m_button?.OnClick.AddListener(OnButtonClick);
    }

    protected override void OnDestroy()
    {
        if (IsAlive(m_button)) m_button!.OnClick.RemoveListener(OnButtonClick);
    }

    private void OnButtonClick()
    {
        if (!CoreEntry.cfg_bEaxToggle || soundID == 0) return;
        CoreEntry.gAudioMgr?.PlayUISound(soundID, null);
    }
}
