/*
 * Supplies the scene-object side of a prefab pool: the constructor only forwards its arguments,
 * and the four hooks switch a copy's active flag or destroy it, each skipping an instance that is
 * no longer alive.
 */
using Orvel;

namespace VOKRA;

/// <summary>A pool of copies of one scene object; idle copies are inactive.</summary>
public class GameObjectPool : AbstractPrefabPool<SceneObject>
{
    public GameObjectPool(SceneObject? objectToCopy, SceneObject? parent, int initialSize = 0, int growth = 1, int availableItemsMaximum = int.MaxValue)
        : base(objectToCopy, parent, initialSize, growth, availableItemsMaximum)
    {
    }

    protected override void OnHandleAllocatePrefab(SceneObject prefabInstance)
    {
        if (EngineObject.IsAlive(prefabInstance)) prefabInstance.SetActive(false);
    }

    protected override void OnHandleObtainPrefab(SceneObject prefabInstance)
    {
        if (EngineObject.IsAlive(prefabInstance)) prefabInstance.SetActive(true);
    }

    protected override void OnHandleRecyclePrefab(SceneObject prefabInstance)
    {
        if (EngineObject.IsAlive(prefabInstance)) prefabInstance.SetActive(false);
    }

    protected override void OnHandleDestroyPrefab(SceneObject prefabInstance)
    {
        // A copy that is already dead leaves here, so it is neither logged nor destroyed a second
        // time.
        if (!EngineObject.IsAlive(prefabInstance)) return;
        prefabInstance.SetActive(false);
        // The name is read before the destroy call, while the copy is still alive.
        EngineLog.Info("-------------------DestroyPrefab:: " + prefabInstance.Name);
        EngineObject.Destroy(prefabInstance);
    }
}
