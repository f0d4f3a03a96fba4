using System.Collections;
using System.Reflection;

namespace Orvel;

/// <summary>
/// A component with callbacks; override them as <c>protected override</c>. This is the one place the callbacks of a
/// behaviour are written down; where they fall in a frame among the engine's other steps is the frame order of
/// <see cref="Engine"/>. For a live object (never for a template) the engine calls:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the object is first active in the hierarchy, even if the behaviour is disabled.
/// A behaviour added to an active object is awoken inside <see cref="SceneObject.AddComponent{T}"/>.</item>
/// <item><see cref="OnEnable"/> right after <see cref="Awake"/> and whenever it becomes enabled and active again.</item>
/// <item><see cref="Start"/> once, at the start of the first frame in which it is enabled and active, before its first
/// <see cref="Update"/>. A behaviour enabled during a frame starts in the next one.</item>
/// <item>Every frame: <see cref="Start"/> of new behaviours, then <see cref="Update"/>, then (after tweens, routines,
/// delayed calls and timed destroys) <see cref="LateUpdate"/>, as the frame order of <see cref="Engine"/> lists.
/// Within one step behaviours run in the order they were enabled.</item>
/// <item><see cref="OnDisable"/> when disabled, deactivated (itself or a parent) or destroyed while enabled.</item>
/// <item><see cref="OnDestroy"/> once, when destroyed, if <see cref="Awake"/> ran; after <see cref="OnDisable"/>.</item>
/// </list>
/// <para>Trees: when a tree becomes active (activation, a copy made by Instantiate, a loaded scene), every object of
/// it is marked active first and then Awake/OnEnable run object by object, parents before children, components in
/// order; so a callback already sees the whole tree. A loaded scene's objects all exist before the first of these
/// callbacks. Deactivation runs OnDisable parents first; destroying a tree runs every OnDisable first, then
/// OnDestroy children before parents, the components of an object last-added first.</para>
/// <para><see cref="OnApplicationFocus"/>, <see cref="OnApplicationPause"/> and <see cref="OnApplicationQuit"/> go,
/// when the engine sends them, to every enabled and active behaviour, in the order they were enabled.</para>
/// <para>Routines stop when the behaviour is destroyed or its object deactivated (not when it is only disabled);
/// delayed calls are cancelled on destruction and wait while the object is inactive.</para>
/// <para>An exception from any callback, routine step or delayed call is logged as an Exception record with its
/// stack trace, and the frame goes on with the others. The first exception thrown by one of the callbacks the engine
/// calls one at a time (Awake, OnEnable, Start, OnDisable, OnDestroy, the application messages) is also kept in
/// <see cref="CallbackFault"/>, so whoever made the behaviour can tell that it failed.</para>
/// </summary>
public abstract class Behaviour : Component
{
    internal bool m_enabled = true;
    internal bool m_awoken;
    internal bool m_started;
    internal bool m_enabledActive;
    internal int m_activeIndex = -1;
    internal int m_updateIndex = -1;
    internal int m_lateIndex = -1;
    /// <summary>The routines this behaviour hosts, in start order; finished ones leave an empty slot until compaction.</summary>
    internal List<Routine?>? m_routines;
    internal int m_routineHoles;
    /// <summary>This behaviour's pending delayed calls by method name; made on its first delayed call.</summary>
    internal DelayedCalls.HostCalls? m_delayedCalls;
    internal readonly CallbackMask m_callbacks;

    protected Behaviour()
    {
        m_callbacks = CallbackMasks.Of(GetType());
    }

    public bool Enabled
    {
        get { ThrowIfDestroyed(); return m_enabled; }
        set
        {
            ThrowIfDestroyed();
            if (m_enabled == value) return;
            m_enabled = value;
            var go = m_owner!;
            if (!go.IsLiveActive) return;
            if (value)
            {
                if (go.m_engine!.m_deferActivation) return;
                Activation.Activate(this);
            }
            else Activation.Disable(this);
        }
    }

    /// <summary>The first exception one of its single callbacks threw (see the class notes); null while none did.</summary>
    public Exception? CallbackFault { get; internal set; }

    /// <summary>Enabled, and its object is live and active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => !m_destroyed && m_enabledActive;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    // The engine's entry points to the callbacks above: non-virtual, so they inline to the one virtual call, and
    // internal, so the callbacks themselves stay protected and every assembly overrides them the same way.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationFocus(bool hasFocus) => OnApplicationFocus(hasFocus);
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnApplicationQuit() => OnApplicationQuit();

    // ---- routines ------------------------------------------------------------------------

    /// <summary>
    /// Starts a routine hosted by this behaviour. Its first step runs now, up to its first yield.
    /// The routine stops when this behaviour is destroyed or its object deactivated.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(routine);
        var engine = m_owner!.m_engine;
        if (engine is null || !m_owner.IsLiveActive)
        {
            EngineLog.Warning($"Routine '{routine.GetType().Name}' was not started: '{m_owner.RawName}' is not active.");
            return Routine.Finished(this);
        }
        return engine.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.m_host != this) return;
        m_owner?.m_engine?.Routines.Stop(routine);
    }

    public void StopRoutine(IEnumerator? routine)
    {
        if (routine is null || m_routines is null) return;
        m_owner?.m_engine?.Routines.StopOnHost(this, routine);
    }

    public void StopAllRoutines() => m_owner?.m_engine?.Routines.StopAll(this);

    // ---- delayed calls -------------------------------------------------------------------

    /// <summary>Calls the named parameterless method of this behaviour after a game-time delay.</summary>
    public void Invoke(string methodName, float delay) => InvokeRepeating(methodName, delay, -1f);

    /// <summary>Calls the named method after a delay and then every <paramref name="rate"/> seconds (rate &lt;= 0: once).</summary>
    public void InvokeRepeating(string methodName, float delay, float rate)
    {
        ThrowIfDestroyed();
        var method = FindMethod(methodName);
        if (method is null)
        {
            EngineLog.Error($"Invoke: '{GetType().Name}' has no parameterless method '{methodName}'.");
            return;
        }
        m_owner!.m_engine?.DelayedCalls.Add(this, methodName, method, delay, rate);
    }

    public void CancelInvoke() => m_owner?.m_engine?.DelayedCalls.Cancel(this, null);
    public void CancelInvoke(string methodName) => m_owner?.m_engine?.DelayedCalls.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => m_owner?.m_engine?.DelayedCalls.IsPending(this, methodName) ?? false;
    public bool IsInvoking() => m_owner?.m_engine?.DelayedCalls.IsPending(this, null) ?? false;

    private static readonly TypeCache<System.Collections.Concurrent.ConcurrentDictionary<string, MethodInfo?>> s_invokable = new();

    private MethodInfo? FindMethod(string name)
        => s_invokable.GetOrAdd(GetType(), static _ => new(StringComparer.Ordinal)).GetOrAdd(name, static (n, t) => FindMethod(t, n), GetType());

    private static MethodInfo? FindMethod(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            // A generic method cannot be called without type arguments.
            if (m is not null) return m.ContainsGenericParameters ? null : m;
        }
        return null;
    }

    internal override void BeforeDestroy()
    {
        var go = m_owner;
        var engine = go?.m_engine;
        if (engine is null || go!.m_scene is null) return;
        Activation.Disable(this);
        engine.Routines.StopAll(this);
        engine.DelayedCalls.Cancel(this, null);
        if (m_awoken) engine.Invoke(this, static x => x.CallOnDestroy());
    }
}
