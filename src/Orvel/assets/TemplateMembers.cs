using System.Reflection;

namespace Orvel;

/// <summary>
/// What a bundle template stores of a component: the fields of the copy rule (<see cref="TemplateCopier"/>), named
/// like the field (an auto-property's backing field by its property name), and for a derived transform also its
/// public read/write properties (layout data such as anchors), which are set in declaration order after the local
/// position, rotation and scale.
/// </summary>
public static class TemplateMembers
{
    public static IReadOnlyList<FieldInfo> GetStoredFields(Type componentType) => TemplateCopier.GetCopiedFields(componentType);

    /// <summary>The name content and bundles use for a stored field.</summary>
    public static string StoredName(FieldInfo field)
    {
        var n = field.Name;
        int end = n.IndexOf(">k__BackingField", StringComparison.Ordinal);
        return n.StartsWith('<') && end > 1 ? n[1..end] : n;
    }

    public static IReadOnlyList<PropertyInfo> GetLayoutProperties(Type transformType)
    {
        var result = new List<PropertyInfo>();
        if (!typeof(Transform).IsAssignableFrom(transformType)) return result;
        var chain = new List<Type>();
        for (var cur = transformType; cur is not null && cur != typeof(Transform); cur = cur.BaseType) chain.Add(cur);
        chain.Reverse();
        foreach (var t in chain)
            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                if (p is { CanWrite: true, CanRead: true } && p.SetMethod!.IsPublic && p.GetIndexParameters().Length == 0) result.Add(p);
        return result;
    }

    /// <summary>The stored field of that name, or null.</summary>
    public static FieldInfo? FindField(Type componentType, string name)
    {
        foreach (var f in GetStoredFields(componentType)) if (StoredName(f) == name) return f;
        return null;
    }

    /// <summary>The stored field or (for a derived transform) layout property of that name, or null.</summary>
    public static MemberInfo? Find(Type componentType, string name)
    {
        if (FindField(componentType, name) is { } f) return f;
        if (typeof(Transform).IsAssignableFrom(componentType))
            foreach (var p in GetLayoutProperties(componentType)) if (p.Name == name) return p;
        return null;
    }

    /// <summary>Every name <see cref="Find"/> accepts for the type.</summary>
    public static IEnumerable<string> StoredNames(Type componentType, bool withLayout)
    {
        var names = GetStoredFields(componentType).Select(StoredName);
        return withLayout && typeof(Transform).IsAssignableFrom(componentType)
            ? names.Concat(GetLayoutProperties(componentType).Select(p => p.Name)).Distinct()
            : names;
    }
}
