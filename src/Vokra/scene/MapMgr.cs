/*
 * Tracks the current and previous map type along with the entry data that callers store here, and
 * moves the client between its init, login, role selection and logout scenes. The login, role
 * selection and logout transitions record the new type through Shift before raising their event.
 * Content scenes then load through the scene manager, while the built-in "Init" and "LoginOut"
 * scenes go straight to the engine. State lives in one lazily created instance, and Init should
 * run before the map type is relied on.
 */
using System.Numerics;
using Orvel;

namespace VOKRA;

/// <summary>
/// What kind of map the player is in and the entry data of the current map; the client's fixed scene transitions.
/// Each transition shifts the map type, raises its event (no payload) and then starts the load.
/// </summary>
public class MapMgr
{
    public enum MapType
    {
        Map_None = -2,
        Map_Login = -1,
        Map_SelectRole = 0,
        Map_Common = 1,
        Map_CrossServer = 2,
    }

    public const string InitScene = "Init";
    public const string LoginOutScene = "LoginOut";
    public const string LoginScene = "Scene/allMap/ui/LoginUI";
    public const string MainUIScene = "Scene/allMap/ui/MainUI";

    private static MapMgr? mInstance;

    private bool m_inMainCity;
    private int m_EnterMapId;
    private int m_Line;
    private Vector2 m_PlayerInitPos;
    private Vector2 m_PlayerLastPos;
#pragma warning disable CS0649 // read through PlayerInitDir; nothing sets the initial facing, so it stays zero
    private Vector3 m_PlayerInitDir;
#pragma warning restore CS0649
    private MapType m_curMapType;
    private MapType m_lastMapType;
    private int m_EnterMapType;

    public int enterType = -1;
    public bool FirstLoad;

    protected MapMgr() { }

    public static MapMgr Instance => mInstance ??= new MapMgr();

    public static string mainCityMapName => "cs_zc_03";

    public bool InMainCity { get => m_inMainCity; set => m_inMainCity = value; }
    public int EnterMapId { get => m_EnterMapId; set => m_EnterMapId = value; }
    public int Line { get => m_Line; set => m_Line = value; }
    public Vector2 PlayerInitPos { get => m_PlayerInitPos; set => m_PlayerInitPos = value; }
    public Vector2 PlayerLastPos => m_PlayerLastPos;
    public Vector3 PlayerInitDir => m_PlayerInitDir;
    public MapType CurMapType => m_curMapType;
    public MapType LastMapType => m_lastMapType;
    public int EnterMapType { get => m_EnterMapType; set => m_EnterMapType = value; }
    public int EnterType { get; set; }

    public void SetPlayerLastPos(Vector2 pos) => m_PlayerLastPos = pos;

    /// <summary>
    /// Needed because enum fields start at 0, which is Map_SelectRole; until this runs, both types
    /// read as role selection rather than no map.
    /// </summary>
    public void Init()
    {
        m_curMapType = MapType.Map_None;
        m_lastMapType = MapType.Map_None;
    }

    /// <summary>Loads the built-in scene "Init", replacing the open scene.</summary>
    public void EnterInitScene() => Scenes.Load(InitScene);

    public void EnterUpdateScene() => EnterInitScene();

    /// <summary>
    /// Handlers of the event already read CurMapType as Map_Login. Without a scene manager the load
    /// is skipped, yet the type, EnterType and FirstLoad still change.
    /// </summary>
    public void EnterLoginScene()
    {
        Shift(MapType.Map_Login);
        CoreEntry.gEventMgr.TriggerEvent(GameEvent.GE_BEGIN_LOADSCENE_LOGIN, null);
        SceneMgr()?.LoadScene(LoginScene, false);
        EnterType = 0;
        FirstLoad = true;
    }

    public void EnterRoleSelectScene()
    {
        Shift(MapType.Map_SelectRole);
        CoreEntry.gEventMgr.TriggerEvent(GameEvent.GE_BEGIN_LOADSCENE_CREATE_ROLE, null);
        SceneMgr()?.LoadScene(MainUIScene, false);
        // Requested only after the load call has returned, as the load is started with async
        // false.
        MainPanelMgr.gotoPanel("MainUIPanel");
        EnterType = 0;
        FirstLoad = true;
    }

    public void EnterLoginOutScene()
    {
        Shift(MapType.Map_Login);
        CoreEntry.gEventMgr.TriggerEvent(GameEvent.GE_BEGIN_LOADSCENE_LOGIN, null);
        // Picks the route by the open scene's short name: from "LoginUI" or "RoleUI" the login
        // scene is loaded directly, from elsewhere the built-in logout scene.
        var active = Scenes.ActiveScene.Name;
        if (active is "LoginUI" or "RoleUI") EnterLoginScene();
        else Scenes.Load(LoginOutScene);
    }

    public int GetCurSceneID() => InMap() ? m_EnterMapId : 0;

    public int GetCurMapType() => InMap() ? m_EnterMapType : 0;

    public bool IsCrossMap() => m_curMapType == MapType.Map_CrossServer;

    /// <summary>
    /// Lists the types that are not maps, so a new MapType member counts as a map unless added
    /// here. Outside a map the id and type getters give 0, though the stored values remain.
    /// </summary>
    private bool InMap() => m_curMapType is not (MapType.Map_None or MapType.Map_Login or MapType.Map_SelectRole);

    private void Shift(MapType next)
    {
        // Must run before the next line, or the previous type would be lost.
        m_lastMapType = m_curMapType;
        m_curMapType = next;
    }

    /// <summary>The scene manager, created on the core root when missing.</summary>
    private static SceneMgr? SceneMgr()
    {
        // Read only for its side effect of creating the core root, so it must precede the
        // gSceneMgr read.
        _ = CoreEntry.CoreRootObj;
        var mgr = CoreEntry.gSceneMgr;
        if (mgr is null) Util.LogError("MapMgr: there is no scene manager; the scene is not loaded.");
        return mgr;
    }

    /// <summary>Forgets the instance (tests).</summary>
    internal static void ResetInstance() => mInstance = null;
}
