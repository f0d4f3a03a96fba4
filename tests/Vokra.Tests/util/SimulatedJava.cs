using Orvel;

namespace Vokra.Tests.util;

/// <summary>
/// A Java side for tests: classes made of named static members, objects made of named members, a journal of every
/// call and a count of live handles. A missing class, method or field throws as the real side would.
/// </summary>
public sealed class SimulatedJava : IJavaRuntime
{
    public sealed class Obj(string name)
    {
        public string Name { get; } = name;
        public readonly Dictionary<string, Func<object?[], object?>> Methods = new();
        public readonly Dictionary<string, object?> Fields = new();
        public override string ToString() => Name;
    }

    public readonly Dictionary<string, Obj> Classes = new();
    public readonly List<string> Calls = new();
    private readonly HashSet<object> m_live = new(ReferenceEqualityComparer.Instance);

    /// <summary>Handles made and not released.</summary>
    public int LiveHandles => m_live.Count;

    /// <summary>An application with the engine's player class, its current activity, and the package manager chain.</summary>
    public static SimulatedJava Android(out Obj activity, int versionCode = 42)
    {
        var java = new SimulatedJava();
        activity = new Obj("activity");
        var player = java.Class(Engine.JavaPlayerClass);
        player.Fields["currentActivity"] = activity;
        var context = new Obj("context");
        var manager = new Obj("packageManager");
        var info = new Obj("packageInfo");
        info.Fields["versionCode"] = versionCode;
        activity.Methods["getApplicationContext"] = _ => context;
        context.Methods["getPackageName"] = _ => "com.nordak.lumawave";
        context.Methods["getPackageManager"] = _ => manager;
        manager.Methods["getPackageInfo"] = a => Equals(a[0], "com.nordak.lumawave") && Equals(a[1], 0) ? info : null;
        return java;
    }

    public Obj Class(string name) => Classes.TryGetValue(name, out var c) ? c : Classes[name] = new Obj(name);

    public object FindClass(string className)
    {
        if (!Classes.TryGetValue(className, out var c)) throw new JavaException("java.lang.ClassNotFoundException: " + className);
        return Track(c);
    }

    public object? CallStatic(object classHandle, string method, object?[] args) => Invoke(classHandle, method, args);
    public object? Call(object instance, string method, object?[] args) => Invoke(instance, method, args);
    public object? GetStatic(object classHandle, string field) => Read(classHandle, field);
    public object? Get(object instance, string field) => Read(instance, field);

    public void Release(object handle) => m_live.Remove(handle);

    private object? Invoke(object target, string method, object?[] args)
    {
        var o = (Obj)target;
        Calls.Add($"{o.Name}.{method}({string.Join(", ", args.Select(a => a?.ToString() ?? "null"))})");
        if (!o.Methods.TryGetValue(method, out var m)) throw new JavaException("java.lang.NoSuchMethodError: " + method);
        return Wrap(m(args));
    }

    private object? Read(object target, string field)
    {
        var o = (Obj)target;
        if (!o.Fields.TryGetValue(field, out var v)) throw new JavaException("java.lang.NoSuchFieldError: " + field);
        return Wrap(v);
    }

    private object? Wrap(object? v) => v is Obj o ? Track(o) : v;

    private object Track(Obj o)
    {
        // Each handle is a distinct reference to the same object, as local references are.
        var handle = new Obj(o.Name);
        foreach (var (k, m) in o.Methods) handle.Methods[k] = m;
        foreach (var (k, f) in o.Fields) handle.Fields[k] = f;
        m_live.Add(handle);
        return handle;
    }
}
