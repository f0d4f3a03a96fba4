/*
 * Checks that walking runs of same-type behaviours in batches leaves the visible frame unchanged.
 * The Walked types append their tags to one static journal; Frame clears it, steps the engine once
 * and joins the tags, so a whole frame is compared as one string. BatchedSlots then shows how many
 * update and late-update slots really went through a type's walker. The tests disturb a run by
 * mixing types, removing and adding members mid-walk, throwing, and loading the type at run time.
 */
using System.Runtime.Loader;

namespace Orvel.Tests;

/// <summary>Journals "tag" on every-frame and "tag~" on late-frame callbacks.</summary>
internal class Walked : Behaviour
{
    /// <summary>
    /// Static so that WalkedGeneric, which does not derive from Walked, can write to the same list.
    /// It outlives a single test, hence the clearing in the constructor and in Frame.
    /// </summary>
    public static readonly List<string> Journal = new();
    public string Tag = "";
    /// <summary>
    /// Called after the tag is journaled, so a callback that throws still leaves its tag in the
    /// frame.
    /// </summary>
    public Action? OnUpdateDo;

    protected override void Update()
    {
        Journal.Add(Tag);
        OnUpdateDo?.Invoke();
    }

    protected override void LateUpdate() => Journal.Add(Tag + "~");
}

internal sealed class WalkedOverride : Walked
{
    /// <summary>
    /// Replaces the base body, so OnUpdateDo is not run here; LateUpdate is inherited, which is why
    /// these objects still journal "~".
    /// </summary>
    protected override void Update() => Journal.Add(Tag + "!");
}

/// <summary>
/// Adds no callbacks but is a type of its own, so neighbours of type Walked or WalkedOverride do
/// not extend its run.
/// </summary>
internal sealed class WalkedInherits : Walked { }

internal class WalkedGeneric<T> : Behaviour
{
    public string Tag = "";
    protected override void Update() => Walked.Journal.Add(Tag + "<" + typeof(T).Name + ">");
}

internal sealed class WalkedFromGeneric : WalkedGeneric<string> { }

/// <summary>Runs of one type are walked by the type's own walker; these check that the frame stays what it was.</summary>
public sealed class FrameWalkTests : IDisposable
{
    private readonly TestEngine m_test = new();
    private Engine m_engine => m_test.Engine;

    public FrameWalkTests() => Walked.Journal.Clear();

    public void Dispose() => m_test.Dispose();

    private static T Add<T>(string tag) where T : Behaviour, new()
    {
        var b = new SceneObject(tag).AddComponent<T>();
        switch (b)
        {
            // Tag is declared separately on Walked and on the generic type, so each needs its own
            // arm; a behaviour matching no arm would keep an empty tag.
            case Walked w: w.Tag = tag; break;
            case WalkedGeneric<string> g: g.Tag = tag; break; // and WalkedFromGeneric
            case WalkedGeneric<int> g: g.Tag = tag; break;
        }
        return b;
    }

    private static List<Walked> AddWalked(int n, string prefix = "")
    {
        var list = new List<Walked>();
        for (int i = 0; i < n; i++) list.Add(Add<Walked>(prefix + i));
        return list;
    }

    private string Frame()
    {
        Walked.Journal.Clear();
        m_engine.Step();
        return string.Join(" ", Walked.Journal);
    }

    [Fact]
    public void Mixed_types_and_runs_keep_the_enable_order_and_each_type_its_own_callbacks()
    {
        // (type, count): runs of 8 or more are walked by their type's walker, shorter ones by virtual calls.
        var layout = new (Func<string, Behaviour> Add, int Count, string Update, bool Late)[]
        {
            (Add<Walked>, 10, "", true),
            (Add<WalkedOverride>, 3, "!", true),
            (Add<Walked>, 1, "", true),
            (Add<WalkedOverride>, 9, "!", true),
            (Add<WalkedInherits>, 8, "", true),
            (Add<WalkedGeneric<string>>, 12, "<String>", false),
            (Add<Walked>, 2, "", true),
            (Add<WalkedGeneric<int>>, 8, "<Int32>", false),
            (Add<WalkedFromGeneric>, 8, "<String>", false),
        };
        var updates = new List<string>();
        var lates = new List<string>();
        int n = 0;
        // The counter runs on across the rows, giving tags 0 to 60 in creation order, so any
        // reordering shows up in the string.
        foreach (var (add, count, suffix, late) in layout)
            for (int i = 0; i < count; i++, n++)
            {
                add(n.ToString());
                updates.Add(n + suffix);
                if (late) lates.Add(n + "~");
            }

        m_engine.Step();
        var expected = string.Join(" ", updates.Concat(lates));
        Assert.Equal(expected, Frame());
        Assert.Equal(expected, Frame());
        // Only runs of 8 or more count: 55 update slots and 27 late ones. The runs of 3, 1 and 2
        // are left out, and the generic types have no LateUpdate.
        Assert.Equal((10 + 9 + 8 + 12 + 8 + 8, 10 + 9 + 8), m_engine.BatchedSlots);
    }

    [Fact]
    public void Removal_and_reenabling_inside_a_run_during_its_walk()
    {
        var run = AddWalked(20);
        m_engine.Step();
        Assert.Equal((20, 20), m_engine.BatchedSlots);
        var grown = new List<Walked>();
        run[3].OnUpdateDo = () =>
        {
            // Cleared first so that the disturbance happens in one frame only.
            run[3].OnUpdateDo = null;
            run[2].Enabled = false; // behind: already called
            run[5].Enabled = false;
            EngineObject.DestroyImmediate(run[6].SceneObject);
            run[7].Enabled = false;
            run[7].Enabled = true; // appended to the same run's type, behind this walk
            grown.AddRange(AddWalked(100, "n")); // grows the lists: they start in the next frame
        };
        string Tags(IEnumerable<int> ids, string suffix = "") => string.Join(" ", ids.Select(i => i + suffix));
        // The sixteen that stay in place: 2 and 5 are disabled, 6 is destroyed, and 7 moves to the
        // end.
        var kept = new[] { 0, 1, 3, 4 }.Concat(Enumerable.Range(8, 12)).ToArray();
        var news = string.Join(" ", Enumerable.Range(0, 100).Select(i => "n" + i));
        var newsLate = string.Join(" ", Enumerable.Range(0, 100).Select(i => "n" + i + "~"));

        // 2 was updated before it was disabled but gets no late call. 7 misses this update, yet
        // its new slot is in place when the late walk starts. None of the hundred new objects
        // appear, not even in the late part.
        Assert.Equal($"0 1 2 3 4 {Tags(Enumerable.Range(8, 12))} {Tags(kept, "~")} 7~", Frame());
        Assert.Equal($"{Tags(kept)} 7 {news} {Tags(kept, "~")} 7~ {newsLate}", Frame());
        // 16 kept, 7 re-enabled and 100 new ones make 117, all in one run.
        Assert.Equal((117, 117), m_engine.BatchedSlots);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(19)]
    public void An_exception_inside_a_run_is_logged_and_the_walk_resumes_after_it(int thrower)
    {
        var run = AddWalked(20);
        run[thrower].OnUpdateDo = () => throw new InvalidOperationException("boom " + thrower);
        m_engine.Step();
        var all = string.Join(" ", Enumerable.Range(0, 20).Select(i => i.ToString()).Concat(Enumerable.Range(0, 20).Select(i => i + "~")));

        Assert.Equal(all, Frame());
        Assert.Equal(all, Frame());
        var thrown = m_test.Log.Where(l => l.Kind == LogKind.Exception).ToList();
        // The callback throws once in each of three steps: the plain Step and the two Frame calls.
        Assert.Equal(3, thrown.Count(l => l.Text.Contains("boom " + thrower)));
        // The lambda's stack frame carries this method's name, so the logged trace must reach the
        // code that threw.
        Assert.Contains(nameof(An_exception_inside_a_run_is_logged_and_the_walk_resumes_after_it), thrown[0].Trace);
        Assert.Equal((20, 20), m_engine.BatchedSlots);
    }

    [Fact]
    public void Behaviours_of_a_collectible_hot_update_context_are_walked()
    {
        // Set before the load, since the assembly's load context is asserted to be collectible
        // just afterwards.
        m_engine.HotUpdate.Collectible = true;
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "hot", "Orvel.HotModule.dll.bytes"));
        var assembly = HotUpdateRuntime.LoadAssembly(bytes)!;
        Assert.True(AssemblyLoadContext.GetLoadContext(assembly)!.IsCollectible);
        var type = assembly.GetType("Orvel.HotModule.HotBehaviour")!;
        var field = type.GetField("Updates")!;
        var hot = Enumerable.Range(0, 12).Select(i => new SceneObject("hot" + i).AddComponent(type)).ToList();

        m_engine.StepFrames(3);

        Assert.All(hot, b => Assert.Equal(3, (int)field.GetValue(b)!));
        // Twelve in a row exceed the run length of 8, so the updates are batched; no late slots
        // are expected.
        Assert.Equal((12, 0), m_engine.BatchedSlots);
    }
}
