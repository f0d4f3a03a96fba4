using Orvel;

namespace VOKRA;

/// <summary>
/// Single-instance base for behaviours. A second instance destroys its whole scene object at creation and never
/// runs <see cref="Init"/>.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>
{
    protected static T? instance;

    /// <summary>The live instance: the stored one, else any live one in the loaded scenes, else a new object named after T.</summary>
    public static T Instance
    {
        get
        {
            if (!IsAlive(instance))
            {
                instance = FindObjectOfType<T>(includeInactive: true);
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
