namespace Orvel;

public sealed partial class Engine
{
    /// <summary>Bounds on decoded asset sizes for every bundle and image decoded on this engine.</summary>
    public AssetLimits AssetLimits { get; } = new();
}
