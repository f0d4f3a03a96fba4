using System.Collections;
using Orvel;

namespace VOKRA;

public partial class CVersionManager
{
    /// <summary>The tip box's message when the CDN cannot be reached (the retries go on behind it).</summary>
    public const string OfflineStartTip = "无法连接更新服务器,正在重试\n可先使用已安装的资源进入游戏";

    /// <summary>The tip box's message when the disk cannot hold the update.</summary>
    public const string OfflineStartDiskTip = "存储空间不足,资源无法更新\n可先使用已安装的资源进入游戏";

    /// <summary>
    /// Failed CDN reads in a row after which the launch starts on the installed resources by itself (0: never; the
    /// player chooses in the tip box). A full disk starts them at once. For runs without a player.
    /// </summary>
    public int OfflineStartAfter;

    /// <summary>True while the tip box offers to start on the installed resources.</summary>
    public bool OfflineStartOffered { get; private set; }

    /// <summary>True once this launch went on with the installed resources instead of the update.</summary>
    public bool StartedOffline { get; private set; }

    private readonly List<Routine> m_road = new();
    private bool m_resourcesStarted;
    private bool m_committing;
    private bool m_installedTouched;
    private int m_retryGeneration;

    /// <summary>
    /// Whether the launch may go on with the installed resources now: the deployment allows it, resources are not
    /// being started already, no commit is running and none has replaced an installed file this run.
    /// </summary>
    public bool CanStartOffline => AppConst.Deployment.OfferOfflineStart && !m_resourcesStarted && !m_committing && !m_installedTouched;

    /// <summary>Starts a routine of the update road (version check, download, commit), which the offline start stops.</summary>
    private void StartRoad(IEnumerator routine)
    {
        m_road.RemoveAll(r => r.IsDone);
        m_road.Add(StartRoutine(routine));
    }

    /// <summary>A pause between retries that <see cref="RetryNow"/> cuts short.</summary>
    private WaitUntil Pause(float seconds)
    {
        double until = Time.RealTimeSinceStartupAsDouble + seconds;
        int generation = m_retryGeneration;
        return new WaitUntil(() => m_retryGeneration != generation || Time.RealTimeSinceStartupAsDouble >= until);
    }

    /// <summary>
    /// One failed CDN read. After <see cref="FailTipAfter"/> in a row, or at once when a server took the whole time
    /// limit without answering, the window is told the update failed and the tip box offers the offline start.
    /// </summary>
    private void NoteFailure(WebReadOperation op)
    {
        m_failuresInARow++;
        if (!m_failTipShown && (m_failuresInARow >= FailTipAfter || NoAnswerInTime(op)))
        {
            m_failTipShown = true;
            Notify(EVersionState.ResUpdateFail);
            OfferOfflineStart(OfflineStartTip);
        }
        if (OfflineStartAfter > 0 && m_failuresInARow >= OfflineStartAfter && CanStartOffline)
            StartOnInstalled($"{m_failuresInARow} failed CDN read{(m_failuresInARow == 1 ? "" : "s")} in a row (the last: {op.Error})");
    }

    /// <summary>A CDN read succeeded: the failures in a row start again from 0 and the offer is withdrawn.</summary>
    private void NoteSuccess()
    {
        m_failuresInARow = 0;
        m_failTipShown = false;
        WithdrawOfflineStart();
    }

    /// <summary>A read that ended because nothing answered within its time limit (connecting, or the head of the answer).</summary>
    internal static bool NoAnswerInTime(WebReadOperation op) =>
        op.ResponseCode == 0 && op.Error is { } e
        && (e.StartsWith("Request stalled", StringComparison.Ordinal) || e.Contains("timed out", StringComparison.Ordinal)
            || e.StartsWith("Request timeout", StringComparison.Ordinal));

    /// <summary>The update stopped for a full disk: the offer (or, without a player, the offline start itself).</summary>
    private void OfferAfterDiskFull()
    {
        OfferOfflineStart(OfflineStartDiskTip);
        if (OfflineStartAfter > 0 && CanStartOffline) StartOnInstalled("the disk cannot hold the update");
    }

    private void OfferOfflineStart(string message)
    {
        if (!CanStartOffline) return;
        OfflineStartOffered = true;
        if (WinUpdate._instance is { } win && IsAlive(win)) win.ShowOfflineStart(message, () => StartOnInstalled(null), RetryNow);
    }

    private void WithdrawOfflineStart()
    {
        if (!OfflineStartOffered) return;
        OfflineStartOffered = false;
        if (WinUpdate._instance is { } win && IsAlive(win)) win.HideOfflineStart();
    }

    /// <summary>
    /// Goes on with the installed resources: the update is stopped (its reads aborted, its routines ended, nothing of
    /// the staging folder put in force; verified staged files stay for a later launch), the index is read again from
    /// the data folder and resources are initialised. <paramref name="reason"/> is why it was taken without the player
    /// (null: the player chose it). False when it cannot be taken now (see <see cref="CanStartOffline"/>).
    /// </summary>
    public bool StartOnInstalled(string? reason) => StartOnInstalled(reason, evenWithoutOffer: false);

    /// <summary>As <see cref="StartOnInstalled(string?)"/>; <paramref name="evenWithoutOffer"/>: also when the deployment turned the offer off (no update can be put in place).</summary>
    private bool StartOnInstalled(string? reason, bool evenWithoutOffer)
    {
        if (!(CanStartOffline || (evenWithoutOffer && !m_resourcesStarted && !m_committing && !m_installedTouched))) return false;
        StartedOffline = true;
        OfflineStartOffered = false;
        if (WinUpdate._instance is { } win && IsAlive(win)) win.HideOfflineStart();
        foreach (var routine in m_road) StopRoutine(routine);
        m_road.Clear();
        StopDownloads();
        updateFileArr.Clear();
        m_localResVersion = ResVersionFile.Read(DataPath);
        m_urlResVersion = m_localResVersion;
        var why = reason is null ? "the player chose to" : reason + ";";
        // Ungated: which resources a launch runs on is always on record.
        EngineLog.Warning($"Update left for a later launch: {why} start on the installed resources (resource version {m_localResVersion}).");
        RefillFileDic();
        OnResourceInited();
        return true;
    }

    /// <summary>
    /// Retries at once: the pauses between retries end now, and the tip box is offered again after as many failures
    /// as the first time. A download stopped for a full disk is planned again (the player may have made room).
    /// </summary>
    public void RetryNow()
    {
        if (m_resourcesStarted) return;
        m_retryGeneration++;
        m_failuresInARow = 0;
        m_failTipShown = false;
        OfflineStartOffered = false;
        ReleaseDueRetries(all: true);
        if (m_stopped && !m_committing) StartRoad(PlanAgain());
    }

    private IEnumerator PlanAgain()
    {
        // Reads aborted by the stop end first; only then is the staging folder planned again.
        yield return new WaitUntil(() => m_inFlight == 0 && m_stoppedPool is not { Busy: > 0 });
        m_stopped = false;
        Util.LogWarning("Trying the update again.");
        yield return ResDown();
    }
}
