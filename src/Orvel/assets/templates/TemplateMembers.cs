using System.Collections.ObjectModel;
using System.Reflection;

namespace Orvel;

/// <summary>
/// What a bundle template stores of a component: the fields of the copy rule (<see cref="TemplateCopier"/>), named
/// like the field (an auto-property's backing field by its property name), and for a derived transform also its
/// public read/write properties (layout data such as anchors), which are set in declaration order after the local
/// position, rotation and scale.
/// <para>A name picks the first stored field of that name (derived-most first, so a field hides the base field it
/// shadows), else, on a derived transform, the first layout property of that name (base-most first). Names are
/// case-sensitive. Each type's table is worked out once.</para>
/// </summary>
public static class TemplateMembers
{
    private sealed class Table
    {
        public required IReadOnlyList<FieldInfo> Fields;
        public required ReadOnlyCollection<PropertyInfo> Layout;
        public required Dictionary<string, FieldInfo> FieldByName;
        public required Dictionary<string, MemberInfo> MemberByName; // fields, then layout properties
        public required ReadOnlyCollection<string> Names;
        public required ReadOnlyCollection<string> NamesWithLayout;
        public required Dictionary<string, int> Rank; // position in NamesWithLayout
    }

    private static readonly TypeCache<Table> s_tables = new();

    private static Table TableOf(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return s_tables.GetOrAdd(type, static t => Build(t));
    }

    private static Table Build(Type type)
    {
        var fields = TemplateCopier.GetCopiedFields(type);
        var layout = FindLayoutProperties(type);
        var fieldByName = new Dictionary<string, FieldInfo>(fields.Count, StringComparer.Ordinal);
        var names = new string[fields.Count];
        for (int i = 0; i < fields.Count; i++)
        {
            names[i] = StoredName(fields[i]);
            fieldByName.TryAdd(names[i], fields[i]);
        }
        var memberByName = new Dictionary<string, MemberInfo>(fieldByName.Count + layout.Length, StringComparer.Ordinal);
        foreach (var (n, f) in fieldByName) memberByName.Add(n, f);
        foreach (var p in layout) memberByName.TryAdd(p.Name, p);
        var withLayout = !typeof(Transform).IsAssignableFrom(type) ? names : names.Concat(layout.Select(p => p.Name)).Distinct(StringComparer.Ordinal).ToArray();
        var rank = new Dictionary<string, int>(withLayout.Length, StringComparer.Ordinal);
        for (int i = 0; i < withLayout.Length; i++) rank.TryAdd(withLayout[i], i);
        return new Table
        {
            Fields = fields,
            Layout = Array.AsReadOnly(layout),
            FieldByName = fieldByName,
            MemberByName = memberByName,
            Names = Array.AsReadOnly(names),
            NamesWithLayout = Array.AsReadOnly(withLayout),
            Rank = rank,
        };
    }

    public static IReadOnlyList<FieldInfo> GetStoredFields(Type componentType) => TableOf(componentType).Fields;

    /// <summary>The name content and bundles use for a stored field.</summary>
    public static string StoredName(FieldInfo field)
    {
        var n = field.Name;
        int end = n.IndexOf(">k__BackingField", StringComparison.Ordinal);
        return n.StartsWith('<') && end > 1 ? n[1..end] : n;
    }

    public static IReadOnlyList<PropertyInfo> GetLayoutProperties(Type transformType) => TableOf(transformType).Layout;

    private static PropertyInfo[] FindLayoutProperties(Type transformType)
    {
        if (!typeof(Transform).IsAssignableFrom(transformType)) return [];
        var result = new List<PropertyInfo>();
        var chain = new List<Type>();
        for (var cur = transformType; cur is not null && cur != typeof(Transform); cur = cur.BaseType) chain.Add(cur);
        chain.Reverse();
        foreach (var t in chain)
            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                if (p is { CanWrite: true, CanRead: true } && p.SetMethod!.IsPublic && p.GetIndexParameters().Length == 0) result.Add(p);
        return result.ToArray();
    }

    /// <summary>The stored field of that name, or null.</summary>
    public static FieldInfo? FindField(Type componentType, string name)
        => name is not null && TableOf(componentType).FieldByName.TryGetValue(name, out var f) ? f : null;

    /// <summary>The stored field or (for a derived transform) layout property of that name, or null.</summary>
    public static MemberInfo? Find(Type componentType, string name)
        => name is not null && TableOf(componentType).MemberByName.TryGetValue(name, out var m) ? m : null;

    /// <summary>Every name <see cref="Find"/> accepts for the type.</summary>
    public static IEnumerable<string> StoredNames(Type componentType, bool withLayout)
    {
        var table = TableOf(componentType);
        return withLayout ? table.NamesWithLayout : table.Names;
    }

    /// <summary>The position of a name in <see cref="StoredNames"/> with layout: the order stored values are applied in.</summary>
    internal static int ApplyOrder(Type componentType, string name)
        => TableOf(componentType).Rank.TryGetValue(name, out int r) ? r : int.MaxValue;
}
