namespace Orvel;

/// <summary>Yield to resume after a game-time delay (scaled; never under time scale 0).</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}
