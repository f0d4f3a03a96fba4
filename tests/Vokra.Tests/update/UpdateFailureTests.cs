/*
 * Runs the resource update end to end against a local CDN that is absent, faulty or serving
 * altered files, and checks what the device ends up with. Each test builds an UpdateRoad, arranges
 * the fault in the served folder or the server options, launches the controller and steps frames
 * until it enters Init. The outcome is then read from the error log, the CDN's request log and the
 * files under DataPath. The order matters: Serve writes a deployment of its own, so a custom
 * Deploy follows it, and faults are in place before Launch. Either the newer publication is
 * installed completely, or the installed manifest and version stay as they were.
 */
using Orvel;
using OrvelPack;
using VOKRA;

namespace Vokra.Tests.update;

/// <summary>What goes wrong on the way: a dead CDN, a bad "version.json", manifests that must be refused, seeded faults.</summary>
public class UpdateFailureTests
{
    /// <summary>A loopback port with nothing listening on it.</summary>
    private static int DeadPort()
    {
        // Port 0 lets the system pick a free port. Once the listener stops, connecting to that
        // port is refused, which stands for a dead CDN.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    [Fact]
    public void After_a_failed_read_every_read_goes_to_the_fallback()
    {
        using var road = new UpdateRoad();
        var cdn = road.Serve();
        var dead = $"http://127.0.0.1:{DeadPort()}/";
        // Serve has already deployed the live address as both CDN and fallback. This second Deploy
        // replaces that, so it must come after Serve and before Launch.
        road.Deploy(dead, cdn.BaseUrl);
        road.Launch();
        road.RunToInit();

        Assert.Equal(cdn.BaseUrl, AppConst.CdnUrl);
        Assert.Contains($"加载失败:{dead}version.json", road.F.Lines(LogKind.Error));
        // Only the live server writes to the request log, so this equality means each changed
        // record was asked of the fallback, with no asset requests beyond that number.
        Assert.Equal(UpdateRoad.ChangedRecords().Count, road.RequestPaths().Count(p => p.StartsWith("/Asset/", StringComparison.Ordinal)));
        road.AssertUpdated();
    }

    [Fact]
    public void A_dead_network_is_retried_with_pauses_and_the_update_completes_when_it_returns()
    {
        using var road = new UpdateRoad();
        // The port is kept because the server started later must answer at the very address the
        // running controller is retrying.
        int port = DeadPort();
        road.Deploy($"http://127.0.0.1:{port}/", "");
        var ctrl = road.Launch();
        road.StepUntil(() => road.States.Any(s => s.State == EVersionState.ResUpdateFail));

        // The empty fallback is never taken, and the retries wait between attempts instead of spinning.
        Assert.Equal($"http://127.0.0.1:{port}/", AppConst.CdnUrl);
        // Each failed read logs one line with this prefix, so counting the lines counts the
        // attempts.
        int Failures() => road.F.Lines(LogKind.Error).Count(l => l.StartsWith("加载失败:", StringComparison.Ordinal));
        // The failure tip has just appeared, so the count must equal the threshold exactly:
        // neither earlier nor later.
        Assert.Equal(ctrl.FailTipAfter, Failures());
        // Pauses double from the first and stay at the cap (0.05, 0.1, 0.2, 0.4, then 0.5 s).
        road.StepUntil(() => Failures() == 6);
        // The pause after the sixth failure is measured because it lies past the doubling: 0.05 ×
        // 2⁴ would be 0.8 s after the fifth, already cut to 0.5. The upper bound leaves a second
        // for the frames the failing request itself takes.
        double before = Time.RealTimeSinceStartupAsDouble;
        road.StepUntil(() => Failures() == 7);
        Assert.InRange(Time.RealTimeSinceStartupAsDouble - before, ctrl.RetryMaxSeconds, ctrl.RetryMaxSeconds + 1);

        // The controller is not relaunched. Its next retry finds a server on the same port and
        // carries on from there.
        road.Serve(new LocalCdnOptions { Root = road.CdnFolder, Port = port });
        road.RunToInit();
        road.AssertUpdated();
    }

    [Theory]
    [InlineData("version.json")]
    [InlineData("files.txt")]
    public void A_text_damaged_on_its_first_read_is_read_again_and_the_update_completes(string name)
    {
        using var road = new UpdateRoad();
        road.Serve();
        var path = road.CdnFolder + "/" + name;
        var good = File.ReadAllBytes(path);
        var damaged = (byte[])good.Clone();
        // XOR with a non-zero value is certain to change the byte while the length stays the same,
        // so a length check alone could not notice the damage.
        damaged[damaged.Length / 2] ^= 0x5A;
        File.WriteAllBytes(path, damaged);
        road.Launch();
        // The good bytes go back only once the first request is in the log; restoring them earlier
        // would let the update succeed without ever meeting the damaged text.
        road.StepUntil(() => road.RequestPaths().Count(p => p == "/" + name) >= 1);
        File.WriteAllBytes(path, good); // the next read gets the whole file
        road.RunToInit();
        road.AssertUpdated();
        Assert.Contains(road.F.Lines(LogKind.Error), l => l.Contains($"The CDN's {name} arrived but", StringComparison.Ordinal));
    }

    /// <summary>
    /// The bodies range from text that is no JSON, through JSON that is not an object, to objects
    /// whose resVer is missing, zero or a string. They all take the same path: the version check is
    /// given up and files.txt is never requested.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("""{ "ip": "203.0.113.9", "limit": true }""")] // no resource version to compare with
    [InlineData("""{ "resVer": 0, "ip": "203.0.113.9" }""")]
    [InlineData("""{ "resVer": "1001", "ip": "203.0.113.9" }""")]
    public void A_version_json_that_cannot_be_read_starts_the_installed_resources(string body)
    {
        using var road = new UpdateRoad();
        road.Serve();
        File.WriteAllText(road.CdnFolder + "/version.json", body);
        var ctrl = road.Launch();
        road.RunToInit();

        Assert.Equal(["/version.json", "/version.json", "/version.json"], road.RequestPaths()); // read again twice, then given up
        // With no usable version from the CDN, the remote version is set equal to the installed
        // one, so there is nothing to update to.
        Assert.Equal(ctrl.m_localResVersion, ctrl.m_urlResVersion);
        Assert.Contains(road.F.Lines(LogKind.Error), l => l.Contains("version.json could not be read", StringComparison.Ordinal));
        Assert.Equal("", ctrl.m_ip); // none of its switches are taken
    }

    /// <summary>
    /// A record is stored name, logical name, checksum and size, split by "|"; the second value is
    /// text the refusal must contain. Rows with checksum 00 would be refused for that alone, so the
    /// expected text makes sure the intended fault is the one reported. The last row has the right
    /// length of 32 but ends in "g", which is no hex digit.
    /// </summary>
    public static TheoryData<string, string> BadRecords => new()
    {
        { "../../../prefs.json|Data/x|00|4", "not a safe relative path" },
        { "/etc/passwd|Data/x|00|4", "not a safe relative path" },
        { "Asset\\..\\x|Data/x|00|4", "not a safe relative path" },
        { "a/./b|Data/x|00|4", "not a safe relative path" },
        { "x.bin|Data/x|00|4x", "is not a non-negative integer" },
        { "x.bin|Data/x|00|-4", "is not a non-negative integer" },
        { "x.bin|../../x|00|4", "logical name \"../../x\" is not a safe relative path" },
        { "x.bin|Data//x|00|4", "is not a safe relative path" },
        { "x.bin|Data/x", "fields" },
        { "DUP_STORED|Data/other|00|4", "occurs twice" },
        { "other.bin|DUP_LOGICAL|00|4", "occurs twice" },
        // A checksum the download cannot verify would have every file fetched again for ever.
        { "x.bin|Data/x|00|4", "is not an MD5" },
        { "x.bin|Data/x|0123456789abcdef0123456789abcdeg|4", "is not an MD5" },
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void A_manifest_with_any_bad_record_is_refused_whole_and_nothing_is_fetched(string record, string reason)
    {
        using var road = new UpdateRoad();
        road.Serve();
        var records = road.CdnRecords();
        // The DUP_ markers become the names of the last real record, so the appended line repeats
        // exactly one field of it, stored or logical, and differs in the other.
        record = record.Replace("DUP_STORED", records[^1][0]).Replace("DUP_LOGICAL", records[^1][1]);
        // Each record is encrypted as a line of its own, as the manifest format requires, so the
        // bad one gets as far as the field checks. It comes after all the good records, which
        // shows that valid lines before it do not get used.
        var lines = records.Select(r => string.Join('|', r)).Append(record).Select(CommonTools.EncryptDES);
        File.WriteAllText(road.CdnFolder + "/files.txt", string.Join('\n', lines));
        var ctrl = road.Launch();
        road.RunToInit();

        // A bad manifest is read again twice (it may have been damaged on the way), then refused.
        Assert.Equal(["/version.json", "/files.txt", "/files.txt", "/files.txt"], road.RequestPaths());
        // Three reads give two of these messages, since the third failure leads to the refusal
        // instead.
        Assert.Equal(2, road.F.Lines(LogKind.Error).Count(l => l.Contains("reading it again", StringComparison.Ordinal)));
        Assert.Contains(road.F.Lines(LogKind.Error), l => l.Contains("refused as a whole", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
        Assert.False(Directory.Exists(road.DataPath + "Asset"));
        // This is a place the "../../../prefs.json" row could reach if its path were followed out
        // of the data folder.
        Assert.False(File.Exists(road.Root + "/data/prefs.json"));
        Assert.Equal(File.ReadAllText(road.Package + "/files.txt"), File.ReadAllText(road.DataPath + "files.txt"));
        Assert.Equal(AppConst.ResVersion, ResVersionFile.Read(road.DataPath));
        // The controller's file table still holds the game logic, so the installed publication can
        // start after the refusal.
        Assert.Contains("Dll/HotUpdate.dll.bytes", ctrl.fileDic.Keys);
    }

    /// <summary>
    /// The first value is a label the test turns into the record to leave out; the second is text
    /// expected in the refusal.
    /// </summary>
    public static TheoryData<string, string> Incomplete => new()
    {
        { "a bundle its manifest bundle lists", "which files.txt does not have as" },
        { "a manifest bundle", "manifest bundle not listed in files.txt" },
        { "the game logic", "Dll/HotUpdate.dll.bytes: not listed in files.txt" },
    };

    [Theory]
    [MemberData(nameof(Incomplete))]
    public void A_manifest_that_lacks_what_its_set_needs_is_refused_before_anything_but_manifest_bundles_is_fetched(string lacks, string reason)
    {
        using var road = new UpdateRoad();
        road.Serve();
        var records = road.CdnRecords();
        var installed = UpdateRoad.Records(RoadPublications.OldFolder).Select(r => r[0]).ToHashSet();
        var folders = PublicationRules.BundleFolders(records.Select(r => r[1]));
        // Yields the logical name to drop. For the first case it needs a bundle that is not itself
        // a manifest bundle, in a folder whose manifest bundle has a stored name the old
        // publication also has. Without that last condition the manifest bundle would have to be
        // downloaded first, and the check below for no asset requests would fail.
        string drop = lacks switch
        {
            // Listed by a manifest bundle the update does not change: the installed copy tells, nothing is fetched.
            "a bundle its manifest bundle lists" => records.First(r => folders.Any(f => r[1].StartsWith(f + "/", StringComparison.Ordinal)
                && !PublicationRules.IsManifestBundle(r[1]) && installed.Contains(records.Single(m => m[1] == PublicationRules.ManifestName(f))[0])))[1],
            "a manifest bundle" => PublicationRules.ManifestName(AppConst.UIBundName),
            _ => InitGame.LogicKey,
        };
        // The remaining records are untouched and valid one by one, so only the check of the set
        // as a whole can refuse this manifest.
        var lines = records.Where(r => r[1] != drop).Select(r => CommonTools.EncryptDES(string.Join('|', r)));
        File.WriteAllText(road.CdnFolder + "/files.txt", string.Join('\n', lines));
        var ctrl = road.Launch();
        road.RunToInit();

        Assert.Contains(road.F.Lines(LogKind.Error), l => l.Contains("refused as a whole", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
        // The request log holds URL paths, so stored names go through UrlPath before they are
        // compared.
        var manifests = records.Where(r => PublicationRules.IsManifestBundle(r[1])).Select(r => "/Asset/" + StoredNameRule.UrlPath(r[0])).ToHashSet();
        // Manifest bundles may be fetched because their contents are needed to judge the set.
        // Assert.All also passes when no asset was requested.
        Assert.All(road.RequestPaths().Where(p => p.StartsWith("/Asset/", StringComparison.Ordinal)), p => Assert.Contains(p, manifests));
        if (lacks == "a bundle its manifest bundle lists") Assert.DoesNotContain(road.RequestPaths(), p => p.StartsWith("/Asset/", StringComparison.Ordinal));
        Assert.Equal(File.ReadAllText(road.Package + "/files.txt"), File.ReadAllText(road.DataPath + "files.txt"));
        Assert.Equal(AppConst.ResVersion, ResVersionFile.Read(road.DataPath));
        Assert.Null(ctrl.PendingSet);
    }

    [Theory]
    [InlineData("the same wrong bytes")]
    [InlineData("not found")]
    public void A_record_that_fails_verification_the_same_way_three_times_ends_the_update_and_its_publication_is_not_tried_again(string fault)
    {
        using var road = new UpdateRoad();
        road.Serve();
        // The record must be a changed one, or it would not be downloaded at all. Manifest bundles
        // are left out because they are fetched earlier, to check the set.
        var record = UpdateRoad.ChangedRecords().First(r => !PublicationRules.IsManifestBundle(r[1]));
        var file = road.CdnFolder + "/Asset/" + record[0];
        // A deleted file fails as a request. Zeros of the same length arrive with the right size,
        // so the checksum has to catch them.
        if (fault == "not found") File.Delete(file);
        else File.WriteAllBytes(file, new byte[new FileInfo(file).Length]);
        var ctrl = road.Launch();
        road.RunToInit();

        Assert.True(ctrl.DownloadAbandoned);
        // Launch sets no BadRecordAttempts here, so the controller's own limit applies, and the
        // record is requested no more after the third failure.
        Assert.Equal(3, road.RequestPaths().Count(p => p == "/Asset/" + StoredNameRule.UrlPath(record[0])));
        Assert.Single(road.F.Lines(LogKind.Error), l => l.StartsWith("Update abandoned: " + record[0] + " failed verification 3 times the same way", StringComparison.Ordinal));
        Assert.Equal(File.ReadAllText(road.Package + "/files.txt"), File.ReadAllText(road.DataPath + "files.txt"));
        Assert.Equal(AppConst.ResVersion, ResVersionFile.Read(road.DataPath));

        // The next launch does not fetch it again.
        road.Relaunch();
        road.RunToInit();
        // The refusal names the version together with its files.txt. The knowledge survives in the
        // data folder, as Relaunch builds a new engine and controller over the same folders.
        Assert.Contains(road.F.Lines(LogKind.Error), l => l.Contains($"publication {RoadPublications.Newer} (files.txt ", StringComparison.Ordinal) && l.Contains("failed on this device before", StringComparison.Ordinal));
        // Relaunch cleared the request log, so this looks at the second launch alone.
        Assert.DoesNotContain(road.RequestPaths(), p => p.StartsWith("/Asset/", StringComparison.Ordinal));
    }

    /// <summary>
    /// A manifest holding nothing but line breaks has no records. It is refused like a damaged one,
    /// not taken as a publication without files.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("\n\r\n")]
    public void An_empty_CDN_manifest_is_refused_and_the_installed_resources_stay(string body)
    {
        using var road = new UpdateRoad();
        road.Serve();
        File.WriteAllText(road.CdnFolder + "/files.txt", body);
        var ctrl = road.Launch();
        road.RunToInit();

        Assert.Contains(road.F.Lines(LogKind.Error), l => l.Contains("refused as a whole", StringComparison.Ordinal));
        Assert.Equal(File.ReadAllText(road.Package + "/files.txt"), File.ReadAllText(road.DataPath + "files.txt"));
        Assert.Equal(AppConst.ResVersion, ResVersionFile.Read(road.DataPath));
        Assert.Contains("Dll/HotUpdate.dll.bytes", ctrl.fileDic.Keys);
    }

    [Theory]
    [InlineData(nameof(LocalCdnOptions.FailRate), 1)]
    [InlineData(nameof(LocalCdnOptions.ResetRate), 2)]
    [InlineData(nameof(LocalCdnOptions.TruncateRate), 3)]
    [InlineData(nameof(LocalCdnOptions.CorruptRate), 4)]
    [InlineData(nameof(LocalCdnOptions.StallRate), 5)]
    [InlineData(nameof(LocalCdnOptions.NoLengthRate), 6)]
    [InlineData("All", 7)]
    public void Seeded_faults_never_leave_a_bad_file_committed_and_the_update_completes(string kind, int seed)
    {
        using var road = new UpdateRoad();
        // A named kind gives its own rate 0.5 and the others 0; "All" gives each of the six rates
        // 0.12, so different faults mix in one run.
        double Rate(string name) => kind == name ? 0.5 : kind == "All" ? 0.12 : 0;
        // Faults are limited to /Asset/, so version.json and files.txt arrive intact and the test
        // exercises the file downloads. The fixed seed belongs to the case.
        road.Serve(new LocalCdnOptions
        {
            Root = road.CdnFolder, Seed = seed, FaultPaths = "/Asset/",
            FailRate = Rate(nameof(LocalCdnOptions.FailRate)), ResetRate = Rate(nameof(LocalCdnOptions.ResetRate)),
            TruncateRate = Rate(nameof(LocalCdnOptions.TruncateRate)), CorruptRate = Rate(nameof(LocalCdnOptions.CorruptRate)),
            StallRate = Rate(nameof(LocalCdnOptions.StallRate)), NoLengthRate = Rate(nameof(LocalCdnOptions.NoLengthRate)),
        });
        // Half a second of the engine's time: thirty frames.
        road.F.Engine.Web.StallTimeout = TimeSpan.FromMilliseconds(500);
        // The corrupt fault flips the same byte each time, so half of all answers failing would now and then look like
        // a record that never checks out; these faults are transient, so the bound is set past their reach.
        road.Launch(c => c.BadRecordAttempts = 12);
        road.RunToInit(120_000);

        road.AssertUpdated();
        // The server adds log lines from its own threads under this same lock; enumerating the
        // list without it could throw.
        lock (road.Requests)
        {
            // Without at least one injected fault the run would prove nothing, so its presence is
            // asserted too.
            Assert.Contains(road.Requests, r => r.Contains("[fault:", StringComparison.Ordinal));
            // A body cut short resumes from what arrived, with a range request the server honours.
            if (kind is nameof(LocalCdnOptions.ResetRate) or nameof(LocalCdnOptions.StallRate))
                Assert.Contains(road.Requests, r => r.Contains(" bytes=", StringComparison.Ordinal) && r.Contains(" 206 ", StringComparison.Ordinal));
        }
        // Partial downloads and their tag files must be gone from the whole data folder, not just
        // from staging.
        Assert.DoesNotContain(Directory.EnumerateFiles(road.DataPath, "*", SearchOption.AllDirectories), f => f.EndsWith(".download", StringComparison.Ordinal) || f.EndsWith(".tag", StringComparison.Ordinal));
    }

    [Fact]
    public void Files_that_keep_failing_show_the_failure_tip_and_the_update_completes_once_they_arrive()
    {
        using var road = new UpdateRoad();
        // A FailRate of 1 fails every asset request, while the version and manifest still arrive,
        // so the update starts but cannot finish.
        var broken = road.Serve(new LocalCdnOptions { Root = road.CdnFolder, FailRate = 1, FaultPaths = "/Asset/" });
        int port = broken.Port;
        var ctrl = road.Launch();
        road.StepUntil(() => road.States.Any(s => s.State == EVersionState.ResUpdateFail));

        // While files are missing, the installed manifest and version stay in force; nothing is
        // committed halfway.
        Assert.Equal(File.ReadAllText(road.Package + "/files.txt"), File.ReadAllText(road.DataPath + "files.txt"));
        Assert.Equal(AppConst.ResVersion, ResVersionFile.Read(road.DataPath));
        Assert.DoesNotContain(road.States, s => s.State == EVersionState.ResUpdateSuccess);

        // Serve disposes the broken server before starting the new one, which frees the port for
        // it.
        road.Serve(new LocalCdnOptions { Root = road.CdnFolder, Port = port });
        road.RunToInit();
        road.AssertUpdated();
        // Takes the state reported right after the first failure, so the display must go straight
        // from the failure tip back to updating.
        Assert.Equal(EVersionState.ResUpdating, road.States.SkipWhile(s => s.State != EVersionState.ResUpdateFail).Skip(1).First().State);
    }

    [Fact]
    public void At_most_the_configured_number_of_downloads_are_in_flight()
    {
        using var road = new UpdateRoad();
        // The delay keeps each answer open long enough for requests to overlap; with instant
        // answers the peak might never reach the limit.
        var cdn = road.Serve(new LocalCdnOptions { Root = road.CdnFolder, DelayMs = 60 });
        var ctrl = road.Launch(c => c.MaxParallelDownloads = 2);
        road.RunToInit();

        road.AssertUpdated();
        // Equality checks both sides: the limit of 2 is reached and not exceeded, as counted by
        // the controller and, independently, by the server.
        Assert.Equal(2, ctrl.PeakDownloadsInFlight);
        Assert.Equal(2, cdn.PeakConcurrentRequests);
    }
}
