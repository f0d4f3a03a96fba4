using Orvel;
using Vokra.Launcher;
using VOKRA;

namespace Vokra.Tests.launcher;

/// <summary>The whole launch, headless, against the embedded CDN: update, "Init", game logic, login scene.</summary>
[Collection(LauncherCollection.Name)]
public class WholeLaunchTests(LauncherHome home)
{
    private sealed class Run : IDisposable
    {
        public readonly Framework F = new();
        public readonly Launch Launch;
        public int InitFrames = -1;
        public InitGame? Game;

        public Run(params string[] args)
        {
            F.Engine.SeedRandom(11);
            var options = LauncherOptions.Parse(args, out var error);
            Assert.Null(error);
            Launch = Launch.Start(F.Engine, options!, out error, logicDll: LauncherHome.LogicDll)!;
            Assert.True(Launch is not null, error);
        }

        /// <summary>Steps the real road (the CDN answers on its own threads) until the login screen runs.</summary>
        public int ToLogin()
        {
            int frames = 0;
            int code = HeadlessRun.Run(Launch, 60, () =>
            {
                frames++;
                if (Game is null && SceneObject.Find("InitGame")?.GetComponent<InitGame>() is { } g) { Game = g; InitFrames = frames; }
                Thread.Sleep(1);
            });
            Assert.True(code == 0, Launch.Failure + "\n" + string.Join("\n", F.Lines(LogKind.Error)));
            return frames;
        }

        public string[] Requests()
        {
            lock (Launch.CdnRequests) return Launch.CdnRequests.Select(r => r.Split(' ')[1]).ToArray();
        }

        public void Dispose()
        {
            Launch.Dispose();
            F.Dispose();
        }
    }

    [Fact]
    public void TheWholeRoadUpdatesFromTheEmbeddedCdnThenFindsNothingToDownload()
    {
        var data = Framework.TempFolder("launch-data");
        using (var first = new Run("--data", data))
        {
            first.ToLogin();
            var fetched = first.Requests().Where(p => p.StartsWith("/Asset/", StringComparison.Ordinal)).ToArray();
            Assert.Equal(4, fetched.Length); // the data bundle (resource note, paytable), the login scene, the slot symbols and the game logic
            Assert.Equal(["/version.json", "/files.txt", "/files.sig"], first.Requests().Take(3));
            // The embedded CDN's publication is signed by the launcher's own key, which its client is given.
            Assert.Equal(TrustOutcome.Trusted, CVersionManager.Instance!.TrustVerdict!.Outcome);
            Assert.Contains(first.F.Lines(LogKind.Log), l => l.StartsWith("Publication signed at ", StringComparison.Ordinal) && l.EndsWith(" is trusted.", StringComparison.Ordinal));
            Assert.DoesNotContain(first.F.Lines(LogKind.Warning), l => l.Contains("Updates are unsigned", StringComparison.Ordinal));
            Assert.Equal("LoginUI", Scenes.ActiveScene.Name);
            Assert.True(WinUpdate.isCanOpen);
            Assert.Equal(1001, CVersionManager.Instance!.GetLocalResVersion());
            var log = first.F.Lines(LogKind.Log);
            Assert.Contains("SlotGame logic started on resource version 1001", log);
            Assert.Contains(log, l => l.StartsWith("Login screen: 资源版本 ") && l.EndsWith(".1001"));
            // The update's later logic build is the one running.
            var logic = Assert.Single(first.F.Engine.HotUpdate.LoadedAssemblies, a => a.GetName().Name == "SlotGame.Logic");
            Assert.Equal(new Version(1, 1, 0, 0), logic.GetName().Version);
            Assert.DoesNotContain(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == "SlotGame.Logic"
                && System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(a) == System.Runtime.Loader.AssemblyLoadContext.Default);
            Assert.NotNull(SceneObject.Find("UICtrl"));
            Assert.Null(WinUpdate._instance); // the game logic closed the window

            // The core hub tracks the window's focus from the first scene on.
            Assert.NotNull(CoreEntry.CoreRootObj.GetComponent<ApplicationFunction>());
            var focus = new List<GameEvent>();
            foreach (var e in new[] { GameEvent.GE_Focus_Off, GameEvent.GE_Focus_On })
                CoreEntry.gEventMgr.AddListener(e, (ge, _) => focus.Add(ge), false);
            first.F.Engine.SendFocus(false);
            first.F.Step();
            first.F.Engine.SendFocus(true);
            Assert.Equal([GameEvent.GE_Focus_Off, GameEvent.GE_Focus_On], focus);
        }

        using (var second = new Run("--data", data))
        {
            second.ToLogin();
            Assert.Equal(["/version.json", "/files.txt", "/files.sig"], second.Requests());
            Assert.Equal(TrustOutcome.Trusted, CVersionManager.Instance!.TrustVerdict!.Outcome);
            Assert.Contains("SlotGame logic started on resource version 1001", second.F.Lines(LogKind.Log));
        }
    }

    [Fact]
    public void WithNothingToDownloadTheLoginSceneComesAtMostFiveFramesAfterTheProgressRoutine()
    {
        // The CDN folder read as files: every read ends inside the frame loop, so the count does not depend on the network.
        var data = Framework.TempFolder("launch-frames");
        var cdn = new Uri(Path.Combine(home.Folder, "cache", "cdn-" + SampleContent.CdnVersion) + "/").AbsoluteUri;
        using (var update = new Run("--data", data, "--cdn", cdn)) update.ToLogin();
        using var run = new Run("--data", data, "--cdn", cdn);
        run.ToLogin();
        Assert.Empty(run.Requests());
        // The progress routine's own frames: its start, one per reported step and the final report.
        int routine = run.Game!.Reported.Count;
        int other = run.Launch.FramesToLogin - routine;
        Console.WriteLine($"nothing to download: {run.Launch.FramesToLogin} frames to the login scene; progress routine {routine}, other {other}");
        Assert.InRange(other, 0, 5);
    }

    [Fact]
    public void AChangedEmbeddedPublicationIsRefusedAndTheInstalledResourcesRun()
    {
        using (var warm = new Run()) { } // makes sure the cache is published
        var versionJson = Path.Combine(home.Folder, "cache", "cdn-" + SampleContent.CdnVersion, "version.json");
        var good = File.ReadAllBytes(versionJson);
        try
        {
            using var run = new Run();
            // Changed after it was signed (and after this run's cache check): a switch the publisher never set.
            File.WriteAllText(versionJson, File.ReadAllText(versionJson).Replace("127.0.0.1", "203.0.113.9"));
            Assert.NotEqual(good, File.ReadAllBytes(versionJson));
            run.ToLogin();
            Assert.Equal(TrustOutcome.Wrong, CVersionManager.Instance!.TrustVerdict!.Outcome);
            Assert.Contains(run.F.Lines(LogKind.Error), l => l.StartsWith("Update refused: ", StringComparison.Ordinal));
            Assert.DoesNotContain(run.Requests(), p => p.StartsWith("/Asset/", StringComparison.Ordinal));
            Assert.Equal(SampleContent.InstalledVersion, CVersionManager.Instance.GetLocalResVersion());
            Assert.NotEqual("203.0.113.9", CVersionManager.Instance.m_ip);
        }
        finally { File.WriteAllBytes(versionJson, good); }
    }

    [Fact]
    public void AFreshDataFolderEachRunShowsTheDownloadEveryTime()
    {
        using var run = new Run();
        run.ToLogin();
        Assert.Equal(4, run.Requests().Count(p => p.StartsWith("/Asset/", StringComparison.Ordinal)));
        Assert.StartsWith(Path.GetTempPath().TrimEnd('/'), run.Launch.DataRoot);
        Assert.True(home.Folder.Length > 0);
        var dataRoot = run.Launch.DataRoot;
        run.Launch.Dispose();
        Assert.False(Directory.Exists(dataRoot));
    }

    [Fact]
    public void AGameLogicAssemblyThatFailsItsRecordStopsTheLaunch()
    {
        // A package whose game logic was changed after publishing: its manifest record no longer vouches for it.
        using (var warm = new Run()) { } // makes sure the cache is published
        var package = Framework.TempFolder("bad-package");
        SampleContent.Copy(Path.Combine(home.Folder, "cache", "package-" + SampleContent.InstalledVersion), package);
        var records = ResManifest.ReadStrict(File.ReadAllText(package + "/files.txt"), out _)!;
        var logic = records.Single(r => r[1] == InitGame.LogicKey);
        var file = Path.Combine(package, "Asset", logic[0]);
        var bytes = File.ReadAllBytes(file);
        bytes[^1] ^= 0x5A;
        File.WriteAllBytes(file, bytes);

        // Its own folder as the CDN: nothing newer to download, so the installed logic is the one checked.
        using var run = new Run("--package", package, "--cdn", new Uri(package + "/").AbsoluteUri);
        int code = HeadlessRun.Run(run.Launch, 60, () => Thread.Sleep(1));
        Assert.Equal(1, code);
        Assert.Contains("could not be started", run.Launch.Failure);
        Assert.False(run.Launch.LoginEntered);
        Assert.False(WinUpdate.isCanOpen);
        Assert.Equal("Init", Scenes.ActiveScene.Name);
    }
}
