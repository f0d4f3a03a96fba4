using Orvel;
using VOKRA;

namespace SlotGame.Logic;

/// <summary>
/// The login scene: shows the application and resource versions and the resource note, closes the update window,
/// which stays over the scene until the game logic takes over, and opens the login panel over it.
/// </summary>
public sealed class LoginScreen : Behaviour
{
    public const string NotePath = "Data/ResNote";

    public Text? versionText;
    public Text? noteText;
    public Button? startButton;
    public Text? statusText;

    /// <summary>The text the version label shows.</summary>
    public string VersionLine { get; private set; } = "";

    protected override void Start()
    {
        VersionLine = $"资源版本 {Platform.Version}.{GameStart.ResourceVersion()}";
        if (versionText is not null) versionText.Value = VersionLine;
        var note = CoreEntry.gResLoader.LoadTextAsset(NotePath, LoadModule.AssetType.Txt, false);
        if (noteText is not null) noteText.Value = note?.Text.Trim() ?? "";
        // The login panel carries the name input and its own "进入游戏".
        startButton?.SceneObject.SetActive(false);
        WinUpdate._instance?.CloseView();
        MainPanelMgr.Instance.Open(SlotGameState.LoginPanel);
        EngineLog.Info("Login screen: " + VersionLine);
    }
}
