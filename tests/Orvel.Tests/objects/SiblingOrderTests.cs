/*
 * Applies random operations to the engine's scene and the same changes to plain lists, then
 * compares the two after every step. m_roots, m_children and m_parent form the model, and m_live
 * holds the objects an operation may pick. Every operation must change engine and model together,
 * except a deferred destroy, which reaches the model when the engine steps. The fixed seed makes a
 * failing step repeatable. A separate test covers changing children while enumerating them.
 */
namespace Orvel.Tests;

/// <summary>Root and child order against a plain list model, through creation, copies, destruction, re-parenting and moves.</summary>
public sealed class SiblingOrderTests : IDisposable
{
    private readonly TestEngine m_test = new();
    private Engine m_engine => m_test.Engine;

    public void Dispose() => m_test.Dispose();

    private readonly List<SceneObject> m_roots = new();
    /// <summary>
    /// Keyed by identity, so lookups do not depend on how SceneObject defines equality, also once
    /// an object has been destroyed.
    /// </summary>
    private readonly Dictionary<SceneObject, List<SceneObject>> m_children = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, SceneObject?> m_parent = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> m_live = new();

    private List<SceneObject> SiblingsOf(SceneObject go) => m_parent[go] is { } p ? m_children[p] : m_roots;

    private void Track(SceneObject go, SceneObject? parent)
    {
        m_live.Add(go);
        m_children[go] = new();
        // Must be set before SiblingsOf is called, which reads it to choose the list.
        m_parent[go] = parent;
        SiblingsOf(go).Add(go);
        foreach (var c in go.Transform.Children) Track(c.SceneObject, go);
    }

    private void Forget(SceneObject go)
    {
        SiblingsOf(go).Remove(go);
        // Iterates a snapshot, because each nested call removes its object from this very list.
        foreach (var c in m_children[go].ToArray()) Forget(c);
        // The entries in m_children and m_parent stay behind; m_live alone decides what can still
        // be picked.
        m_live.Remove(go);
    }

    /// <summary>
    /// Compares the roots in full but only up to five random objects below them, to keep thousands
    /// of steps cheap. It draws from the same generator as the operations, so changing the sample
    /// count changes every later step.
    /// </summary>
    private void Check(Random rng)
    {
        Assert.Equal(m_roots, m_engine.SceneLoader.ActiveScene.GetRootObjects());
        Assert.Equal(m_roots.Count, m_engine.SceneLoader.ActiveScene.RootCount);
        for (int k = 0; k < 5 && m_live.Count > 0; k++)
        {
            var go = m_live[rng.Next(m_live.Count)];
            Assert.Equal(m_children[go], go.Transform.Children.Select(t => t.SceneObject));
            Assert.Equal(SiblingsOf(go).IndexOf(go), go.Transform.GetSiblingIndex());
            for (int i = 0; i < go.Transform.ChildCount; i++) Assert.Same(m_children[go][i].Transform, go.Transform.GetChild(i));
        }
    }

    [Fact]
    public void Roots_and_children_keep_the_order_a_list_would_through_thousands_of_changes()
    {
        var template = SceneObject.CreateTemplate("tpl");
        // Gives each copy a child, so tracking, destruction and re-parenting also work on
        // subtrees.
        SceneObject.CreateTemplate("tpl-child").Transform.SetParent(template.Transform);
        var rng = new Random(1234);
        var pendingDestroys = new List<SceneObject>();
        for (int step = 0; step < 4000; step++)
        {
            // Below eight live objects only creation runs, so the later cases can rely on a
            // non-null pick.
            int op = m_live.Count < 8 ? 0 : rng.Next(9);
            var any = m_live.Count > 0 ? m_live[rng.Next(m_live.Count)] : null;
            switch (op)
            {
                case 0 or 1:
                    Track(new SceneObject("o" + step), null);
                    break;
                case 2:
                    var under = rng.Next(2) == 0 ? null : any;
                    var copy = EngineObject.Instantiate(template, under?.Transform);
                    Track(copy, under);
                    break;
                case 3:
                    EngineObject.DestroyImmediate(any);
                    Forget(any!);
                    break;
                case 4:
                    // Takes effect at the next engine step, so the model stays as it is until case
                    // 8. The same object can be picked again before then, hence the duplicate
                    // check.
                    EngineObject.Destroy(any);
                    if (!pendingDestroys.Contains(any!)) pendingDestroys.Add(any!);
                    break;
                case 5 or 6:
                    var target = rng.Next(3) == 0 ? null : m_live[rng.Next(m_live.Count)];
                    // Moving an object below its own descendant would make a cycle, so such a draw
                    // is skipped.
                    if (target is not null && target.Transform.IsChildOf(any!.Transform)) break;
                    if (ReferenceEquals(target, m_parent[any!])) break;
                    any!.Transform.SetParent(target?.Transform);
                    // The order matters: SiblingsOf follows m_parent, so the object leaves the old
                    // list before the entry changes and joins the new one after.
                    SiblingsOf(any).Remove(any);
                    m_parent[any] = target;
                    SiblingsOf(any).Add(any);
                    break;
                case 7:
                    // Reaches from -1 to one past the count, so out-of-range indices are covered
                    // at both ends.
                    int index = rng.Next(-1, SiblingsOf(any!).Count + 2);
                    any!.Transform.SetSiblingIndex(index);
                    var list = SiblingsOf(any);
                    list.Remove(any);
                    // Clamped after the removal: with four siblings, index 5 lands at 3, the end
                    // of the shortened list, and -1 lands at 0.
                    list.Insert(Math.Clamp(index, 0, list.Count), any);
                    break;
                case 8:
                    m_engine.Step();
                    // A pending object may have been destroyed at once in the meantime, and one
                    // below another pending object goes with that ancestor; neither may be
                    // forgotten twice.
                    foreach (var go in pendingDestroys)
                        if (m_live.Contains(go) && !IsUnder(go, pendingDestroys)) Forget(go);
                    pendingDestroys.Clear();
                    break;
            }
            // Objects whose end-of-frame destroy is pending still count until the frame ends.
            Check(rng);
        }
    }

    private bool IsUnder(SceneObject go, List<SceneObject> destroyed)
    {
        for (var p = m_parent[go]; p is not null; p = m_parent[p])
            if (destroyed.Contains(p)) return true;
        return false;
    }

    [Fact]
    public void Changing_the_children_during_their_enumeration_fails_as_on_a_list()
    {
        var parent = new SceneObject("p");
        for (int i = 0; i < 3; i++) new SceneObject("c" + i).Transform.SetParent(parent.Transform);
        // The first SetParent succeeds and the enumerator throws on its next move, so only c0 has
        // left, appended to the roots after p.
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var c in parent.Transform.Children) c.SetParent(null);
        });
        Assert.Equal(["c1", "c2"], parent.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(["p", "c0"], m_engine.SceneLoader.ActiveScene.GetRootObjects().Select(r => r.Name));
    }
}
