using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Orvel;
using VOKRA;

namespace Vokra.Tests.core;

/// <summary>Every mutable static of the framework is put back by <see cref="FrameworkStatics.ResetAll"/> or kept with a reason.</summary>
public class FrameworkStaticsTests
{
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public sealed class PlainProbe : Singleton<PlainProbe>
    {
        private PlainProbe() { }
    }

    public sealed class BehaviourProbe : SingletonBehaviour<BehaviourProbe>
    {
        public override void Init() { }
    }

    /// <summary>The generic types with statics, closed over a probe each: their statics are reset per closed type.</summary>
    private static readonly Dictionary<Type, Type> s_closed = new()
    {
        [typeof(Singleton<>)] = typeof(Singleton<PlainProbe>),
        [typeof(SingletonBehaviour<>)] = typeof(SingletonBehaviour<BehaviourProbe>),
    };

    private static string Name(FieldInfo f)
    {
        var name = f.Name.StartsWith('<') && f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal) ? f.Name[1..f.Name.IndexOf('>')] : f.Name;
        var type = f.DeclaringType!;
        return (type.IsGenericType ? type.GetGenericTypeDefinition().FullName : type.FullName) + "." + name;
    }

    private static bool CompilerMade(Type t) => t.GetCustomAttribute<CompilerGeneratedAttribute>() is not null || (t.DeclaringType is { } d && CompilerMade(d));

    /// <summary>The framework's static fields that hold state: written after start-up, or a collection filled as it runs.</summary>
    private static List<FieldInfo> MutableStatics(out List<Type> openGenerics)
    {
        var fields = new List<FieldInfo>();
        openGenerics = new List<Type>();
        foreach (var type in typeof(FrameworkStatics).Assembly.GetTypes())
        {
            if (CompilerMade(type)) continue; // lambda and delegate caches
            var own = type.GetFields(Statics).Where(f => !f.IsLiteral && (!f.IsInitOnly || IsFilled(f.FieldType))).ToList();
            if (own.Count == 0) continue;
            if (type.ContainsGenericParameters)
            {
                openGenerics.Add(type);
                if (s_closed.TryGetValue(type, out var closed))
                    fields.AddRange(closed.GetFields(Statics).Where(f => !f.IsLiteral && (!f.IsInitOnly || IsFilled(f.FieldType))));
                continue;
            }
            fields.AddRange(own);
        }
        return fields;
    }

    private static bool IsFilled(Type t) => !t.IsArray && (typeof(ICollection).IsAssignableFrom(t) || t.GetProperty("Count") is not null);

    [Fact]
    public void Every_mutable_static_is_put_back_or_kept_with_a_reason()
    {
        using var f = new Framework();
        var fields = MutableStatics(out var openGenerics);
        Assert.Empty(openGenerics.Where(g => !s_closed.ContainsKey(g)).Select(g => g.FullName + " (close it over a probe here)"));
        var names = fields.Select(Name).ToHashSet();
        Assert.Empty(FrameworkStatics.Kept.Keys.Where(k => !names.Contains(k)).Select(k => k + " is kept but is no mutable static"));
        foreach (var c in s_closed.Values) RuntimeHelpers.RunClassConstructor(c.TypeHandle);

        var unreset = new List<string>();
        foreach (var field in fields.Where(x => !FrameworkStatics.Kept.ContainsKey(Name(x))))
        {
            FrameworkStatics.ResetAll();
            if (field.IsInitOnly)
            {
                // A collection filled as the framework runs: emptied.
                if (!Fill(field.GetValue(null)!)) { unreset.Add(Name(field) + ": cannot add to it here"); continue; }
                FrameworkStatics.ResetAll();
                if (Count(field.GetValue(null)!) != 0) unreset.Add(Name(field) + " is not emptied");
                continue;
            }
            var first = field.GetValue(null);
            var sentinel = Sentinel(field.FieldType, first);
            field.SetValue(null, sentinel);
            FrameworkStatics.ResetAll();
            var after = field.GetValue(null);
            bool back = first is null || first is ValueType or string or Delegate
                ? Equals(first, after)
                : after is not null && !ReferenceEquals(after, sentinel) && after.GetType() == first.GetType();
            if (!back) unreset.Add($"{Name(field)}: {Show(first)} became {Show(after)}");
        }
        FrameworkStatics.ResetAll();
        Assert.True(unreset.Count == 0, "Not reset by FrameworkStatics.ResetAll (reset them there, or list them in FrameworkStatics.Kept with the reason):\n" + string.Join("\n", unreset));
    }

    [Fact]
    public void The_list_runs_when_a_framework_is_made_and_again_when_it_goes()
    {
        var f = new Framework();
        AppConst.UseHybrid = false;
        DeploymentSettings.OverridePath = "/elsewhere/settings.json";
        WebReader.ServerCertificateCheck = (_, _, _, _) => true;
        _ = BehaviourProbe.Instance;
        Assert.True(BehaviourProbe.IsInit);
        f.Dispose();

        Assert.True(AppConst.UseHybrid);
        Assert.Null(DeploymentSettings.OverridePath);
        Assert.Null(WebReader.ServerCertificateCheck);
        Assert.False(BehaviourProbe.IsInit); // its object is not destroyed: the instance was forgotten
    }

    private static string Show(object? value) => value switch { null => "null", string s => $"\"{s}\"", _ => value.ToString() ?? value.GetType().Name };

    /// <summary>A value of the type that differs from <paramref name="now"/>.</summary>
    private static object? Sentinel(Type type, object? now)
    {
        if (type == typeof(bool)) return !(bool)now!;
        if (type == typeof(string)) return (string?)now + "~changed";
        if (type.IsEnum) return Enum.ToObject(type, Convert.ToInt64(now) + 1);
        if (type.IsPrimitive) return Convert.ChangeType(Convert.ToDouble(now) + 1, type);
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            var invoke = type.GetMethod("Invoke")!;
            var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            return Expression.Lambda(type, Expression.Default(invoke.ReturnType), parameters).Compile();
        }
        if (now is not null) return null;
        if (type.IsArray) return Array.CreateInstance(type.GetElementType()!, 1);
        if (typeof(TextWriter).IsAssignableFrom(type)) return new StreamWriter(Stream.Null);
        if (!typeof(Component).IsAssignableFrom(type) && !typeof(EngineObject).IsAssignableFrom(type) && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
        {
            try { return Activator.CreateInstance(type, nonPublic: true); }
            catch (TargetInvocationException) { }
        }
        return RuntimeHelpers.GetUninitializedObject(type);
    }

    private static int Count(object collection) => collection is ICollection c ? c.Count : (int)collection.GetType().GetProperty("Count")!.GetValue(collection)!;

    /// <summary>Adds one item through the collection's own adding method.</summary>
    private static bool Fill(object collection)
    {
        foreach (var name in new[] { "Add", "Enqueue", "Push", "Cache" })
        {
            foreach (var m in collection.GetType().GetMethods().Where(m => m.Name == name && !m.IsGenericMethodDefinition))
            {
                var args = m.GetParameters().Select(p => Sentinel(p.ParameterType, p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null)).ToArray();
                m.Invoke(collection, args);
                if (Count(collection) > 0) return true;
            }
        }
        return false;
    }
}
