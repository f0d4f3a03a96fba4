using System.Numerics;

namespace Orvel;

/// <summary>
/// Plays an armature on its object: each slot is a UI image child of the object, named after the slot and placed by
/// its bone's pose every frame (armature space: the object's local space, Y up, rotations counter-clockwise in
/// degrees). Animations advance with game time times <see cref="TimeScale"/>.
/// <para>Play counts: 0 plays for ever, n plays n times, a negative count takes the animation's own from the data.
/// Listeners hear "loopComplete" after each time and "complete" after the last; after "complete" the last pose stays.</para>
/// <para>A component copied from a template (with <see cref="DataName"/> and <see cref="ArmatureName"/> set) builds
/// itself from the engine's <see cref="Engine.Armatures"/> when it wakes.</para>
/// </summary>
public sealed class ArmatureComponent : Behaviour
{
    [CopiedField] private string m_dataName = "";
    [CopiedField] private string m_armatureName = "";
    [CopiedField] private string m_atlasName = "";
    [CopiedField] private string m_animationName = "";
    [CopiedField] private float m_timeScale = 1f;
    [NotCopied] private ArmatureData.Armature? m_armature;
    [NotCopied] private ArmatureAtlas? m_atlas;
    [NotCopied] private Image?[] m_images = Array.Empty<Image?>();
    [NotCopied] private string?[] m_shownDisplays = Array.Empty<string?>();
    [NotCopied] private Matrix3x2[] m_world = Array.Empty<Matrix3x2>();
    [NotCopied] private ArmatureData.Animation? m_playing;
    [NotCopied] private float m_time;
    [NotCopied] private int m_timesDone;
    [NotCopied] private int m_playTimes;
    [NotCopied] private bool m_isPlaying;
    [NotCopied] private bool m_completed;
    [NotCopied] private readonly Dictionary<string, UiEvent<ArmatureEvent>> m_listeners = new();
    [NotCopied] private readonly List<ArmatureEvent> m_pending = new();
    [NotCopied] private HashSet<string>? m_warned;

    /// <summary>The name of the data the armature was built from (through the engine's factory: the name it is registered under).</summary>
    public string DataName { get => m_dataName; set => m_dataName = value ?? ""; }
    public string ArmatureName { get => m_armatureName; set => m_armatureName = value ?? ""; }
    /// <summary>The atlas the armature was built with; empty for the one named like the data.</summary>
    public string AtlasName { get => m_atlasName; set => m_atlasName = value ?? ""; }

    /// <summary>The animation name last asked for (kept by callers that compare it with a completed animation).</summary>
    public string AnimationName { get => m_animationName; set => m_animationName = value ?? ""; }

    /// <summary>Speed of the animation; 0 holds it, a negative value counts as 0.</summary>
    public float TimeScale { get => m_timeScale; set => m_timeScale = float.IsFinite(value) ? value : 1f; }

    public bool IsBuilt => m_armature is not null;
    public bool IsPlaying => m_isPlaying;
    /// <summary>The last animation played all its times.</summary>
    public bool IsCompleted => m_completed;
    /// <summary>The animation playing or last played; empty when none.</summary>
    public string LastAnimationName => m_playing?.Name ?? "";
    /// <summary>Seconds into the current time of the animation.</summary>
    public float CurrentTime => m_time;

    public IReadOnlyList<string> AnimationNames => m_armature?.AnimationOrder ?? (IReadOnlyList<string>)Array.Empty<string>();
    public bool HasAnimation(string name) => m_armature is not null && name is not null && m_armature.Animations.ContainsKey(name);

    /// <summary>The image of a slot (null for an unknown slot or before building).</summary>
    public Image? GetSlotImage(string slotName)
    {
        if (m_armature is null) return null;
        for (int i = 0; i < m_armature.Slots.Length; i++)
            if (m_armature.Slots[i].Name == slotName) return m_images[i];
        return null;
    }

    internal override void OnAttached()
    {
        base.OnAttached();
        UiComponents.EnsureRectTransform(m_owner!);
    }

    protected override void Awake()
    {
        if (m_armature is not null || m_dataName.Length == 0 || m_armatureName.Length == 0) return;
        var factory = m_owner!.m_engine?.Armatures;
        var data = factory?.GetData(m_dataName);
        if (data is null)
        {
            EngineLog.Error($"Armature '{m_armatureName}' on '{m_owner.RawName}': no armature data named '{m_dataName}'.");
            return;
        }
        var key = m_dataName;
        if (Build(data, m_armatureName, factory!.GetAtlas(m_atlasName.Length > 0 ? m_atlasName : key))) m_dataName = key;
    }

    /// <summary>
    /// Builds an armature of the data on this object (releasing the one built before): one image child per slot, in
    /// the setup pose, nothing playing. False, with an error logged, for an unknown armature name.
    /// </summary>
    public bool Build(ArmatureData data, string armatureName, ArmatureAtlas? atlas)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(data);
        var armature = data.Find(armatureName);
        if (armature is null)
        {
            EngineLog.Error($"Armature data '{data.Name}' has no armature named '{armatureName}'.");
            return false;
        }
        Dispose();
        m_armature = armature;
        m_atlas = atlas;
        m_armatureName = armatureName;
        m_dataName = data.Name;
        m_world = new Matrix3x2[armature.Bones.Length];
        m_images = new Image?[armature.Slots.Length];
        m_shownDisplays = new string?[armature.Slots.Length];
        var host = m_owner!.m_transform;
        for (int i = 0; i < armature.Slots.Length; i++)
        {
            // A copy of a built armature already has its slot images: they are taken over.
            var name = armature.Slots[i].Name;
            var image = host.Find(name)?.m_owner!.GetComponent<Image>();
            if (image is null)
            {
                var go = m_owner.IsTemplate ? SceneObject.CreateTemplate(name) : new SceneObject(name, m_owner.m_engine, m_owner.m_scene);
                image = go.AddComponent<Image>();
                go.m_transform.SetParent(host, false);
                go.Layer = m_owner.Layer;
            }
            image.RaycastTarget = false;
            image.Sprite = null;
            image.Enabled = false;
            var rt = image.RectTransform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            m_images[i] = image;
        }
        ApplyPose(null, 0);
        return true;
    }

    /// <summary>Releases the built armature: the slot images go, the object and this component stay. Listeners are kept.</summary>
    public void Dispose()
    {
        foreach (var image in m_images)
            if (EngineObject.IsAlive(image)) EngineObject.DestroyImmediate(image!.m_owner);
        m_images = Array.Empty<Image?>();
        m_shownDisplays = Array.Empty<string?>();
        m_armature = null;
        m_atlas = null;
        m_playing = null;
        m_isPlaying = false;
        m_completed = false;
        m_time = 0;
        m_pending.Clear();
        m_warned = null;
    }

    /// <summary>
    /// Plays an animation from its start <paramref name="playTimes"/> times (0: for ever; negative: the data's count).
    /// False, with an error logged, when it is not built or has no such animation.
    /// </summary>
    public bool Play(string animationName, int playTimes = -1)
    {
        ThrowIfDestroyed();
        if (m_armature is null)
        {
            EngineLog.Error($"Armature on '{m_owner!.RawName}' is not built; cannot play '{animationName}'.");
            return false;
        }
        if (animationName is null || !m_armature.Animations.TryGetValue(animationName, out var animation))
        {
            EngineLog.Error($"Armature '{m_armature.Name}' has no animation named '{animationName}'.");
            return false;
        }
        m_playing = animation;
        m_playTimes = playTimes < 0 ? Math.Max(0, animation.PlayTimes) : playTimes;
        m_time = 0;
        m_timesDone = 0;
        m_isPlaying = true;
        m_completed = false;
        ApplyPose(animation, 0);
        return true;
    }

    /// <summary>Stops the animation where it is; no "complete" is sent.</summary>
    public void Stop() => m_isPlaying = false;

    public void AddEventListener(string type, Action<ArmatureEvent> listener)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(listener);
        if (!m_listeners.TryGetValue(type, out var e)) m_listeners[type] = e = new UiEvent<ArmatureEvent>();
        e.AddListener(listener);
    }

    public void RemoveEventListener(string type, Action<ArmatureEvent> listener)
    {
        if (type is not null && listener is not null && m_listeners.TryGetValue(type, out var e)) e.RemoveListener(listener);
    }

    /// <summary>Removes every listener of an event type.</summary>
    public void RemoveEventListeners(string type)
    {
        if (type is not null && m_listeners.TryGetValue(type, out var e)) e.RemoveAllListeners();
    }

    public bool HasEventListener(string type) => type is not null && m_listeners.TryGetValue(type, out var e) && e.ListenerCount > 0;

    /// <summary>At most this many "loopComplete" events from one step.</summary>
    private const int MaxLoopEvents = 64;

    protected override void Update() => AdvanceTime(Time.DeltaTime * m_timeScale);

    /// <summary>Moves the animation on by <paramref name="seconds"/> (0 just poses it again) and sends the events that fall in that time.</summary>
    public void AdvanceTime(float seconds)
    {
        if (m_armature is null) return;
        var animation = m_playing;
        if (animation is not null && m_isPlaying)
        {
            if (seconds > 0 && float.IsFinite(seconds)) m_time += seconds;
            float duration = animation.Duration;
            if (m_time >= duration)
            {
                // Whole times passed in this step, counted at once (a long step never loops here).
                long loops = duration > 0 ? Math.Max(1, (long)(m_time / duration)) : 1;
                bool done = duration <= 0 || (m_playTimes > 0 && m_timesDone + loops >= m_playTimes);
                if (done && m_playTimes > 0) loops = Math.Max(1, m_playTimes - m_timesDone);
                if (HasEventListener(ArmatureEvent.LoopComplete))
                    for (long i = 0; i < Math.Min(loops, MaxLoopEvents); i++)
                        m_pending.Add(new ArmatureEvent(ArmatureEvent.LoopComplete, animation.Name, this));
                m_timesDone = (int)Math.Min(int.MaxValue, m_timesDone + loops);
                if (done)
                {
                    m_time = duration;
                    m_isPlaying = false;
                    m_completed = true;
                    if (HasEventListener(ArmatureEvent.Complete)) m_pending.Add(new ArmatureEvent(ArmatureEvent.Complete, animation.Name, this));
                }
                else m_time %= duration;
            }
        }
        ApplyPose(animation, m_time);
        if (m_pending.Count == 0) return;
        // Sent after the pose, in order (made only for types that have listeners, so a frame without any allocates
        // nothing); a listener may play another animation or release the armature.
        for (int i = 0; i < m_pending.Count; i++)
        {
            var ev = m_pending[i];
            if (m_listeners.TryGetValue(ev.Type, out var e)) e.Invoke(ev);
            if (m_destroyed) break;
        }
        m_pending.Clear();
    }

    private void ApplyPose(ArmatureData.Animation? animation, float time)
    {
        var armature = m_armature!;
        var bones = armature.Bones;
        for (int i = 0; i < bones.Length; i++)
        {
            var pose = bones[i].Pose;
            if (animation is not null && FindBoneTimeline(animation, i) is { } tl)
            {
                var k = Sample(tl.Keys, time);
                pose = new ArmatureData.BonePose(pose.X + k.X, pose.Y + k.Y, pose.Rotation + k.Rotation, pose.ScaleX * k.ScaleX, pose.ScaleY * k.ScaleY);
            }
            var local = pose.ToMatrix();
            m_world[i] = bones[i].Parent >= 0 ? local * m_world[bones[i].Parent] : local;
        }
        var slots = armature.Slots;
        for (int i = 0; i < slots.Length; i++)
        {
            var image = m_images[i];
            if (!EngineObject.IsAlive(image)) continue;
            string? display = slots[i].Display;
            if (animation is not null && FindSlotTimeline(animation, i) is { } st) display = SampleDisplay(st.Keys, time);
            if (!string.Equals(display, m_shownDisplays[i], StringComparison.Ordinal)) ShowDisplay(image!, i, display);
            var m = slots[i].Pose.ToMatrix() * m_world[slots[i].Bone];
            Place(image!.RectTransform, m);
        }
    }

    private void ShowDisplay(Image image, int slot, string? display)
    {
        m_shownDisplays[slot] = display;
        var sprite = display is null ? null : m_atlas?.GetSprite(display);
        if (display is not null && sprite is null && (m_warned ??= new HashSet<string>()).Add(display))
            EngineLog.Warning($"Armature '{m_armature!.Name}': slot '{m_armature.Slots[slot].Name}' shows '{display}', which its atlas does not have.");
        image.Sprite = sprite;
        image.Enabled = sprite is not null;
        if (sprite is null) return;
        var rt = image.RectTransform;
        rt.SizeDelta = sprite.Rect.Size;
        rt.Pivot = sprite.Pivot;
    }

    private static void Place(RectTransform rt, in Matrix3x2 m)
    {
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float det = m.M11 * m.M22 - m.M12 * m.M21;
        float sy = sx > 0 ? det / sx : MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        float angle = MathF.Atan2(m.M12, m.M11);
        rt.LocalPosition = new Vector3(m.M31, m.M32, 0);
        rt.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        rt.LocalScale = new Vector3(sx, sy, 1);
    }

    private static ArmatureData.BoneTimeline? FindBoneTimeline(ArmatureData.Animation a, int bone)
    {
        var tls = a.Bones;
        for (int i = 0; i < tls.Length; i++) if (tls[i].Bone == bone) return tls[i];
        return null;
    }

    private static ArmatureData.SlotTimeline? FindSlotTimeline(ArmatureData.Animation a, int slot)
    {
        var tls = a.Slots;
        for (int i = 0; i < tls.Length; i++) if (tls[i].Slot == slot) return tls[i];
        return null;
    }

    /// <summary>The pose between the key frames around <paramref name="time"/>: linear, or held to the next key for a "step" key.</summary>
    private static ArmatureData.BonePose Sample(ArmatureData.BoneKey[] keys, float time)
    {
        if (time <= keys[0].Time) return keys[0].Pose;
        for (int i = 0; i < keys.Length - 1; i++)
        {
            var a = keys[i];
            var b = keys[i + 1];
            if (time >= b.Time) continue;
            float span = b.Time - a.Time;
            if (a.Step || span <= 0) return a.Pose;
            return ArmatureData.BonePose.Lerp(a.Pose, b.Pose, (time - a.Time) / span);
        }
        return keys[^1].Pose;
    }

    private static string? SampleDisplay(ArmatureData.SlotKey[] keys, float time)
    {
        string? display = keys[0].Display;
        for (int i = 1; i < keys.Length && keys[i].Time <= time; i++) display = keys[i].Display;
        return display;
    }

    internal override void BeforeDestroy()
    {
        base.BeforeDestroy();
        Dispose();
    }
}
