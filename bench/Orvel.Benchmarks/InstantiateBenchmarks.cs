/*
 * Measures copying a tree of 100 template objects and destroying the copy. Setup builds the tree
 * first and adds the components in a second pass, with fields that hold plain values, references
 * into the tree and a list. The template is built once and reused by each call.
 */
using BenchmarkDotNet.Attributes;

namespace Orvel.Benchmarks;

/// <summary>Instantiating a template of 100 objects with 3 components each (then destroying the copy at once).</summary>
[MemoryDiagnoser]
public class InstantiateBenchmarks
{
    public sealed class Spinner : Behaviour
    {
        public float Speed = 1.5f;
        public Transform? Target;
        protected override void Update() { }
    }

    public sealed class Label : Behaviour
    {
        public string Text = "label";
        public int Size = 24;
    }

    public sealed class Links : Component
    {
        public SceneObject? Root;
        public List<Spinner> Spinners = new();
    }

    private Engine m_engine = null!;
    private SceneObject m_template = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_engine = new Engine();
        m_engine.Log.WriteToConsole = false;
        m_template = SceneObject.CreateTemplate("Panel");
        var all = new List<SceneObject> { m_template };
        for (int i = 1; i < 100; i++)
        {
            var child = SceneObject.CreateTemplate("item" + i);
            // Items 1 to 10 go under the root, items 11 to 20 under item 1, and item 99 under item
            // 9. The index is below i, so the parent is already in the list.
            child.Transform.SetParent(all[(i - 1) / 10].Transform, false); // a tree about three levels deep
            all.Add(child);
        }
        foreach (var o in all)
        {
            var spinner = o.AddComponent<Spinner>();
            spinner.Target = m_template.Transform;
            o.AddComponent<Label>();
            var links = o.AddComponent<Links>();
            links.Root = m_template;
            links.Spinners.Add(spinner);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_engine.Dispose();

    [Benchmark]
    public void InstantiateAndDestroy()
    {
        var copy = EngineObject.Instantiate(m_template);
        // Destroying at once keeps copies from piling up between calls, so its cost is part of the
        // result.
        EngineObject.DestroyImmediate(copy);
    }
}
