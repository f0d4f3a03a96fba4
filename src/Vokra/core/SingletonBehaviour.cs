using Orvel;

namespace VOKRA;

/// <summary>
/// Single-instance base for behaviours. A second instance destroys its whole scene object at creation and never
/// runs <see cref="Init"/>.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>
{
    protected static T? instance;
    // Kept here, so that the reset lives exactly as long as this type does (see SingletonResets).
    private static readonly Action s_reset = static () => instance = null;

    static SingletonBehaviour() => SingletonResets.Add(s_reset, typeof(T).IsCollectible);

    /// <summary>True once this copy's creation step ran (a copy on an object that was never active has not).</summary>
    private bool m_created;

    /// <summary>
    /// The live instance: the stored one, else a live one in the loaded scenes that ran its creation step (or is on an
    /// active object, whose creation step is under way), else a new object named after T. A copy on an inactive object
    /// that was never active is not taken: it never ran <see cref="Init"/>.
    /// </summary>
    public static T Instance
    {
        get
        {
            if (!IsAlive(instance))
            {
                instance = FindObjectsOfType<T>(includeInactive: true).FirstOrDefault(static c => c.m_created || c.SceneObject.ActiveInHierarchy);
                if (instance is null)
                {
                    var go = new SceneObject(typeof(T).FullName ?? typeof(T).Name);
                    var added = (T)go.AddComponent(typeof(T));
                    instance ??= added;
                }
            }
            return instance!;
        }
    }

    public static bool IsInit => IsAlive(instance);

    /// <summary>The creation step: keep the first instance, destroy any later one's object.</summary>
    protected override void Awake()
    {
        if (IsAlive(instance) && !ReferenceEquals(instance, this))
        {
            Destroy(SceneObject);
            return;
        }
        instance = (T)this;
        m_created = true;
        Init();
    }

    public abstract void Init();

    protected override void OnApplicationQuit() => instance = null;

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this)) return;
        LogMgr.DebugLog("[SingletonBehaviour] destory singleton. type=" + typeof(T).FullName);
        instance = null;
    }

    /// <summary>Forgets the instance (tests).</summary>
    internal static void ResetInstance() => instance = null;
}
