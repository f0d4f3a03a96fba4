/*
 * Turns armature JSON into checked, index-linked data that can be looked up by armature name.
 * FromTextAsset wraps Parse and turns its FormatException into a log line and null; Parse
 * deserializes the text and hands each armature to Convert. Convert works through bones, then
 * slots, then animations, because each stage resolves names against the index tables the earlier
 * ones filled. PoseOf, KeyTime and CheckOrder reject bad numbers and unordered keys on the way, so
 * an instance exists only once the whole document has passed.
 */
using System.Numerics;
using System.Text.Json;

namespace Orvel;

/// <summary>
/// Parsed armature data: named armatures of bones (a tree with a setup pose), slots (a sprite on a bone, drawn in
/// slot order) and named animations (key-framed bone poses and slot sprite swaps). The JSON form is described in
/// docs/armature-format.md.
/// </summary>
public sealed class ArmatureData
{
    internal readonly struct BonePose
    {
        public readonly float X, Y, Rotation, ScaleX, ScaleY;

        public BonePose(float x, float y, float rotation, float scaleX, float scaleY)
        {
            X = x; Y = y; Rotation = rotation; ScaleX = scaleX; ScaleY = scaleY;
        }

        /// <summary>
        /// Differs from default(BonePose), whose zero scales would collapse whatever is drawn with
        /// it.
        /// </summary>
        public static readonly BonePose Identity = new(0, 0, 0, 1, 1);

        /// <summary>Scale, then rotation (degrees, counter-clockwise), then translation.</summary>
        public Matrix3x2 ToMatrix()
            => Matrix3x2.CreateScale(ScaleX, ScaleY) * Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(X, Y);

        /// <summary>
        /// Blends each component on its own and does not clamp t. Rotation takes no shortest way
        /// round: from 350 to 10 degrees, t = 0.5 gives 180, not 0, so keys that should cross zero
        /// must be stored as 350 and 370.
        /// </summary>
        public static BonePose Lerp(in BonePose a, in BonePose b, float t) => new(
            a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Rotation + (b.Rotation - a.Rotation) * t,
            a.ScaleX + (b.ScaleX - a.ScaleX) * t, a.ScaleY + (b.ScaleY - a.ScaleY) * t);
    }

    /// <summary>
    /// Parent is an index into the armature's Bones, or -1 for a root. It is lower than the bone's
    /// own index, so one forward pass meets parents before their children.
    /// </summary>
    internal sealed record Bone(string Name, int Parent, BonePose Pose);
    /// <summary>
    /// Bone is an index into Bones; a null Display means no sprite in the setup pose.
    /// </summary>
    internal sealed record Slot(string Name, int Bone, string? Display, BonePose Pose);
    internal readonly record struct BoneKey(float Time, BonePose Pose, bool Step);
    internal readonly record struct SlotKey(float Time, string? Display);
    /// <summary>
    /// Keys holds at least one key, with times that never decrease; Convert drops timelines without
    /// frames.
    /// </summary>
    internal sealed record BoneTimeline(int Bone, BoneKey[] Keys);
    internal sealed record SlotTimeline(int Slot, SlotKey[] Keys);
    /// <summary>
    /// Duration is in seconds and may differ from the last key's time when the file states it.
    /// PlayTimes is carried over from the file unchecked.
    /// </summary>
    internal sealed record Animation(string Name, float Duration, int PlayTimes, BoneTimeline[] Bones, SlotTimeline[] Slots);

    internal sealed class Armature
    {
        public required string Name;
        public required Bone[] Bones;
        public required Slot[] Slots;
        public required Dictionary<string, Animation> Animations;
        /// <summary>
        /// Kept beside the dictionary because Dictionary does not promise to enumerate in insertion
        /// order.
        /// </summary>
        public required string[] AnimationOrder;
    }

    private static readonly JsonSerializerOptions s_json = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly Dictionary<string, Armature> m_armatures;

    private ArmatureData(string name, float frameRate, Dictionary<string, Armature> armatures, string[] order)
    {
        Name = name;
        FrameRate = frameRate;
        m_armatures = armatures;
        ArmatureNames = order;
    }

    /// <summary>The data's name (its atlas is looked up by it when none is named).</summary>
    public string Name { get; }

    /// <summary>Frames per second of key frames given by frame number.</summary>
    public float FrameRate { get; }

    /// <summary>The armatures, in file order.</summary>
    public IReadOnlyList<string> ArmatureNames { get; }

    public bool HasArmature(string name) => name is not null && m_armatures.ContainsKey(name);

    /// <summary>The animation names of an armature, in file order (empty for an unknown armature).</summary>
    public IReadOnlyList<string> AnimationNames(string armature)
        => armature is not null && m_armatures.TryGetValue(armature, out var a) ? a.AnimationOrder : Array.Empty<string>();

    internal Armature? Find(string name) => name is not null && m_armatures.TryGetValue(name, out var a) ? a : null;

    /// <summary>Reads the data of a text asset; logs the reason and returns null when it is not valid armature data.</summary>
    public static ArmatureData? FromTextAsset(TextAsset? asset)
    {
        if (!EngineObject.IsAlive(asset))
        {
            EngineLog.Error("Armature data: no text asset.");
            return null;
        }
        // Only FormatException becomes a log line; other exceptions pass through to the caller.
        // The asset's name stands in when the JSON has none.
        try { return Parse(asset!.Text, asset.Name); }
        catch (FormatException e)
        {
            EngineLog.Error($"Armature data '{asset!.Name}': {e.Message}");
            return null;
        }
    }

    /// <summary>Parses armature JSON; throws <see cref="FormatException"/> saying what is wrong.</summary>
    public static ArmatureData Parse(string json, string? fallbackName = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArmatureJson.File? file;
        // Rewrapped so that callers have one exception type to handle for bad content, with the
        // JSON error kept as the inner exception.
        try { file = JsonSerializer.Deserialize<ArmatureJson.File>(json, s_json); }
        catch (JsonException e) { throw new FormatException($"not valid JSON ({e.Message})", e); }
        // Reached when the text is the JSON literal null; an empty string already fails above as
        // invalid JSON.
        if (file is null) throw new FormatException("the document is empty.");
        string name = !string.IsNullOrEmpty(file.Name) ? file.Name : fallbackName ?? throw new FormatException("the data has no name.");
        // Written as a negated comparison so that NaN fails too. KeyTime divides by this value, so
        // zero must not get through.
        if (!(file.FrameRate > 0)) throw new FormatException($"frameRate {file.FrameRate} must be positive.");
        if (file.Armatures is not { Count: > 0 }) throw new FormatException("there are no armatures.");
        var armatures = new Dictionary<string, Armature>();
        var order = new List<string>();
        foreach (var a in file.Armatures)
        {
            var armature = Convert(a, file.FrameRate);
            if (!armatures.TryAdd(armature.Name, armature)) throw new FormatException($"two armatures are named '{armature.Name}'.");
            order.Add(armature.Name);
        }
        return new ArmatureData(name, file.FrameRate, armatures, order.ToArray());
    }

    /// <summary>
    /// Copies a stored pose into a BonePose. A number too large for a float can arrive as infinity,
    /// which would spread through every matrix built from it, so it is refused here; the where text
    /// tells the author which element to mend.
    /// </summary>
    private static BonePose PoseOf(ArmatureJson.Pose p, string where)
    {
        var pose = new BonePose(p.X, p.Y, p.Rotation, p.ScaleX, p.ScaleY);
        if (!float.IsFinite(pose.X) || !float.IsFinite(pose.Y) || !float.IsFinite(pose.Rotation) || !float.IsFinite(pose.ScaleX) || !float.IsFinite(pose.ScaleY))
            throw new FormatException($"{where} has a value that is not a finite number.");
        return pose;
    }

    private static Armature Convert(ArmatureJson.Armature a, float frameRate)
    {
        if (string.IsNullOrEmpty(a.Name)) throw new FormatException("an armature has no name.");
        string at = $"armature '{a.Name}'";
        var boneIndex = new Dictionary<string, int>();
        var bones = new List<Bone>();
        foreach (var b in a.Bones ?? new())
        {
            if (string.IsNullOrEmpty(b.Name)) throw new FormatException($"{at}: a bone has no name.");
            if (boneIndex.ContainsKey(b.Name)) throw new FormatException($"{at}: two bones are named '{b.Name}'.");
            // Stays -1 when no parent is named. Bones root, arm (parent root) and hand (parent
            // arm) get the parents -1, 0 and 1.
            int parent = -1;
            if (!string.IsNullOrEmpty(b.Parent) && !boneIndex.TryGetValue(b.Parent, out parent))
                throw new FormatException($"{at}: bone '{b.Name}' names parent '{b.Parent}', which is not a bone listed before it.");
            // Registered only after the parent lookup, so a bone cannot name itself or a later
            // bone as its parent. That rules out cycles.
            boneIndex[b.Name] = bones.Count;
            bones.Add(new Bone(b.Name, parent, PoseOf(b, $"{at}, bone '{b.Name}'")));
        }
        if (bones.Count == 0) throw new FormatException($"{at} has no bones.");

        var slotIndex = new Dictionary<string, int>();
        var slots = new List<Slot>();
        foreach (var s in a.Slots ?? new())
        {
            if (string.IsNullOrEmpty(s.Name)) throw new FormatException($"{at}: a slot has no name.");
            if (slotIndex.ContainsKey(s.Name)) throw new FormatException($"{at}: two slots are named '{s.Name}'.");
            if (s.Bone is null || !boneIndex.TryGetValue(s.Bone, out int bone))
                throw new FormatException($"{at}: slot '{s.Name}' names bone '{s.Bone}', which does not exist.");
            slotIndex[s.Name] = slots.Count;
            // List position is the slot's index and its place in the drawing order, so the file
            // order must be kept. An empty display is stored as null, leaving one form of "no
            // sprite".
            slots.Add(new Slot(s.Name, bone, string.IsNullOrEmpty(s.Display) ? null : s.Display, PoseOf(s, $"{at}, slot '{s.Name}'")));
        }

        var animations = new Dictionary<string, Animation>();
        var order = new List<string>();
        foreach (var anim in a.Animations ?? new())
        {
            if (string.IsNullOrEmpty(anim.Name)) throw new FormatException($"{at}: an animation has no name.");
            string where = $"{at}, animation '{anim.Name}'";
            // The latest key time over all bone and slot timelines of this animation; stays 0 when
            // there are no keys.
            float last = 0;
            var boneTimelines = new List<BoneTimeline>();
            foreach (var tl in anim.Bones ?? new())
            {
                if (tl.Bone is null || !boneIndex.TryGetValue(tl.Bone, out int bone))
                    throw new FormatException($"{where}: a timeline names bone '{tl.Bone}', which does not exist.");
                var keys = new List<BoneKey>();
                foreach (var f in tl.Frames ?? new())
                    keys.Add(new BoneKey(KeyTime(f.Time, f.Frame, frameRate, where), PoseOf(f, $"{where}, bone '{tl.Bone}'"), f.Curve == "step"));
                // Must come before the next step, which takes the final key as the latest one.
                CheckOrder(keys.Select(k => k.Time), $"{where}, bone '{tl.Bone}'");
                if (keys.Count > 0) { last = Math.Max(last, keys[^1].Time); boneTimelines.Add(new BoneTimeline(bone, keys.ToArray())); }
            }
            var slotTimelines = new List<SlotTimeline>();
            foreach (var tl in anim.Slots ?? new())
            {
                if (tl.Slot is null || !slotIndex.TryGetValue(tl.Slot, out int slot))
                    throw new FormatException($"{where}: a timeline names slot '{tl.Slot}', which does not exist.");
                var keys = new List<SlotKey>();
                foreach (var f in tl.Frames ?? new())
                    keys.Add(new SlotKey(KeyTime(f.Time, f.Frame, frameRate, where), string.IsNullOrEmpty(f.Display) ? null : f.Display));
                CheckOrder(keys.Select(k => k.Time), $"{where}, slot '{tl.Slot}'");
                if (keys.Count > 0) { last = Math.Max(last, keys[^1].Time); slotTimelines.Add(new SlotTimeline(slot, keys.ToArray())); }
            }
            // A stated duration wins, even 0 or one shorter than the keys. Otherwise, with bone
            // keys ending at 0.5 and slot keys at 0.8, the duration is 0.8.
            float duration = anim.Duration ?? last;
            if (!float.IsFinite(duration) || duration < 0) throw new FormatException($"{where}: duration {duration} is not a length of time.");
            if (!animations.TryAdd(anim.Name, new Animation(anim.Name, duration, anim.PlayTimes, boneTimelines.ToArray(), slotTimelines.ToArray())))
                throw new FormatException($"{at}: two animations are named '{anim.Name}'.");
            order.Add(anim.Name);
        }
        return new Armature { Name = a.Name, Bones = bones.ToArray(), Slots = slots.ToArray(), Animations = animations, AnimationOrder = order.ToArray() };
    }

    /// <summary>
    /// Gives a key's time in seconds. A stated time wins over a frame number; frame 15 at 30 frames
    /// per second gives 0.5. Frames may be fractional.
    /// </summary>
    private static float KeyTime(float? time, float? frame, float frameRate, string where)
    {
        float t = time ?? (frame is { } f ? f / frameRate : throw new FormatException($"{where}: a key frame has neither a time nor a frame."));
        // Refusing negative times is also what lets CheckOrder start from -1.
        if (!float.IsFinite(t) || t < 0) throw new FormatException($"{where}: key frame time {t} is not a time from the start.");
        return t;
    }

    private static void CheckOrder(IEnumerable<float> times, string where)
    {
        // Lies below every time KeyTime lets through, so the first key passes.
        float prev = -1;
        foreach (var t in times)
        {
            // Equal times are allowed: 0, 0.5, 0.5 passes, while 0, 0.5, 0.4 throws.
            if (t < prev) throw new FormatException($"{where}: key frames are not in time order.");
            prev = t;
        }
    }
}
