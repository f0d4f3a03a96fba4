using System.Collections;
using System.Collections.ObjectModel;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Orvel;

/// <summary>
/// Deep copy of a scene-object tree (a template or a live object).
/// <para>The copy rule: every object of the tree (inactive ones included, destroyed ones left out) is copied with its
/// name, active flag, layer, local placement and components in order; a behaviour keeps its enabled flag.
/// Of each component, these instance fields are copied: public fields, fields marked <see cref="CopiedFieldAttribute"/>,
/// and the backing fields of auto-properties that have a public getter and setter (or whose backing field is marked
/// with <c>[field: CopiedField]</c>). Never copied: fields marked <see cref="NotCopiedAttribute"/>, read-only fields,
/// delegate and event fields, and the engine's own bookkeeping.</para>
/// <para>A copied value that refers to an object or component inside the copied tree refers to its copy. Arrays and
/// <see cref="List{T}"/> values are copied into a new array or list (each copy owns its own), their engine-object
/// elements remapped the same way. Every other value (assets, objects outside the tree, strings, other plain
/// objects such as dictionaries) is shared with the original.</para>
/// <para>The root copy is named "&lt;name&gt;(Clone)". A copy made under a live parent (or with no parent) is live: its
/// creation callbacks run once the whole tree exists. Under a template parent the copy stays a template.
/// With worldPositionStays the copy keeps the original's world placement, otherwise its local one.</para>
/// </summary>
public static class TemplateCopier
{
    private sealed class FieldPlan
    {
        public required FieldInfo Field;
        public required bool MayRefer; // the value may be (or hold) an engine object
    }

    private delegate void FieldCopier(Component src, Component dst, Dictionary<EngineObject, EngineObject> map);

    private static readonly TypeCache<FieldPlan[]> s_plans = new();
    private static readonly TypeCache<ReadOnlyCollection<FieldInfo>> s_copiedFields = new();
    private static readonly TypeCache<FieldCopier> s_copiers = new();
    private static readonly TypeCache<Func<int, IList>> s_listMakers = new();
    private static readonly MethodInfo s_remap = typeof(TemplateCopier).GetMethod(nameof(RemapOrNull), BindingFlags.NonPublic | BindingFlags.Static)!;

    internal static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays, (Vector3 Position, Quaternion Rotation)? placement = null)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        original.ThrowIfDestroyed();
        SceneObject sourceRoot = original switch
        {
            SceneObject g => g,
            Component c => c.SceneObject,
            _ => throw new ArgumentException($"Only scene objects and components can be instantiated, not {original.GetType().Name}.", nameof(original)),
        };
        parent?.ThrowIfDestroyed();
        var map = new Dictionary<EngineObject, EngineObject>(CountEntries(sourceRoot), ReferenceEqualityComparer.Instance);
        var copyRoot = CopyTree(sourceRoot, map);
        copyRoot.RawName = sourceRoot.RawName + "(Clone)";
        foreach (var (src, dst) in map)
            if (src is Component sc) CopyFields(sc, (Component)dst, map);
        Activation.Recompute(copyRoot, true);

        if (worldPositionStays)
        {
            // Start from the original's world placement; linking under the parent below keeps it.
            var st = sourceRoot.m_transform;
            var ct = copyRoot.m_transform;
            ct.m_localPosition = st.Position;
            ct.m_localRotation = st.Rotation;
            ct.m_localScale = st.LossyScale;
        }
        if (parent is null || !parent.m_owner!.IsTemplate)
            BringToLife(copyRoot, parent, worldPositionStays, placement);
        else
        {
            copyRoot.m_transform.SetParent(parent, worldPositionStays);
            if (placement is { } p) Place(copyRoot.m_transform, p);
        }

        return original is SceneObject ? (T)(EngineObject)copyRoot : (T)map[original];
    }

    /// <summary>
    /// Copies several template roots into the live world as one copy: references between the roots refer to the
    /// copies. The copies keep their names (no "(Clone)"); used to build the objects of a stored scene.
    /// </summary>
    internal static SceneObject[] InstantiateRoots(IReadOnlyList<SceneObject> roots)
    {
        int entries = 0;
        foreach (var r in roots) { r.ThrowIfDestroyed(); entries += CountEntries(r); }
        var map = new Dictionary<EngineObject, EngineObject>(entries, ReferenceEqualityComparer.Instance);
        var copies = new SceneObject[roots.Count];
        for (int i = 0; i < roots.Count; i++) copies[i] = CopyTree(roots[i], map);
        foreach (var (src, dst) in map)
            if (src is Component sc) CopyFields(sc, (Component)dst, map);
        foreach (var c in copies)
        {
            Activation.Recompute(c, true);
            BringToLife(c, null, false, null);
        }
        return copies;
    }

    /// <summary>Objects and components of a tree: the size of the copy map.</summary>
    private static int CountEntries(SceneObject go)
    {
        int n = 1 + go.m_components.Count;
        foreach (var child in go.m_transform.m_children) n += CountEntries(child.m_owner!);
        return n;
    }

    private static SceneObject CopyTree(SceneObject src, Dictionary<EngineObject, EngineObject> map)
    {
        var dst = SceneObject.CreateTemplate(src.RawName);
        map[src] = dst;
        dst.m_activeSelf = src.m_activeSelf;
        dst.Layer = src.Layer;
        if (src.m_transform.GetType() != typeof(Transform))
            dst.ReplaceTransform((Transform)ComponentFactory.Create(src.m_transform.GetType()));
        dst.m_transform.CopyPlacementFrom(src.m_transform);
        map[src.m_transform] = dst.m_transform;
        foreach (var c in src.m_components)
        {
            if (c is Transform || c.m_destroyed) continue;
            var copy = ComponentFactory.Create(c.GetType());
            if (c is Behaviour sb) ((Behaviour)copy).m_enabled = sb.m_enabled;
            dst.AttachComponent(copy);
            map[c] = copy;
        }
        foreach (var child in src.m_transform.m_children)
        {
            if (child.m_destroyed) continue;
            var childCopy = CopyTree(child.m_owner!, map);
            childCopy.m_transform.m_parent = dst.m_transform;
            dst.m_transform.m_children.Add(childCopy.m_transform);
        }
        return dst;
    }

    private static void CopyFields(Component src, Component dst, Dictionary<EngineObject, EngineObject> map)
        => s_copiers.GetOrAdd(src.GetType(), static t => BuildCopier(t))(src, dst, map);

    /// <summary>Compiles the copy of one component type's copied fields: direct field reads and writes, no boxing.</summary>
    private static FieldCopier BuildCopier(Type type)
    {
        var plans = PlanOf(type);
        if (plans.Length == 0) return static (_, _, _) => { };
        var src = Expression.Parameter(typeof(Component), "src");
        var dst = Expression.Parameter(typeof(Component), "dst");
        var map = Expression.Parameter(typeof(Dictionary<EngineObject, EngineObject>), "map");
        var s = Expression.Variable(type, "s");
        var d = Expression.Variable(type, "d");
        var body = new List<Expression> { Expression.Assign(s, Expression.Convert(src, type)), Expression.Assign(d, Expression.Convert(dst, type)) };
        foreach (var plan in plans)
        {
            var f = plan.Field;
            Expression value = Expression.Field(s, f);
            if (plan.MayRefer)
                value = Expression.Convert(Expression.Call(s_remap, Expression.Convert(value, typeof(object)), map), f.FieldType);
            body.Add(Expression.Assign(Expression.Field(d, f), value));
        }
        return Expression.Lambda<FieldCopier>(Expression.Block(new[] { s, d }, body), src, dst, map).Compile();
    }

    private static object? RemapOrNull(object? value, Dictionary<EngineObject, EngineObject> map)
        => value is null ? null : Remap(value, map);

    private static object? Remap(object value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case Array arr:
            {
                var copy = (Array)arr.Clone();
                if (!arr.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is EngineObject o && map.TryGetValue(o, out var m)) copy.SetValue(m, i);
                return copy;
            }
            case IList list when IsList(list.GetType()):
            {
                var copy = s_listMakers.GetOrAdd(list.GetType(), static t =>
                {
                    var n = Expression.Parameter(typeof(int), "n");
                    return Expression.Lambda<Func<int, IList>>(Expression.New(t.GetConstructor(new[] { typeof(int) })!, n), n).Compile();
                })(list.Count);
                foreach (var e in list) copy.Add(e is EngineObject o && map.TryGetValue(o, out var m) ? m : e);
                return copy;
            }
            default:
                return value;
        }
    }

    private static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    /// <summary>The fields of a component type that the copy rule copies (and that bundle templates store), base-most last; one list per type.</summary>
    public static IReadOnlyList<FieldInfo> GetCopiedFields(Type componentType)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        return s_copiedFields.GetOrAdd(componentType, static t => Array.AsReadOnly(Array.ConvertAll(PlanOf(t), static p => p.Field)));
    }

    private static FieldPlan[] PlanOf(Type type) => s_plans.GetOrAdd(type, static t =>
    {
        var plans = new List<FieldPlan>();
        for (var cur = t; cur is not null && cur != typeof(Component) && cur != typeof(Behaviour) && cur != typeof(Transform); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.IsDefined(typeof(NotCopiedAttribute))) continue;
                if (f.Name.StartsWith('<'))
                {
                    // Compiler-generated backing field "<Name>k__BackingField": copied when its property is public
                    // to read and write, or when marked [field: CopiedField].
                    if (!f.IsDefined(typeof(CopiedFieldAttribute)) && !HasPublicAutoProperty(cur, f.Name)) continue;
                }
                else if (!f.IsPublic && !f.IsDefined(typeof(CopiedFieldAttribute))) continue;
                var ft = f.FieldType;
                bool mayRefer = !ft.IsValueType && ft != typeof(string);
                plans.Add(new FieldPlan { Field = f, MayRefer = mayRefer });
            }
        }
        return plans.ToArray();
    });

    private static bool HasPublicAutoProperty(Type declaring, string backingFieldName)
    {
        int end = backingFieldName.IndexOf(">k__BackingField", StringComparison.Ordinal);
        if (end < 1) return false;
        var p = declaring.GetProperty(backingFieldName[1..end], BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
        return p is not null && p.GetMethod?.IsPublic == true && p.SetMethod?.IsPublic == true && p.GetIndexParameters().Length == 0;
    }

    /// <summary>Puts a detached copy into the live world and runs its creation callbacks.</summary>
    private static void Place(Transform t, (Vector3 Position, Quaternion Rotation) placement)
    {
        t.Position = placement.Position;
        t.Rotation = placement.Rotation;
    }

    private static void BringToLife(SceneObject root, Transform? parent, bool worldPositionStays, (Vector3 Position, Quaternion Rotation)? placement)
    {
        var engine = Engine.Current;
        var scene = parent?.m_owner!.m_scene ?? engine.SceneLoader.TargetSceneForNewObjects;
        SetEngine(root, engine);
        SceneObject.SetSceneRecursive(root, scene);
        if (parent is null)
        {
            scene.AddRoot(root);
        }
        else
        {
            var t = root.m_transform;
            if (worldPositionStays)
            {
                // The copy's placement is a world placement at this point; keep it in world space under the parent.
                var pos = t.m_localPosition; var rot = t.m_localRotation; var scale = t.m_localScale;
                t.m_parent = parent;
                parent.m_children.Add(t);
                t.SetWorldPlacement(pos, rot, scale);
            }
            else
            {
                t.m_parent = parent;
                parent.m_children.Add(t);
            }
            t.NotifyParentChanged();
        }
        if (placement is { } p) Place(root.m_transform, p);
        Activation.Recompute(root, parent is null || parent.m_owner!.m_activeInHierarchy);
        if (!engine.m_deferActivation) Activation.ActivateTree(root);
    }

    private static void SetEngine(SceneObject go, Engine engine)
    {
        go.m_engine = engine;
        foreach (var c in go.m_transform.m_children) SetEngine(c.m_owner!, engine);
    }
}
