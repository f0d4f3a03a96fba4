namespace OrvelPack.Tests;

/// <summary>
/// The default publication path (build straight into the publication): a build on all cores writes the same bytes as
/// a build on one, and a publication with nothing changed is decided from the cache without building or writing.
/// </summary>
public sealed class PublishScaleTests : IDisposable
{
    private readonly TempFolder m_temp = new("orvelpack-scale");
    private static readonly DeploymentKeys s_keys = DeploymentKeys.Parse("""{ "EncryptKey": "91", "PackKey": "SCALE001", "TextCipherIV": "0807060504030201" }""", "test");

    private string m_root => m_temp.Path;

    public void Dispose() => m_temp.Dispose();

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Slot.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("The repository root (Slot.slnx) is not above the test folder.");
    }

    /// <summary>The sample content plus many small bundles of every kind that references, sidecars and shared bundles make.</summary>
    private string MakeContent()
    {
        var content = Path.Combine(m_root, "content");
        CopyTree(Path.Combine(RepoRoot(), "samples", "SampleContent"), content);
        var png = File.ReadAllBytes(Directory.EnumerateFiles(content, "*.png", SearchOption.AllDirectories).First());
        for (int i = 0; i < 60; i++)
        {
            var dir = Path.Combine(content, "UI", "Textures", $"Set{i % 7}");
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, $"Icon{i}.png"), png);
            if (i % 3 == 0)
                File.WriteAllText(Path.Combine(dir, $"Icon{i}.png.json"), """{ "sprites": [ { "name": "Corner", "rect": [0, 0, 1, 1] } ] }""");
            var prefabs = Path.Combine(content, "UI", "Prefabs", $"Group{i % 5}");
            Directory.CreateDirectory(prefabs);
            File.WriteAllText(Path.Combine(prefabs, $"Panel{i}.prefab.json"),
                $$"""
                { "layer": "UI", "transform": { "type": "Orvel.RectTransform" }, "children": [
                  { "name": "Icon{{i}}", "layer": "UI", "transform": { "type": "Orvel.RectTransform" },
                    "components": [ { "type": "Orvel.Image", "fields": { "m_sprite": {{(i % 3 == 0 ? $"{{ \"asset\": \"UI/Textures/Set{i % 7}/Icon{i}\", \"sprite\": \"Corner\" }}" : $"\"UI/Textures/Set{i % 7}/Icon{i}\"")}} } } ] } ] }
                """);
            Directory.CreateDirectory(Path.Combine(content, "Data", "Tables"));
            File.WriteAllText(Path.Combine(content, "Data", "Tables", $"Table{i}.txt"), new string((char)('a' + i % 26), 100 + i * 37));
            // Sub-packs, whose templates use main content: their own bundles and manifests.
            var sub = Path.Combine(content, "SubSpine", $"Pack{i % 2}", "UI", "Prefabs");
            Directory.CreateDirectory(sub);
            File.WriteAllText(Path.Combine(sub, $"Extra{i}.prefab.json"),
                $$"""{ "layer": "UI", "components": [ { "type": "Orvel.Image", "fields": { "m_sprite": "UI/Textures/Set{{i % 7}}/Icon{{i}}" } } ] }""");
        }
        return content;
    }

    private static void CopyTree(string from, string to) => FileTree.Copy(from, to);

    private PublishResult Publish(string content, string name, int parallelism, string? logic = null, int resVersion = 1001, DeploymentKeys? keys = null)
    {
        var result = Publisher.Publish(new PublishOptions(content, logic ?? typeof(PublishScaleTests).Assembly.Location, Path.Combine(m_root, name), resVersion, keys ?? s_keys)
        {
            BuildDir = Path.Combine(m_root, name + "-build"),
            MaxParallelism = parallelism,
        });
        Assert.True(result.Success, string.Join("\n", result.Errors));
        return result;
    }

    private static SortedDictionary<string, byte[]> Tree(string dir) =>
        new(Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(dir, f), File.ReadAllBytes), StringComparer.Ordinal);

    [Fact]
    public void A_parallel_publication_is_byte_identical_to_a_serial_one()
    {
        var content = MakeContent();
        var serial = Publish(content, "serial", 1);
        var parallel = Publish(content, "parallel", 16);
        Assert.True(serial.Records.Count > 30);
        Assert.Contains(serial.Records, r => r.LogicalName == "Pack1/UISpine/UISpine"); // a sub-pack's manifest
        Assert.Equal(serial.Records, parallel.Records);

        var a = Tree(Path.Combine(m_root, "serial"));
        var b = Tree(Path.Combine(m_root, "parallel"));
        Assert.Equal(a.Keys, b.Keys);
        foreach (var (name, bytes) in a) Assert.True(bytes.AsSpan().SequenceEqual(b[name]), $"{name} differs");
        // What a client lists is exactly what is stored, and nothing else is there.
        Assert.Equal(serial.Records.Select(r => Path.Combine(Publisher.AssetFolder, r.StoredName)).Order(StringComparer.Ordinal),
            a.Keys.Where(k => k.StartsWith(Publisher.AssetFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_parallel_publication_reports_the_same_errors_as_a_serial_one()
    {
        var content = MakeContent();
        List<string>[] SerialAndParallel() => [.. new[] { 1, 16 }.Select(n =>
        {
            var result = Publisher.Publish(new PublishOptions(content, typeof(PublishScaleTests).Assembly.Location, Path.Combine(m_root, $"out{n}"), 1001, s_keys)
            {
                BuildDir = Path.Combine(m_root, $"out{n}-build"),
                MaxParallelism = n,
            });
            Assert.False(Directory.Exists(Path.Combine(m_root, $"out{n}")));
            return result.Errors;
        })];

        // Faults found while compiling, in several bundles.
        for (int i = 0; i < 12; i++)
            File.WriteAllText(Path.Combine(content, "UI", "Prefabs", $"Group{i % 5}", $"Broken{i}.prefab.json"), $$"""{ "components": [ { "type": "Game.Missing{{i}}" } ] }""");
        var compiling = SerialAndParallel();
        Assert.Equal(12, compiling[0].Count(e => e.Contains("unknown component type")));
        Assert.Equal(compiling[0], compiling[1]);

        // Faults found only while encoding: images whose header reads but whose pixels do not decode.
        foreach (var f in Directory.EnumerateFiles(content, "Broken*.prefab.json", SearchOption.AllDirectories)) File.Delete(f);
        foreach (var i in new[] { 2, 9, 23, 44 })
        {
            var png = Path.Combine(content, "UI", "Textures", $"Set{i % 7}", $"Icon{i}.png");
            var bytes = File.ReadAllBytes(png);
            Array.Fill(bytes, (byte)0xFF, 41, bytes.Length - 41 - 12);
            File.WriteAllBytes(png, bytes);
        }
        var encoding = SerialAndParallel();
        Assert.Equal(4, encoding[0].Count(e => e.Contains("cannot be decoded")));
        Assert.Equal(encoding[0], encoding[1]);
    }

    [Fact]
    public void Nothing_changed_is_decided_from_the_cache_and_a_change_rewrites_only_its_bundle()
    {
        var content = MakeContent();
        var first = Publish(content, "cdn", 0);
        Assert.Equal((first.Records.Count, 0), (first.Copied, first.Reused));
        var manifest = Path.Combine(m_root, "cdn", Manifest.FileName);
        var written = File.GetLastWriteTimeUtc(manifest);

        var again = Publish(content, "cdn", 0);
        Assert.Equal((0, first.Records.Count, 0), (again.Copied, again.Reused, again.Build!.Rebuilt));
        Assert.Equal(first.Records, again.Records);
        Assert.Equal(written, File.GetLastWriteTimeUtc(manifest)); // not even the manifest is rewritten

        // A file touched without a change is rebuilt from its content and found the same.
        var table = Path.Combine(content, "Data", "Tables", "Table3.txt");
        File.SetLastWriteTimeUtc(table, DateTime.UtcNow.AddMinutes(1));
        var touched = Publish(content, "cdn", 0);
        Assert.Equal((0, first.Records.Count), (touched.Copied, touched.Reused));
        Assert.Equal(first.Records, touched.Records);

        // A changed file is built and stored again; everything else stays.
        File.AppendAllText(table, "changed");
        var changed = Publisher.Publish(new PublishOptions(content, typeof(PublishScaleTests).Assembly.Location, Path.Combine(m_root, "cdn"), 1002, s_keys)
        {
            BuildDir = Path.Combine(m_root, "cdn-build"),
        });
        Assert.True(changed.Success, string.Join("\n", changed.Errors));
        Assert.Equal((1, first.Records.Count - 1), (changed.Copied, changed.Reused));
        Assert.Single(changed.Records.Except(first.Records));

        // A published file damaged behind the cache's back is noticed by its size and time and written again.
        var stored = Path.Combine(m_root, "cdn", Publisher.AssetFolder, changed.Records[^1].StoredName);
        File.WriteAllBytes(stored, [1, 2, 3]);
        var repaired = Publisher.Publish(new PublishOptions(content, typeof(PublishScaleTests).Assembly.Location, Path.Combine(m_root, "cdn"), 1002, s_keys)
        {
            BuildDir = Path.Combine(m_root, "cdn-build"),
        });
        Assert.True(repaired.Success, string.Join("\n", repaired.Errors));
        Assert.Equal(1, repaired.Copied);
        Assert.Equal(changed.Records[^1].Size, new FileInfo(stored).Length);
    }

    [Fact]
    public void Bundles_an_earlier_version_left_in_the_default_build_folder_are_removed_and_nothing_else_is()
    {
        var content = MakeContent();
        var outDir = Path.Combine(m_root, "out");
        var defaultDir = Publisher.DefaultBuildDir(content, outDir);
        var givenDir = Path.Combine(m_root, "given-build");
        PublishResult Publish(string? buildDir, int version)
        {
            var result = Publisher.Publish(new PublishOptions(content, typeof(PublishScaleTests).Assembly.Location, outDir, version, s_keys) { BuildDir = buildDir });
            Assert.True(result.Success, string.Join("\n", result.Errors));
            return result;
        }
        try
        {
            // What earlier versions of publish left there: the bundle build's output and its cache (`build` writes the same).
            foreach (var dir in new[] { defaultDir, givenDir })
                Assert.True(ContentBuilder.Build(new BuildOptions(content, dir, s_keys.CipherKey)).Success);
            var outputs = BuildCacheOutputs(defaultDir);
            Assert.True(outputs.Count > 30);
            var edited = Path.Combine(defaultDir, outputs[0]);
            File.AppendAllText(edited, "edited");
            var notes = Path.Combine(defaultDir, "notes.txt");
            File.WriteAllText(notes, "mine");
            var given = Tree(givenDir);

            // A folder given with --build-dir is left as it was (but for the publish cache).
            Publish(givenDir, 1001);
            Assert.Equal(given.Keys, Tree(givenDir).Keys.Where(k => k != PublishCache.FileName));

            // In the tool's own folder, only what the cache lists with its recorded size and hash goes, with the folders it emptied.
            Publish(null, 1002);
            var left = Tree(defaultDir).Keys.ToList();
            Assert.Equal(new[] { BuildCache.FileName, outputs[0].Replace('/', Path.DirectorySeparatorChar), "notes.txt", PublishCache.FileName }.Order(StringComparer.Ordinal),
                left.Order(StringComparer.Ordinal));
            Assert.All(Directory.EnumerateDirectories(defaultDir, "*", SearchOption.AllDirectories), d => Assert.NotEmpty(Directory.EnumerateFileSystemEntries(d)));

            // Once nothing it lists is left, the cache goes too.
            File.Delete(edited);
            Publish(null, 1002);
            Assert.Equal(new[] { "notes.txt", PublishCache.FileName }.Order(StringComparer.Ordinal), Tree(defaultDir).Keys.Order(StringComparer.Ordinal));
        }
        finally
        {
            if (Directory.Exists(defaultDir)) Directory.Delete(defaultDir, recursive: true);
        }
    }

    private static List<string> BuildCacheOutputs(string dir) => BuildCache.Load(dir).Outputs.Keys.ToList();

    /// <summary>Rewrites a file with other bytes of the same length and gives it back its last write time.</summary>
    private static void ReplaceKeepingSizeAndTime(string path, Action<byte[]> change)
    {
        var time = File.GetLastWriteTimeUtc(path);
        var bytes = File.ReadAllBytes(path);
        change(bytes);
        File.WriteAllBytes(path, bytes);
        File.SetLastWriteTimeUtc(path, time);
    }

    [Theory]
    [InlineData("content file of the same size and time", 1002)]
    [InlineData("game-logic assembly of the same size and time", 1002)]
    [InlineData("manifest cipher key", 1001)]
    [InlineData("file added", 1002)]
    [InlineData("file removed", 1002)]
    public void A_change_of_any_input_is_published_like_a_fresh_publication(string change, int resVersion)
    {
        var content = MakeContent();
        var logic = Path.Combine(m_root, "logic.dll");
        File.Copy(typeof(PublishScaleTests).Assembly.Location, logic);
        var keys = s_keys;
        Publish(content, "cdn", 0, logic);

        switch (change)
        {
            case "content file of the same size and time":
                ReplaceKeepingSizeAndTime(Path.Combine(content, "Data", "Tables", "Table3.txt"), b => Array.Fill(b, (byte)'x'));
                break;
            case "file added":
                File.WriteAllText(Path.Combine(content, "Data", "Tables", "Extra.txt"), "added");
                break;
            case "file removed":
                File.Delete(Path.Combine(content, "Data", "Tables", "Table3.txt"));
                break;
            case "game-logic assembly of the same size and time":
                // The time stamp of the PE header: the file stays a managed assembly.
                ReplaceKeepingSizeAndTime(logic, b => b[BitConverter.ToInt32(b, 0x3C) + 8] ^= 0xFF);
                Assert.True(Publisher.IsManagedAssembly(logic));
                break;
            default:
                keys = DeploymentKeys.Parse("""{ "EncryptKey": "91", "PackKey": "SCALE002", "TextCipherIV": "0807060504030201" }""", "test");
                break;
        }
        var again = Publish(content, "cdn", 0, logic, resVersion, keys);
        var fresh = Publish(content, "fresh", 0, logic, resVersion, keys);

        Assert.Equal(fresh.Records, again.Records);
        foreach (var name in new[] { Manifest.FileName, VersionInfo.FileName })
            Assert.Equal(File.ReadAllBytes(Path.Combine(m_root, "fresh", name)), File.ReadAllBytes(Path.Combine(m_root, "cdn", name)));
        foreach (var r in fresh.Records)
            Assert.True(File.ReadAllBytes(Path.Combine(m_root, "fresh", Publisher.AssetFolder, r.StoredName))
                .AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(m_root, "cdn", Publisher.AssetFolder, r.StoredName))), $"{r.LogicalName} differs");
    }
}
