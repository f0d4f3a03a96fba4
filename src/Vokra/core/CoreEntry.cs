/*
 * Gives static access to shared managers and global switches. A manager accessor typically adds
 * its component to the root object on first read and keeps the reference in a static field, so
 * creation order follows the order of first use. CoreInit sets up the screen and creates the tool
 * and pool managers ahead of use, while Init, on the hub instance, reads the event, log and
 * resource accessors to bring those managers up. The fields are filled without a lock, so first
 * reads must not race. ResetStatics returns every field to its starting value.
 */
using Orvel;

namespace VOKRA;

/// <summary>
/// The core hub: one instance of every manager, each a component of the persistent object "CoreRoot",
/// created on the first read of its accessor and never destroyed; plus the global switches.
/// </summary>
public class CoreEntry : SingletonBehaviour<CoreEntry>
{
    public enum GAME_PAGE
    {
        LOGIN = 0,
        ACTOR = 1,
        GAME = 2,
    }

    private static SceneObject? m_coreRootObj;
    private static EventMgr? m_eventMgr;
    private static ResourceLoader? m_rcLoader;
    private static LogMgr? m_logMgr;
    private static TimeMgr? m_TimeMgr;
    private static AudioMgr? m_AudioMgr;
    private static BaseTool? m_baseTool;
    private static MainPanelMgr? m_PanelManager;
    private static SceneMgr? m_sceneMgr;
    private static ObjectPoolManager? m_objPoolMgr;
    private static GameObjPoolMgr? m_GameObjPoolMgr;

    // ---- global switches -------------------------------------------------------------------------

    private static bool m_bInitUI;
    public static bool m_bUseDistort;
    public static bool m_bUseExEff;
    private static bool gameStart = true;
    public static string PanelNameBeforeEnterGame = "PanelChooseStage";

    /// <summary>The music source of the current scene.</summary>
    public static AudioSource? g_CurrentSceneMusic;

    /// <summary>
    /// The starting value reaches no audio source by itself; only the bMusicToggle setter applies
    /// it to one.
    /// </summary>
    private static bool cfg_bMusicToggle = true;
    public static bool cfg_bEaxToggle = true;
    public static bool cfg_bQualityToggle = true;
    /// <summary>
    /// Starts empty, so indexing a key that was never stored throws; TryGetValue lets the reader
    /// choose a default.
    /// </summary>
    public static Dictionary<int, bool> cfg_bPushToggles = new();
    private static bool cfg_bModelShowToggle = true;
    public static float lastLoadSceneCompleteTime;
    private static bool m_bLoadSceneComplete = true;
    private static bool m_inFightScene;
    public static SceneObject? LastMainCameraObject;

    // ---- accessors -------------------------------------------------------------------------------

    public static SceneObject CoreRootObj
    {
        get
        {
            if (m_coreRootObj is null)
            {
                // An object already named "CoreRoot" is adopted before a new one is made, which
                // keeps a single root when the scene supplies it. The persistence call is limited
                // to play mode, so merely being open in an editor skips it.
                m_coreRootObj = SceneObject.Find("CoreRoot") ?? new SceneObject("CoreRoot");
                if (EnginePlatform.IsPlaying) KeepAcrossScenes(m_coreRootObj);
            }
            return m_coreRootObj;
        }
    }

    public static EventMgr gEventMgr
    {
        get
        {
            if (m_eventMgr is null)
            {
                var root = CoreRootObj;
                m_eventMgr = root.AddComponent<EventMgr>();
                // The exception catcher comes up together with the event manager. It has no static
                // field of its own, so the root is searched to avoid adding a second one.
                if (root.GetComponent<ExceptionCatch>() is null) root.AddComponent<ExceptionCatch>();
            }
            return m_eventMgr;
        }
    }

    public static ResourceLoader gResLoader
    {
        get
        {
            if (m_rcLoader is null)
            {
                var root = CoreRootObj;
                // Reuses a loader already sitting on the root, for instance one placed there in
                // the scene, and adds one only when the search finds none.
                m_rcLoader = root.GetComponent<ResourceLoader>() ?? root.AddComponent<ResourceLoader>();
            }
            return m_rcLoader;
        }
    }

    public static LogMgr gLogMgr
    {
        get => m_logMgr ??= CoreRootObj.AddComponent<LogMgr>();
        // Assigning only swaps the stored reference: the component held before stays on the root.
        // After null is assigned, the next read adds a new one.
        set => m_logMgr = value;
    }

    /// <summary>
    /// Helper returns this same manager, so starting a routine through Helper also creates it when
    /// it is missing.
    /// </summary>
    public static TimeMgr gTimeMgr
    {
        get => m_TimeMgr ??= CoreRootObj.AddComponent<TimeMgr>();
        set => m_TimeMgr = value;
    }

    /// <summary>A host for routines that resume across frames.</summary>
    public static Behaviour Helper => gTimeMgr;

    public static AudioMgr? gAudioMgr
    {
        get
        {
            // IsAlive rather than a null test lets a destroyed manager be replaced. Reading
            // CoreRootObj here creates the root if needed, unlike gSceneMgr, which looks at the
            // field.
            if (!IsAlive(m_AudioMgr) && IsAlive(CoreRootObj)) m_AudioMgr = CoreRootObj.AddComponent<AudioMgr>();
            return m_AudioMgr;
        }
    }

    public static BaseTool gBaseTool => m_baseTool ??= CoreRootObj.AddComponent<BaseTool>();

    public static MainPanelMgr gMainPanelMgr => m_PanelManager ??= CoreRootObj.AddComponent<MainPanelMgr>();

    /// <summary>Never creates the core root: before it exists this yields nothing.</summary>
    public static SceneMgr? gSceneMgr
    {
        get
        {
            // Tests the root's field, not its accessor, because the accessor would create the
            // root. Callers must accept null: InitGame skips its preload then and treats the scene
            // as not loading.
            if (!IsAlive(m_sceneMgr) && IsAlive(m_coreRootObj)) m_sceneMgr = m_coreRootObj!.AddComponent<SceneMgr>();
            return IsAlive(m_sceneMgr) ? m_sceneMgr : null;
        }
    }

    /// <summary>Never creates; filled by <see cref="CoreInit"/> or by the setter.</summary>
    public static ObjectPoolManager? gObjPoolMgr
    {
        // Reading before CoreInit has run gives null unless the setter was used.
        get => m_objPoolMgr;
        set => m_objPoolMgr = value;
    }

    public static GameObjPoolMgr gGameObjPoolMgr
    {
        get
        {
            if (!IsAlive(m_GameObjPoolMgr)) m_GameObjPoolMgr = CoreRootObj.AddComponent<GameObjPoolMgr>();
            return m_GameObjPoolMgr!;
        }
    }

    // ---- switches --------------------------------------------------------------------------------

    public static bool GameStart
    {
        get => gameStart;
        set => gameStart = value;
    }

    public static bool bMusicToggle
    {
        get => cfg_bMusicToggle;
        set
        {
            // Stored before the lookup, so the choice is kept even when no "Audio1" object or
            // source exists and the setter returns early.
            cfg_bMusicToggle = value;
            var source = SceneObject.Find("Audio1")?.GetComponent<AudioSource>();
            if (source is null) return;
            source.Mute = !value;
            if (!value)
            {
                source.Stop();
            }
            else
            {
                // Switching on sets full volume, replacing whatever level the source had, and
                // calls Play. There is no same-value check, so setting true twice calls Play
                // twice.
                source.Volume = 1;
                source.Play();
            }
        }
    }

    /// <summary>A change triggers GE_SETTING_ACTORDISPLAYNUM (no payload); setting the same value does nothing.</summary>
    public static bool bModelShow
    {
        get => cfg_bModelShowToggle;
        set
        {
            if (cfg_bModelShowToggle == value) return;
            // Stored before the event fires, so a listener that reads bModelShow sees the new
            // value. As the switch starts true, a first assignment of true raises nothing and a
            // first false raises one event.
            cfg_bModelShowToggle = value;
            gEventMgr.TriggerEvent(GameEvent.GE_SETTING_ACTORDISPLAYNUM, null);
        }
    }

    public static bool bLoadSceneComplete
    {
        get => m_bLoadSceneComplete;
        set => m_bLoadSceneComplete = value;
    }

    public static bool InFightScene
    {
        get => m_inFightScene;
        set => m_inFightScene = value;
    }

    // ---- static operations -----------------------------------------------------------------------

    /// <summary>Landscape auto-rotation; then the tool, object-pool and game-object-pool managers where missing.</summary>
    public static void CoreInit()
    {
        // Auto-rotation picks among the orientations allowed below; with both portrait flags off,
        // the screen turns only between the two landscape sides.
        Screen.Orientation = ScreenOrientation.AutoRotation;
        Screen.AutorotateToLandscapeLeft = true;
        Screen.AutorotateToLandscapeRight = true;
        Screen.AutorotateToPortrait = false;
        Screen.AutorotateToPortraitUpsideDown = false;
        var root = CoreRootObj;
        // The IsAlive tests make a repeated call harmless to living managers: only a missing or
        // destroyed one is added, so pools already in use keep their component.
        if (!IsAlive(m_baseTool)) m_baseTool = root.AddComponent<BaseTool>();
        if (!IsAlive(m_objPoolMgr)) m_objPoolMgr = root.AddComponent<ObjectPoolManager>();
        if (!IsAlive(m_GameObjPoolMgr)) m_GameObjPoolMgr = root.AddComponent<GameObjPoolMgr>();
    }

    /// <summary>
    /// Only records that the UI was initialised; nothing is built here, and only ResetStatics
    /// clears the flag.
    /// </summary>
    public static void InitUI() => m_bInitUI = true;

    public static bool GetInitUI() => m_bInitUI;

    /// <summary>Sets the engine's target frame rate, except in the Windows editor.</summary>
    public static void SetFrameRate(int rate)
    {
        if (IsEditor()) return;
        Time.TargetFrameRate = rate;
    }

    public static void SetUIFrameRate() { }

    public static void SetBattleFrameRate() { }

    /// <summary>
    /// False in editors on other systems, and also when no engine runs, since the platform kind
    /// then falls back to the desktop player.
    /// </summary>
    public static bool IsEditor() => EnginePlatform.IsWindowsEditor;

    // ---- behaviour -------------------------------------------------------------------------------

    protected override void Awake()
    {
        KeepAcrossScenes(SceneObject);
        base.Awake();
    }

    public override void Init()
    {
        Graphics.DisableShaderKeyword("_FOG_ON");
        Graphics.DisableShaderKeyword("DISTORT_OFF");
        // Reading each accessor creates its manager if missing, so these lines fix the order:
        // events (with the exception catcher), then log, then resources. Setting Enabled also
        // turns on a manager that existed but was disabled.
        gEventMgr.Enabled = true;
        gLogMgr.Enabled = true;
        gResLoader.Enabled = true;
        var root = CoreRootObj;
        // No static field tracks this component, so the search on the root is what keeps a second
        // Init from adding another.
        if (root.GetComponent<ApplicationFunction>() is null) root.AddComponent<ApplicationFunction>();
    }

    public bool NeedWaitingForReady() => false;

    /// <summary>The hub instance is neither logged nor cleared at destruction.</summary>
    protected override void OnDestroy() { }

    /// <summary>Empties every slot and restores the switches (tests).</summary>
    internal static void ResetStatics()
    {
        // Only references are dropped; the objects are not destroyed here, so a "CoreRoot" still
        // in the scene is found again by name. A new static field needs a line here with the same
        // value as its initialiser.
        m_coreRootObj = null;
        m_eventMgr = null;
        m_rcLoader = null;
        m_logMgr = null;
        m_TimeMgr = null;
        m_AudioMgr = null;
        m_baseTool = null;
        m_PanelManager = null;
        m_sceneMgr = null;
        m_objPoolMgr = null;
        m_GameObjPoolMgr = null;
        m_bInitUI = false;
        m_bUseDistort = false;
        m_bUseExEff = false;
        gameStart = true;
        PanelNameBeforeEnterGame = "PanelChooseStage";
        g_CurrentSceneMusic = null;
        cfg_bMusicToggle = true;
        cfg_bEaxToggle = true;
        cfg_bQualityToggle = true;
        // A new dictionary rather than Clear, so code still holding the old one keeps its entries
        // and no longer shares them with the hub.
        cfg_bPushToggles = new Dictionary<int, bool>();
        cfg_bModelShowToggle = true;
        lastLoadSceneCompleteTime = 0;
        m_bLoadSceneComplete = true;
        m_inFightScene = false;
        LastMainCameraObject = null;
        ResetInstance();
    }
}
