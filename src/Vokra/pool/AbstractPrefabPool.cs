using System.Numerics;
using Orvel;

namespace VOKRA;

/// <summary>
/// Copies of one template with a growth step and a cap on idle instances. The last idle instance is handed out first;
/// a recycle past the cap destroys the instance, and an instance that is already idle is not listed again.
/// </summary>
public abstract class AbstractPrefabPool<T> : IPrefabPool<T> where T : EngineObject
{
    protected readonly List<T> _availableInstances;
    protected readonly T? _objectToCopy;
    protected readonly int _growth;
    protected readonly SceneObject? _parent;
    private float _fHoldTime = -1f;

    protected AbstractPrefabPool(T? objectToCopy, SceneObject? parent, int initialSize = 0, int growth = 1, int availableItemsMaximum = int.MaxValue)
    {
        if (growth <= 0) throw new ArgumentOutOfRangeException(nameof(growth), "growth must be greater than 0!");
        if (availableItemsMaximum < 0) throw new ArgumentOutOfRangeException(nameof(availableItemsMaximum), "availableItemsMaximum must be at least 0!");
        _objectToCopy = objectToCopy;
        _parent = parent;
        _growth = growth;
        AvailablePrefabCountMaximum = availableItemsMaximum;
        _availableInstances = new List<T>(Math.Min(Math.Max(initialSize, 0), 1024));
        if (initialSize > 0) BatchAllocatePoolItems(initialSize);
    }

    public virtual int UnrecycledPrefabCount { get; private set; }

    public virtual int AvailablePrefabCount => _availableInstances.Count;

    public virtual int AvailablePrefabCountMaximum { get; private set; }

    /// <summary>-1 until the first recycle, then 0 after each; kept for the pool's owner.</summary>
    public float HoldTime
    {
        get => _fHoldTime;
        set => _fHoldTime = value;
    }

    public virtual T? ObtainPrefabInstance()
    {
        T? instance;
        if (_availableInstances.Count > 0)
        {
            instance = TakeLast();
        }
        else if (_growth != 1 && AvailablePrefabCountMaximum != 0)
        {
            BatchAllocatePoolItems(_growth);
            instance = _availableInstances.Count > 0 ? TakeLast() : AllocatePoolItem();
        }
        else
        {
            instance = AllocatePoolItem();
        }
        // Nothing to hand out (no template left): nothing is counted as out.
        if (instance is null) return null;
        OnHandleObtainPrefab(instance);
        UnrecycledPrefabCount++;
        return instance;
    }

    public virtual void RecyclePrefabInstance(T prefab)
    {
        if (!EngineObject.IsAlive(prefab)) throw new ArgumentNullException(nameof(prefab), "Cannot recycle null item!");
        if (_availableInstances.Contains(prefab))
        {
            // Already idle: listing it twice would hand it out twice.
            LogMgr.OrvelLog("More items recycled than obtained");
            return;
        }
        OnHandleRecyclePrefab(prefab);
        HoldTime = 0f;
        if (_availableInstances.Count < AvailablePrefabCountMaximum) _availableInstances.Add(prefab);
        else OnHandleDestroyPrefab(prefab);
        UnrecycledPrefabCount--;
        if (UnrecycledPrefabCount < 0) LogMgr.OrvelLog("More items recycled than obtained");
    }

    /// <summary>Destroys the idle instances, unless some are still handed out; then asks for a full collection.</summary>
    public void ClearnAllPoolObject()
    {
        if (UnrecycledPrefabCount > 0 || _availableInstances.Count == 0) return;
        for (int i = _availableInstances.Count - 1; i >= 0; i--)
        {
            var item = _availableInstances[i];
            if (!EngineObject.IsAlive(item)) continue;
            _availableInstances.RemoveAt(i);
            OnHandleDestroyPrefab(item);
        }
        GC.Collect();
    }

    protected abstract void OnHandleAllocatePrefab(T prefabInstance);
    protected abstract void OnHandleObtainPrefab(T prefabInstance);
    protected abstract void OnHandleRecyclePrefab(T prefabInstance);
    protected abstract void OnHandleDestroyPrefab(T prefabInstance);

    private T TakeLast()
    {
        var item = _availableInstances[^1];
        _availableInstances.RemoveAt(_availableInstances.Count - 1);
        return item;
    }

    private T? AllocatePoolItem()
    {
        if (!EngineObject.IsAlive(_objectToCopy)) return null;
        var copy = EngineObject.Instantiate(_objectToCopy!, Vector3.Zero, Quaternion.Identity);
        OnHandleAllocatePrefab(copy);
        if (EngineObject.IsAlive(_parent) && copy is SceneObject so) so.Transform.SetParent(_parent!.Transform, false);
        return copy;
    }

    private void BatchAllocatePoolItems(int count)
    {
        int room = AvailablePrefabCountMaximum - _availableInstances.Count;
        int n = Math.Min(count, room);
        for (int i = 0; i < n; i++)
        {
            var item = AllocatePoolItem();
            if (item is null) break;
            _availableInstances.Add(item);
        }
    }
}
