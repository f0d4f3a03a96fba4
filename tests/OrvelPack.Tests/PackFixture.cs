using Orvel;

namespace OrvelPack.Tests;

/// <summary>A scratch folder with keys, a content folder and a game-logic assembly, and a build step standing in
/// for the bundle build: every content file "F/name" becomes an enciphered bundle "name" holding one text asset, and
/// every folder F gets its manifest bundle "F/F".</summary>
public sealed class PackFixture : IDisposable
{
    private readonly TempFolder m_root = new("orvelpack-test");
    public string Root => m_root.Path;
    public const string DeploymentJson = """{ "EncryptKey": "37", "PackKey": "k3yAbC12", "TextCipherIV": "0102030405060708", "CdnUrl": "http://127.0.0.1/" }""";
    public DeploymentKeys Keys { get; } = DeploymentKeys.Parse(DeploymentJson, "test");
    public string Content => Path.Combine(Root, "content");
    public string Logic => typeof(Publisher).Assembly.Location;
    public string BuildDir => Path.Combine(Root, "build");
    public int BuildCalls { get; private set; }

    public PackFixture()
    {
        WriteContent("UISpine/ui/prefabs/loginpanel.orvel3d", "login panel");
        WriteContent("SceneSpine/data.orvel3d", "settings");
    }

    public void WriteContent(string relative, string text)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Bundle names to leave out of the manifests (to make a manifest that does not match).</summary>
    public HashSet<string> Unlisted { get; } = new();

    public BuildResult CopyBuild(BuildOptions options)
    {
        BuildCalls++;
        if (Directory.Exists(options.OutDir)) Directory.Delete(options.OutDir, true);
        var result = new BuildResult { Success = true };
        var folders = new Dictionary<string, List<string>>();
        foreach (var file in Directory.EnumerateFiles(options.ContentDir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(options.ContentDir, file).Replace('\\', '/');
            var folder = rel[..rel.IndexOf('/')];
            var name = rel[(folder.Length + 1)..];
            Write(options, rel, AssetBundleWriter.Write(name, [new BundleEntry(Path.GetFileNameWithoutExtension(name), AssetKind.Text, AssetPayloads.Text(File.ReadAllBytes(file)))]), result);
            if (!folders.TryGetValue(folder, out var names)) folders[folder] = names = new List<string>();
            if (!Unlisted.Contains(name)) names.Add(name);
        }
        foreach (var (folder, names) in folders)
        {
            var manifest = AssetPayloads.Manifest(names.Select(n => new KeyValuePair<string, IReadOnlyList<string>>(n, Array.Empty<string>())));
            Write(options, folder + "/" + folder, AssetBundleWriter.Write(folder, [new BundleEntry("AssetBundleManifest", AssetKind.Manifest, manifest)]), result);
        }
        return result;
    }

    private static void Write(BuildOptions options, string rel, byte[] bundle, BuildResult result)
    {
        var target = Path.Combine(options.OutDir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target, bundle.Select(b => (byte)(b ^ options.CipherKey)).ToArray());
        result.Outputs.Add(rel);
        result.Rebuilt++;
    }

    public PublishOptions Options(string outDir, int resVersion) =>
        new(Content, Logic, outDir, resVersion, Keys) { BuildDir = BuildDir, Switches = new VersionInfo { Ip = "127.0.0.1", IsShow = 1, Limit = true } };

    /// <summary>Publishes the content as it stands; asserts success.</summary>
    public PublishResult Publish(string outDir, int resVersion)
    {
        var result = Publisher.Publish(Options(outDir, resVersion), CopyBuild);
        Assert.True(result.Success, string.Join("\n", result.Errors));
        return result;
    }

    /// <summary>One line of "files.txt" for a record text, enciphered with these keys.</summary>
    public string Encipher(string record) => new PackCipher(Keys).EncryptLine(record);

    public string WriteDeploymentFile()
    {
        var path = Path.Combine(Root, "deployment.json");
        File.WriteAllText(path, DeploymentJson);
        return path;
    }

    /// <summary>Every file under a folder with its bytes, to show a folder did not change.</summary>
    public static Dictionary<string, string> Snapshot(string dir) =>
        Directory.Exists(dir)
            ? Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
                .ToDictionary(f => Path.GetRelativePath(dir, f), f => Convert.ToHexString(File.ReadAllBytes(f)))
            : new Dictionary<string, string>();

    public void Dispose()
    {
        m_root.Dispose();
    }
}
