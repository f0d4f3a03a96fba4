using Orvel;

namespace VOKRA;

/// <summary>The pool of plain objects; only its root object does anything.</summary>
public class ObjectPoolManager : Behaviour
{
    private SceneObject? m_ObjectPoolRoot;

    /// <summary>The object "ObjectPoolRoot", made again when a scene change destroyed it.</summary>
    public SceneObject ObjectPoolRoot
    {
        get
        {
            if (!IsAlive(m_ObjectPoolRoot)) m_ObjectPoolRoot = SceneObject.Find("ObjectPoolRoot") ?? new SceneObject("ObjectPoolRoot");
            return m_ObjectPoolRoot!;
        }
    }

    public SceneObject? ObtainObject(int iResid) => null;

    public void PushToPool(int resID, int maxNum = 20) { }

    public void ReleaseObjectPool() { }
}
