using System.Reflection;

namespace Orvel;

/// <summary>
/// What a bundle template stores of a component: the fields of the copy rule (<see cref="TemplateCopier"/>), and
/// for a derived transform also its public read/write properties (layout data such as anchors), which are set in
/// declaration order after the local position, rotation and scale.
/// </summary>
public static class TemplateMembers
{
    public static IReadOnlyList<FieldInfo> GetStoredFields(Type componentType) => TemplateCopier.GetCopiedFields(componentType);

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

    /// <summary>The stored field or layout property of that name, or null.</summary>
    public static MemberInfo? Find(Type componentType, string name)
    {
        foreach (var f in GetStoredFields(componentType)) if (f.Name == name) return f;
        if (typeof(Transform).IsAssignableFrom(componentType))
            foreach (var p in GetLayoutProperties(componentType)) if (p.Name == name) return p;
        return null;
    }
}
