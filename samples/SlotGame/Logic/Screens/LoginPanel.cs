using Orvel;
using VOKRA;

namespace SlotGame.Logic;

/// <summary>The login screen: the player's name and "进入游戏", which opens the lobby behind the wait screen.</summary>
public sealed class LoginPanel : PanelBase
{
    public InputField? nameInput;
    public Button? enterButton;
    public Text? logicText;

    protected override void Start()
    {
        var state = SlotGameState.Current;
        if (logicText is not null) logicText.Value = $"逻辑版本 Logic {SlotGameState.LogicVersion} · 赔付表 {state?.Paytable.Version} · 资源 {GameStart.ResourceVersion()}";
        if (nameInput is not null && state is not null) nameInput.Text = state.PlayerName;
        enterButton?.OnClick.AddListener(Enter);
    }

    /// <summary>Stores the name (or "玩家" when left empty) and goes to the lobby.</summary>
    public void Enter()
    {
        if (SlotGameState.Current is not { } state) return;
        var name = nameInput?.Text.Trim() ?? "";
        state.PlayerName = name.Length == 0 ? "玩家" : name;
        Prefs.SetString(SlotSession.PlayerKey, state.PlayerName);
        Prefs.Save();
        SlotGameState.Sound(SlotGameState.ClickId);
        EngineLog.Info("SlotGame: " + state.PlayerName + " enters the lobby");
        MainPanelMgr.Instance.OpenAsyn(SlotGameState.LobbyPanel);
    }
}
