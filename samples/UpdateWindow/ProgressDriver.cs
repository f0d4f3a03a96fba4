using Orvel;
using VOKRA;

namespace UpdateWindow;

/// <summary>
/// Sends the window one progress record per frame. "update" holds a download at 38 %; "tip" shows the tip box of a
/// CDN that cannot be reached (start on the installed resources, or retry); "nonet" the no-network tip box; "init"
/// shows the initialisation face at 64 %; "demo" plays a download, then the launch progress.
/// </summary>
public sealed class ProgressDriver : Behaviour
{
    private const long Total = 96L * 1024 * 1024 + 350 * 1024;

    public string Face = "demo";

    private readonly VersionProgressEvent m_record = new();
    private int m_frame;
    private bool m_init;

    protected override void Update()
    {
        var win = WinUpdate._instance;
        if (win is null) return;
        m_frame++;
        switch (Face)
        {
            case "update":
                Send(win, EVersionState.ResUpdating, (long)(Total * 0.38), Total);
                break;
            case "tip":
                if (m_frame > 1) break;
                Send(win, EVersionState.ResUpdating, (long)(Total * 0.38), Total);
                Send(win, EVersionState.ResUpdateFail, 0, 0);
                win.ShowOfflineStart(CVersionManager.OfflineStartTip, () => { }, () => { });
                break;
            case "nonet":
                Send(win, EVersionState.NoInternet, 0, 0);
                break;
            case "init":
                Init(win, 64);
                break;
            default:
                // About five seconds of download at 60 frames a second, then the launch sequence.
                if (m_frame <= 300) Send(win, EVersionState.ResUpdating, Total * m_frame / 300, Total);
                else if (m_frame == 301) Send(win, EVersionState.PackageUpdateSuccess, Total, Total);
                else if (m_frame > 330) Init(win, Math.Min(100, (m_frame - 330) / 2));
                break;
        }
    }

    private void Init(WinUpdate win, long percent)
    {
        if (!m_init)
        {
            m_init = true;
            win.ShowInit();
            m_record.info = "正在加载游戏资源...";
            Send(win, EVersionState.ShowTips, 0, 0);
        }
        if (percent < 100) Send(win, EVersionState.ShowPross, percent, 100);
    }

    private void Send(WinUpdate win, EVersionState state, long cur, long total)
    {
        m_record.state = state;
        m_record.curPro = cur;
        m_record.dataLength = total;
        win.OnUpdateResEvent(m_record);
    }
}
