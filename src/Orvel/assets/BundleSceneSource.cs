namespace Orvel;

/// <summary>Offers the scenes of an engine's loaded bundles to its scene loader (and the scenes already built from bundles whose data was released).</summary>
internal sealed class BundleSceneSource(Engine engine) : ISceneSource
{
    public Action<Scene>? FindScene(string name)
    {
        foreach (var b in engine.LoadedAssetBundles)
            if (b.FindScene(name) is { } builder) return builder;
        foreach (var b in engine.ReleasedAssetBundles)
            if (b.FindScene(name) is { } builder) return builder;
        return null;
    }
}
