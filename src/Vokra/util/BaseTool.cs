using System.Globalization;
using System.Numerics;
using System.Reflection;
using Orvel;

namespace VOKRA;

/// <summary>Transform helpers, colour parsing, a queue counter and a shallow field copy; a behaviour on the core root.</summary>
public class BaseTool : Behaviour
{
    public static BaseTool? instance;

    internal static void ResetStatics() => instance = null;

    private int m_intQueueValue = 1;

    protected override void Awake() => instance = this;

    /// <summary>Colour from decimal components "r,g,b[,a]" in 0..255; a missing or bad component gives 1.</summary>
    public static Color FormatColor(string col)
    {
        var parts = (col ?? "").Split(',');
        float C(int i) => i < parts.Length ? FromatColorComponent(parts[i]) : 1f;
        return new Color(C(0), C(1), C(2), C(3));
    }

    /// <summary>The component as an integer / 255, or 1 when it does not parse.</summary>
    public static float FromatColorComponent(string com) =>
        int.TryParse(com, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v / 255f : 1f;

    /// <summary>The first active transform named <paramref name="transformName"/>: the object itself, then depth-first.</summary>
    public static Transform? FindChildTransform(SceneObject? aimObj, string transformName)
    {
        if (aimObj is null || !aimObj) return null;
        return Find(aimObj.Transform, transformName);
    }

    private static Transform? Find(Transform t, string name)
    {
        if (!t.SceneObject.ActiveInHierarchy) return null;
        if (t.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = Find(t.GetChild(i), name);
            if (found is not null) return found;
        }
        return null;
    }

    public static void SetPosition(Transform tr, Vector3 pos) => tr.Position = pos;

    public static void SetLocalPosition(Transform tr, Vector3 pos) => tr.LocalPosition = pos;

    /// <summary>Local position 0, rotation identity, scale 1; null is ignored.</summary>
    public static void ResetTransform(Transform? tr)
    {
        if (tr is null || !tr) return;
        tr.LocalPosition = Vector3.Zero;
        tr.LocalRotation = Quaternion.Identity;
        tr.LocalScale = Vector3.One;
    }

    /// <summary>Copies <paramref name="target"/>'s local placement to <paramref name="tr"/> when both exist.</summary>
    public static void CopyTransform(Transform? tr, Transform? target)
    {
        if (tr is null || !tr || target is null || !target) return;
        tr.LocalPosition = target.LocalPosition;
        tr.LocalRotation = target.LocalRotation;
        tr.LocalScale = target.LocalScale;
    }

    /// <summary>Returns the counter, then increments it (1, 2, 3, ...).</summary>
    public int GetIntQueueValue() => m_intQueueValue++;

    /// <summary>
    /// A new object of <paramref name="src"/>'s run-time type with the selected fields copied: a non-empty array gets a
    /// new array (element type of its first element, when that type holds every element) sharing the elements; an empty array becomes null; everything else
    /// is shared. Null when <paramref name="src"/> is null or its type has no usable parameterless constructor.
    /// </summary>
    public static object? DeepCopy(object? src, BindingFlags flags)
    {
        if (src is null) return null;
        var type = src.GetType();
        object? copy;
        try
        {
            copy = Activator.CreateInstance(type, nonPublic: true);
        }
        catch (Exception e) when (e is MissingMethodException or MemberAccessException or TargetInvocationException or NotSupportedException or ArgumentException)
        {
            return null;
        }
        if (copy is null) return null;
        for (var t = type; t is not null; t = t.BaseType)
        {
            foreach (var field in t.GetFields(flags | BindingFlags.DeclaredOnly))
            {
                if (field.IsLiteral || field.IsStatic) continue;
                var value = field.GetValue(src);
                if (value is Array array)
                {
                    if (array.Length == 0) value = null;
                    else
                    {
                        var declared = array.GetType().GetElementType()!;
                        var elementType = array.GetValue(0)?.GetType() ?? declared;
                        // Elements that the first element's type cannot hold keep the array's own element type.
                        for (int i = 1; i < array.Length && elementType != declared; i++)
                            if (array.GetValue(i) is { } e && !elementType.IsInstanceOfType(e)) elementType = declared;
                        var fresh = Array.CreateInstance(elementType, array.Length);
                        for (int i = 0; i < array.Length; i++) fresh.SetValue(array.GetValue(i), i);
                        value = fresh;
                    }
                }
                try { field.SetValue(copy, value); }
                catch (ArgumentException) { /* an element type the field cannot hold: the field keeps its default */ }
            }
            if ((flags & BindingFlags.DeclaredOnly) != 0) break;
        }
        return copy;
    }
}
