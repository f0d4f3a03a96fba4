namespace OrvelPack.Tests;

/// <summary>A scratch folder with keys, a content folder and a game-logic assembly, and a build step that
/// copies content files enciphered (standing in for the bundle build).</summary>
public sealed class PackFixture : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("orvelpack-test-").FullName;
    public const string DeploymentJson = """{ "EncryptKey": "37", "PackKey": "k3yAbC12", "TextCipherIV": "0102030405060708", "CdnUrl": "http://127.0.0.1/" }""";
    public DeploymentKeys Keys { get; } = DeploymentKeys.Parse(DeploymentJson, "test");
    public string Content => Path.Combine(Root, "content");
    public string Logic => typeof(Publisher).Assembly.Location;
    public string BuildDir => Path.Combine(Root, "build");
    public int BuildCalls { get; private set; }

    public PackFixture()
    {
        WriteContent("UISpine/UISpine", "ui manifest");
        WriteContent("UISpine/ui/prefabs/loginpanel.orvel3d", "login panel");
        WriteContent("SceneSpine/data.orvel3d", "settings");
    }

    public void WriteContent(string relative, string text)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public BuildResult CopyBuild(BuildOptions options)
    {
        BuildCalls++;
        if (Directory.Exists(options.OutDir)) Directory.Delete(options.OutDir, true);
        var result = new BuildResult { Success = true };
        foreach (var file in Directory.EnumerateFiles(options.ContentDir, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(options.ContentDir, file).Replace('\\', '/');
            var target = Path.Combine(options.OutDir, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, File.ReadAllBytes(file).Select(b => (byte)(b ^ options.CipherKey)).ToArray());
            result.Outputs.Add(rel);
            result.Rebuilt++;
        }
        return result;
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
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
