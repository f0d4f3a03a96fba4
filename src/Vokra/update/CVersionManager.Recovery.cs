using System.Collections;
using Orvel;

namespace VOKRA;

public partial class CVersionManager
{
    /// <summary>Tip shown while a failed update is taken back.</summary>
    public const string RollBackTip = "更新内容启动失败,正在恢复之前的版本";

    /// <summary>
    /// Frames from entering "Init" after which a pending set that has not reached the login scene counts as failed,
    /// once <see cref="LoginTimeoutSeconds"/> have passed as well (a fast display runs many frames a second).
    /// </summary>
    public int LoginTimeoutFrames = 1800;

    /// <summary>Real seconds from entering "Init" that the login scene is given at least (a first launch may wait for a virus scan).</summary>
    public double LoginTimeoutSeconds = 60;

    /// <summary>Frames a rollback waits for loads of the failed set still in flight before it switches the files.</summary>
    public int RollBackSettleFrames = 600;

    private bool m_logicStarted;
    private bool m_rollingBack;
    private int m_watch;

    /// <summary>The pending set in force (committed, not yet confirmed by a launch that reached the login scene); null when confirmed.</summary>
    public PendingSet? PendingSet => LastGoodSet.ReadPending(DataPath) is { } p && LastGoodSet.InForce(DataPath, p) ? p : null;

    /// <summary>How many times this run took a failed set back.</summary>
    public int RollBacks { get; private set; }

    /// <summary>At creation: finishes or undoes what a killed launch left of a commit, confirmation or rollback.</summary>
    private void RecoverInterrupted()
    {
        var data = DataPath;
        try
        {
            var pending = LastGoodSet.ReadPending(data);
            switch (LastGoodSet.Recover(data, BeforeCommitStep))
            {
                case LastGoodSet.Recovery.Pending:
                    EngineLog.Info($"Resource version {pending!.Version} is pending: it becomes the last-known-good set once this launch reaches the login scene.");
                    break;
                case LastGoodSet.Recovery.Restored:
                    EngineLog.Info($"An update was cut short before it took effect; the last-known-good set (version {ResVersionFile.Read(data)}) is in place again.");
                    break;
                case LastGoodSet.Recovery.RolledBack:
                    Util.LogError($"Resource version {pending!.Version} (files.txt {LastGoodSet.Short(pending.ManifestHash)}) failed before; rolled back to the last-known-good version {ResVersionFile.Read(data)}.");
                    break;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.LogError($"The data folder's last-known-good set could not be checked: {e.Message}");
        }
    }

    private void OnLaunchSceneLoaded(Scene scene)
    {
        if (scene.Name == MapMgr.InitScene)
        {
            m_logicStarted = false;
            if (!m_rollingBack) WatchLaunch();
        }
        else if (scene.Name == Path.GetFileName(InitGame.LoginScene) && m_logicStarted && !m_rollingBack)
        {
            ConfirmLaunch();
        }
    }

    /// <summary>Told by the launch sequence once the game logic's entry ran without throwing.</summary>
    public void OnLogicStarted() => m_logicStarted = true;

    /// <summary>Starts the time-out of the launch, as entering "Init" does.</summary>
    internal void WatchLaunch() => StartRoutine(WatchLogin(++m_watch));

    private IEnumerator WatchLogin(int watch)
    {
        double start = Time.RealTimeSinceStartupAsDouble;
        for (int frames = 0; watch == m_watch; frames++)
        {
            if (frames >= LoginTimeoutFrames && Time.RealTimeSinceStartupAsDouble - start >= LoginTimeoutSeconds)
            {
                var reason = $"the login scene was not entered within {LoginTimeoutFrames} frames and {LoginTimeoutSeconds:0.#} s";
                if (!TryRollBack(reason, lasting: false)) Util.LogWarning("The launch is slow: " + reason + ".");
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>The launch reached the login scene with the game logic started: a pending set becomes the last-known-good set.</summary>
    public void ConfirmLaunch()
    {
        m_watch++;
        if (PendingSet is not { } pending) return;
        try
        {
            LastGoodSet.Confirm(DataPath, BeforeCommitStep);
            EngineLog.Info($"Resource version {pending.Version} reached the login scene; it is the last-known-good set now.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The marker stays: the next launch that reaches the login scene confirms it.
            Util.LogError($"Resource version {pending.Version} could not be confirmed: {e.Message}");
        }
    }

    /// <summary>
    /// The launch failed for <paramref name="reason"/>. When the set in force is pending, it is taken back to the
    /// last-known-good set and the launch goes on from the resource initialisation (true); otherwise nothing is done
    /// (false). The publication is remembered as bad at once when the failure is <paramref name="lasting"/> (its logic
    /// throws or is refused), else only when its first launch fails the same way a second time (a slow launch).
    /// </summary>
    public bool TryRollBack(string reason, bool lasting = true)
    {
        if (m_rollingBack) return true;
        if (PendingSet is not { } pending) return false;
        m_rollingBack = true;
        m_watch++;
        StartRoutine(RollBack(pending, reason, lasting));
        return true;
    }

    private IEnumerator RollBack(PendingSet pending, string reason, bool lasting)
    {
        m_eventVersion.info = RollBackTip;
        Notify(EVersionState.ShowTips);
        yield return null;
        // The failed set's game logic stops; none of its loads may land after the files are switched.
        if (SceneObject.Find(InitGameUICtrl) is { } ui) Destroy(ui);
        for (int i = 0; i < RollBackSettleFrames && LoadModule.Instance is { } m && m.ActiveLoaderCount + m.QueuedLoaderCount > 0; i++) yield return null;
        var data = DataPath;
        bool bad = lasting;
        try
        {
            BeforeCommitStep(UpdateCommitStep.RememberBad, 0);
            if (lasting) LastGoodSet.RememberBad(data, pending.Version, pending.ManifestHash);
            else bad = LastGoodSet.Strike(data, pending.Version, pending.ManifestHash, "first launch failed");
            // A publication tried again keeps its files staged, so its next commit fetches nothing.
            LastGoodSet.Restore(data, bad, BeforeCommitStep);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_rollingBack = false;
            var line = $"Resource version {pending.Version} failed its first launch ({reason}) and could not be rolled back: {e.Message}";
            Util.LogError(line);
            InitGame.RaiseLaunchFailed(line);
            yield break;
        }
        RollBacks++;
        Util.LogError($"Resource version {pending.Version} failed its first launch ({reason}); rolled back to the last-known-good version {pending.LastGoodVersion}. Publication {pending.Version} (files.txt {LastGoodSet.Short(pending.ManifestHash)}) "
                      + (bad ? "is remembered as bad and is not installed again." : "is tried again on the next launch; a second such failure remembers it as bad."));
        m_localResVersion = ResVersionFile.Read(data);
        m_urlResVersion = Math.Min(m_urlResVersion, m_localResVersion);
        // Nothing of the failed set stays cached: templates, bundles and the manifest index are read again.
        CoreEntry.gResLoader.ClearPrefabs();
        LoadModule.Instance?.Clear();
        LoadedBundleCtrl.Instance.ReleaseAll();
        RefillFileDic();
        WinUpdate.isCanOpen = false;
        if (WinUpdate._instance is { } win) win.isFish = false;
        else
        {
            // The game logic closed the window: it comes back for the launch sequence, from the kept set's bundles.
            (CoreEntry.CoreRootObj.GetComponent<LoadModule>() ?? CoreEntry.CoreRootObj.AddComponent<LoadModule>()).Init(null);
            WinUpdate.ShowUI();
        }
        m_rollingBack = false;
        OnResourceInited();
    }

    private const string InitGameUICtrl = "UICtrl";
}
