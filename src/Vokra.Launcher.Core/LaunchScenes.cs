using Orvel;
using VOKRA;

namespace Vokra.Launcher;

/// <summary>The built-in scenes: the first scene with the update controller, "Init" with the launch sequence, and "LoginOut".</summary>
public static class LaunchScenes
{
    public const string First = "Launch";

    /// <summary>Registers the built-in scenes; <paramref name="controller"/> makes the first scene's update controller.</summary>
    public static void Register(Engine engine, Func<SceneObject, CVersionManager>? controller = null)
    {
        engine.SceneLoader.Register(First, _ =>
        {
            // The core hub on its persistent root: the managers, the focus tracking and the pools.
            var root = CoreEntry.CoreRootObj;
            if (root.GetComponent<CoreEntry>() is null) root.AddComponent<CoreEntry>();
            CoreEntry.CoreInit();
            new SceneObject("EventSystem").AddComponent<EventSystem>();
            var go = new SceneObject("UpdateCtrl");
            if (controller is null) go.AddComponent<CVersionManager>();
            else controller(go);
        });
        engine.SceneLoader.Register(MapMgr.InitScene, _ =>
        {
            new SceneObject("EventSystem").AddComponent<EventSystem>();
            new SceneObject("InitGame").AddComponent<InitGame>();
        });
        engine.SceneLoader.Register(MapMgr.LoginOutScene, _ => new SceneObject("EventSystem").AddComponent<EventSystem>());
    }
}
