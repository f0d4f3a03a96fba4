namespace VOKRA;

/// <summary>Single-instance base for plain objects: the instance is made on first use, once, through the non-public parameterless constructor.</summary>
public abstract class Singleton<T> where T : class
{
    private static T? s_instance;
    private static readonly object s_lock = new();

    protected Singleton() { }

    public static T Instance
    {
        get
        {
            var instance = Volatile.Read(ref s_instance);
            if (instance is not null) return instance;
            lock (s_lock)
            {
                if (s_instance is null)
                {
                    s_instance = (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
                    SingletonResets.Add(static () => { lock (s_lock) s_instance = null; });
                }
                return s_instance;
            }
        }
    }
}

/// <summary>Forgets every <see cref="Singleton{T}"/> instance made so far (tests).</summary>
internal static class SingletonResets
{
    private static readonly List<Action> s_resets = new();

    internal static void Add(Action reset)
    {
        lock (s_resets) s_resets.Add(reset);
    }

    internal static void ResetAll()
    {
        Action[] resets;
        lock (s_resets)
        {
            resets = s_resets.ToArray();
            s_resets.Clear();
        }
        foreach (var r in resets) r();
    }
}
