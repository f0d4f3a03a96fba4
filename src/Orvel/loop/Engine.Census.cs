namespace Orvel;

/// <summary>The engine objects alive at one time (not destroyed and still reachable), by kind.</summary>
public readonly record struct ObjectCensus(int Live, int SceneObjects, int Components, int Textures, int AudioClips);

public sealed partial class Engine
{
    /// <summary>Weak references to every engine object made since <see cref="TrackObjects"/>; null while not tracking.</summary>
    private List<WeakReference<EngineObject>>? m_census;

    /// <summary>
    /// Starts keeping a weak reference to every engine object made from now on, for <see cref="TakeCensus"/> (a soak
    /// test's leak check). Off by default: it costs an allocation per object.
    /// </summary>
    public void TrackObjects()
    {
        m_census ??= new List<WeakReference<EngineObject>>();
    }

    internal void Track(EngineObject obj)
    {
        var census = m_census;
        if (census is null) return;
        lock (census) census.Add(new WeakReference<EngineObject>(obj));
    }

    /// <summary>
    /// Counts the tracked objects that are still reachable and not destroyed, after a full collection. Drops the
    /// references to collected objects. All zero when <see cref="TrackObjects"/> was not called.
    /// </summary>
    public ObjectCensus TakeCensus()
    {
        var census = m_census;
        if (census is null) return default;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int live = 0, sceneObjects = 0, components = 0, textures = 0, clips = 0;
        lock (census)
        {
            census.RemoveAll(w => !w.TryGetTarget(out var o) || o.m_destroyed);
            foreach (var w in census)
            {
                if (!w.TryGetTarget(out var o)) continue;
                live++;
                switch (o)
                {
                    case SceneObject: sceneObjects++; break;
                    case Component: components++; break;
                    case Texture2D: textures++; break;
                    case AudioClip: clips++; break;
                }
            }
        }
        return new ObjectCensus(live, sceneObjects, components, textures, clips);
    }
}
