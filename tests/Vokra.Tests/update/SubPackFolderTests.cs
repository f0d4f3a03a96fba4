using System.Security.Cryptography;
using System.Text;
using Orvel;
using VOKRA;

namespace Vokra.Tests.update;

/// <summary>
/// Sub-pack folders: the enciphered sub-pack name is one opaque folder name, formed alike by the download and by the
/// lookup, for every name from "pack0" to "pack400" (some of whose cipher texts begin with '/' or hold "//").
/// </summary>
public class SubPackFolderTests
{
    private static readonly string[] s_names = Enumerable.Range(0, 401).Select(i => "pack" + i).ToArray();

    /// <summary>The test settings with the text-cipher key and IV of samples/deployment.json, and no shipped sub-packs.</summary>
    private static string SampleKeySettings()
    {
        var sample = DeploymentSettings.Load(Path.Combine(RoadPublications.RepoRoot(), "samples", "deployment.json"));
        Assert.Equal(8, sample.TextCipherIV.Length);
        return TestDeployment.DefaultJson
            .Replace(TestDeployment.PackKey, sample.PackKey)
            .Replace(TestDeployment.IvHex, Convert.ToHexString(sample.TextCipherIV))
            .Replace("\"pack1|pack2|pack3\"", "\"\"");
    }

    public static TheoryData<bool, string[]> KeySets => new()
    {
        // keys (samples/deployment.json, else the test keys), the names whose cipher text begins with '/' or holds "//"
        { true, ["pack19", "pack136", "pack205", "pack239", "pack281", "pack308", "pack369"] },
        { false, ["pack145", "pack157", "pack179", "pack180", "pack219", "pack246", "pack267", "pack304", "pack320", "pack347"] },
    };

    [Theory, MemberData(nameof(KeySets))]
    public void Every_name_has_one_safe_folder_of_its_own(bool sampleKeys, string[] awkward)
    {
        using var dep = sampleKeys ? new TestDeployment(SampleKeySettings()) : new TestDeployment();
        var cipher = s_names.Select(CommonTools.EncryptDES).ToArray();
        Assert.Equal(awkward, s_names.Where((_, i) => cipher[i].StartsWith('/') || cipher[i].Contains("//")));

        var folders = s_names.Select(CommonTools.SubPackFolder).ToArray();
        Assert.All(folders, f => Assert.True(StoredNameRule.IsSafe(f) && !f.Contains('/'), f));
        Assert.Equal(folders.Length, folders.Distinct(StringComparer.Ordinal).Count());
        // A cipher text without '/' is its own folder name.
        for (int i = 0; i < s_names.Length; i++)
            if (!cipher[i].Contains('/')) Assert.Equal(cipher[i], folders[i]);
        // Every record of every sub-pack has a path under the data folder, where the clean-up counts it as named.
        var data = Path.GetTempPath();
        Assert.All(s_names, n => Assert.NotNull(StoredNameRule.PathUnder(data, CVersionManager.RecordFilePath(["s.orvel3d", n + "/UISpine/b.orvel3d", "c", "1"]))));
    }

    [Theory]
    [InlineData("/Ab+c==", "_Ab+c==")]
    [InlineData("ab//cd", "ab__cd")]
    [InlineData("..", "-002E-002E")]
    [InlineData("a_b", "a-005Fb")]
    [InlineData("a\\b:", "a-005Cb-003A")]
    public void An_opaque_name_becomes_one_segment_reversibly(string opaque, string folder) =>
        Assert.Equal(folder, CommonTools.FolderNameOf(opaque));

    [Fact]
    public void Every_sub_pack_is_downloaded_kept_by_the_commit_and_found_by_the_lookup()
    {
        using var road = new UpdateRoad();
        List<string[]> installed, newest;
        using (new TestDeployment())
        {
            installed = UpdateRoad.Records(road.Package);
            newest = road.CdnRecords();
        }
        road.BaseSettings = SampleKeySettings();
        road.Serve();

        // One bundle per sub-pack. The even ones came with an earlier update and are unchanged; the odd ones are new.
        const string bundle = "ui/prefabs/bonus.orvel3d";
        var subRecords = new List<string[]>();
        // Each sub-pack has its manifest bundle listing that bundle, as a publication must.
        var manifestBody = CommonTools.DeEncrypthFile(AssetBundleWriter.Write(AppConst.UIBundName,
            [new BundleEntry("AssetBundleManifest", AssetKind.Manifest, AssetPayloads.Manifest([new KeyValuePair<string, IReadOnlyList<string>>(bundle, [])]))]));
        for (int i = 0; i < s_names.Length; i++)
        {
            var body = Encoding.UTF8.GetBytes("bundle of " + s_names[i]);
            string[] record = [$"sub{i}.orvel3d", $"{s_names[i]}/{AppConst.UIBundName}/{bundle}", Convert.ToHexStringLower(MD5.HashData(body)), body.Length.ToString()];
            string[] manifest = [$"manifest{i}.orvel3d", $"{s_names[i]}/{AppConst.UIBundName}/{AppConst.UIBundName}", Convert.ToHexStringLower(MD5.HashData(manifestBody)), manifestBody.Length.ToString()];
            subRecords.Add(record);
            subRecords.Add(manifest);
            File.WriteAllBytes(road.CdnFolder + "/Asset/" + record[0], body);
            File.WriteAllBytes(road.CdnFolder + "/Asset/" + manifest[0], manifestBody);
            if (i % 2 != 0) continue;
            foreach (var (r, b) in new[] { (record, body), (manifest, manifestBody) })
            {
                var placed = road.DataPath + CVersionManager.RecordFilePath(r);
                Directory.CreateDirectory(Path.GetDirectoryName(placed)!);
                File.WriteAllBytes(placed, b);
            }
        }
        WriteManifest(road.Package + "/files.txt", installed.Concat(subRecords.Where((_, i) => i / 2 % 2 == 0)));
        WriteManifest(road.CdnFolder + "/files.txt", newest.Concat(subRecords));
        road.Launch();
        road.RunToInit(1200);

        road.AssertUpdated();
        var fetched = road.RequestPaths().Where(p => p.StartsWith("/Asset/sub", StringComparison.Ordinal)).ToHashSet();
        Assert.Equal(subRecords.Where((_, i) => i % 4 == 2).Select(r => "/Asset/" + r[0]).ToHashSet(), fetched);
        for (int i = 0; i < s_names.Length; i++)
        {
            var expected = road.DataPath + AppConst.SubName + "/" + CommonTools.SubPackFolder(s_names[i]) + "/" + AppConst.MainName + "/" + subRecords[2 * i][0];
            Assert.Equal(expected, FileHelper.SearchSubFilePath(s_names[i], AppConst.UIBundName, bundle));
            Assert.True(CommonTools.checkUpdateSubPack(s_names[i]), s_names[i]);
        }
    }

    private static void WriteManifest(string path, IEnumerable<string[]> records) =>
        File.WriteAllText(path, string.Join('\n', records.Select(r => CommonTools.EncryptDES(string.Join('|', r)))));
}
