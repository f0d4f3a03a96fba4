/*
 * Loads object trees in two stages. ReadNode parses bytes into ObjectNode descriptions, and Build
 * or BuildAll turns those into live template objects. BuildAll first creates every object with its
 * components through CreateTree, then sets the stored fields through SetMembers, because a field
 * may refer to an object that comes later in the tree. Convert fits each stored value to the
 * member type and hands references to Reference, which looks them up in the shared Context. Any
 * failure destroys the finished trees and is rethrown.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Orvel;

/// <summary>Builds template objects from the stored object-tree encoding.</summary>
internal static class TemplateDecoder
{
    /// <summary>Reads one stored object tree (see <see cref="AssetPayloads.Template"/>).</summary>
    public static ObjectNode ReadNode(ref BundleBinaryReader r, int depth = 0)
    {
        // The same limit as in AssetPayloads.WriteNode; it stops damaged data from driving the
        // recursion without end.
        if (depth > 256) throw new BundleFormatException("object tree nested too deeply");
        // The constructor argument is evaluated before the initialisers, and those run as written,
        // so the reads follow the stored order of name, active flag and layer. Reordering them
        // would misread the data.
        var n = new ObjectNode(r.Str())
        {
            Active = r.U8() != 0,
            Layer = r.U8(),
        };
        if (n.Layer > 31) throw new BundleFormatException($"layer {n.Layer} out of range");
        var tt = r.Str();
        // The encoding has no null, so an empty name stands for the plain transform.
        n.TransformType = tt.Length == 0 ? null : tt;
        n.Position = new Vector3(r.F32(), r.F32(), r.F32());
        n.Rotation = new Quaternion(r.F32(), r.F32(), r.F32(), r.F32());
        n.Scale = new Vector3(r.F32(), r.F32(), r.F32());
        ReadFields(ref r, n.TransformFields);
        // A component takes at least three bytes: name length, enabled flag and field count. Count
        // uses this to refuse impossible numbers early.
        int nc = r.Count(3);
        for (int i = 0; i < nc; i++)
        {
            var c = new ComponentNode(r.Str()) { Enabled = r.U8() != 0 };
            ReadFields(ref r, c.Fields);
            n.Components.Add(c);
        }
        // A node takes at least 47 bytes, 40 of them for the ten floats, so 16 is a loose lower
        // bound that still rejects absurd counts.
        int nch = r.Count(16);
        for (int i = 0; i < nch; i++) n.Children.Add(ReadNode(ref r, depth + 1));
        return n;
    }

    private static void ReadFields(ref BundleBinaryReader r, List<KeyValuePair<string, FieldValue>> into)
    {
        // The smallest field is two bytes: an empty name's length and the tag of a null value.
        int n = r.Count(2);
        for (int i = 0; i < n; i++)
        {
            var name = r.Str();
            into.Add(new(name, FieldValue.Read(ref r)));
        }
    }

    /// <summary>Creates the template tree for <paramref name="root"/>. Throws <see cref="BundleFormatException"/> on any mismatch.</summary>
    /// <param name="created">Told the root as soon as the objects exist, before fields are set, so that references
    /// that lead back to this template (through other templates) find it.</param>
    public static SceneObject Build(ObjectNode root, Func<AssetRef, EngineObject?> resolveAsset, Action<SceneObject>? created = null)
        => BuildAll([root], resolveAsset, created)[0];

    /// <summary>Creates several template trees whose object indices run on from one root to the next (a scene).</summary>
    public static List<SceneObject> BuildAll(IReadOnlyList<ObjectNode> roots, Func<AssetRef, EngineObject?> resolveAsset, Action<SceneObject>? created = null)
    {
        // The two lists run in parallel: objects[i] was made from nodes[i]. Both are shared by all
        // roots, so after a first root with three objects the second root has index 3.
        var nodes = new List<ObjectNode>();
        var objects = new List<SceneObject>();
        var built = new List<SceneObject>(roots.Count);
        try
        {
            foreach (var r in roots) built.Add(CreateTree(r, nodes, objects));
            // Called only when there is exactly one root. It must stay between creation and the
            // field pass, since resolving an asset there may lead back to this template.
            if (created is not null && built.Count == 1) created(built[0]);
            var ctx = new Context(objects, resolveAsset);
            for (int i = 0; i < nodes.Count; i++)
            {
                var node = nodes[i];
                var go = objects[i];
                if (node.TransformFields.Count > 0)
                    SetMembers(go.m_transform, node.TransformFields, ctx, transform: true, $"'{node.Name}' transform");
                // Slot 0 of m_components is the transform, so stored component c sits at c + 1.
                for (int c = 0; c < node.Components.Count; c++)
                    SetMembers(go.m_components[c + 1], node.Components[c].Fields, ctx, transform: false, $"'{node.Name}' {node.Components[c].TypeName}");
            }
        }
        catch
        {
            // Trees already in the list are destroyed, so a failed build does not leave them
            // behind half filled.
            foreach (var b in built) EngineObject.DestroyImmediate(b);
            throw;
        }
        return built;
    }

    private static SceneObject CreateTree(ObjectNode node, List<ObjectNode> nodes, List<SceneObject> objects)
    {
        var go = SceneObject.CreateTemplate(node.Name);
        // Added before the children are visited, which gives the pre-order numbering that stored
        // references use.
        nodes.Add(node);
        objects.Add(go);
        go.m_activeSelf = node.Active;
        go.Layer = node.Layer;
        if (node.TransformType is { } tt)
        {
            // An unknown type fails the build instead of being skipped, as its stored fields would
            // have nowhere to go.
            var t = FindType(tt) ?? throw new BundleFormatException($"transform type '{tt}' of '{node.Name}' is not found in any loaded assembly");
            if (!typeof(Transform).IsAssignableFrom(t) || t.IsAbstract) throw new BundleFormatException($"'{tt}' is not a transform type");
            go.AddComponent(t);
        }
        // Read only after the derived type was added, so that placement goes to the transform the
        // object ends up with.
        var tr = go.m_transform;
        tr.LocalPosition = node.Position;
        // Four zeros are not a valid rotation, so they are replaced by identity.
        tr.LocalRotation = node.Rotation == default ? Quaternion.Identity : node.Rotation;
        tr.LocalScale = node.Scale;
        foreach (var c in node.Components)
        {
            var type = FindType(c.TypeName) ?? throw new BundleFormatException($"component type '{c.TypeName}' of '{node.Name}' is not found in any loaded assembly");
            // Transforms are refused here because they come from TransformType; one in this list
            // would break the rule that slot 0 is the transform and the rest follow in order.
            if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type))
                throw new BundleFormatException($"'{c.TypeName}' of '{node.Name}' is not a component type that can be added");
            Component comp;
            // Only ArgumentException is translated into a format error; other exceptions pass
            // through unchanged.
            try { comp = go.AddComponent(type); }
            catch (ArgumentException e) { throw new BundleFormatException($"component '{c.TypeName}' cannot be created: {e.Message}"); }
            // The enabled flag exists on behaviours only; for other components the stored flag is
            // ignored. The field is set directly, so no property setter runs.
            if (comp is Behaviour b) b.m_enabled = c.Enabled;
        }
        foreach (var childNode in node.Children)
        {
            var child = CreateTree(childNode, nodes, objects);
            // Both sides of the link are set by hand and must agree. Children are appended in
            // stored order.
            child.m_transform.m_parent = tr;
            tr.m_children.Add(child.m_transform);
        }
        return go;
    }

    /// <summary>
    /// Null for an empty name lets callers report it just like a type that is not found.
    /// </summary>
    private static Type? FindType(string fullName) => string.IsNullOrEmpty(fullName) ? null : TypeFinder.FindType(fullName);

    /// <summary>Where a value sits, for error messages: made into text only when one is thrown.</summary>
    private readonly record struct Place(string Prefix, string? Member, int Index = -1)
    {
        /// <summary>
        /// For element 2 of the field items in component Menu on Panel, the text is 'Panel'
        /// Menu.items[2].
        /// </summary>
        public override string ToString()
            => Member is not null ? $"{Prefix}.{Member}" : Index >= 0 ? $"{Prefix}[{Index}]" : Prefix;
    }

    private sealed record Context(List<SceneObject> Objects, Func<AssetRef, EngineObject?> ResolveAsset);

    private static void SetMembers(Component target, List<KeyValuePair<string, FieldValue>> values, Context ctx, bool transform, string where)
    {
        var type = target.GetType();
        IEnumerable<KeyValuePair<string, FieldValue>> ordered = values;
        if (transform)
        {
            // Layout properties depend on each other (offsets on pivot and anchors): apply stored fields first, then
            // the properties in declaration order, whatever order they were stored in.
            ordered = values.OrderBy(v => TemplateMembers.ApplyOrder(type, v.Key));
        }
        // The sort for transforms is stable, so members of equal rank keep their stored order, as
        // do all component fields.
        foreach (var (name, value) in ordered)
        {
            try
            {
            // Only transforms are looked up with Find, the others with FindField. A result that is
            // neither field nor property, null included, aborts the build.
            switch (transform ? TemplateMembers.Find(type, name) : TemplateMembers.FindField(type, name))
            {
                case FieldInfo f: f.SetValue(target, Convert(value, f.FieldType, ctx, new Place(where, name))); break;
                case PropertyInfo p: p.SetValue(target, Convert(value, p.PropertyType, ctx, new Place(where, name))); break;
                default: throw new BundleFormatException($"{where}: no stored field '{name}' on {type.FullName}");
            }
            }
            catch (TargetInvocationException e) { throw new BundleFormatException($"{where}.{name}: {type.Name} refused the value ({e.InnerException?.Message})"); }
        }
    }

    private static object? Convert(FieldValue v, Type t, Context ctx, Place where)
    {
        var under = Nullable.GetUnderlyingType(t);
        if (v.Kind == FieldValueKind.Null)
        {
            // Null fits reference types and nullable value types; for a plain int or struct it is
            // an error, not a default.
            if (!t.IsValueType || under is not null) return null;
            throw Bad(where, v, t);
        }
        // From here on a nullable is treated as its underlying type; reflection accepts the boxed
        // plain value for it.
        if (under is not null) t = under;
        try
        {
            if (t == typeof(bool)) return v.Kind == FieldValueKind.Bool ? v.BoolValue : throw Bad(where, v, t);
            if (t.IsEnum)
            {
                // A number is accepted even if no member has that value, while a name must match
                // in case.
                if (v.Kind == FieldValueKind.Int) return Enum.ToObject(t, v.IntValue);
                if (v.Kind == FieldValueKind.String && Enum.TryParse(t, v.StringValue, false, out var e)) return e;
                throw Bad(where, v, t);
            }
            if (t == typeof(string)) return v.Kind == FieldValueKind.String ? v.StringValue : throw Bad(where, v, t);
            // Whole numbers are accepted for float and double, so a stored 5 loads as 5.0. The
            // reverse does not hold: integer members refuse a Float.
            if (t == typeof(float)) return v.Kind switch { FieldValueKind.Float => (float)v.FloatValue, FieldValueKind.Int => (float)v.IntValue, _ => throw Bad(where, v, t) };
            if (t == typeof(double)) return v.Kind switch { FieldValueKind.Float => v.FloatValue, FieldValueKind.Int => (double)v.IntValue, _ => throw Bad(where, v, t) };
            if (t.IsPrimitive && t != typeof(IntPtr) && t != typeof(UIntPtr))
            {
                if (v.Kind != FieldValueKind.Int) throw Bad(where, v, t);
                // Out-of-range numbers throw OverflowException, which the catch below turns into a
                // format error: 300 for a byte, or -1 for a ulong.
                return t == typeof(ulong) ? checked((ulong)v.IntValue) : System.Convert.ChangeType(v.IntValue, t, System.Globalization.CultureInfo.InvariantCulture);
            }
            if (v.Kind == FieldValueKind.Floats)
            {
                // The number of floats has to match the type exactly; only colours may omit alpha,
                // which then is opaque. A float[] member is not served here, since arrays expect
                // the List kind.
                var f = v.Floats;
                if (t == typeof(Vector2) && f.Length == 2) return new Vector2(f[0], f[1]);
                if (t == typeof(Vector3) && f.Length == 3) return new Vector3(f[0], f[1], f[2]);
                if (t == typeof(Vector4) && f.Length == 4) return new Vector4(f[0], f[1], f[2], f[3]);
                if (t == typeof(Quaternion) && f.Length == 4) return new Quaternion(f[0], f[1], f[2], f[3]);
                if (t == typeof(Color) && f.Length is 3 or 4) return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
                if (t == typeof(Color32) && f.Length is 3 or 4) return new Color32(B8(f[0]), B8(f[1]), B8(f[2]), f.Length == 4 ? B8(f[3]) : (byte)255);
                if (t == typeof(RectF) && f.Length == 4) return new RectF(f[0], f[1], f[2], f[3]);
                throw Bad(where, v, t);
            }
            if (t.IsArray && t.GetArrayRank() == 1)
            {
                if (v.Kind != FieldValueKind.List) throw Bad(where, v, t);
                var et = t.GetElementType()!;
                var arr = Array.CreateInstance(et, v.Items.Count);
                // The path is made into text once per list, so that nested elements can extend it
                // without rebuilding it each time.
                var at = where.ToString();
                // Elements go through Convert again, so arrays of arrays, lists and references
                // work, and one bad element fails the whole value.
                for (int i = 0; i < v.Items.Count; i++) arr.SetValue(Convert(v.Items[i], et, ctx, new Place(at, null, i)), i);
                return arr;
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                if (v.Kind != FieldValueKind.List) throw Bad(where, v, t);
                var et = t.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(t, v.Items.Count)!;
                var at = where.ToString();
                for (int i = 0; i < v.Items.Count; i++) list.Add(Convert(v.Items[i], et, ctx, new Place(at, null, i)));
                return list;
            }
            if (typeof(EngineObject).IsAssignableFrom(t)) return Reference(v, t, ctx, where);
        }
        catch (OverflowException) { throw new BundleFormatException($"{where}: {v} is out of range for {t.Name}"); }
        // Reached for types that no branch handles, such as decimal or a dictionary.
        throw Bad(where, v, t);
    }

    private static object? Reference(FieldValue v, Type t, Context ctx, Place where)
    {
        EngineObject? found;
        switch (v.Kind)
        {
            case FieldValueKind.ObjectRef:
                // The cast to uint turns a negative index into a huge one, so a single comparison
                // covers both ends of the range.
                if ((uint)v.ObjectIndex >= (uint)ctx.Objects.Count) throw new BundleFormatException($"{where}: object #{v.ObjectIndex} is not in the template");
                found = ctx.Objects[v.ObjectIndex];
                break;
            case FieldValueKind.ComponentRef:
            {
                if ((uint)v.ObjectIndex >= (uint)ctx.Objects.Count) throw new BundleFormatException($"{where}: object #{v.ObjectIndex} is not in the template");
                // This list includes the transform at slot 0, so the stored index is used as it
                // is, without the shift needed in BuildAll.
                var comps = ctx.Objects[v.ObjectIndex].m_components;
                if ((uint)v.ComponentIndex >= (uint)comps.Count) throw new BundleFormatException($"{where}: component #{v.ComponentIndex} is not on '{ctx.Objects[v.ObjectIndex].RawName}'");
                found = comps[v.ComponentIndex];
                break;
            }
            case FieldValueKind.Asset:
                found = ctx.ResolveAsset(v.Asset);
                // A missing asset leaves the member null and the build goes on, unlike a bad
                // object or component index, which is an error.
                if (found is null) return null; // the resolver logged why
                break;
            default:
                throw Bad(where, v, t);
        }
        // A member of a component type may be stored as a reference to the object; the matching
        // component is then taken from it.
        if (found is SceneObject go && typeof(Component).IsAssignableFrom(t)) found = go.GetComponent(t);
        // Covers both an object without such a component and a found object of the wrong type.
        if (found is null || !t.IsInstanceOfType(found)) throw new BundleFormatException($"{where}: {v} is not a {t.Name}");
        return found;
    }

    /// <summary>
    /// Channels are on a 0 to 255 scale, not 0 to 1: 127.5 gives 128, 300 gives 255 and -4 gives 0.
    /// </summary>
    private static byte B8(float f) => (byte)Math.Clamp((int)MathF.Round(f), 0, 255);

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in throw expressions.
    /// </summary>
    private static BundleFormatException Bad(Place where, FieldValue v, Type t) => new($"{where}: stored value {v} does not fit {t.Name}");
}
