namespace Orvel;

/// <summary>What an armature tells its listeners: the event type and the animation it concerns.</summary>
public sealed class ArmatureEvent
{
    /// <summary>An animation played all its times.</summary>
    public const string Complete = "complete";

    /// <summary>An animation finished one of its times.</summary>
    public const string LoopComplete = "loopComplete";

    public ArmatureEvent(string type, string animationName, ArmatureComponent armature)
    {
        Type = type;
        AnimationName = animationName;
        Armature = armature;
    }

    public string Type { get; }
    public string AnimationName { get; }
    public ArmatureComponent Armature { get; }
}
