/*
 * Stores only local position, rotation and scale, and works out world values on demand by walking
 * m_parent up to the root. Nothing in world space is cached, so a moved ancestor shows at the next
 * read and each read costs a step per level. SetParent is the central path: it validates, captures
 * the world placement, swaps the child or root lists, restores the placement, then runs
 * OnParentChanged and Activation.Propagate. A transform's m_parent and its entry in that parent's
 * m_children must change together, since upward and downward walks each rely on one of them.
 */
using System.Numerics;

namespace Orvel;

/// <summary>
/// Placement of a scene object and its place in the tree: ordered children, local and world position,
/// rotation and scale. Every object has exactly one; UI objects carry the derived rectangle transform.
/// </summary>
public class Transform : Component
{
    internal Transform? m_parent;
    /// <summary>
    /// The slot lives on the owning scene object, so a transform fits in one child list at a time.
    /// Adding it to a second list first would overwrite the slot, and the old list could no longer
    /// find the entry to remove it.
    /// </summary>
    internal readonly SlotList<Transform> m_children = new(static t => ref t.m_owner!.m_siblingSlot);
    internal Vector3 m_localPosition;
    internal Quaternion m_localRotation = Quaternion.Identity;
    internal Vector3 m_localScale = Vector3.One;

    public Transform? Parent
    {
        get { ThrowIfDestroyed(); return m_parent; }
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            ThrowIfDestroyed();
            var t = this;
            while (t.m_parent is not null) t = t.m_parent;
            return t;
        }
    }

    public int ChildCount { get { ThrowIfDestroyed(); return m_children.Count; } }
    /// <summary>
    /// Hands out the live list, not a snapshot: adding, removing or moving children during a
    /// foreach over it throws InvalidOperationException.
    /// </summary>
    public IReadOnlyList<Transform> Children { get { ThrowIfDestroyed(); return m_children; } }

    public Transform GetChild(int index)
    {
        ThrowIfDestroyed();
        // The unsigned cast turns a negative index into a huge number, so one comparison rejects
        // both ends.
        if ((uint)index >= (uint)m_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"'{RawOwnerName}' has {m_children.Count} children; index {index} is out of range.");
        return m_children[index];
    }

    private string RawOwnerName => m_owner?.RawName ?? "";

    /// <summary>Child by name or by relative path "a/b/c" (direct children at each step); null when absent.</summary>
    public Transform? Find(string path)
    {
        ThrowIfDestroyed();
        if (string.IsNullOrEmpty(path)) return null;
        var current = this;
        // Empty parts are dropped, so "/a//b" equals "a/b", and "/" alone yields this transform.
        // Each step takes the first match in sibling order without backtracking: with two children
        // named "a", only the first is searched for "b".
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in current.m_children)
                if (!c.m_destroyed && c.m_owner!.RawName == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform parent)
    {
        // The walk starts at this transform, so it counts as its own child; SetParent relies on
        // that to reject parenting to itself.
        for (var t = this; t is not null; t = t.m_parent)
            if (ReferenceEquals(t, parent)) return true;
        return false;
    }

    // ---- parenting ----------------------------------------------------------------------

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world placement is kept, otherwise the local one.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        ThrowIfDestroyed();
        if (ReferenceEquals(parent, m_parent)) return;
        if (parent is not null)
        {
            parent.ThrowIfDestroyed();
            if (parent.IsChildOf(this)) throw new InvalidOperationException($"Cannot parent '{RawOwnerName}' under its own descendant '{parent.RawOwnerName}'.");
            if (parent.m_owner!.IsTemplate != m_owner!.IsTemplate)
                throw new InvalidOperationException("Templates and live objects cannot be parented to each other; instantiate the template instead.");
        }
        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        // Must be read before m_parent changes, because all three are computed through the current
        // parent chain.
        if (worldPositionStays) { worldPos = Position; worldRot = Rotation; worldScale = LossyScale; }

        var owner = m_owner!;
        if (m_parent is not null) m_parent.m_children.Remove(this);
        else owner.m_scene?.RemoveRoot(owner);
        m_parent = parent;
        if (parent is not null)
        {
            parent.m_children.Add(this);
            // The whole subtree changes scene, but only when the new parent's scene differs. With
            // a null parent the owner stays in its scene and joins the roots there.
            if (!ReferenceEquals(owner.m_scene, parent.m_owner!.m_scene)) SceneObject.SetSceneRecursive(owner, parent.m_owner.m_scene);
        }
        else owner.m_scene?.AddRoot(owner);

        // Needs the new m_parent in place, as the local values are worked out relative to it.
        if (worldPositionStays) SetWorldPlacement(worldPos, worldRot, worldScale);
        OnParentChanged();
        bool parentActive = parent is null || parent.m_owner!.m_activeInHierarchy;
        Activation.Propagate(owner, parentActive && owner.m_activeSelf);
    }

    /// <summary>Sets local placement so that the world placement is the given one (scale without skew).</summary>
    internal void SetWorldPlacement(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // Scale is divided per axis by the parent's world scale: a world scale of 6 under a parent
        // of 2 gives a local 3. It is written first, so the OnPlacementChanged calls made by the
        // two setters below already see it.
        var ps = m_parent?.LossyScale ?? Vector3.One;
        m_localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// A parent flattened to zero on an axis gives 0 here rather than infinity or NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>Unit rotation; the zero quaternion (an unset value) and NaN mean no rotation instead of poisoning the tree.</summary>
    private static Quaternion Normalized(Quaternion q)
    {
        float len = q.LengthSquared();
        return len > 1e-12f && float.IsFinite(len) ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    /// <summary>Called after the parent changed; derived transforms update their layout here.</summary>
    protected virtual void OnParentChanged() { }

    internal void NotifyParentChanged() => OnParentChanged();

    /// <summary>Makes every child a root object, keeping world placements.</summary>
    public void DetachChildren()
    {
        ThrowIfDestroyed();
        // Iterates over a copy because SetParent removes each child from m_children, which would
        // break a direct enumeration.
        foreach (var c in m_children.ToArray()) c.SetParent(null, true);
    }

    public int GetSiblingIndex()
    {
        ThrowIfDestroyed();
        if (m_parent is not null) return m_parent.m_children.IndexOf(this);
        return m_owner!.m_scene?.m_roots.IndexOf(m_owner) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        ThrowIfDestroyed();
        if (m_parent is not null) m_parent.m_children.Move(this, index);
        else m_owner!.m_scene?.m_roots.Move(m_owner, index);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    /// <summary>
    /// Move clamps the index, so int.MaxValue lands on the last place.
    /// </summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    // ---- placement ----------------------------------------------------------------------

    public Vector3 LocalPosition { get { ThrowIfDestroyed(); return m_localPosition; } set { ThrowIfDestroyed(); m_localPosition = value; OnPlacementChanged(); } }
    public Quaternion LocalRotation { get { ThrowIfDestroyed(); return m_localRotation; } set { ThrowIfDestroyed(); m_localRotation = Normalized(value); OnPlacementChanged(); } }
    public Vector3 LocalScale { get { ThrowIfDestroyed(); return m_localScale; } set { ThrowIfDestroyed(); m_localScale = value; OnPlacementChanged(); } }

    /// <summary>Called whenever local position, rotation or scale is assigned.</summary>
    protected virtual void OnPlacementChanged() { }

    /// <summary>Local rotation as Euler angles in degrees (X pitch, Y yaw, Z roll).</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(LocalRotation);
        set => LocalRotation = FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    public Matrix4x4 LocalMatrix => Matrix4x4.CreateScale(m_localScale) * Matrix4x4.CreateFromQuaternion(m_localRotation) * Matrix4x4.CreateTranslation(m_localPosition);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            ThrowIfDestroyed();
            var m = LocalMatrix;
            // System.Numerics uses row vectors, so ancestors multiply on the right: a point goes
            // through the local matrix first and the root's last.
            for (var p = m_parent; p is not null; p = p.m_parent) m *= p.LocalMatrix;
            return m;
        }
    }

    /// <summary>
    /// A zero scale on some axis makes the matrix non-invertible; identity is then returned and
    /// points pass through unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get
        {
            ThrowIfDestroyed();
            // Only the parent's matrix applies, since a transform's own rotation and scale do not
            // move its origin.
            return m_parent is null ? m_localPosition : Vector3.Transform(m_localPosition, m_parent.LocalToWorldMatrix);
        }
        set
        {
            ThrowIfDestroyed();
            m_localPosition = m_parent is null ? value : Vector3.Transform(value, m_parent.WorldToLocalMatrix);
            OnPlacementChanged();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            ThrowIfDestroyed();
            var q = m_localRotation;
            for (var p = m_parent; p is not null; p = p.m_parent) q = Quaternion.Concatenate(q, p.m_localRotation);
            return q;
        }
        set
        {
            ThrowIfDestroyed();
            var parentRot = m_parent?.Rotation ?? Quaternion.Identity;
            // Undoes the getter: Concatenate applies its first argument first, so appending the
            // parent's inverse cancels the ancestors' rotation.
            m_localRotation = Normalized(Quaternion.Concatenate(Normalized(value), Quaternion.Inverse(parentRot)));
            OnPlacementChanged();
        }
    }

    /// <summary>World scale, ignoring skew.</summary>
    public Vector3 LossyScale
    {
        get
        {
            ThrowIfDestroyed();
            var s = m_localScale;
            for (var p = m_parent; p is not null; p = p.m_parent) s *= p.m_localScale;
            return s;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>
    /// The delta is in the parent's space, not along this transform's own axes.
    /// </summary>
    public void Translate(Vector3 delta) => LocalPosition += delta;

    /// <summary>Copies local placement from another transform (used when a transform is replaced or copied).</summary>
    protected internal virtual void CopyPlacementFrom(Transform other)
    {
        // Writes the fields directly, so OnPlacementChanged does not run.
        m_localPosition = other.m_localPosition;
        m_localRotation = other.m_localRotation;
        m_localScale = other.m_localScale;
    }

    private const float Deg = 180f / MathF.PI;

    public static Quaternion FromEuler(Vector3 degrees)
        => Quaternion.CreateFromYawPitchRoll(degrees.Y / Deg, degrees.X / Deg, degrees.Z / Deg);

    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of CreateFromYawPitchRoll (Y yaw, X pitch, Z roll), degrees in [0, 360).
        float sinp = 2f * (q.W * q.X - q.Y * q.Z);
        // Rounding can push the sine slightly past 1, where Asin returns NaN; pitch is then pinned
        // to 90 degrees with the sine's sign.
        float pitch = MathF.Abs(sinp) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinp) : MathF.Asin(sinp);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Wrap(pitch * Deg), Wrap(yaw * Deg), Wrap(roll * Deg));
    }

    private static float Wrap(float deg)
    {
        // The remainder keeps its sign, so -30 becomes 330 and 725 becomes 5. Values just under
        // 360, such as a rounded -0.0001, snap to 0.
        deg %= 360f;
        if (deg < 0) deg += 360f;
        if (deg > 359.9995f) deg = 0f;
        return deg;
    }
}
