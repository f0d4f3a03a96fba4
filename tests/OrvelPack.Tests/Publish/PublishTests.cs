using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace OrvelPack.Tests;

public sealed class PublishTests : IDisposable
{
    private readonly PackFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Publication_lists_every_file_by_hashed_stored_name_and_is_readable_by_the_client_rules()
    {
        var outDir = Path.Combine(_f.Root, "cdn");
        _f.Publish(outDir, 1001);

        // One enciphered record per line, no empty line, no final line end.
        var text = File.ReadAllText(Path.Combine(outDir, "files.txt"));
        Assert.DoesNotContain("\n\n", text);
        Assert.False(text.EndsWith('\n'));
        var lines = text.Split('\n');
        Assert.All(lines, l => Assert.DoesNotContain("|", l));

        var manifest = Manifest.Read(Path.Combine(outDir, "files.txt"), _f.Keys);
        Assert.Empty(manifest.Faults);
        Assert.Equal(
            ["Dll/HotUpdate.dll.bytes", "Dll/System.Core.dll.bytes", "Dll/System.dll.bytes", "Dll/mscorlib.dll.bytes",
             "SceneSpine/SceneSpine", "SceneSpine/data.orvel3d", "UISpine/UISpine", "UISpine/ui/prefabs/loginpanel.orvel3d"],
            manifest.Records.Select(r => r.LogicalName).Order(StringComparer.Ordinal));

        foreach (var r in manifest.Records)
        {
            var bytes = File.ReadAllBytes(Path.Combine(outDir, "Asset", r.StoredName));
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), r.Checksum);
            Assert.Equal(bytes.Length, r.Size);
            Assert.Contains(r.Checksum[..8], r.StoredName);
        }
        var login = manifest.Records.Single(r => r.LogicalName == "UISpine/ui/prefabs/loginpanel.orvel3d");
        Assert.Equal($"UISpine/ui/prefabs/loginpanel.{login.Checksum[..8]}.orvel3d", login.StoredName);

        // The game-logic assembly is stored enciphered with the byte key.
        var logic = manifest.Records.Single(r => r.LogicalName == "Dll/HotUpdate.dll.bytes");
        var stored = File.ReadAllBytes(Path.Combine(outDir, "Asset", logic.StoredName));
        Assert.Equal(File.ReadAllBytes(_f.Logic), stored.Select(b => (byte)(b ^ 37)).ToArray());

        // The framework's own readers agree.
        VOKRA.AppConst.Apply(_f.Keys.Settings);
        var fileDic = new Dictionary<string, string[]>();
        Assert.True(VOKRA.ResManifest.ReadFile(Path.Combine(outDir, "files.txt"), fileDic));
        Assert.Equal(manifest.Records.Count, fileDic.Count);
        Assert.Equal(logic.StoredName, fileDic["Dll/HotUpdate.dll.bytes"][0]);
        Assert.Equal(File.ReadAllBytes(_f.Logic), global::CommonTools.DeEncrypthFile(stored));
        var client = VOKRA.VersionJsonInfo.Parse(File.ReadAllText(Path.Combine(outDir, "version.json")))!;
        Assert.Equal((1001, "127.0.0.1", true, true), (client.resVer, client.ip, client.isShow, client.limit));

        using var version = JsonDocument.Parse(File.ReadAllText(Path.Combine(outDir, "version.json")));
        // The keys clients read, in their order, then the size and MD5 of the files.txt published with it.
        Assert.Equal(
            ["resVer", "ip", "port", "backstage", "limit", "dyLimit", "isTest", "timeDifference", "versionLimit", "isShow", "AlPayLimt", "WxPayLimit", "filesTxtSize", "filesTxtMd5"],
            version.RootElement.EnumerateObject().Select(p => p.Name));
        var manifestBytes = File.ReadAllBytes(Path.Combine(outDir, "files.txt"));
        Assert.Equal(manifestBytes.Length, version.RootElement.GetProperty("filesTxtSize").GetInt64());
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(manifestBytes)), version.RootElement.GetProperty("filesTxtMd5").GetString());
        Assert.True(client.ManifestMatches(manifestBytes));
        Assert.Equal(1001, version.RootElement.GetProperty("resVer").GetInt32());
        Assert.Equal("127.0.0.1", version.RootElement.GetProperty("ip").GetString());
        Assert.Equal(1, version.RootElement.GetProperty("isShow").GetInt32());
        Assert.True(version.RootElement.GetProperty("limit").GetBoolean());
    }

    [Fact]
    public void Republishing_over_the_same_folder_keeps_the_previous_files_for_clients_still_downloading()
    {
        var outDir = Path.Combine(_f.Root, "cdn");
        var first = _f.Publish(outDir, 1001);
        var oldLogin = first.Records.Single(r => r.LogicalName.EndsWith("loginpanel.orvel3d")).StoredName;

        _f.WriteContent("UISpine/ui/prefabs/loginpanel.orvel3d", "login panel, second edition");
        var second = _f.Publish(outDir, 1002);

        Assert.Equal(1, second.Copied);
        Assert.Equal(first.Records.Count - 1, second.Reused);
        var newLogin = second.Records.Single(r => r.LogicalName.EndsWith("loginpanel.orvel3d")).StoredName;
        Assert.NotEqual(oldLogin, newLogin);
        Assert.True(File.Exists(Path.Combine(outDir, "Asset", oldLogin)));
        Assert.True(Verifier.Verify(outDir, _f.Keys).Success);
        Assert.Empty(Directory.EnumerateDirectories(_f.Root, ".cdn.publishing-*"));
    }

    public static TheoryData<string> Failures => new() { "build-fails", "build-throws", "build-lies", "no-metadata", "bad-logic", "old-version" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_publication_leaves_the_folder_as_it_was(string failure)
    {
        foreach (var previous in new[] { false, true })
        {
            var outDir = Path.Combine(_f.Root, $"cdn-{failure}-{previous}");
            if (previous) _f.Publish(outDir, 1005);
            var before = PackFixture.Snapshot(outDir);

            _f.WriteContent("UISpine/ui/new.orvel3d", "new " + failure);
            var options = _f.Options(outDir, 1006);
            Func<BuildOptions, BuildResult> build = _f.CopyBuild;
            switch (failure)
            {
                case "build-fails": build = _ => new BuildResult { Success = false, Errors = { "bad template" } }; break;
                case "build-throws": build = _ => throw new IOException("disk full"); break;
                case "build-lies": build = o => { var r = _f.CopyBuild(o); r.Outputs.Add("UISpine/ghost.orvel3d"); return r; }; break;
                case "no-metadata": options = options with { RuntimeDir = Path.Combine(_f.Root, "nowhere") }; break;
                case "bad-logic":
                    var fake = Path.Combine(_f.Root, "fake.dll");
                    File.WriteAllText(fake, "not an assembly");
                    options = options with { LogicDll = fake };
                    break;
                case "old-version": options = options with { ResVersion = previous ? 1004 : 1006 }; break;
            }

            var result = Publisher.Publish(options, build);

            if (failure == "old-version" && !previous)
            {
                Assert.True(result.Success);
                continue;
            }
            Assert.False(result.Success);
            Assert.NotEmpty(result.Errors);
            Assert.Equal(before, PackFixture.Snapshot(outDir));
            Assert.Empty(Directory.EnumerateDirectories(_f.Root, $".{Path.GetFileName(outDir)}.publishing-*"));
        }
    }

    [Fact]
    public void A_game_logic_file_that_is_no_assembly_is_refused_before_the_build()
    {
        var fake = Path.Combine(_f.Root, "fake.dll");
        File.WriteAllText(fake, "not an assembly");
        var result = Publisher.Publish(_f.Options(Path.Combine(_f.Root, "cdn"), 1001) with { LogicDll = fake });
        Assert.Equal($"{fake} is not a managed assembly", Assert.Single(result.Errors));
        Assert.Null(result.Build);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_resource_version_clients_would_refuse_is_not_published(int version)
    {
        var outDir = Path.Combine(_f.Root, "cdn");
        var result = Publisher.Publish(_f.Options(outDir, version));
        Assert.Equal($"the resource version must be above 0, not {version}", Assert.Single(result.Errors));
        Assert.False(Directory.Exists(outDir) && Directory.EnumerateFileSystemEntries(outDir).Any());
    }

    [Fact]
    public void Same_version_may_be_republished_only_with_the_same_content()
    {
        var outDir = Path.Combine(_f.Root, "cdn");
        _f.Publish(outDir, 1001);
        Assert.True(Publisher.Publish(_f.Options(outDir, 1001), _f.CopyBuild).Success);

        _f.WriteContent("UISpine/ui/extra.orvel3d", "extra");
        var result = Publisher.Publish(_f.Options(outDir, 1001), _f.CopyBuild);
        Assert.False(result.Success);
        Assert.Contains(result.Errors, e => e.Contains("not above the published 1001"));
    }

    [Fact]
    public void Refuses_a_folder_that_holds_other_things()
    {
        var outDir = Path.Combine(_f.Root, "home");
        Directory.CreateDirectory(outDir);
        File.WriteAllText(Path.Combine(outDir, "notes.txt"), "mine");

        var result = Publisher.Publish(_f.Options(outDir, 1001), _f.CopyBuild);

        Assert.False(result.Success);
        Assert.Contains(result.Errors, e => e.Contains("not empty"));
        Assert.Equal(0, _f.BuildCalls);
    }

    [Fact]
    public void Settings_file_with_a_wrongly_typed_repeated_unreadable_or_unknown_switch_is_rejected()
    {
        var path = Path.Combine(_f.Root, "switches.json");
        File.WriteAllText(path, """{ "limit": "yes", "colour": 1, "ip": "a", "ip": "b", "port": "\uD800" }""");
        var e = Assert.Throws<PackException>(() => VersionInfo.LoadSwitches(path));
        Assert.Contains("\"limit\" must be true or false", e.Message);
        Assert.Contains("unknown key \"colour\"", e.Message);
        Assert.Contains("\"ip\" is given twice", e.Message);
        Assert.Contains("\"port\" is not valid text", e.Message);

        File.WriteAllText(path, """{ "ip": "10.0.0.1", "dyLimit": true, "timeDifference": -3 }""");
        var info = VersionInfo.LoadSwitches(path);
        Assert.Equal(("10.0.0.1", true, -3), (info.Ip, info.DyLimit, info.TimeDifference));
    }
}
