namespace Orvel;

/// <summary>
/// Built-in scenes registered by name, further scene sources, and scene switching for one engine.
/// Loading a scene destroys every object not marked to survive, creates the new scene's objects, and only then
/// runs their creation callbacks.
/// </summary>
public sealed class SceneLoader
{
    private readonly Engine m_engine;
    private readonly Dictionary<string, Action<Scene>> m_builtIn = new(StringComparer.Ordinal);
    private readonly List<ISceneSource> m_sources = new();
    private readonly List<SceneLoadOperation> m_pending = new();
    private Scene? m_building;
    private bool m_switching;

    internal SceneLoader(Engine engine)
    {
        m_engine = engine;
        ActiveScene = new Scene("Untitled");
        PersistentScene = new Scene("KeepAcrossScenes", persistent: true);
    }

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }

    /// <summary>Raised after a scene has been switched to and its objects' creation callbacks ran.</summary>
    public event Action<Scene>? SceneLoaded;

    internal Scene TargetSceneForNewObjects => m_building ?? ActiveScene;

    internal IEnumerable<Scene> LoadedScenesWithPersistent()
    {
        yield return ActiveScene;
        yield return PersistentScene;
    }

    public void Register(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        m_builtIn[name] = builder ?? throw new ArgumentNullException(nameof(builder));
    }

    public bool IsRegistered(string name) => Find(name) is not null;

    public void AddSource(ISceneSource source) { if (!m_sources.Contains(source)) m_sources.Add(source); }
    public void RemoveSource(ISceneSource source) => m_sources.Remove(source);

    private Action<Scene>? Find(string name)
    {
        if (m_builtIn.TryGetValue(name, out var b)) return b;
        foreach (var s in m_sources)
        {
            var found = s.FindScene(name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Loads a scene: at once when no frame runs, otherwise at the end of the current frame. Asked for while another
    /// scene is being switched to (from its builder or creation callbacks), it waits for the end of the next frame.
    /// </summary>
    public bool Load(string name)
    {
        var builder = Find(name);
        if (builder is null)
        {
            EngineLog.Error($"Scene '{name}' cannot be loaded: it is neither built in nor in a loaded bundle.");
            return false;
        }
        if (!m_engine.InFrame && !m_switching) { Switch(name, builder); return true; }
        var op = new SceneLoadOperation(name) { Builder = builder, ReadyFrame = m_engine.TimeState.FrameCount };
        op.SetProgress(0.9f);
        m_pending.Add(op);
        return true;
    }

    /// <summary>
    /// Starts an asynchronous load; the scene is ready (progress 0.9) at the end of the frame after the call.
    /// Returns null, with an error logged, when the scene cannot be loaded (neither built in nor in a loaded bundle, or
    /// its bundle data does not decode): there is no operation, so a caller's "no operation" path reports the failure.
    /// </summary>
    public SceneLoadOperation? LoadAsync(string name)
    {
        var builder = Find(name);
        if (builder is null)
        {
            EngineLog.Error($"Scene '{name}' cannot be loaded: it is neither built in nor in a loaded bundle.");
            return null;
        }
        var op = new SceneLoadOperation(name) { Builder = builder };
        m_pending.Add(op);
        return op;
    }

    internal void EndOfFrame()
    {
        if (m_pending.Count == 0) return;
        int frame = m_engine.TimeState.FrameCount;
        foreach (var op in m_pending.ToArray())
        {
            if (op.ReadyFrame < 0)
            {
                op.ReadyFrame = frame;
                op.SetProgress(0.9f);
                continue; // ready now; the switch comes no earlier than the next frame's end
            }
            if (!op.AllowSceneActivation) continue;
            m_pending.Remove(op);
            Switch(op.SceneName, op.Builder!);
            op.Finish();
        }
    }

    private void Switch(string name, Action<Scene> builder)
    {
        m_switching = true;
        try { SwitchNow(name, builder); }
        finally { m_switching = false; }
    }

    private void SwitchNow(string name, Action<Scene> builder)
    {
        // Destruction callbacks may create objects in the closing scene; they go with it.
        var closing = ActiveScene;
        for (int pass = 0; ; pass++)
        {
            var roots = closing.RootsSnapshot();
            if (roots.Length == 0) break;
            if (pass == 8)
            {
                EngineLog.Error($"Scene '{closing.Name}' keeps creating objects while it closes; {roots.Length} are left behind.");
                break;
            }
            foreach (var root in roots) root.DestroyNow();
        }
        closing.IsLoaded = false;
        var scene = new Scene(name);
        ActiveScene = scene;
        bool wasDeferred = m_engine.m_deferActivation;
        m_engine.m_deferActivation = true;
        m_building = scene;
        try { builder(scene); }
        catch (Exception e) { EngineLog.Exception(e); }
        finally
        {
            m_building = null;
            m_engine.m_deferActivation = wasDeferred;
        }
        if (!wasDeferred)
        {
            foreach (var root in scene.RootsSnapshot()) Activation.ActivateTree(root);
            // Survivors touched by the builder (components added, objects enabled or parented) catch up now.
            foreach (var root in PersistentScene.RootsSnapshot()) Activation.ActivateTree(root);
        }
        var handlers = SceneLoaded;
        if (handlers is null) return;
        foreach (Action<Scene> h in handlers.GetInvocationList())
        {
            try { h(scene); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}
