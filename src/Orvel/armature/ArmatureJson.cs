/*
 * Holds the shapes that JsonSerializer fills when ArmatureData.Parse reads a document. Nothing is
 * checked here: references are still names, and lists and strings are nullable so that
 * ArmatureData can tell what was left out and either report it or use a default. Initial values
 * apply when the JSON omits the property.
 */
using System.Text.Json.Serialization;

namespace Orvel;

/// <summary>The stored form of armature data, as read from JSON (see docs/armature-format.md).</summary>
internal static class ArmatureJson
{
    internal sealed class File
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("frameRate")] public float FrameRate { get; set; } = 30f;
        [JsonPropertyName("armatures")] public List<Armature>? Armatures { get; set; }
    }

    internal sealed class Armature
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("bones")] public List<Bone>? Bones { get; set; }
        [JsonPropertyName("slots")] public List<Slot>? Slots { get; set; }
        [JsonPropertyName("animations")] public List<Animation>? Animations { get; set; }
    }

    /// <summary>
    /// Shared by bones, slots and bone frames so that one method can convert them all. The defaults
    /// form the identity pose, so a frame that omits scaleX means 1, not the value of the frame
    /// before.
    /// </summary>
    internal class Pose
    {
        [JsonPropertyName("x")] public float X { get; set; }
        [JsonPropertyName("y")] public float Y { get; set; }
        [JsonPropertyName("rotation")] public float Rotation { get; set; }
        [JsonPropertyName("scaleX")] public float ScaleX { get; set; } = 1f;
        [JsonPropertyName("scaleY")] public float ScaleY { get; set; } = 1f;
    }

    internal sealed class Bone : Pose
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("parent")] public string? Parent { get; set; }
    }

    internal sealed class Slot : Pose
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("bone")] public string? Bone { get; set; }
        [JsonPropertyName("display")] public string? Display { get; set; }
    }

    internal sealed class Animation
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
        /// <summary>
        /// Null, unlike 0, makes the animation last until its latest key.
        /// </summary>
        [JsonPropertyName("duration")] public float? Duration { get; set; }
        /// <summary>
        /// 0 when the JSON omits it.
        /// </summary>
        [JsonPropertyName("playTimes")] public int PlayTimes { get; set; }
        [JsonPropertyName("bones")] public List<BoneTimeline>? Bones { get; set; }
        [JsonPropertyName("slots")] public List<SlotTimeline>? Slots { get; set; }
    }

    internal sealed class BoneTimeline
    {
        [JsonPropertyName("bone")] public string? Bone { get; set; }
        [JsonPropertyName("frames")] public List<BoneFrame>? Frames { get; set; }
    }

    internal sealed class BoneFrame : Pose
    {
        /// <summary>
        /// Seconds; used in preference to the frame number when both are given. A key with neither
        /// is refused.
        /// </summary>
        [JsonPropertyName("time")] public float? Time { get; set; }
        [JsonPropertyName("frame")] public float? Frame { get; set; }
        /// <summary>
        /// Only the exact text "step" has an effect; any other value, or none, leaves the key's
        /// Step flag false.
        /// </summary>
        [JsonPropertyName("curve")] public string? Curve { get; set; }
    }

    internal sealed class SlotTimeline
    {
        [JsonPropertyName("slot")] public string? Slot { get; set; }
        [JsonPropertyName("frames")] public List<SlotFrame>? Frames { get; set; }
    }

    internal sealed class SlotFrame
    {
        [JsonPropertyName("time")] public float? Time { get; set; }
        [JsonPropertyName("frame")] public float? Frame { get; set; }
        /// <summary>
        /// Missing or empty both become null, a key that shows no sprite.
        /// </summary>
        [JsonPropertyName("display")] public string? Display { get; set; }
    }
}
