/*
 * Passes scene calls to the current engine's SceneLoader and keeps no state.
 */
namespace Orvel;

/// <summary>Scene switching on the running engine.</summary>
public static class Scenes
{
    private static SceneLoader L => Engine.Current.SceneLoader;

    public static Scene ActiveScene => L.ActiveScene;
    public static void Register(string name, Action<Scene> builder) => L.Register(name, builder);
    /// <summary>
    /// True may mean only queued: during a frame or another switch, ActiveScene changes later.
    /// </summary>
    public static bool Load(string name) => L.Load(name);
    /// <inheritdoc cref="SceneLoader.LoadAsync"/>
    public static SceneLoadOperation? LoadAsync(string name) => L.LoadAsync(name);
}
