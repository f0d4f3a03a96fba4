using Orvel;
using OrvelPack;
using VOKRA;

namespace Vokra.Benchmarks;

/// <summary>A template component with two references to other templates.</summary>
public sealed class BenchProbe : Behaviour
{
    /// <summary>
    /// The field names are also the keys in the templates' JSON, so renaming one means changing
    /// that text too.
    /// </summary>
    public SceneObject? first;
    public SceneObject? second;
}

/// <summary>Content built by the pipeline into a package folder, and a framework with the load module over it.</summary>
internal sealed class BenchContent : IDisposable
{
    /// <summary>
    /// Forward slashes throughout, because the other paths are made by appending "/..." to this
    /// one.
    /// </summary>
    public string Root { get; } = Directory.CreateTempSubdirectory("vokra-bench-").FullName.Replace('\\', '/');
    public string Content => Root + "/content";
    public string Package => Root + "/install/StreamingAssets";

    public BenchContent() => Directory.CreateDirectory(Content);

    public void Write(string rel, string text)
    {
        var p = Content + "/" + rel;
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    public void Prefab(string rel, string fields = "{}") =>
        Write(rel + ".prefab.json", $$"""{ "components": [ { "type": "{{typeof(BenchProbe).FullName}}", "fields": {{fields}} } ] }""");

    public void Build()
    {
        // Must come first: the options below read AppConst.EncryptKey.
        BenchKeys.Apply();
        var options = new BuildOptions(Content, Package, CommonTools.ParseKey(AppConst.EncryptKey)) { TypeAssemblies = [typeof(BenchProbe).Assembly.Location] };
        var result = ContentBuilder.Build(options);
        if (!result.Success) throw new InvalidOperationException(string.Join("\n", result.Errors));
    }

    /// <summary>A new engine on a manual clock with clean framework state, reading this content; the module initialised.</summary>
    public (Engine Engine, LoadModule Module) Start()
    {
        // Clears what an earlier engine left in the static caches, so that loads start cold.
        ResetFramework();
        var engine = new Engine();
        engine.Log.WriteToConsole = false;
        // The folders are set before the module is initialised, so that it starts with this
        // content's paths.
        engine.Platform.DataRoot = Root + "/data";
        engine.Platform.InstallDataFolder = Root + "/install";
        engine.Platform.PackageFolder = Package;
        var module = CoreEntry.CoreRootObj.AddComponent<LoadModule>();
        module.Init(null);
        engine.Step();
        return (engine, module);
    }

    public static void ResetFramework() => FrameworkStatics.ResetAll();

    public void Dispose()
    {
        // An IOException only leaves a temp folder behind, which is no reason to fail a finished
        // run.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
