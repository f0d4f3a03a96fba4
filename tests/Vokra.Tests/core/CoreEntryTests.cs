/*
 * Checks how CoreEntry hands out its managers and keeps its switches, and how the two singleton
 * bases create, find and replace their instance. The state under test is static, so the tests that
 * touch the engine open a Framework before anything else and dispose it at the end. Several
 * getters create what they return, so a plain read is often the action under test and the order of
 * reads matters. After a destroy or a scene load the tests step a frame before they check the
 * outcome. Probe and Plain count their own set-ups, which shows whether a copy was initialised or
 * made twice.
 */
using Orvel;
using VOKRA;

namespace Vokra.Tests.core;

public class CoreEntryTests
{
    [Fact]
    public void SceneManagerNeverCreatesTheCoreRoot()
    {
        using var f = new Framework();
        // With no root yet, the getter answers null, and the next check proves that asking did not
        // create one.
        Assert.Null(CoreEntry.gSceneMgr);
        Assert.Null(SceneObject.Find("CoreRoot"));

        // This read creates the root as a side effect, so it has to come before the second read of
        // gSceneMgr, which now finds an object to sit on.
        var root = CoreEntry.CoreRootObj;
        var mgr = CoreEntry.gSceneMgr;
        Assert.NotNull(mgr);
        Assert.Same(root, mgr!.SceneObject);
        Assert.Same(mgr, CoreEntry.gSceneMgr);
    }

    [Fact]
    public void CoreRootIsFoundOrCreatedAndSurvivesSceneLoads()
    {
        using var f = new Framework();
        var existing = new SceneObject("CoreRoot");
        // An object of the right name made by other code is adopted; a second root would fail this
        // identity check.
        Assert.Same(existing, CoreEntry.CoreRootObj);
        f.Engine.SceneLoader.Register("Next", _ => { });
        f.Engine.SceneLoader.Load("Next");
        f.Step();
        Assert.True(EngineObject.IsAlive(CoreEntry.CoreRootObj));
        Assert.True(CoreEntry.CoreRootObj.Scene!.IsPersistent);
    }

    [Fact]
    public void EventManagerAddsTheCrashLogCatcherOnlyWhenMissing()
    {
        using var f = new Framework();
        var root = CoreEntry.CoreRootObj;
        // Added by hand before the first read of gEventMgr, so that read must notice it. If it
        // added a catcher regardless, there would be two and Assert.Single would fail.
        root.AddComponent<ExceptionCatch>();
        _ = CoreEntry.gEventMgr;
        Assert.Single(root.GetComponents<ExceptionCatch>());
        Assert.Single(root.GetComponents<EventMgr>());
    }

    [Fact]
    public void DestroyedManagersAreReplacedOnlyWhereTheRulesSay()
    {
        using var f = new Framework();
        // The five managers fall into two groups. gEventMgr and gBaseTool keep returning the
        // reference they hold even after it is destroyed, while gAudioMgr, gGameObjPoolMgr and
        // gSceneMgr treat a destroyed object as missing and supply another.
        var events = CoreEntry.gEventMgr;
        var audio = CoreEntry.gAudioMgr;
        var pools = CoreEntry.gGameObjPoolMgr;
        var scenes = CoreEntry.gSceneMgr;
        var tool = CoreEntry.gBaseTool;
        EngineObject.Destroy(events);
        EngineObject.Destroy(audio);
        EngineObject.Destroy(pools);
        EngineObject.Destroy(scenes);
        EngineObject.Destroy(tool);
        f.Step();

        Assert.Same(events, CoreEntry.gEventMgr);           // held reference returned unchanged
        // Proves that the reference returned above really is a destroyed object, and not one that
        // escaped destruction.
        Assert.True(events.IsDestroyed);
        Assert.Same(tool, CoreEntry.gBaseTool);
        Assert.NotSame(audio, CoreEntry.gAudioMgr);         // destroyed counts as empty
        Assert.True(EngineObject.IsAlive(CoreEntry.gAudioMgr));
        Assert.NotSame(pools, CoreEntry.gGameObjPoolMgr);
        Assert.NotSame(scenes, CoreEntry.gSceneMgr);
        Assert.True(EngineObject.IsAlive(CoreEntry.gSceneMgr));
    }

    [Fact]
    public void ObjectPoolManagerIsFilledOnlyByCoreInitOrTheSetter()
    {
        using var f = new Framework();
        // Unlike gEventMgr, this getter does not create on demand: it stays null until CoreInit or
        // the setter fills it.
        Assert.Null(CoreEntry.gObjPoolMgr);
        CoreEntry.CoreInit();
        var pool = CoreEntry.gObjPoolMgr;
        Assert.NotNull(pool);
        Assert.Same(CoreEntry.gBaseTool, CoreEntry.CoreRootObj.GetComponent<BaseTool>());
        Assert.NotNull(CoreEntry.CoreRootObj.GetComponent<GameObjPoolMgr>());
        Assert.Equal(ScreenOrientation.AutoRotation, Screen.Orientation);
        Assert.True(Screen.AutorotateToLandscapeLeft && Screen.AutorotateToLandscapeRight);
        Assert.False(Screen.AutorotateToPortrait || Screen.AutorotateToPortraitUpsideDown);
        // A repeated CoreInit must change nothing: the pool stays the same object and the root
        // still carries one BaseTool.
        CoreEntry.CoreInit();
        Assert.Same(pool, CoreEntry.gObjPoolMgr);
        Assert.Single(CoreEntry.CoreRootObj.GetComponents<BaseTool>());
    }

    [Fact]
    public void HubInitCreatesTheCoreManagers()
    {
        using var f = new Framework();
        // Both keywords are switched on first, so finding them off later proves that the hub's
        // start-up cleared them.
        Graphics.EnableShaderKeyword("_FOG_ON");
        Graphics.EnableShaderKeyword("DISTORT_OFF");
        // Initialisation runs inside AddComponent: the managers are checked below with no frame
        // step between.
        var hub = new SceneObject("Hub").AddComponent<CoreEntry>();
        var root = CoreEntry.CoreRootObj;
        Assert.Same(hub, CoreEntry.Instance);
        Assert.NotNull(root.GetComponent<EventMgr>());
        Assert.NotNull(root.GetComponent<LogMgr>());
        Assert.NotNull(root.GetComponent<ResourceLoader>());
        Assert.NotNull(root.GetComponent<ApplicationFunction>());
        Assert.False(Graphics.IsShaderKeywordEnabled("_FOG_ON"));
        Assert.False(Graphics.IsShaderKeywordEnabled("DISTORT_OFF"));
        Assert.True(hub.SceneObject.Scene!.IsPersistent);
    }

    [Fact]
    public void SecondHubDestroysItsOwnObjectWithoutInit()
    {
        using var f = new Framework();
        var first = new SceneObject("Hub1").AddComponent<CoreEntry>();
        var secondObject = new SceneObject("Hub2");
        secondObject.AddComponent<CoreEntry>();
        f.Step();
        Assert.True(secondObject.IsDestroyed);
        Assert.Same(first, CoreEntry.Instance);
        Assert.Single(CoreEntry.CoreRootObj.GetComponents<EventMgr>());
        // The hub's destruction step logs nothing and keeps the instance.
        EngineObject.Destroy(first.SceneObject);
        f.Step();
        // The Probe test expects this very text when its instance is destroyed, so the hub must
        // differ from the plain singleton here.
        Assert.DoesNotContain(f.Log, l => l.Text.Contains("destory singleton"));
    }

    [Fact]
    public void ModelShowTriggersOnlyOnChange()
    {
        using var f = new Framework();
        int calls = 0;
        CoreEntry.gEventMgr.AddListener(GameEvent.GE_SETTING_ACTORDISPLAYNUM, (_, p) => { calls++; Assert.Null(p); });
        // Writing true raises no event, which shows that true is the starting value. The two
        // writes of false then take the count from 0 to 1 and leave it there.
        CoreEntry.bModelShow = true;
        Assert.Equal(0, calls);
        CoreEntry.bModelShow = false;
        CoreEntry.bModelShow = false;
        Assert.Equal(1, calls);
        Assert.False(CoreEntry.bModelShow);
    }

    [Theory]
    [InlineData(RuntimePlatform.WindowsEditor, 0)]
    [InlineData(RuntimePlatform.DesktopPlayer, 30)]
    [InlineData(RuntimePlatform.Android, 30)]
    public void SetFrameRateIsIgnoredInTheWindowsEditor(RuntimePlatform kind, int expected)
    {
        using var f = new Framework();
        f.Engine.Platform.Kind = kind;
        // Zero is a value no call here asks for, so it reveals an ignored request: asking for 30
        // leaves 0 in the Windows editor and gives 30 on the other two platforms.
        Time.TargetFrameRate = 0;
        CoreEntry.SetFrameRate(30);
        Assert.Equal(expected, Time.TargetFrameRate);
        Assert.Equal(kind == RuntimePlatform.WindowsEditor, CoreEntry.IsEditor());
    }

    [Fact]
    public void SwitchesKeepTheirValues()
    {
        using var f = new Framework();
        Assert.False(CoreEntry.GetInitUI());
        CoreEntry.InitUI();
        // The second call shows that InitUI sets the flag and does not flip it.
        CoreEntry.InitUI();
        Assert.True(CoreEntry.GetInitUI());
        Assert.True(CoreEntry.GameStart);
        Assert.Equal("PanelChooseStage", CoreEntry.PanelNameBeforeEnterGame);
        CoreEntry.bMusicToggle = false; // no "Audio1" object: only stored
        Assert.False(CoreEntry.bMusicToggle);
        var source = new SceneObject("Audio1").AddComponent<AudioSource>();
        // A volume other than 1 makes the check below meaningful: switching music on must raise it
        // to 1 as well as unmute.
        source.Volume = 0.3f;
        CoreEntry.bMusicToggle = true;
        Assert.False(source.Mute);
        Assert.Equal(1f, source.Volume);
        CoreEntry.bMusicToggle = false;
        Assert.True(source.Mute);
        Assert.False(source.IsPlaying);
    }

    public sealed class Probe : SingletonBehaviour<Probe>
    {
        public int Inits;
        public override void Init() => Inits++;
    }

    [Fact]
    public void SingletonBehaviourCreatesFindsAndLogsItsDestruction()
    {
        using var f = new Framework();
        Probe.ResetInstance();
        var made = Probe.Instance;
        Assert.Equal(typeof(Probe).FullName, made.SceneObject.Name);
        Assert.Equal(1, made.Inits);
        Assert.True(Probe.IsInit);
        // Forgets the static reference but leaves the object alive, so the next read has to search
        // for it.
        Probe.ResetInstance();
        Assert.Same(made, Probe.Instance); // found in the loaded scenes

        var second = new SceneObject("second").AddComponent<Probe>();
        f.Step();
        // The duplicate is destroyed before its Init runs, so work placed in Init happens for the
        // accepted instance only.
        Assert.Equal(0, second.Inits);
        Assert.True(second.IsDestroyed);
        Assert.Same(made, Probe.Instance);
        Assert.DoesNotContain(f.Log, l => l.Text.Contains("destory singleton"));

        EngineObject.Destroy(made.SceneObject);
        f.Step();
        Assert.False(Probe.IsInit);
        Assert.Contains(f.Lines(LogKind.Log), l => l == "[SingletonBehaviour] destory singleton. type=" + typeof(Probe).FullName);
    }

    [Theory]
    [InlineData(false)] // never active: its creation step never ran
    [InlineData(true)]  // was active (it is the instance) and was deactivated since
    public void SingletonBehaviourTakesOnlyACopyThatRanItsCreationStep(bool wasActive)
    {
        using var f = new Framework();
        Probe.ResetInstance();
        var holder = new SceneObject("holder");
        // Deactivating before AddComponent keeps the creation step from running; the later
        // SetActive(false) makes the copy inactive in both cases, so only its past differs.
        if (!wasActive) holder.SetActive(false);
        var copy = holder.AddComponent<Probe>();
        holder.SetActive(false);
        Probe.ResetInstance();

        var found = Probe.Instance;

        Assert.Equal(wasActive, ReferenceEquals(copy, found));
        // The count is 1 either way: a copy that was active is reused without a second Init, and
        // otherwise a new object gets its first.
        Assert.Equal(1, found.Inits);
        if (!wasActive) Assert.Equal(typeof(Probe).FullName, found.SceneObject.Name); // a new object
    }

    private sealed class Plain : Singleton<Plain>
    {
        public static int Made;
        /// <summary>
        /// Interlocked keeps the count exact if several threads construct at once, which is the
        /// failure the test looks for. Made is never reset, so Plain must stay in use by a single
        /// test.
        /// </summary>
        private Plain() => Interlocked.Increment(ref Made);
    }

    [Fact]
    public void SingletonIsCreatedOnceUnderConcurrentFirstUse()
    {
        var seen = new Plain[16];
        Parallel.For(0, seen.Length, i => seen[i] = Plain.Instance);
        Assert.All(seen, p => Assert.Same(seen[0], p));
        Assert.Equal(1, Plain.Made);
    }
}
