namespace VOKRA;

/// <summary>A pool of copies of one template.</summary>
public interface IPrefabPool<T>
{
    int UnrecycledPrefabCount { get; }
    int AvailablePrefabCount { get; }
    int AvailablePrefabCountMaximum { get; }
    T? ObtainPrefabInstance();
    void RecyclePrefabInstance(T prefab);
}
