namespace Orvel;

/// <summary>Somewhere scenes come from besides the built-in ones (for example loaded asset bundles).</summary>
public interface ISceneSource
{
    /// <summary>The builder of a scene by name, or null when this source does not have it.</summary>
    Action<Scene>? FindScene(string name);
}
