using System.Security.Cryptography;
using Orvel;
using VOKRA;

namespace OrvelPack.Tests;

/// <summary>
/// The sample content published with the sample deployment settings, served on loopback, and read back the way the
/// client does: through the engine's web reader and the framework's manifest, version and cipher code.
/// </summary>
public sealed class EndToEndTests : IDisposable
{
    private readonly TempFolder m_temp = new("orvelpack-e2e");
    private string m_root => m_temp.Path;

    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Slot.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("The repository root (Slot.slnx) is not above the test folder.");
    }

    /// <summary>Steps frames of no time (the read's limit stays where it is) until the read has been delivered on the main thread; bounded.</summary>
    private static WebReadOperation Fetch(Engine engine, string address)
    {
        var op = WebReader.Get(address, TimeSpan.FromSeconds(30));
        engine.StepUntil(() => op.IsDone, frames: 20_000, seconds: 0, pause: TimeSpan.FromMilliseconds(1));
        Assert.True(op.Error is null, $"{address}: {op.Error}");
        Assert.Equal(200, op.ResponseCode);
        return op;
    }

    [Fact]
    public void A_sample_publication_served_on_loopback_is_read_and_decoded_by_the_client()
    {
        var repo = RepoRoot();
        var deploymentPath = Path.Combine(repo, "samples", "deployment.json");
        var keys = DeploymentKeys.Parse(File.ReadAllText(deploymentPath), deploymentPath);
        var cdnDir = Path.Combine(m_root, "cdn");
        // The test assembly itself plays the game-logic assembly, so no separate build is needed.
        var published = Publisher.Publish(new PublishOptions(Path.Combine(repo, "samples", "SampleContent"), typeof(EndToEndTests).Assembly.Location, cdnDir, 1001, keys)
        {
            BuildDir = Path.Combine(m_root, "build"),
            Switches = VersionInfo.LoadSwitches(Path.Combine(repo, "samples", "version-switches.json")),
        });
        Assert.True(published.Success, string.Join("\n", published.Errors));

        using var cdn = new LocalCdn(new LocalCdnOptions { Root = cdnDir });
        cdn.Start();

        // The client: its own keys from the same settings file, nothing shared with the publisher but the bytes.
        var previous = AppConst.Deployment;
        // Changes settings shared by the whole process; the finally block restores them even when
        // an assertion fails, or later tests would run with the sample keys.
        AppConst.Apply(DeploymentSettings.Load(deploymentPath));
        try
        {
            using var test = new TestEngine();
            var engine = test.Engine;
            var errors = test.Texts(k => k != LogKind.Log);

            var version = VersionJsonInfo.Parse(Fetch(engine, cdn.BaseUrl + VersionJsonInfo.FileName).Text);
            Assert.NotNull(version);
            Assert.Equal((1001, "127.0.0.1", true, true), (version.resVer, version.ip, version.isShow, version.isTest));

            // ReadLines fills this map from lookup name to record fields and returns the number
            // read; equality with the published count shows that no line was dropped.
            var fileDic = new Dictionary<string, string[]>();
            var lines = Fetch(engine, cdn.BaseUrl + ResManifest.FileName).Text!.Split('\n');
            Assert.Equal(published.Records.Count, ResManifest.ReadLines(lines, fileDic));
            Assert.Contains("Dll/HotUpdate.dll.bytes", fileDic.Keys);
            Assert.Contains(AppConst.UIBundName + "/" + AppConst.UIBundName, fileDic.Keys);

            // The settings bundle, located as the file lookup does: bundle folder + "/" + bundle name.
            var bundleName = FileHelper.CheckBundleName("Data/ClientSetting");
            var record = fileDic[AppConst.WorldBundName + "/" + bundleName];
            // The key in fileDic is the lookup name; the address needs the record's stored name,
            // under the MainName folder.
            var body = Fetch(engine, cdn.BaseUrl + AppConst.MainName + "/" + ResManifest.StoredName(record)).Bytes!;
            Assert.Equal(record[ResManifest.SizeField], body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Size and MD5 are taken over the bytes as served, still enciphered, so both checks
            // come before DeEncrypthFile. The checksum is compared as lower-case hex.
            Assert.Equal(record[ResManifest.ChecksumField], Convert.ToHexStringLower(MD5.HashData(body)));

            var bundle = AssetBundle.LoadFromMemory(CommonTools.DeEncrypthFile(body));
            Assert.NotNull(bundle);
            Assert.Equal(bundleName, bundle.Name);
            var settings = bundle.LoadAsset<TextAsset>("ClientSetting");
            Assert.NotNull(settings);
            // Compares with the source file, so the text must survive building, enciphering,
            // serving and deciphering unchanged.
            Assert.Equal(File.ReadAllText(Path.Combine(repo, "samples", "SampleContent", "Data", "ClientSetting.txt")), settings.Text);
            Assert.Empty(errors);
        }
        finally
        {
            AppConst.Apply(previous);
        }
    }

    public void Dispose() => m_temp.Dispose();
}
