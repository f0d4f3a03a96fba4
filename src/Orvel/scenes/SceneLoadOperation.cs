namespace Orvel;

/// <summary>
/// An asynchronous scene load. Progress climbs to 0.9 once the scene is ready; with
/// <see cref="AllowSceneActivation"/> false it holds there and the scene does not switch until it is allowed.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }
    public bool AllowSceneActivation { get; set; } = true;

    internal Action<Scene>? Builder;
    internal int ReadyFrame = -1;

    internal void SetProgress(float p) => Progress = p;

    internal void Finish() => Complete();
}
