using System.Text;
using Orvel;
using OrvelPack;
using VOKRA;

namespace Vokra.Tests.resource;

/// <summary>A component the content's templates carry, with references to assets of other bundles.</summary>
public sealed class ResProbe : Behaviour
{
    public string title = "";
    public Sprite? icon;
    public Texture2D? picture;
    public Material? look;
    public AudioClip? sound;
    public SceneObject? other;
}

/// <summary>
/// A framework with test keys, a content folder built by the real pipeline into the package folder (bundles found
/// under their bundle folders, as with no manifest index), an empty data folder, and the load module on the core root.
/// </summary>
public sealed class ResContent : IDisposable
{
    public readonly TestDeployment Dep = new();
    public readonly Framework F = new();
    private readonly TempFolder m_root = new("res");
    public string Root => m_root.Path;
    public string Content => Root + "/content";
    public string Package => F.Engine.Platform.PackageFolder;

    public ResContent()
    {
        F.Engine.Platform.DataRoot = Root + "/data";
        F.Engine.Platform.InstallDataFolder = Root + "/install";
        F.Engine.Platform.PackageFolder = Root + "/install/StreamingAssets";
        Directory.CreateDirectory(Content);
    }

    public static string ProbeType => typeof(ResProbe).FullName!;

    public ResContent Write(string rel, string text) => Write(rel, Encoding.UTF8.GetBytes(text));

    public ResContent Write(string rel, byte[] bytes)
    {
        var p = Content + "/" + rel;
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
        return this;
    }

    /// <summary>A template at <paramref name="rel"/> (".prefab.json" added) with a probe whose fields are given as JSON.</summary>
    public ResContent Prefab(string rel, string probeFields = "{}") =>
        Write(rel + ".prefab.json", $$"""{ "components": [ { "type": "{{ProbeType}}", "fields": {{probeFields}} } ] }""");

    public static byte[] Png(int w = 4, int h = 4) => Orvel.TestSupport.TestMedia.Png(w, h, (x, y) => new Color32((byte)(x * 40), (byte)(y * 40), 0, 255));
    public static byte[] Wav() => Orvel.TestSupport.TestMedia.Wav(1, 8000, [0, 1000, -1000, 0]);
    public static byte[] FontFile() => [0, 1, 0, 0, 0, 0, 0, 0];

    /// <summary>
    /// A small game: an image (texture and sprite "Logo"), the grey shader, a material, a sound, settings, a script
    /// text, a font, a panel template referring to the image, the material and the sound, and a scene.
    /// </summary>
    public ResContent WithGame()
    {
        Write("UI/Textures/Logo.png", Png());
        Write("shaders/UI-Grey.shader", "grey");
        Write("UI/Materials/Grey.mat.json", """{ "shader": "UI-Grey", "textures": { "_MainTex": "UI/Textures/Logo" } }""");
        Write("Sound/Ui/Click.wav", Wav());
        Write("Data/ClientSetting.txt", "IS_DEBUG=1\nDomain=res.example\n");
        Write("Data/Main.lua.txt", "print(1)");
        Write("UI/Font/Title.ttf", FontFile());
        Prefab("UI/Prefabs/Panel", """{ "title": "panel", "icon": "UI/Textures/Logo", "look": { "asset": "UI/Materials/Grey" }, "sound": "Sound/Ui/Click" }""");
        Write("Scenes/Login.scene.json", $$"""{ "roots": [ { "name": "LoginRoot", "components": [ { "type": "{{ProbeType}}", "fields": { "title": "login" } } ] } ] }""");
        return this;
    }

    /// <summary>Builds the content into <paramref name="outDir"/> (the package folder by default); asserts success.</summary>
    public void Build(string? outDir = null)
    {
        var options = new BuildOptions(Content, outDir ?? Package, byte.Parse(TestDeployment.EncryptKey))
        {
            TypeAssemblies = [typeof(ResProbe).Assembly.Location],
        };
        var result = ContentBuilder.Build(options);
        Assert.True(result.Success, string.Join("\n", result.Errors));
    }

    /// <summary>
    /// Publishes the content (bundles under their stored names in "Asset/", enciphered "files.txt") into the package
    /// folder, and hands the manifest index to the file lookup, as the update controller does. Returns the index.
    /// </summary>
    public Dictionary<string, string[]> Publish()
    {
        var keys = DeploymentKeys.Parse(TestDeployment.DefaultJson, "test");
        var options = new PublishOptions(Content, typeof(ResProbe).Assembly.Location, Package, 1, keys) { BuildDir = Root + "/build" };
        var result = Publisher.Publish(options);
        Assert.True(result.Success, string.Join("\n", result.Errors));
        var table = new Dictionary<string, string[]>();
        Assert.True(ResManifest.ReadFile(Package + "/" + ResManifest.FileName, table));
        FileLookupSources.FileTable = () => table;
        return table;
    }

    /// <summary>The load module on the core root, initialised.</summary>
    public LoadModule Module()
    {
        var module = CoreEntry.CoreRootObj.GetComponent<LoadModule>() ?? CoreEntry.CoreRootObj.AddComponent<LoadModule>();
        module.Init(null);
        return module;
    }

    /// <summary>Builds and starts the load module.</summary>
    public LoadModule Start()
    {
        Build();
        return Module();
    }

    public string[] Errors => F.Lines(LogKind.Error);
    public string[] Warnings => F.Lines(LogKind.Warning);

    public LoadedBundle? Record(string abName) => LoadedBundleCtrl.Instance.GetLoadedBundle(abName);

    public void Dispose()
    {
        F.Dispose();
        Dep.Dispose();
        m_root.Dispose();
    }
}
