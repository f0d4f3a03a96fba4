using System.Net;
using System.Net.Sockets;
using Orvel;
using OrvelPack;
using VOKRA;

namespace Vokra.Tests.update;

/// <summary>The way past a failing CDN: the tip box offers the installed resources, the retries go on behind it.</summary>
public class OfflineStartTests
{
    private const string Box = "UpdateUI/TipWindow", Frame = "UpdateUI/TipWindow/Frame/";

    // The tip box's buttons in render pixels (1280x720, the frame centred): Ok on the left, Cancel on the right.
    private const float StartX = 640 - 130, RetryX = 640 + 130, ButtonY = 360 + 112;

    private static int DeadPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private static int Failures(UpdateRoad road) => road.F.Lines(LogKind.Error).Count(l => l.StartsWith("加载失败:", StringComparison.Ordinal));

    private static SceneObject At(string path) => WinUpdate._instance!.Transform.Find(path)?.SceneObject ?? throw new Xunit.Sdk.XunitException("no " + path);
    private static bool Shown(string path) => At(path).ActiveInHierarchy;
    private static string TextAt(string path) => At(path).GetComponent<Text>()!.Value;

    /// <summary>Press and release at (x, y) render pixels through the UI event system, one frame each.</summary>
    private static void Click(UpdateRoad road, float x, float y)
    {
        var e = road.F.Engine;
        foreach (var held in new[] { true, false })
        {
            e.Input.BeginFrame();
            e.Input.PointerPosition = new System.Numerics.Vector2(x, y);
            e.Input.SetPointerButton(held);
            e.Step();
        }
    }

    /// <summary>The installed publication is what the data folder holds, and the update left nothing in force.</summary>
    private static void AssertInstalledInUse(UpdateRoad road, RoadController ctrl)
    {
        Assert.True(ctrl.Entered);
        Assert.True(ctrl.StartedOffline);
        Assert.Equal(File.ReadAllText(road.Package + "/files.txt"), File.ReadAllText(road.DataPath + "files.txt"));
        Assert.Equal(AppConst.ResVersion, ResVersionFile.Read(road.DataPath));
        Assert.Equal(AppConst.ResVersion, ctrl.GetLocalResVersion());
        Assert.Contains("Dll/HotUpdate.dll.bytes", ctrl.fileDic.Keys);
        foreach (var record in UpdateRoad.ChangedRecords())
            Assert.False(File.Exists(road.DataPath + CVersionManager.RecordFilePath(record)), record[0] + " was put in force");
        Assert.Contains(road.F.Lines(LogKind.Warning), l => l.Contains("start on the installed resources (resource version " + AppConst.ResVersion + ")", StringComparison.Ordinal));
    }

    [Fact]
    public void The_tip_box_offers_the_installed_resources_while_the_retries_go_on_and_its_buttons_retry_or_start()
    {
        using var road = new UpdateRoad();
        road.Deploy($"http://127.0.0.1:{DeadPort()}/", "");
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var ctrl = road.Launch();
        road.StepUntil(() => ctrl.OfflineStartOffered);

        // A closed port: the box comes with the fail tip, after the usual number of failures.
        Assert.Equal(ctrl.FailTipAfter, Failures(road));
        Assert.True(Shown(Box));
        Assert.Equal(CVersionManager.OfflineStartTip, TextAt(Frame + "Desc"));
        Assert.Equal((true, true, false), (Shown(Frame + "Ok"), Shown(Frame + "Cancel"), Shown(Frame + "Sure")));
        Assert.Equal((WinUpdate.StartButtonText, WinUpdate.RetryButtonText), (TextAt(Frame + "Ok/Text"), TextAt(Frame + "Cancel/Text")));
        Assert.Equal("资源更新失败", TextAt("UpdateUI/Tip"));

        // Behind the box the reads go on.
        int offered = Failures(road);
        road.StepUntil(() => Failures(road) > offered);
        Assert.True(Shown(Box));

        // Retry closes the box; it comes back after as many failures as the first time.
        Click(road, RetryX, ButtonY);
        Assert.False(Shown(Box));
        Assert.False(ctrl.OfflineStartOffered);
        int retried = Failures(road);
        road.StepUntil(() => ctrl.OfflineStartOffered);
        Assert.Equal(retried + ctrl.FailTipAfter, Failures(road));
        Assert.True(Shown(Box));

        // Start goes on with what is installed, and no read is made any more.
        Click(road, StartX, ButtonY);
        Assert.False(Shown(Box));
        road.RunToInit();
        AssertInstalledInUse(road, ctrl);
        Assert.Contains(road.F.Lines(LogKind.Warning), l => l.Contains("the player chose to start", StringComparison.Ordinal));
        int after = Failures(road);
        road.F.Step(120);
        Assert.Equal(after, Failures(road));
        Assert.Equal(EVersionState.PackageUpdateSuccess, road.States[^1].State);
    }

    [Fact]
    public void Starting_mid_download_puts_nothing_staged_in_force_and_a_later_launch_resumes_from_it()
    {
        using var road = new UpdateRoad();
        road.Serve(); // the deployment's keys read the manifests
        var changed = UpdateRoad.ChangedRecords();
        var stuck = changed.First(r => !PublicationRules.IsManifestBundle(r[ResManifest.LogicalNameField])); // manifest bundles are fetched first
        var cdn = road.Serve(new LocalCdnOptions { Root = road.CdnFolder, FailRate = 1, FaultPaths = CVersionManager.FileUrl("", stuck) });
        int port = cdn.Port;
        var ctrl = road.Launch();
        int Staged() => changed.Count(r => File.Exists(road.DataPath + "DirVersion/" + CVersionManager.RecordFilePath(r)));
        // Every other file is staged, and the one that fails has had the box shown.
        road.StepUntil(() => ctrl.OfflineStartOffered && Staged() == changed.Count - 1);

        WinUpdate._instance!.OnOkBtnClick();
        road.RunToInit();
        AssertInstalledInUse(road, ctrl);
        road.F.Step(30);
        Assert.Equal(0, ctrl.DownloadsInFlight);

        // The next launch finds the CDN whole and fetches only the file it lacked.
        road.Serve(new LocalCdnOptions { Root = road.CdnFolder, Port = port });
        ctrl = road.Relaunch();
        road.RunToInit();
        road.AssertUpdated();
        Assert.Equal([CVersionManager.FileUrl("", stuck)], road.RequestPaths().Where(p => p.StartsWith("/Asset/", StringComparison.Ordinal)));
        Assert.False(ctrl.StartedOffline);
    }

    [Theory]
    [InlineData("closed port", 2)]
    [InlineData("full disk", 5)]
    public void Without_a_player_the_launch_starts_on_the_installed_resources_by_itself(string fault, int after)
    {
        using var road = new UpdateRoad();
        if (fault == "closed port") road.Deploy($"http://127.0.0.1:{DeadPort()}/", "");
        else road.Serve();
        var ctrl = road.Launch(c =>
        {
            c.OfflineStartAfter = after;
            if (fault == "full disk") c.FreeBytes = 0;
        });
        road.RunToInit();

        AssertInstalledInUse(road, ctrl);
        // After exactly that many failed reads, or at once when the disk cannot hold the update.
        Assert.Equal(fault == "closed port" ? after : 0, Failures(road));
        Assert.Contains(road.F.Lines(LogKind.Warning), l => l.Contains(fault == "closed port" ? $"{after} failed CDN reads in a row" : "the disk cannot hold the update", StringComparison.Ordinal));
    }

    [Fact]
    public void The_deployment_can_turn_the_offer_off_and_the_update_is_then_waited_for()
    {
        using var road = new UpdateRoad { ExtraSettings = "\"OfferOfflineStart\": false" };
        road.Deploy($"http://127.0.0.1:{DeadPort()}/", "");
        var ctrl = road.Launch(c => c.OfflineStartAfter = 1);
        road.StepUntil(() => Failures(road) >= ctrl.FailTipAfter + 2);

        Assert.Contains(road.States, s => s.State == EVersionState.ResUpdateFail);
        Assert.False(ctrl.OfflineStartOffered);
        Assert.False(Shown(Box));
        Assert.False(ctrl.Entered);
        Assert.False(ctrl.StartOnInstalled(null));
    }

    [Fact]
    public void After_a_full_disk_retry_plans_the_update_again_and_it_installs()
    {
        using var road = new UpdateRoad();
        road.Serve();
        var ctrl = road.Launch(c => c.FreeBytes = 0);
        road.StepUntil(() => ctrl.OfflineStartOffered);

        Assert.True(ctrl.DownloadStopped);
        Assert.Equal(CVersionManager.OfflineStartDiskTip, TextAt(Frame + "Desc"));
        Assert.Equal(CVersionManager.DiskFullTip, TextAt("UpdateUI/Tip"));
        ctrl.FreeBytes = null; // the player made room
        WinUpdate._instance!.OnCancleBtnClick();
        road.RunToInit();
        road.AssertUpdated();
        Assert.False(ctrl.StartedOffline);
    }

    [Fact]
    public void A_server_that_accepts_and_never_answers_shows_the_tip_after_its_first_time_out()
    {
        using var road = new UpdateRoad();
        using var silent = new SilentServer();
        road.Deploy($"http://127.0.0.1:{silent.Port}/", "");
        road.F.Engine.Web.ConnectTimeout = TimeSpan.FromSeconds(1);
        road.F.Engine.Web.StallTimeout = TimeSpan.FromSeconds(1);
        var ctrl = road.Launch();
        road.StepUntil(() => ctrl.OfflineStartOffered, 600);

        // One read that took the whole limit is enough: not three of them.
        Assert.Equal(1, Failures(road));
        Assert.True(silent.Accepted > 0);
        Assert.True(Shown(Box));
        Assert.Contains(road.States, s => s.State == EVersionState.ResUpdateFail);
    }

    /// <summary>A loopback server that accepts connections and never sends a byte.</summary>
    private sealed class SilentServer : IDisposable
    {
        private readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
        private readonly List<TcpClient> m_held = new();
        private int m_accepted;

        public SilentServer()
        {
            m_listener.Start();
            _ = AcceptLoop();
        }

        public int Port => ((IPEndPoint)m_listener.LocalEndpoint).Port;
        public int Accepted => Volatile.Read(ref m_accepted);

        private async Task AcceptLoop()
        {
            try
            {
                while (true)
                {
                    var client = await m_listener.AcceptTcpClientAsync();
                    lock (m_held) m_held.Add(client);
                    Interlocked.Increment(ref m_accepted);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        }

        public void Dispose()
        {
            m_listener.Stop();
            lock (m_held) foreach (var c in m_held) c.Dispose();
        }
    }
}
