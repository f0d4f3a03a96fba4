using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Orvel;

namespace Orvel.Tests;

public sealed class HotUpdateTests : IDisposable
{
    private static readonly string s_hotDir = Path.Combine(AppContext.BaseDirectory, "hot");
    private readonly TestEngine m_test = new();
    private Engine m_engine => m_test.Engine;
    private IEnumerable<string> m_log => m_test.Log.Select(l => l.Text);

    public void Dispose() => m_test.Dispose();

    private static byte[] ModuleBytes() => File.ReadAllBytes(Path.Combine(s_hotDir, "Orvel.HotModule.dll.bytes"));
    private static byte[] ModuleSymbols() => File.ReadAllBytes(Path.Combine(s_hotDir, "Orvel.HotModule.pdb.bytes"));

    [Fact]
    public void A_module_loaded_from_bytes_shares_the_engine_and_its_behaviour_runs()
    {
        Assert.Null(TypeFinder.FindType("Orvel.HotModule.HotBehaviour")); // cached miss, dropped by the load below

        var assembly = HotUpdateRuntime.LoadAssembly(ModuleBytes(), ModuleSymbols());
        Assert.NotNull(assembly);
        var context = AssemblyLoadContext.GetLoadContext(assembly!)!;
        Assert.NotSame(AssemblyLoadContext.Default, context);
        Assert.Contains(assembly, m_engine.HotUpdate.LoadedAssemblies);

        var type = TypeFinder.FindType("Orvel.HotModule.HotBehaviour");
        Assert.NotNull(type);
        Assert.Same(assembly, type!.Assembly);
        Assert.True(type.IsSubclassOf(typeof(Behaviour))); // the very same engine type, not a second copy
        Assert.Same(typeof(Engine).Assembly, assembly!.GetReferencedAssemblies()
            .Select(n => context.LoadFromAssemblyName(n)).Single(a => a.GetName().Name == "Orvel"));

        m_engine.Platform.Kind = RuntimePlatform.Android;
        var go = new SceneObject("UICtrl");
        var behaviour = (Behaviour)go.AddComponent(type);
        m_engine.StepFrames(3);
        EngineObject.Destroy(go); // takes effect at the end of the next frame, after its fourth update
        m_engine.Step();

        Assert.Equal(4, (int)type.GetField("Updates")!.GetValue(behaviour)!);
        Assert.Equal(new[] { "hot: awake", "hot: start on Android", "hot: second update", "hot: destroyed" },
            m_log.Where(l => l.StartsWith("hot:")));
    }

    [Fact]
    public void Collectible_contexts_are_unloaded_with_the_engine()
    {
        m_engine.HotUpdate.Collectible = true;
        var assembly = HotUpdateRuntime.LoadAssembly(ModuleBytes());
        var context = AssemblyLoadContext.GetLoadContext(assembly!)!;
        Assert.True(context.IsCollectible);
        bool unloading = false;
        context.Unloading += _ => unloading = true;
        m_engine.Dispose();
        Assert.True(unloading);
    }

    [Fact]
    public void A_collectible_module_whose_types_went_through_the_engine_caches_unloads()
    {
        var context = UseCollectibleModule();
        for (int i = 0; i < 50 && context.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(context.IsAlive, "the unloaded hot-update context is still reachable");
    }

    /// <summary>Runs a module type through every per-type table (creation, callbacks, messages, delayed calls, copies,
    /// stored members) on an engine of its own, then disposes that engine; returns the module's context weakly.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference UseCollectibleModule()
    {
        using var test = new TestEngine();
        var engine = test.Engine;
        engine.HotUpdate.Collectible = true;
        var assembly = HotUpdateRuntime.LoadAssembly(ModuleBytes())!;
        var type = TypeFinder.FindType("Orvel.HotModule.HotBehaviour")!;
        var go = new SceneObject("hot");
        var behaviour = (Behaviour)go.AddComponent(type);
        var peers = (System.Collections.IList)Activator.CreateInstance(type.GetField("Peers")!.FieldType)!;
        peers.Add(behaviour);
        type.GetField("Peers")!.SetValue(behaviour, peers);
        engine.Step();
        Assert.True(go.SendMessage("Ping"));
        Assert.True(go.SendMessage("Ping", 7));
        behaviour.Invoke("Ping", 0f);
        var copy = EngineObject.Instantiate(go);
        engine.StepFrames(2);
        Assert.Equal(3, (int)type.GetField("Pings")!.GetValue(behaviour)!);
        var copied = copy.GetComponent(type)!;
        Assert.Same(copied, ((System.Collections.IList)type.GetField("Peers")!.GetValue(copied)!)[0]);

        var node = new ObjectNode("stored");
        var comp = new ComponentNode(type.FullName!);
        comp.Fields.Add(new("Updates", FieldValue.Of(5L)));
        node.Components.Add(comp);
        var built = TemplateDecoder.Build(node, static _ => null);
        Assert.Equal(5, (int)type.GetField("Updates")!.GetValue(built.GetComponent(type))!);
        Assert.NotNull(TemplateMembers.Find(type, "Peers"));

        return new WeakReference(AssemblyLoadContext.GetLoadContext(assembly));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x4D, 0x5A, 1, 2, 3 })]
    public void Bad_bytes_are_refused_with_an_error_line(byte[]? bytes)
    {
        Assert.Null(HotUpdateRuntime.LoadAssembly(bytes));
        Assert.Equal(LoadImageErrorCode.BadImage, HotUpdateRuntime.LoadMetadataForAOTAssembly(bytes, HomologousImageMode.SuperSet));
        Assert.Contains(m_log, l => l.Contains("Hot-update assembly refused"));
    }

    [Fact]
    public void Random_and_truncated_images_are_bad_images()
    {
        var noise = new byte[4096];
        new Random(1).NextBytes(noise);
        var truncated = ModuleBytes()[..600];
        Assert.Equal(LoadImageErrorCode.BadImage, HotUpdateRuntime.LoadMetadataForAOTAssembly(noise, HomologousImageMode.SuperSet));
        Assert.Equal(LoadImageErrorCode.BadImage, HotUpdateRuntime.LoadMetadataForAOTAssembly(truncated, HomologousImageMode.SuperSet));
        Assert.Null(HotUpdateRuntime.LoadAssembly(truncated));
        Assert.Empty(m_engine.HotUpdate.LoadedAssemblies);
    }

    [Fact]
    public void Metadata_images_are_checked_and_recorded_once()
    {
        var system = File.ReadAllBytes(typeof(Uri).Assembly.Location);
        Assert.Equal(LoadImageErrorCode.OK, HotUpdateRuntime.LoadMetadataForAOTAssembly(system, HomologousImageMode.SuperSet));
        Assert.Equal(LoadImageErrorCode.AlreadyLoaded, HotUpdateRuntime.LoadMetadataForAOTAssembly(system, HomologousImageMode.Consistent));
        Assert.Equal(LoadImageErrorCode.InvalidMode, HotUpdateRuntime.LoadMetadataForAOTAssembly(ModuleBytes(), (HomologousImageMode)7));
        var image = Assert.Single(m_engine.HotUpdate.MetadataImages);
        Assert.Equal(typeof(Uri).Assembly.GetName().Name, image.AssemblyName);
        Assert.Equal(HomologousImageMode.SuperSet, image.Mode);
    }

    [Fact]
    public void An_assembly_refused_by_the_check_is_not_loaded()
    {
        m_engine.HotUpdate.AssemblyCheck = _ => false;
        Assert.Null(HotUpdateRuntime.LoadAssembly(ModuleBytes()));
        Assert.Contains(m_log, l => l.Contains("failed the assembly check"));
    }

    [Fact]
    public void FindType_finds_framework_and_nested_types_and_misses_cleanly()
    {
        Assert.Same(typeof(SceneObject), TypeFinder.FindType("Orvel.SceneObject"));
        Assert.Same(typeof(Environment.SpecialFolder), TypeFinder.FindType("System.Environment+SpecialFolder"));
        Assert.Same(typeof(Uri), TypeFinder.FindType(typeof(Uri).AssemblyQualifiedName!));
        Assert.Null(TypeFinder.FindType("No.Such.Type"));
        // Names from a damaged bundle: an assembly part that does not parse, or names no assembly here.
        Assert.Null(TypeFinder.FindType("Orvel.SceneObject, ="));
        Assert.Null(TypeFinder.FindType("Orvel.SceneObject, Orvel, Version=x"));
        Assert.Null(TypeFinder.FindType("Orvel.SceneObject, No.Such.Assembly"));
    }
}
