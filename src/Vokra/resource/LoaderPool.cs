/*
 * Keeps used loaders for reuse, so that a request allocates only when its list is empty.
 * RecycleLoader resets a loader and files it by runtime class; GetLoader takes from the front of
 * the same list. After recycling, the caller must let go of the loader, since a later GetLoader
 * may hand it to someone else.
 */
namespace VOKRA;

/// <summary>Finished loaders, reset and handed out again oldest first; one list per loader class, unbounded.</summary>
public sealed class LoaderPool
{
    private static LoaderPool? s_instance;

    private readonly List<Loader> m_bundlePool = new();
    private readonly List<Loader> m_assetPool = new();
    private readonly List<Loader> m_scenePool = new();

    private LoaderPool() { }

    public static LoaderPool Instance => s_instance ??= new LoaderPool();

    public T GetLoader<T>() where T : Loader, new()
    {
        var pool = PoolOf(typeof(T));
        if (pool is { Count: > 0 })
        {
            var first = pool[0];
            pool.RemoveAt(0);
            if (first is T loader) return loader;
        }
        return new T();
    }

    public void RecycleLoader(Loader? loader)
    {
        if (loader is null) return;
        // Reset comes before pooling because GetLoader returns pooled loaders as they are.
        loader.Reset();
        PoolOf(loader.GetType())?.Add(loader);
    }

    /// <summary>
    /// Matches the exact class; any other, even a subclass, gets null and is never pooled.
    /// </summary>
    private List<Loader>? PoolOf(Type type) =>
        type == typeof(BundleLoader) ? m_bundlePool
        : type == typeof(AssetLoader) ? m_assetPool
        : type == typeof(LevelLoader) ? m_scenePool
        : null;

    /// <summary>Pooled loaders of each kind, for diagnostics.</summary>
    internal int Pooled(Loader.LoaderType type) => type switch
    {
        Loader.LoaderType.BUNDLE => m_bundlePool.Count,
        Loader.LoaderType.ASSET => m_assetPool.Count,
        _ => m_scenePool.Count,
    };

    internal static void ResetStatics() => s_instance = null;
}
