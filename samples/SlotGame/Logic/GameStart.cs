using Orvel;
using VOKRA;

namespace SlotGame.Logic;

/// <summary>
/// The behaviour of "UICtrl" that starts the game logic: map state, frame rate, the game's screens on the main
/// panel manager, its sounds and music, its paytable and seat, and a line in the log.
/// </summary>
public sealed class GameStart : Behaviour
{
    /// <summary>True once the game logic has started in this process.</summary>
    public static bool Started { get; private set; }

    protected override void Awake()
    {
        MapMgr.Instance.Init();
        CoreEntry.SetFrameRate(AppConst.GameFrameRate);
        var panels = MainPanelMgr.Instance;
        panels.Init();
        panels.initCfg(SlotGameState.Panels());
        if (CoreEntry.gAudioMgr is { } audio)
        {
            // The game's rows join whatever the table already holds.
            var rows = SlotGameState.Sounds();
            audio.initCfg([.. audio.audioList.Where(r => rows.All(g => g.id != r.id)), .. rows]);
            audio.PlayUIMusic(SlotGameState.MusicId);
        }
        SlotGameState.Start();
        Started = true;
        EngineLog.Info("SlotGame logic started on resource version " + ResourceVersion());
    }

    /// <summary>The resource version the client runs on.</summary>
    public static int ResourceVersion() => CVersionManager.Instance?.GetLocalResVersion() ?? ResVersionFile.Read(Util.DataPath);
}
