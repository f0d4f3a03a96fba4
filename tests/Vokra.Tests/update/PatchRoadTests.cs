using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Orvel;
using OrvelPack;
using VOKRA;

namespace Vokra.Tests.update;

/// <summary>
/// Publications with patches, made in the fixture: stored files put into a publication folder and listed, and
/// patches from the files of earlier publications written beside them with "patches.txt", named by "version.json".
/// </summary>
internal static class PatchFixture
{
    /// <summary>A texture bundle large enough that a patch of one changed texture is a small share of it.</summary>
    public const string Bundle = "UISpine/ui/textures/atlas.orvel3d";
    public const string Logic = "Dll/HotUpdate.dll.bytes";
    public const int BundleSize = 4 * 1024 * 1024;
    /// <summary>One 256x256 RGBA texture.</summary>
    public const int TextureSize = 256 * 256 * 4;

    private static DeploymentKeys Keys => DeploymentKeys.Parse(TestDeployment.DefaultJson, "test");

    /// <summary>Bytes that do not compress (like packed textures), the same for a seed.</summary>
    public static byte[] Noise(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>The bundle with texture <paramref name="texture"/> (0 for none) drawn anew at the texture slot <paramref name="slot"/>.</summary>
    public static byte[] AtlasBundle(int texture = 0, int slot = 4)
    {
        var bytes = Noise(BundleSize, 1);
        if (texture != 0) Noise(TextureSize, 100 + texture).CopyTo(bytes, slot * TextureSize);
        return bytes;
    }

    public static List<ManifestRecord> Records(string folder) => Manifest.Read(Path.Combine(folder, Manifest.FileName), Keys).Records;

    public static ManifestRecord Record(string folder, string logical) => Records(folder).Single(r => r.LogicalName == logical);

    public static string StoredPath(string folder, ManifestRecord record) => Path.Combine(folder, Publisher.AssetFolder, record.StoredName);

    public static byte[] StoredBytes(string folder, string logical) => File.ReadAllBytes(StoredPath(folder, Record(folder, logical)));

    /// <summary>Puts <paramref name="stored"/> in the folder as the record of <paramref name="logical"/> (replacing any) and ties files.txt again.</summary>
    public static ManifestRecord Put(string folder, string logical, byte[] stored)
    {
        var md5 = Convert.ToHexStringLower(MD5.HashData(stored));
        var record = new ManifestRecord(StoredNames.Make(logical, md5), logical, md5, stored.LongLength);
        Directory.CreateDirectory(Path.GetDirectoryName(StoredPath(folder, record))!);
        File.WriteAllBytes(StoredPath(folder, record), stored);
        var records = Records(folder);
        int at = records.FindIndex(r => r.LogicalName == logical);
        if (at >= 0) records[at] = record;
        else records.Add(record);
        Manifest.Write(Path.Combine(folder, Manifest.FileName), records, Keys);
        VersionInfo.TieToManifest(folder);
        return record;
    }

    /// <summary>
    /// The game logic rebuilt with one method changed: a new module id and another constant in
    /// <see cref="LogicMarker"/>'s body, in the deciphered assembly, enciphered again.
    /// </summary>
    public static byte[] RebuiltLogic(byte[] stored)
    {
        var dll = CommonTools.DeEncrypthFile(stored);
        using (var pe = new System.Reflection.PortableExecutable.PEReader(new MemoryStream(dll)))
        {
            var reader = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
            var id = reader.GetGuid(reader.GetModuleDefinition().Mvid).ToByteArray();
            Replace(dll, id, Guid.NewGuid().ToByteArray());
        }
        Replace(dll, BitConverter.GetBytes(LogicMarker()), BitConverter.GetBytes(LogicMarker() ^ 0x0F0F0F0F));
        return CommonTools.DeEncrypthFile(dll);
    }

    /// <summary>The method whose body <see cref="RebuiltLogic"/> changes.</summary>
    internal static int LogicMarker() => 0x5A17C0DE;

    private static void Replace(byte[] bytes, byte[] what, byte[] with)
    {
        int at = bytes.AsSpan().IndexOf(what);
        Assert.True(at >= 0 && bytes.AsSpan(at + 1).IndexOf(what) < 0, "the bytes to change are not there exactly once");
        with.CopyTo(bytes, at);
    }

    /// <summary>
    /// Writes into <paramref name="folder"/> a patch, from the file of each of <paramref name="bases"/>, for every
    /// record whose logical name that base has with other bytes, lists them in "patches.txt" and names it in
    /// "version.json". Returns the entries.
    /// </summary>
    public static List<PatchEntry> AddPatches(string folder, params string[] bases)
    {
        var entries = new List<PatchEntry>();
        foreach (var record in Records(folder))
        {
            foreach (var baseFolder in bases)
            {
                var old = Records(baseFolder).FirstOrDefault(r => r.LogicalName == record.LogicalName);
                if (old is null || old.Checksum == record.Checksum || entries.Any(e => e.TargetStoredName == record.StoredName && e.BaseMd5 == old.Checksum)) continue;
                var patch = PatchCodec.Make(File.ReadAllBytes(StoredPath(baseFolder, old)), File.ReadAllBytes(StoredPath(folder, record)));
                if (patch.LongLength >= record.Size) continue;
                entries.Add(WritePatch(folder, record, old.Checksum, patch));
            }
        }
        WriteIndex(folder, entries);
        return entries;
    }

    public static PatchEntry WritePatch(string folder, ManifestRecord target, string baseMd5, byte[] patch)
    {
        var name = PatchIndex.PatchStoredName(target.Checksum, baseMd5);
        var path = Path.Combine(folder, Publisher.AssetFolder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, patch);
        return new PatchEntry(target.StoredName, baseMd5, name, patch.LongLength, Convert.ToHexStringLower(MD5.HashData(patch)));
    }

    /// <summary>Writes "patches.txt" and names it in "version.json".</summary>
    public static void WriteIndex(string folder, IEnumerable<PatchEntry> entries)
    {
        File.WriteAllText(Path.Combine(folder, PatchIndex.FileName), PatchIndex.ToText(entries));
        TiePatches(folder);
    }

    public static void TiePatches(string folder)
    {
        var bytes = File.ReadAllBytes(Path.Combine(folder, PatchIndex.FileName));
        var path = Path.Combine(folder, VersionInfo.FileName);
        var json = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        json["patchesTxtSize"] = bytes.Length;
        json["patchesTxtMd5"] = Convert.ToHexStringLower(MD5.HashData(bytes));
        File.WriteAllText(path, json.ToJsonString());
    }

    /// <summary>
    /// A road whose package (1001) and CDN (1002) both hold the atlas bundle, the CDN's with one texture drawn anew
    /// and the game logic rebuilt, and whose CDN has patches from the package for every changed record.
    /// </summary>
    public static UpdateRoad Road(bool patches = true)
    {
        var road = new UpdateRoad();
        Put(road.Package, Bundle, AtlasBundle());
        Put(road.CdnFolder, Bundle, AtlasBundle(texture: 1));
        Put(road.CdnFolder, Logic, RebuiltLogic(StoredBytes(road.CdnFolder, Logic)));
        if (patches) AddPatches(road.CdnFolder, road.Package);
        return road;
    }

    public static string[] AssetRequests(UpdateRoad road) =>
        road.RequestPaths().Where(p => p.StartsWith("/" + Publisher.AssetFolder + "/", StringComparison.Ordinal)).Select(p => p.Split('?')[0]).ToArray();

    public static string Url(string storedName) => "/" + Publisher.AssetFolder + "/" + StoredNameRule.UrlPath(storedName);
}

/// <summary>The update road with patches: applied and verified like whole files, every failure falling back to the whole file.</summary>
public class PatchRoadTests
{
    private static List<PatchEntry> Index(UpdateRoad road) => PatchIndex.ReadStrict(File.ReadAllBytes(road.CdnFolder + "/patches.txt"), out _)!;

    [Fact]
    public void A_changed_texture_in_a_large_bundle_and_a_rebuilt_logic_assembly_arrive_as_patches_and_progress_counts_their_bytes()
    {
        using var road = PatchFixture.Road();
        road.Serve();
        var ctrl = road.Launch();
        road.RunToInit();

        road.AssertUpdated();
        var index = Index(road);
        var bundle = PatchFixture.Record(road.CdnFolder, PatchFixture.Bundle);
        var logic = PatchFixture.Record(road.CdnFolder, PatchFixture.Logic);
        var bundlePatch = index.Single(e => e.TargetStoredName == bundle.StoredName);
        Assert.Contains(index, e => e.TargetStoredName == logic.StoredName);
        // One texture of the bundle costs about the texture, not the bundle.
        Assert.True(bundlePatch.PatchSize < PatchFixture.TextureSize * 1.05 && bundlePatch.PatchSize < bundle.Size / 10, $"patch of {bundlePatch.PatchSize} bytes");

        Assert.True(ctrl.PatchFallbacks == 0, string.Join("\n", road.F.Lines(LogKind.Warning)));
        // Each patched record is fetched as its patch only; the rest of the changed records whole.
        var requests = PatchFixture.AssetRequests(road);
        var changed = UpdateRoad.ChangedRecords().Select(r => r[ResManifest.StoredNameField]).Append(bundle.StoredName).Append(logic.StoredName).Distinct().ToList();
        var patched = index.Select(e => e.TargetStoredName).ToHashSet();
        var expected = changed.Select(s => patched.Contains(s) ? PatchFixture.Url(index.Single(e => e.TargetStoredName == s).PatchStoredName) : PatchFixture.Url(s));
        Assert.Equal(expected.Order(StringComparer.Ordinal), requests.Order(StringComparer.Ordinal));
        Assert.Equal((patched.Count, 0), (ctrl.PatchesApplied, ctrl.PatchFallbacks));

        // Progress is in bytes downloaded: a patched record counts its patch, and the figures run up to that total.
        var sizes = road.CdnRecords().ToDictionary(r => r[ResManifest.StoredNameField], r => long.Parse(r[ResManifest.SizeField]));
        long total = changed.Sum(s => patched.Contains(s) ? index.Single(e => e.TargetStoredName == s).PatchSize : sizes[s]);
        Assert.Equal(total, ctrl.DownloadTotal);
        var updating = road.States.Where(s => s.State == EVersionState.ResUpdating).ToList();
        Assert.All(updating, s => Assert.Equal(total, s.Len));
        Assert.Equal((0L, total), (updating[0].Cur, updating[^1].Cur));
        Assert.True(updating.Zip(updating.Skip(1)).All(p => p.First.Cur <= p.Second.Cur));
        var counts = road.F.Lines(LogKind.Log).Where(l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^\d+/\d+$")).ToList();
        Assert.Equal(Enumerable.Range(1, changed.Count).Select(i => $"{i}/{changed.Count}"), counts);
        // The patches and their results went with the staging folder.
        Assert.False(Directory.Exists(road.DataPath + "DirVersion/.patches"));
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "not-on-cdn", "the CDN does not have it" },
        { "patch-md5", "differs from the index's" },
        { "does-not-decode", "it does not apply" },
        { "base-changed", "the installed file is not its base" },
        { "base-gone", "the installed file it applies to is gone" },
        { "wrong-result", "the patched file's MD5" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Each_failure_of_a_patch_falls_back_to_the_whole_file_with_one_line(string failure, string reason)
    {
        using var road = PatchFixture.Road(patches: false);
        var bundle = PatchFixture.Record(road.CdnFolder, PatchFixture.Bundle);
        var installed = PatchFixture.Record(road.Package, PatchFixture.Bundle);
        var basePath = PatchFixture.StoredPath(road.Package, installed);
        var entry = PatchFixture.AddPatches(road.CdnFolder, road.Package).Single(e => e.TargetStoredName == bundle.StoredName);
        var patchPath = road.CdnFolder + "/Asset/" + entry.PatchStoredName;
        var entries = Index(road);
        PatchEntry With(byte[] patch) => entry with { PatchSize = patch.LongLength, PatchMd5 = Convert.ToHexStringLower(MD5.HashData(patch)) };
        switch (failure)
        {
            case "not-on-cdn":
                File.Delete(patchPath);
                break;
            case "patch-md5":
                var bytes = File.ReadAllBytes(patchPath);
                bytes[^3] ^= 0x55;
                File.WriteAllBytes(patchPath, bytes);
                break;
            case "does-not-decode":
                var damaged = File.ReadAllBytes(patchPath);
                damaged[damaged.Length / 2] ^= 0x55;
                File.WriteAllBytes(patchPath, damaged);
                entries = entries.Select(e => e == entry ? With(damaged) : e).ToList();
                break;
            case "base-changed":
                var other = File.ReadAllBytes(basePath);
                other[100] ^= 0x55;
                File.WriteAllBytes(basePath, other);
                break;
            case "wrong-result":
                // A sound patch, from the right base, to other bytes than the record's.
                var wrong = PatchCodec.Make(File.ReadAllBytes(basePath), PatchFixture.AtlasBundle(texture: 2));
                File.WriteAllBytes(patchPath, wrong);
                entries = entries.Select(e => e == entry ? With(wrong) : e).ToList();
                break;
        }
        PatchFixture.WriteIndex(road.CdnFolder, entries);
        road.Serve();
        var ctrl = road.Launch();
        // The base goes once the download is planned, before any worker took the file.
        if (failure == "base-gone")
            ctrl.OnVersionProgressEvent += e => { if (e.state == EVersionState.ResUpdating && File.Exists(basePath)) File.Delete(basePath); };
        road.RunToInit();

        road.AssertUpdated();
        var lines = road.F.Lines(LogKind.Warning).Where(l => l.Contains("could not be used", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(lines);
        Assert.Contains(bundle.StoredName, line);
        Assert.Contains(reason, line);
        Assert.Contains(PatchFixture.Url(bundle.StoredName), PatchFixture.AssetRequests(road));
        Assert.Equal(1, ctrl.PatchFallbacks);
        // Progress ends on the bytes the launch was then to download, the whole file included.
        var last = road.States.Last(s => s.State == EVersionState.ResUpdating);
        Assert.Equal((ctrl.DownloadTotal, ctrl.DownloadTotal), (last.Cur, last.Len));
        Assert.True(ctrl.DownloadTotal >= bundle.Size);
    }

    [Fact]
    public void A_client_two_versions_behind_takes_the_patch_from_the_file_it_holds()
    {
        using var road = PatchFixture.Road(patches: false);
        // 1002 (with texture 1) never installed here; 1003 draws texture 2 as well. The CDN has patches from both.
        var middle = road.Root + "/cdn-1002";
        RoadPublications.CopyTree(road.CdnFolder, middle);
        File.Delete(road.CdnFolder + "/files.sig");
        foreach (var name in new[] { "files.txt", "version.json" }) File.Copy(RoadPublications.NewestFolder + "/" + name, road.CdnFolder + "/" + name, overwrite: true);
        RoadPublications.CopyTree(RoadPublications.NewestFolder + "/Asset", road.CdnFolder + "/Asset");
        var bytes = PatchFixture.AtlasBundle(texture: 1);
        Noise(bytes, slot: 9);
        var target = PatchFixture.Put(road.CdnFolder, PatchFixture.Bundle, bytes);
        PatchFixture.Put(road.CdnFolder, PatchFixture.Logic, PatchFixture.StoredBytes(middle, PatchFixture.Logic));
        var entries = PatchFixture.AddPatches(road.CdnFolder, middle, road.Package);
        var installed = PatchFixture.Record(road.Package, PatchFixture.Bundle);
        Assert.Equal(2, entries.Count(e => e.TargetStoredName == target.StoredName));
        road.Serve();
        var ctrl = road.Launch();
        road.RunToInit();

        road.AssertUpdated(RoadPublications.Newest);
        var requests = PatchFixture.AssetRequests(road);
        Assert.Contains(PatchFixture.Url(PatchIndex.PatchStoredName(target.Checksum, installed.Checksum)), requests);
        Assert.DoesNotContain(PatchFixture.Url(PatchIndex.PatchStoredName(target.Checksum, PatchFixture.Record(middle, PatchFixture.Bundle).Checksum)), requests);
        Assert.DoesNotContain(PatchFixture.Url(target.StoredName), requests);
        Assert.Equal(0, ctrl.PatchFallbacks);

        static void Noise(byte[] bundle, int slot) => PatchFixture.Noise(PatchFixture.TextureSize, 7).CopyTo(bundle, slot * PatchFixture.TextureSize);
    }

    [Fact]
    public void A_verified_patch_kept_from_an_earlier_launch_is_used_and_a_half_written_result_never_is()
    {
        using var road = PatchFixture.Road();
        var bundle = PatchFixture.Record(road.CdnFolder, PatchFixture.Bundle);
        var entry = Index(road).Single(e => e.TargetStoredName == bundle.StoredName);
        // What a launch killed while applying the patch leaves: the verified patch and a result of the full size, wrong.
        var kept = road.DataPath + "DirVersion/.patches/Asset/" + bundle.StoredName + ".zpatch";
        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        File.Copy(road.CdnFolder + "/Asset/" + entry.PatchStoredName, kept);
        File.WriteAllBytes(kept + ".result", new byte[bundle.Size]);
        road.Serve();
        var ctrl = road.Launch();
        road.RunToInit();

        road.AssertUpdated();
        Assert.DoesNotContain(PatchFixture.Url(entry.PatchStoredName), PatchFixture.AssetRequests(road));
        Assert.DoesNotContain(PatchFixture.Url(bundle.StoredName), PatchFixture.AssetRequests(road));
        Assert.Equal(0, ctrl.PatchFallbacks);
    }

    [Fact]
    public void The_disk_check_counts_the_patch_and_its_result()
    {
        using var road = PatchFixture.Road();
        var bundle = PatchFixture.Record(road.CdnFolder, PatchFixture.Bundle);
        // Room for every download, but not for the bundle's patch beside its result.
        long downloads = road.CdnRecords().Where(r => UpdateRoad.ChangedRecords().Any(c => c[0] == r[0])).Sum(r => long.Parse(r[3])) + Index(road).Sum(e => e.PatchSize);
        road.Serve();
        var ctrl = road.Launch(c => { c.FreeBytes = downloads + 1024 * 1024; c.FreeSpaceMarginPercent = 0; });
        road.StepUntil(() => ctrl.DownloadStopped);

        Assert.True(bundle.Size > 1024 * 1024);
        Assert.Contains(road.F.Lines(LogKind.Error), l => l.Contains("Not enough free space for the update", StringComparison.Ordinal));
        Assert.Empty(PatchFixture.AssetRequests(road));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("malformed")]
    [InlineData("not-the-named-one")]
    public void Unsigned_a_patch_index_that_does_not_read_means_whole_files_and_one_line(string fault)
    {
        using var road = PatchFixture.Road();
        var index = road.CdnFolder + "/patches.txt";
        switch (fault)
        {
            case "missing": File.Delete(index); break;
            case "malformed": File.WriteAllText(index, "not|an|index\n"); PatchFixture.TiePatches(road.CdnFolder); break;
            case "not-the-named-one": File.AppendAllText(index, "\n"); break;
        }
        road.Serve();
        var ctrl = road.Launch(c => c.TextMatchAttempts = 2);
        road.RunToInit();

        road.AssertUpdated();
        Assert.Single(road.F.Lines(LogKind.Warning), l => l.Contains("patches.txt is not used", StringComparison.Ordinal));
        Assert.DoesNotContain(PatchFixture.AssetRequests(road), p => p.Contains("/patches/", StringComparison.Ordinal));
        Assert.Equal(0, ctrl.PatchesApplied);
    }

    private static readonly ECDsa s_key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>Signs the CDN folder's three texts (format 2), or only files.txt and version.json (format 1).</summary>
    private static void Sign(string folder, int format)
    {
        byte[] Read(string name) => File.ReadAllBytes(Path.Combine(folder, name));
        var signature = format == 2
            ? PublicationSignature.Sign(s_key, DateTimeOffset.UtcNow, Read("files.txt"), Read("version.json"), Read("patches.txt"))
            : PublicationSignature.Sign(s_key, DateTimeOffset.UtcNow, Read("files.txt"), Read("version.json"));
        File.WriteAllText(Path.Combine(folder, "files.sig"), signature.ToText());
    }

    [Theory]
    [InlineData("format-2", TrustOutcome.Trusted)]
    [InlineData("format-1", TrustOutcome.Trusted)]
    [InlineData("patches-txt-changed", TrustOutcome.Wrong)]
    [InlineData("patches-txt-changed-and-named", TrustOutcome.Wrong)]
    [InlineData("patches-txt-gone", TrustOutcome.Wrong)]
    public void Signed_patches_are_used_only_under_a_signature_that_covers_them(string publication, TrustOutcome expected)
    {
        using var road = PatchFixture.Road();
        var cdn = road.CdnFolder;
        var index = cdn + "/patches.txt";
        if (publication is "patches-txt-changed" or "patches-txt-gone")
        {
            // A version.json that does not name the index: only the signature can tell.
            var json = JsonNode.Parse(File.ReadAllText(cdn + "/version.json"))!.AsObject();
            json.Remove("patchesTxtSize");
            json.Remove("patchesTxtMd5");
            File.WriteAllText(cdn + "/version.json", json.ToJsonString());
        }
        Sign(cdn, publication == "format-1" ? 1 : 2);
        var lines = File.ReadAllText(index).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length >= 2);
        switch (publication)
        {
            case "patches-txt-changed": File.WriteAllText(index, string.Join('\n', lines.Reverse()) + "\n"); break;
            case "patches-txt-changed-and-named":
                File.WriteAllText(index, string.Join('\n', lines.Reverse()) + "\n");
                PatchFixture.TiePatches(cdn);
                break;
            case "patches-txt-gone": File.Delete(index); break;
        }
        road.ExtraSettings = $"\"UpdatePublicKey\": {System.Text.Json.JsonSerializer.Serialize(s_key.ExportSubjectPublicKeyInfoPem())}";
        road.Serve();
        var ctrl = road.Launch();
        road.RunToInit();

        Assert.Equal(expected, ctrl.TrustVerdict!.Outcome);
        if (expected == TrustOutcome.Wrong)
        {
            Assert.True(ctrl.PublicationRefused);
            Assert.Empty(PatchFixture.AssetRequests(road));
            var line = Assert.Single(road.F.Lines(LogKind.Error), l => l.StartsWith("Update refused: ", StringComparison.Ordinal));
            Assert.Contains("files.txt, version.json and patches.txt", line);
            Assert.Equal(File.ReadAllText(road.Package + "/files.txt"), File.ReadAllText(road.DataPath + "files.txt"));
            return;
        }
        road.AssertUpdated();
        // Format 1 covers no patches.txt: any on the CDN is ignored, and every file comes whole.
        var patchReads = PatchFixture.AssetRequests(road).Count(p => p.Contains("/patches/", StringComparison.Ordinal));
        if (publication == "format-1") Assert.Equal((0, 0), (patchReads, ctrl.PatchesApplied));
        else Assert.Equal((Index(road).Count, Index(road).Count), (patchReads, ctrl.PatchesApplied));
    }
}
