using Orvel;
using VOKRA;

namespace SlotGame.Logic;

/// <summary>
/// What the screens share for one run of the game logic: the paytable read from the content, the player's seat,
/// the player's name, and the game's own events on the event bus.
/// </summary>
public sealed class SlotGameState
{
    public const string PaytablePath = "Data/Paytable";
    public const string LoginPanel = "UISlotLogin";
    public const string LobbyPanel = "UISlotLobby";
    public const string SlotPanel = "UISlotMachine";
    public const string SettingsDialog = "UISlotSettings";
    public const string PaytableDialog = "UISlotPaytable";
    public const string CoinEffect = "UI/Prefabs/Slot/CoinFx";

    /// <summary>Event ids of the game on the event bus (above the framework's own).</summary>
    public const int BalanceChanged = 900001;
    public const int SpinFinished = 900002;

    /// <summary>Audio ids of the game's table.</summary>
    public const int MusicId = 9001, ClickId = 9002, WinId = 9003, ReelStopId = 9004;

    private SlotGameState(Paytable paytable, SlotSession session)
    {
        Paytable = paytable;
        Session = session;
    }

    public static SlotGameState? Current { get; private set; }

    public Paytable Paytable { get; }
    public SlotSession Session { get; }
    public string PlayerName { get; set; } = "";

    /// <summary>The logic assembly's version, shown on the login screen.</summary>
    public static string LogicVersion => typeof(SlotGameState).Assembly.GetName().Version?.ToString(3) ?? "?";

    /// <summary>Reads the paytable from the content and seats the player; null (and an error line) when it is unusable.</summary>
    public static SlotGameState? Start()
    {
        Current = null;
        var text = CoreEntry.gResLoader.LoadTextAsset(PaytablePath, LoadModule.AssetType.Txt, false)?.Text;
        if (text is null)
        {
            EngineLog.Error("SlotGame: the paytable " + PaytablePath + " is missing from the content");
            return null;
        }
        Paytable table;
        try { table = Paytable.Parse(text); }
        catch (FormatException e)
        {
            EngineLog.Error("SlotGame: " + e.Message);
            return null;
        }
        var random = new SlotRandom((ulong)Engine.Current.Random.NextInt64());
        Current = new SlotGameState(table, new SlotSession(new SlotMachine(table, random)));
        Current.PlayerName = Prefs.GetString(SlotSession.PlayerKey, "");
        EngineLog.Info($"SlotGame paytable {table.Version}: {table.SymbolCount} symbols, {table.Lines.Length} lines, return {ReturnToPlayer.Compute(table).Total:P2}");
        return Current;
    }

    /// <summary>The screens of the game for the main panel manager.</summary>
    public static List<MainPanelUICfg> Panels() =>
    [
        new() { id = 9001, panelName = LoginPanel, type = 1, enumLayerType = 0, subTypeLayer = 20, fullview = false, prefabPath = "UI/Prefabs/Slot/" + LoginPanel },
        new() { id = 9002, panelName = LobbyPanel, type = 1, enumLayerType = 0, subTypeLayer = 20, fullview = true, prefabPath = "UI/Prefabs/Slot/" + LobbyPanel },
        new() { id = 9003, panelName = SlotPanel, type = 1, enumLayerType = 0, subTypeLayer = 20, fullview = true, prefabPath = "UI/Prefabs/Slot/" + SlotPanel },
        new() { id = 9005, panelName = MainPanelMgr.WaitDialogName, type = 2, enumLayerType = 2, subTypeLayer = 50, prefabPath = "UI/Prefabs/Slot/" + MainPanelMgr.WaitDialogName },
        new() { id = 9004, panelName = SettingsDialog, type = 2, enumLayerType = 1, subTypeLayer = 20, prefabPath = "UI/Prefabs/Slot/" + SettingsDialog },
        new() { id = 9006, panelName = PaytableDialog, type = 2, enumLayerType = 1, subTypeLayer = 20, prefabPath = "UI/Prefabs/Slot/" + PaytableDialog },
    ];

    /// <summary>The game's rows of the audio table.</summary>
    public static List<AudioConfig> Sounds() =>
    [
        new() { id = MusicId, path = "Sound/Slot/Music", Volume = 0.6f },
        new() { id = ClickId, path = "Sound/Slot/Click" },
        new() { id = WinId, path = "Sound/Slot/Win" },
        new() { id = ReelStopId, path = "Sound/Slot/Stop", Volume = 0.8f },
    ];

    /// <summary>Plays one of the game's sounds when the audio manager is there.</summary>
    public static void Sound(int id) => CoreEntry.gAudioMgr?.PlayUISound(id);

    public void RaiseBalanceChanged()
    {
        var p = new EventParameter { longParameter = Session.Balance };
        CoreEntry.gEventMgr.TriggerEvent(BalanceChanged, p);
    }
}
