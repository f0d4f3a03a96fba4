/*
 * Drives the map manager, the scene manager and the scene music through real scene loads and
 * engine steps. The transition and preload tests run on built content with a started load module,
 * while the others need only a bare framework. A transition raises its event and sets the map
 * types within the call, and its scene becomes active only after further frames, so the tests
 * check the first part at once and step until the second holds.
 */
using Orvel;
using Vokra.Tests.resource;
using VOKRA;

namespace Vokra.Tests.scene;

public class MapMgrTests
{
    /// <summary>Content with the login scene and the main UI scene in bundles, the load module started, "LoginOut" built in.</summary>
    private static ResContent Content()
    {
        // The caller owns the returned content and has to dispose it, which the tests do with a
        // using declaration.
        var c = new ResContent();
        c.Write("Scenes/LoginUI.scene.json", """{ "roots": [ { "name": "LoginRoot" } ] }""");
        c.Write("Scenes/MainUI.scene.json", """{ "roots": [ { "name": "MainRoot" } ] }""");
        c.Start();
        Scenes.Register("LoginOut", s => new SceneObject("LoginOutRoot"));
        Scenes.Register("Init", s => new SceneObject("InitRoot"));
        return c;
    }

    private static List<GameEvent> Record(params GameEvent[] events)
    {
        var seen = new List<GameEvent>();
        // The listeners must outlive the scene change, hence removeOnLoadScene is false. The null
        // check on the payload runs inside the handler, at the moment the event is raised.
        foreach (var e in events) CoreEntry.gEventMgr.AddListener(e, (ge, p) => { Assert.Null(p); seen.Add(ge); }, removeOnLoadScene: false);
        return seen;
    }

    private static readonly GameEvent[] s_transitionEvents = [GameEvent.GE_BEGIN_LOADSCENE_LOGIN, GameEvent.GE_BEGIN_LOADSCENE_CREATE_ROLE];

    /// <summary>
    /// In the last row the login scene is already active: logging out raises the login event twice
    /// and ends in "LoginUI", whereas from "Init" it raises it once and ends in "LoginOut".
    /// </summary>
    public static TheoryData<string, string, MapMgr.MapType, MapMgr.MapType, GameEvent[], string> Transitions => new()
    {
        // first scene, transition -> current type, last type, events raised, scene entered
        { "Init", "login", MapMgr.MapType.Map_Login, MapMgr.MapType.Map_None, [GameEvent.GE_BEGIN_LOADSCENE_LOGIN], "LoginUI" },
        { "Init", "role", MapMgr.MapType.Map_SelectRole, MapMgr.MapType.Map_None, [GameEvent.GE_BEGIN_LOADSCENE_CREATE_ROLE], "MainUI" },
        { "Init", "logout", MapMgr.MapType.Map_Login, MapMgr.MapType.Map_None, [GameEvent.GE_BEGIN_LOADSCENE_LOGIN], "LoginOut" },
        { "LoginUI", "logout", MapMgr.MapType.Map_Login, MapMgr.MapType.Map_Login, [GameEvent.GE_BEGIN_LOADSCENE_LOGIN, GameEvent.GE_BEGIN_LOADSCENE_LOGIN], "LoginUI" },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void TransitionsShiftTheMapTypeRaiseTheirEventAndLoadTheirScene(string first, string transition, MapMgr.MapType cur, MapMgr.MapType last, GameEvent[] events, string entered)
    {
        using var c = Content();
        var map = MapMgr.Instance;
        map.Init();
        // The login start goes through the real transition, so the map type is already Map_Login
        // and becomes the last type of the next transition. From the init scene the last type is
        // Map_None.
        if (first == "LoginUI")
        {
            map.EnterLoginScene();
            c.F.StepUntil(() => Scenes.ActiveScene.Name == "LoginUI");
        }
        else map.EnterInitScene();
        c.F.Step();
        Assert.Equal(first, Scenes.ActiveScene.Name);

        // Recording starts only now, so the event raised while entering the first scene is not
        // counted.
        var seen = Record(s_transitionEvents);
        switch (transition)
        {
            case "login": map.EnterLoginScene(); break;
            case "role": map.EnterRoleSelectScene(); break;
            default: map.EnterLoginOutScene(); break;
        }
        Assert.Equal(events, seen); // raised before the load starts, with no payload
        Assert.Equal(cur, map.CurMapType);
        Assert.Equal(last, map.LastMapType);
        if (transition != "logout") Assert.True(map.FirstLoad);
        if (transition == "role") Assert.Equal("MainUIPanel", MainPanelMgr.FirstPanel);
        c.F.StepUntil(() => Scenes.ActiveScene.Name == entered);
        Assert.Empty(c.Errors);
    }

    [Fact]
    public void MapTypesReadZeroUntilInitAndTheSceneIdOnlyCountsInAMap()
    {
        using var f = new Framework();
        var map = MapMgr.Instance;
        Assert.Equal(MapMgr.MapType.Map_SelectRole, map.CurMapType);
        Assert.Equal(-1, map.enterType);
        Assert.Equal("cs_zc_03", MapMgr.mainCityMapName);
        // Both values are set before Init and survive it: the loop at the end reads 7 and 3 back
        // once the type is a map.
        map.EnterMapId = 7;
        map.EnterMapType = 3;
        map.Init();
        Assert.Equal((MapMgr.MapType.Map_None, MapMgr.MapType.Map_None), (map.CurMapType, map.LastMapType));
        // The id is 7 and the map type 3, yet both getters give 0 because Map_None is not a map.
        Assert.Equal((0, 0), (map.GetCurSceneID(), map.GetCurMapType()));
        map.EnterLoginScene(); // no load module: an error line, no crash
        Assert.Equal(0, map.GetCurSceneID());
        Assert.False(map.IsCrossMap());

        // The game logic moves into maps by itself; the rule follows the type it sets.
        foreach (var (type, id, cross) in new[] { (MapMgr.MapType.Map_Common, 7, false), (MapMgr.MapType.Map_CrossServer, 7, true), (MapMgr.MapType.Map_SelectRole, 0, false) })
        {
            // The private field is set by name through reflection, so renaming m_curMapType breaks
            // this test at run time and not at compile time.
            typeof(MapMgr).GetField("m_curMapType", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(map, type);
            // Map_Common gives (7, 3, false), Map_CrossServer gives (7, 3, true), and
            // Map_SelectRole hides both numbers and gives (0, 0, false).
            Assert.Equal((id, id == 0 ? 0 : 3, cross), (map.GetCurSceneID(), map.GetCurMapType(), map.IsCrossMap()));
        }
    }

    [Fact]
    public void PreloadHoldsSceneLoadingUntilTheBundleIsLoadedWithoutEnteringTheScene()
    {
        using var c = Content();
        var mgr = CoreEntry.gSceneMgr!;
        Assert.False(mgr.SceneLoading);
        // Two reads of the property must give two different arrays, so a caller cannot rely on
        // keeping one.
        Assert.NotSame(mgr.brokedObjArray, mgr.brokedObjArray);
        Assert.Empty(mgr.brokedObjArray);

        mgr.PreloadScene(MapMgr.LoginScene);
        Assert.True(mgr.SceneLoading);
        c.F.StepUntil(() => !mgr.SceneLoading);
        Assert.NotEqual("LoginUI", Scenes.ActiveScene.Name);

        // The loading flag has to fall for a missing scene too, otherwise whatever waits on
        // SceneLoading would wait forever.
        mgr.PreloadScene("Scene/allMap/ui/Missing"); // a failed preload still ends
        c.F.StepUntil(() => !mgr.SceneLoading);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MainUISceneFollowsTheMusicSwitch(bool musicOn)
    {
        using var f = new Framework();
        CoreEntry.bMusicToggle = musicOn;
        var go = new SceneObject("MainUIScene");
        var source = go.AddComponent<AudioSource>();
        source.Clip = new AudioClip("bgm", 1, 8000, new float[8000]);
        // The audio source and its clip are on the object before this component is added, and the
        // frame below lets it pick them up.
        go.AddComponent<MainUIScene>();
        f.Step();
        Assert.False(MainUIScene.bLoginPanel);
        Assert.Same(source, CoreEntry.g_CurrentSceneMusic);
        Assert.Equal(!musicOn, source.Mute);
        Assert.Equal(musicOn, source.IsPlaying);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void LoadAudioRestartsTheSceneMusicAfterATenthOfASecond(bool musicOn, bool hasMusic)
    {
        using var f = new Framework();
        CoreEntry.bMusicToggle = musicOn;
        AudioSource? source = null;
        if (hasMusic)
        {
            source = new SceneObject("Audio1").AddComponent<AudioSource>();
            source.Clip = new AudioClip("bgm", 1, 8000, new float[80000]);
            source.Volume = 0.3f;
        }
        // The value is discarded: the root is read for its effect, before the scene manager is
        // taken from CoreEntry.
        _ = CoreEntry.CoreRootObj;
        var mgr = CoreEntry.gSceneMgr!;
        mgr.StartRoutine(mgr.LoadAudio());
        if (source is not null)
        {
            // The source is already chosen when the routine starts, but it stays silent until the
            // delay has passed.
            Assert.Same(source, CoreEntry.g_CurrentSceneMusic);
            Assert.False(source.IsPlaying);
        }
        // The two steps add up to 0.11 seconds, just past the tenth of a second the routine waits.
        f.Engine.Step(0.05);
        f.Engine.Step(0.06);
        // Without a source in the scene, the test only requires that the routine gets past its
        // delay without throwing.
        if (source is null) return;
        Assert.Equal(musicOn, source.IsPlaying);
        Assert.Equal(!musicOn, source.Mute);
        // The volume was lowered to 0.3 above, so reading 1 shows that the restart sets it.
        if (musicOn) Assert.Equal(1f, source.Volume);
    }
}
