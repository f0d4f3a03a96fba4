using System.Collections.Concurrent;
using Orvel;
using OrvelPack;
using Vokra.Launcher;
using VOKRA;

namespace Vokra.Tests.launcher;

/// <summary>A game-logic entry (a behaviour of "UICtrl") that throws when it starts.</summary>
public sealed class FailingEntry : Behaviour
{
    public const string Message = "the entry fails";

    protected override void Awake() => throw new InvalidOperationException(Message);
}

/// <summary>A game-logic entry that closes the update window before the launch is done, so the login scene never comes.</summary>
public sealed class ClosingEntry : Behaviour
{
    protected override void Awake() => WinUpdate._instance?.CloseView();
}

/// <summary>
/// Publications of the sample content with a login scene and this test assembly as the game logic: the installed one
/// (the package; the device counts it as version 1000), and CDN ones of version 1001 that fail only when they run
/// (a throwing entry, a login bundle that does not decode, an entry that keeps the login scene from coming), or a
/// good version 1002. Published once per test run.
/// </summary>
public static class RecoveryPublications
{
    public const int Installed = 1000;
    public const int Failing = 1001;
    public const int Newer = 1002;

    /// <summary>Made-up keys of these publications and of the device's deployment settings.</summary>
    public const string DeploymentJson = """
        {
          "CdnUrl": "http://127.0.0.1:8080/",
          "CdnFallbackUrl": "http://127.0.0.1:8080/",
          "EncryptKey": "57",
          "ZipKey": "12345",
          "DesKey": "abcdefgh",
          "PackKey": "Rc4#vT9q",
          "TextCipherIV": "0A1B2C3D4E5F6071"
        }
        """;

    private static readonly string s_root = TempFolder.UntilExit("recovery-pubs");
    private static readonly ConcurrentDictionary<string, Lazy<string>> s_made = new();

    public static void CopyTree(string from, string to) => FileTree.Copy(from, to);

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Slot.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Slot.slnx not found above the test folder.");
    }

    private static void UICtrl(string content, Type entry) =>
        File.WriteAllText(Path.Combine(content, "UI", "Prefabs", "root", "FirstRes", "UICtrl.prefab.json"),
            $$"""{ "components": [ { "type": "{{entry.FullName}}" } ], "children": [ { "name": "Logic" } ] }""");

    /// <summary>The publication folder: "installed", "throwing", "broken-login", "closing" or "newer".</summary>
    public static string Folder(string name) =>
        s_made.GetOrAdd(name, n => new Lazy<string>(() => Make(n), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    private static string Make(string name)
    {
        var content = Path.Combine(s_root, "content-" + name);
        CopyTree(Path.Combine(RepoRoot(), "samples", "SampleContent"), content);
        Directory.CreateDirectory(Path.Combine(content, "Scenes"));
        File.WriteAllText(Path.Combine(content, "Scenes", "LoginUI.scene.json"), """{ "roots": [ { "name": "LoginRoot" } ] }""");
        if (name == "throwing") UICtrl(content, typeof(FailingEntry));
        if (name == "closing") UICtrl(content, typeof(ClosingEntry));
        int version = name switch { "installed" => 1001, "newer" => Newer, _ => Failing };
        if (name != "installed") File.AppendAllText(Path.Combine(content, "Data", "ClientSetting.txt"), $"\nRECOVERY_VERSION={version}\n");
        var keys = DeploymentKeys.Parse(DeploymentJson, "test");
        var outDir = Path.Combine(s_root, name);
        var result = Publisher.Publish(new PublishOptions(content, typeof(RecoveryPublications).Assembly.Location, outDir, version, keys)
        {
            BuildDir = Path.Combine(s_root, "build-" + name),
        });
        if (!result.Success) throw new InvalidOperationException(string.Join("\n", result.Errors));
        if (name == "broken-login")
        {
            // The login scene's bundle is listed with the size and MD5 of what is served, which does not decode.
            var manifest = Manifest.Read(Path.Combine(outDir, Manifest.FileName), keys);
            var login = manifest.Records.Single(r => r.LogicalName.EndsWith("/loginui.orvel3d", StringComparison.Ordinal));
            var file = Path.Combine(outDir, Publisher.AssetFolder, login.StoredName);
            File.WriteAllBytes(file, new byte[300]);
            var records = manifest.Records.Select(r => r == login ? r with { Size = 300, Checksum = FileDigest.Md5Hex(file) } : r);
            Manifest.Write(Path.Combine(outDir, Manifest.FileName), records, keys);
            VersionInfo.TieToManifest(outDir);
        }
        return outDir;
    }
}

/// <summary>
/// The whole launch, headless, against real publications served by a local CDN: a pending update whose launch fails
/// is rolled back in the same run and remembered as bad; the next launch runs the last-known-good set; a newer
/// publication installs and is confirmed.
/// </summary>
public class RecoveryTests
{
    /// <summary>One device: the installed package, a data folder and a CDN folder served on loopback.</summary>
    private sealed class Device : IDisposable
    {
        private readonly TempFolder m_root = new("recovery");
        public string Root => m_root;
        private readonly LocalCdn m_cdn;
        private readonly List<string> m_requests = new();

        public Device()
        {
            RecoveryPublications.CopyTree(RecoveryPublications.Folder("installed"), Package);
            Directory.CreateDirectory(CdnFolder);
            File.WriteAllText(Root + "/deployment.json", RecoveryPublications.DeploymentJson);
            m_cdn = new LocalCdn(new LocalCdnOptions { Root = CdnFolder, Log = l => { lock (m_requests) m_requests.Add(l); } });
            m_cdn.Start();
        }

        public string Package => Root + "/install/StreamingAssets";
        public string CdnFolder => Root + "/cdn";

        public void Serve(string publication)
        {
            Directory.Delete(CdnFolder, true);
            RecoveryPublications.CopyTree(RecoveryPublications.Folder(publication), CdnFolder);
        }

        /// <summary>One launch, until the login scene (or <paramref name="stopWhen"/>, or its end); what it did.</summary>
        public Result Run(Action<CVersionManager>? setup = null, Func<bool>? stopWhen = null)
        {
            lock (m_requests) m_requests.Clear();
            using var f = new Framework();
            var options = LauncherOptions.Parse(["--package", Package, "--cdn", m_cdn.BaseUrl, "--data", Root + "/data", "--deployment", Root + "/deployment.json"], out var error);
            Assert.Null(error);
            using var launch = Launch.Start(f.Engine, options!, out error, controller: go =>
            {
                var c = go.AddComponent<CVersionManager>();
                setup?.Invoke(c);
                return c;
            });
            Assert.True(launch is not null, error);
            int code = -1;
            if (stopWhen is null) code = HeadlessRun.Run(launch!, 60, () => Thread.Sleep(1));
            else
                for (int i = 0; i < 6000 && !stopWhen(); i++)
                {
                    f.Engine.Step(1 / 60.0);
                    Thread.Sleep(1);
                }
            var ctrl = CVersionManager.Instance!;
            string[] requests;
            lock (m_requests) requests = m_requests.Select(r => r.Split(' ')[1]).ToArray();
            return new Result(code, launch!.Failure, f.Lines(LogKind.Log).Concat(f.Lines(LogKind.Warning)).ToArray(), f.Lines(LogKind.Error), requests,
                ctrl.GetLocalResVersion(), ctrl.RollBacks, ctrl.PendingSet, Util.DataPath);
        }

        public void Dispose()
        {
            m_cdn.Dispose();
            m_root.Dispose();
        }
    }

    private sealed record Result(int Code, string? Failure, string[] Log, string[] Errors, string[] Requests, int Version, int RollBacks, PendingSet? Pending, string DataPath)
    {
        public bool Downloaded => Requests.Any(p => p.StartsWith("/Asset/", StringComparison.Ordinal));
        public string Why => Failure + "\n" + string.Join("\n", Errors);
    }

    private static string RolledBack(string reason) =>
        $"Resource version {RecoveryPublications.Failing} failed its first launch ({reason}); rolled back to the last-known-good version {RecoveryPublications.Installed}.";

    [Fact]
    public void A_throwing_logic_entry_is_rolled_back_in_the_same_run_its_publication_is_not_installed_again_and_a_newer_one_is()
    {
        using var device = new Device();
        device.Serve("throwing");
        var first = device.Run();

        Assert.True(first.Code == 0, first.Why);
        Assert.True(first.Downloaded);
        Assert.Single(first.Errors, l => l.StartsWith(RolledBack($"the game logic's entry threw InvalidOperationException: {FailingEntry.Message}"), StringComparison.Ordinal)
                                          && l.Contains("is remembered as bad and is not installed again", StringComparison.Ordinal));
        Assert.Equal((RecoveryPublications.Installed, 1, null), (first.Version, first.RollBacks, first.Pending));
        Assert.Equal(File.ReadAllText(device.Package + "/files.txt"), File.ReadAllText(first.DataPath + "files.txt"));

        // The next launch runs the installed set and does not fetch the bad publication again.
        var second = device.Run();
        Assert.True(second.Code == 0, second.Why);
        Assert.False(second.Downloaded);
        Assert.Contains(second.Errors, l => l.Contains("failed on this device before and is not installed again", StringComparison.Ordinal));
        Assert.Equal((RecoveryPublications.Installed, 0), (second.Version, second.RollBacks));

        // A newer publication is tried normally, and confirmed by its launch.
        device.Serve("newer");
        var third = device.Run();
        Assert.True(third.Code == 0, third.Why);
        Assert.True(third.Downloaded);
        Assert.Equal((RecoveryPublications.Newer, 0, null), (third.Version, third.RollBacks, third.Pending));
        Assert.Contains($"Resource version {RecoveryPublications.Newer} reached the login scene; it is the last-known-good set now.", third.Log);
        Assert.Empty(Directory.EnumerateFileSystemEntries(LastGoodSet.Folder(third.DataPath)));
    }

    [Fact]
    public void An_installed_pending_set_whose_login_scene_bundle_fails_is_rolled_back_when_it_runs()
    {
        using var device = new Device();
        device.Serve("broken-login");
        // The first launch commits the update; the player quits before the login scene.
        var first = device.Run(stopWhen: () => CVersionManager.Instance?.PendingSet is not null);
        Assert.Equal(RecoveryPublications.Failing, first.Pending?.Version);

        var second = device.Run();
        Assert.True(second.Code == 0, second.Why);
        Assert.Contains($"Resource version {RecoveryPublications.Failing} is pending: it becomes the last-known-good set once this launch reaches the login scene.", second.Log);
        Assert.False(second.Downloaded);
        Assert.Single(second.Errors, l => l.StartsWith(RolledBack($"the login scene's bundle \"{InitGame.LoginScene}\" could not be loaded"), StringComparison.Ordinal));
        Assert.Equal((RecoveryPublications.Installed, 1, null), (second.Version, second.RollBacks, second.Pending));
        // Nothing the failed update brought stays in the data folder.
        var installed = ResManifest.ReadStrict(File.ReadAllText(device.Package + "/files.txt"), out _)!.Select(CVersionManager.RecordFilePath).ToHashSet();
        Assert.All(Directory.EnumerateFiles(second.DataPath + "Asset", "*", SearchOption.AllDirectories),
            f => Assert.Contains(Path.GetRelativePath(second.DataPath, f).Replace('\\', '/'), installed));
    }

    [Fact]
    public void A_pending_set_that_does_not_reach_the_login_scene_within_its_frames_is_rolled_back_and_the_window_comes_back()
    {
        using var device = new Device();
        device.Serve("closing");
        var run = device.Run(c => (c.LoginTimeoutFrames, c.LoginTimeoutSeconds) = (240, 4));

        Assert.True(run.Code == 0, run.Why);
        Assert.Single(run.Errors, l => l.StartsWith(RolledBack("the login scene was not entered within 240 frames and 4 s"), StringComparison.Ordinal));
        Assert.Equal((RecoveryPublications.Installed, 1), (run.Version, run.RollBacks));
    }
}
