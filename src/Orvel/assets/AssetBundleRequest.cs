namespace Orvel;

/// <summary>An asynchronous asset load from a bundle; <see cref="Asset"/> is null when it failed.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    internal AssetBundleRequest() { }

    public EngineObject? Asset { get; private set; }
    public EngineObject[] AllAssets { get; private set; } = [];

    internal void Finish(EngineObject? asset, EngineObject[] all)
    {
        Asset = asset;
        AllAssets = all;
        Complete();
    }
}
