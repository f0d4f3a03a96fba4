using BenchmarkDotNet.Attributes;

namespace Orvel.Benchmarks;

/// <summary>
/// Creating n objects and destroying them at the end of the frame, as root objects of the scene and as children of
/// one parent; at n and 4n the time per object should stay the same.
/// </summary>
[MemoryDiagnoser]
public class RootChurnBenchmarks
{
    [Params(2_500, 10_000)]
    public int N;

    private Engine m_engine = null!;
    private SceneObject m_parent = null!;
    private SceneObject[] m_objects = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_engine = new Engine();
        m_engine.Log.WriteToConsole = false;
        m_parent = new SceneObject("parent");
        m_objects = new SceneObject[N];
        m_engine.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => m_engine.Dispose();

    [Benchmark]
    public void CreateAndDestroyRoots()
    {
        for (int i = 0; i < m_objects.Length; i++) m_objects[i] = new SceneObject("o");
        for (int i = 0; i < m_objects.Length; i++) EngineObject.Destroy(m_objects[i]);
        m_engine.Step();
    }

    /// <summary>The same, destroyed newest first.</summary>
    [Benchmark]
    public void CreateAndDestroyRootsNewestFirst()
    {
        for (int i = 0; i < m_objects.Length; i++) m_objects[i] = new SceneObject("o");
        for (int i = m_objects.Length - 1; i >= 0; i--) EngineObject.Destroy(m_objects[i]);
        m_engine.Step();
    }

    [Benchmark]
    public void CreateAndDestroyChildren()
    {
        var parent = m_parent.Transform;
        for (int i = 0; i < m_objects.Length; i++)
        {
            var go = new SceneObject("o");
            go.Transform.SetParent(parent, false);
            m_objects[i] = go;
        }
        for (int i = 0; i < m_objects.Length; i++) EngineObject.Destroy(m_objects[i]);
        m_engine.Step();
    }
}
