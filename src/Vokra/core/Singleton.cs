namespace VOKRA;

/// <summary>Single-instance base for plain objects: the instance is made on first use, once, through the non-public parameterless constructor.</summary>
public abstract class Singleton<T> where T : class
{
    private static class Holder
    {
        // The type initialiser runs once, safely against concurrent first use.
        internal static readonly T instance = (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
    }

    protected Singleton() { }

    public static T Instance => Holder.instance;
}
