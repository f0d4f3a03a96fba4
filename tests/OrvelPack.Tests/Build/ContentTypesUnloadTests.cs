/*
 * Shows that a build does not keep the component assembly it loads in memory. A helper runs the
 * build and records, through weak references only, each collectible load context that appears; the
 * test then collects garbage until those contexts are gone.
 */
using System.Runtime.CompilerServices;
using System.Runtime.Loader;

namespace OrvelPack.Tests;

public class ContentTypesUnloadTests
{
    [Fact]
    public void The_logic_assembly_loaded_for_a_build_unloads_after_it()
    {
        var contexts = BuildWithLogicTypes();
        Assert.NotEmpty(contexts);
        // Unloading is cooperative and may need several collections, with finalizers run in
        // between; the limit of 50 keeps a leak from looping forever.
        for (int i = 0; i < 50 && contexts.Any(w => w.IsAlive); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.DoesNotContain(contexts, w => w.IsAlive);
    }

    /// <summary>
    /// Must not be inlined: its locals could otherwise live on in the caller's frame and keep a
    /// context alive during the collections.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<WeakReference> BuildWithLogicTypes()
    {
        using var c = new ContentFolder();
        c.Write("UI/Prefabs/root/FirstRes/UICtrl.prefab.json",
            """{ "children": [ { "name": "Logic", "components": [ { "type": "Orvel.HotModule.HotBehaviour", "fields": { "Updates": 3, "Peers": [] } } ] } ] }""");
        var logic = Path.Combine(AppContext.BaseDirectory, "logic", "Orvel.HotModule.dll");
        var contexts = new List<WeakReference>();
        AssemblyLoadEventHandler seen = (_, e) =>
        {
            if (AssemblyLoadContext.GetLoadContext(e.LoadedAssembly) is { IsCollectible: true } alc) lock (contexts) contexts.Add(new WeakReference(alc));
        };
        // The event belongs to the whole process, so the finally block must detach the handler
        // even when the build or its check fails.
        AppDomain.CurrentDomain.AssemblyLoad += seen;
        try
        {
            var built = ContentBuilder.Build(new BuildOptions(c.Content, c.Out, ContentFolder.Key) { TypeAssemblies = [logic] });
            Assert.True(built.Success, string.Join("\n", built.Errors));
        }
        finally { AppDomain.CurrentDomain.AssemblyLoad -= seen; }
        return contexts;
    }
}
