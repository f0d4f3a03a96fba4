/*
 * Compares building a 200-object template from a node tree with setting the same members by
 * reflection. Setup describes each object as a node with five layout values and one wide
 * component, and prepares a single live target for the baseline. The baseline writes to that
 * target 200 times and creates no objects, so the gap between the rows includes object creation
 * and destruction.
 */
using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;

namespace Orvel.Benchmarks;

/// <summary>
/// Building a template of 200 objects, each a UI rectangle with its layout stored and a component with its 48 fields
/// stored, against the same number of plain reflection writes of those members.
/// </summary>
[MemoryDiagnoser]
public class TemplateDecodeBenchmarks
{
    public const int Objects = 200;

    public sealed class Wide : Behaviour
    {
        public int F0, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, F13, F14, F15, F16, F17, F18, F19, F20, F21, F22, F23, F24, F25, F26, F27, F28, F29, F30, F31, F32, F33, F34, F35, F36, F37, F38, F39, F40, F41, F42, F43, F44, F45, F46, F47;
    }

    /// <summary>
    /// Each name must be a Vector2 property of RectTransform with a setter, because the baseline
    /// looks it up by name and writes a Vector2 to it.
    /// </summary>
    private static readonly string[] s_layout = ["AnchorMin", "AnchorMax", "Pivot", "SizeDelta", "AnchoredPosition"];

    private Engine m_engine = null!;
    private ObjectNode m_root = null!;
    private FieldInfo[] m_fields = null!;
    private PropertyInfo[] m_props = null!;
    private Wide m_target = null!;
    private RectTransform m_rect = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_engine = new Engine();
        m_engine.Log.WriteToConsole = false;
        // GetFields also returns inherited public instance fields, so both sides would write any
        // that the base class has.
        m_fields = typeof(Wide).GetFields();
        m_props = Array.ConvertAll(s_layout, n => typeof(RectTransform).GetProperty(n)!);
        m_root = new ObjectNode("root");
        for (int i = 0; i < Objects; i++)
        {
            var node = new ObjectNode("item" + i) { TransformType = typeof(RectTransform).FullName };
            foreach (var n in s_layout) node.TransformFields.Add(new(n, FieldValue.OfFloats(0.5f, 0.5f)));
            var c = new ComponentNode(typeof(Wide).FullName!);
            // The value is stored as a long although the fields are int, whereas the baseline
            // passes an int.
            foreach (var f in m_fields) c.Fields.Add(new(f.Name, FieldValue.Of((long)i)));
            node.Components.Add(c);
            m_root.Children.Add(node);
        }
        var holder = new SceneObject("holder");
        holder.AddComponent<RectTransform>();
        // The cast relies on the added RectTransform having become the object's Transform.
        m_rect = (RectTransform)holder.Transform;
        m_target = holder.AddComponent<Wide>();
    }

    [GlobalCleanup]
    public void Cleanup() => m_engine.Dispose();

    [Benchmark(Baseline = true)]
    public int ReflectionWrites()
    {
        var v = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < Objects; i++)
        {
            // SetValue takes an object, so the vector is boxed on each call and counts towards the
            // baseline's allocations.
            foreach (var p in m_props) p.SetValue(m_rect, v);
            foreach (var f in m_fields) f.SetValue(m_target, i);
        }
        return m_target.F0;
    }

    [Benchmark]
    public int BuildTemplate()
    {
        var go = TemplateDecoder.Build(m_root, static _ => null);
        // Read before the object is destroyed; the root has 200 direct children.
        int n = go.Transform.ChildCount;
        EngineObject.DestroyImmediate(go);
        return n;
    }
}
