namespace Orvel;

/// <summary>Plays nothing, but keeps every voice's play state and position, so sources behave as with sound.</summary>
public sealed class NullAudioDevice : TrackedAudioDevice
{
    /// <param name="now">Time source in seconds, for example an engine's unscaled time.</param>
    public NullAudioDevice(Func<double> now) : base(now) { }

    public override bool IsSilent => true;
}
