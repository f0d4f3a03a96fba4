/*
 * Checks what an update launch does when the texts of a publication reach the client in mixed
 * versions. Each test fills or rewrites the CDN folder of an `UpdateRoad`, serves it through the
 * local CDN or nginx, launches, runs to init, and then judges the data folder, the request paths
 * and the reported states. The nginx tests release publications through `PublishingSteps` and use
 * `AssertHoldsRecordedVersion` to compare the device with the publication its recorded number
 * names. Signed runs share one static key: `SignAsPublisher` signs with it and `KeySetting` hands
 * its public half to the deployment, so the setting is given before the road is served.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvel;
using OrvelPack;
using VOKRA;

namespace Vokra.Tests.update;

/// <summary>
/// Publications reached through caches: a CDN whose "version.json" is newer than its "files.txt" or "files.sig",
/// clients that skipped versions, and two real nginx servers (origin and caching edge) with the published cache rules.
/// </summary>
public class CdnEdgeTests
{
    /// <summary>
    /// One key pair for the whole class, made at random when the class is first used. Signing and
    /// `KeySetting` must both use it, or the signatures would not match the deployed public key.
    /// </summary>
    private static readonly ECDsa s_key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>Signs a publication folder as the publisher does: version.json names the signing time, then files.sig is written.</summary>
    private static void SignAsPublisher(string folder, DateTimeOffset at)
    {
        // Cuts the time to whole seconds, so 12:00:05.73 becomes 12:00:05, and the same instant
        // goes into version.json and to the signing call.
        at = DateTimeOffset.FromUnixTimeSeconds(at.ToUnixTimeSeconds());
        var json = JsonNode.Parse(File.ReadAllText(folder + "/version.json"))!.AsObject();
        json["filesSigTime"] = PublicationSignature.FormatTime(at);
        File.WriteAllText(folder + "/version.json", json.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        Signing.SignFolder(folder, s_key, at);
    }

    /// <summary>
    /// A fragment of a JSON object without its braces, to be spliced among other settings. The PEM
    /// text spans several lines, so it goes through the serializer, which quotes it and escapes the
    /// line breaks.
    /// </summary>
    private static string KeySetting => $"\"UpdatePublicKey\": {JsonSerializer.Serialize(s_key.ExportSubjectPublicKeyInfoPem())}, \"UpdateFreezeHours\": 1";

    /// <summary>Asserts that the device's recorded version is one whose every file it holds, by that version's manifest.</summary>
    private static int AssertHoldsRecordedVersion(UpdateRoad road, IReadOnlyDictionary<int, string> publications)
    {
        // `DataPath` ends with a separator and is joined directly, while `Package` and the
        // publication folders need a "/" added.
        var data = road.DataPath;
        var version = ResVersionFile.Read(data);
        Assert.True(publications.TryGetValue(version, out var folder), $"recorded version {version} is none of the publications");
        // The number and the manifest are separate files on the device, so the text is compared
        // too: a new number beside an old manifest fails here.
        Assert.Equal(File.ReadAllText(folder + "/files.txt"), File.ReadAllText(data + "files.txt"));
        foreach (var record in UpdateRoad.Records(folder))
        {
            var rel = CVersionManager.RecordFilePath(record);
            // The data folder wins over the package, since files that did not change since
            // installation may exist only in the package. A stale copy in the data folder hides a
            // good packaged one and then fails the checksum below.
            var path = File.Exists(data + rel) ? data + rel : road.Package + "/" + rel;
            Assert.True(File.Exists(path), $"version {version}: {rel} is missing");
            Assert.True(record[ResManifest.ChecksumField] == Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path))), $"version {version}: {rel} is not that version's file");
        }
        return version;
    }

    private static (System.Net.HttpStatusCode Status, string? CacheControl, byte[] Body) Get(HttpClient http, string url)
    {
        // `Send` does not throw on an error status, so a caller can assert a 404 as well as a 200.
        // The body is copied out before the response is disposed.
        using var response = http.Send(new HttpRequestMessage(HttpMethod.Get, url));
        using var body = new MemoryStream();
        response.Content.ReadAsStream().CopyTo(body);
        return (response.StatusCode, response.Headers.CacheControl?.ToString(), body.ToArray());
    }

    /// <summary>Waits out real time for an nginx cache (its copies expire by the wall clock, not by engine frames).</summary>
    private static void WaitUntil(System.Diagnostics.Stopwatch watch, TimeSpan at)
    {
        // The target counts from the start of the watch, not from this call: with 1.8 s elapsed
        // and a target of 2.5 s it sleeps 0.7 s, and a target already passed returns at once.
        var left = at - watch.Elapsed;
        if (left > TimeSpan.Zero) Thread.Sleep(left);
    }

    private static void CopyAtomic(string from, string to)
    {
        // The bytes go to a neighbour file first and are then renamed into place, so a server
        // reading during the copy meets the old file or the new one, not half of it.
        File.Copy(from, to + ".part", overwrite: true);
        File.Move(to + ".part", to, overwrite: true);
    }

    /// <summary>The documented publishing order, one step at a time: stored files, files.txt, files.sig, version.json.</summary>
    private static List<(string Name, Action Run)> PublishingSteps(string publication, string origin) =>
    [
        ("stored files", () =>
        {
            foreach (var file in Directory.EnumerateFiles(publication + "/Asset", "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(origin, "Asset", Path.GetRelativePath(publication + "/Asset", file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                // A stored file that already exists is left alone, which holds only while one
                // stored path stands for one content. Nothing is removed either, so a client still
                // following the older manifest keeps finding its files.
                if (!File.Exists(target)) CopyAtomic(file, target);
            }
        }),
        ("files.txt", () => CopyAtomic(publication + "/files.txt", origin + "/files.txt")),
        ("files.sig", () =>
        {
            // An unsigned publication must take away the signature of the one before it, which
            // would otherwise stay beside a manifest it was not made for.
            if (File.Exists(publication + "/files.sig")) CopyAtomic(publication + "/files.sig", origin + "/files.sig");
            else File.Delete(origin + "/files.sig");
        }),
        ("version.json", () => CopyAtomic(publication + "/version.json", origin + "/version.json")),
    ];

    /// <summary>
    /// The strings steer the test body. "unsigned" puts the old files.txt back, "signed" puts both
    /// files.txt and files.sig back, and the last puts back only files.sig, leaving the new
    /// files.txt with a signature that belongs to the old one.
    /// </summary>
    public static TheoryData<string> MixedPairs => new() { "unsigned", "signed", "signed, only files.sig old" };

    [Theory]
    [MemberData(nameof(MixedPairs))]
    public void A_new_version_json_beside_older_texts_records_nothing_and_the_next_launch_after_the_cdn_caught_up_installs_it(string mix)
    {
        // LocalCdn ignores the query, as an edge that keys its cache by path alone: every read again gets the old text.
        using var road = new UpdateRoad();
        var cdn = road.CdnFolder;
        using var old = new TempFolder("old-texts");
        File.Copy(RoadPublications.OldFolder + "/files.txt", old.Path + "/files.txt");
        File.Copy(RoadPublications.OldFolder + "/version.json", old.Path + "/version.json");
        // "unsigned" contains the word but does not begin with it, so the prefix test selects just
        // the two signed mixes.
        bool signed = mix.StartsWith("signed", StringComparison.Ordinal);
        if (signed)
        {
            SignAsPublisher(old.Path, DateTimeOffset.UtcNow.AddMinutes(-5));
            SignAsPublisher(cdn, DateTimeOffset.UtcNow);
            road.ExtraSettings = KeySetting;
        }
        // The new texts are kept in memory before the old ones overwrite them; they are written
        // back later to play the CDN catching up. Signing has to come first, or there would be no
        // new files.sig to keep.
        var newManifest = File.ReadAllBytes(cdn + "/files.txt");
        var newSignature = signed ? File.ReadAllBytes(cdn + "/files.sig") : null;
        if (mix != "signed, only files.sig old") File.Copy(old.Path + "/files.txt", cdn + "/files.txt", overwrite: true);
        if (signed) File.Copy(old.Path + "/files.sig", cdn + "/files.sig", overwrite: true);
        road.Serve();

        var ctrl = road.Launch();
        road.RunToInit();

        Assert.True(ctrl.CdnBehind);
        Assert.False(ctrl.PublicationRefused);
        Assert.Equal(AppConst.ResVersion, ResVersionFile.Read(road.DataPath)); // the installed version, nothing new recorded
        Assert.Equal(File.ReadAllText(road.Package + "/files.txt"), File.ReadAllText(road.DataPath + "files.txt"));
        // The mismatch has to be found from the texts alone, before any stored file is asked for.
        Assert.DoesNotContain(road.RequestPaths(), p => p.StartsWith("/Asset/", StringComparison.Ordinal));
        Assert.DoesNotContain(road.States, s => s.State == EVersionState.ShowTips); // a cache delay is no content fault
        Assert.Equal(EVersionState.PackageUpdateSuccess, road.States.Last().State);
        Assert.Contains(road.F.Lines(LogKind.Warning), l => l.Contains("announces resource version 1002", StringComparison.Ordinal) && l.Contains("(a cache not caught up)", StringComparison.Ordinal));
        // Counts the reads of the text that does not match. In the last mix files.txt already
        // agrees with version.json, so the repeated reads fall on files.sig; in the other two they
        // fall on files.txt.
        Assert.Equal(ctrl.TextMatchAttempts, road.RequestPaths().Count(p => p == (mix == "signed, only files.sig old" ? "/files.sig" : "/files.txt")));

        // The CDN catches up.
        File.WriteAllBytes(cdn + "/files.txt", newManifest);
        if (newSignature is not null) File.WriteAllBytes(cdn + "/files.sig", newSignature);
        ctrl = road.Relaunch();
        road.RunToInit();

        road.AssertUpdated();
        Assert.False(ctrl.CdnBehind);
        Assert.Equal(signed ? TrustOutcome.Trusted : TrustOutcome.Unsigned, ctrl.TrustVerdict!.Outcome);
    }

    [Fact]
    public void A_publication_without_the_new_keys_is_taken_as_before()
    {
        // The publication stays unsigned, so version.json can be edited freely. With both keys
        // gone it no longer states the size and checksum of files.txt.
        using var road = new UpdateRoad();
        var json = JsonNode.Parse(File.ReadAllText(road.CdnFolder + "/version.json"))!.AsObject();
        json.Remove("filesTxtSize");
        json.Remove("filesTxtMd5");
        File.WriteAllText(road.CdnFolder + "/version.json", json.ToJsonString());
        road.Serve();
        var ctrl = road.Launch();
        road.RunToInit();

        road.AssertUpdated();
        Assert.False(ctrl.CdnBehind);
        // The exact sequence matters: one read of each text, in this order, shows that a manifest
        // with nothing to be compared with is not read again.
        Assert.Equal(["/version.json", "/files.txt"], road.RequestPaths().Where(p => !p.StartsWith("/Asset/", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_client_on_1000_whose_cdn_is_at_1003_goes_there_in_one_update_with_only_the_files_that_differ()
    {
        using var road = new UpdateRoad();
        // The whole folder goes before the copy, so a file of the default publication cannot
        // answer a request that 1003 should not cause.
        Directory.Delete(road.CdnFolder, recursive: true);
        RoadPublications.CopyTree(RoadPublications.NewestFolder, road.CdnFolder);
        road.Serve();
        road.Launch();
        road.RunToInit();

        road.AssertUpdated(RoadPublications.Newest);
        var held = UpdateRoad.Records(road.Package).ToDictionary(r => r[0], r => r[2]);
        var differing = UpdateRoad.Records(RoadPublications.NewestFolder)
            .Where(r => !held.TryGetValue(r[0], out var md5) || md5 != r[2])
            .Select(r => CVersionManager.FileUrl("http://x/", r)["http://x".Length..]).Order(StringComparer.Ordinal);
        var fetched = road.RequestPaths().Where(p => p.StartsWith("/Asset/", StringComparison.Ordinal)).Order(StringComparer.Ordinal);
        Assert.Equal(differing, fetched);
        // Nothing of the skipped 1002 that 1003 no longer lists.
        var newest = UpdateRoad.Records(RoadPublications.NewestFolder).Select(r => r[0]).ToHashSet();
        var skippedOnly = UpdateRoad.Records(RoadPublications.NewFolder).Where(r => !newest.Contains(r[0])).Select(r => r[0]).ToList();
        // Without a file that only 1002 lists, the next assertion would pass without testing
        // anything.
        Assert.NotEmpty(skippedOnly);
        Assert.DoesNotContain(road.RequestPaths(), p => skippedOnly.Any(s => p.EndsWith("/" + s, StringComparison.Ordinal)));
        Assert.Single(road.States, s => s.State == EVersionState.ResExtractSuccess);
    }

    [Fact]
    public void The_local_cdn_answers_a_text_under_a_query_with_the_file()
    {
        using var road = new UpdateRoad();
        var cdn = road.Serve();
        using var http = new HttpClient();
        Assert.Equal(File.ReadAllBytes(road.CdnFolder + "/files.txt"), Get(http, cdn.BaseUrl + "files.txt?v=1002&n=2").Body);
        Assert.Equal(File.ReadAllBytes(road.CdnFolder + "/version.json"), Get(http, cdn.BaseUrl + "version.json?t=29983").Body);
    }

    /// <summary>
    /// Cache lifetime of the texts in seconds, used both for the written rules and for the wait
    /// after each publication: 1 + 1.5 gives a pause of 2.5 s.
    /// </summary>
    private const int TextSeconds = 1;

    /// <summary>
    /// Starts from 1001 and releases 1002 and then 1003 step by step. Each of the four steps gets
    /// two checked launches and each release one more after the cache time, so `seen` ends with 2 x
    /// (4 x 2 + 1) = 18 versions.
    /// </summary>
    [NginxFact]
    [Trait("Category", "Harness")]
    public void Through_an_nginx_edge_with_the_published_rules_no_launch_records_a_version_it_does_not_hold_and_the_newest_installs_after_the_cache_time()
    {
        using var road = new UpdateRoad();
        var origin = road.CdnFolder;
        Directory.Delete(origin, recursive: true);
        Directory.CreateDirectory(origin);
        foreach (var (_, run) in PublishingSteps(RoadPublications.OldFolder, origin)) run();
        CdnRules.Write(origin, TextSeconds); // as `orvelpack publish --cdn-rules --text-max-age 1` does
        // The origin starts first because the edge's configuration needs its port. Disposal runs
        // in reverse, so the edge stops before the origin, and both stop before the road is
        // disposed.
        using var originServer = NginxServer.Configured($"root {origin};\n    include {origin}/{CdnRules.Folder}/{CdnRules.OriginFile};");
        using var edge = NginxServer.Configured($"include {origin}/{CdnRules.Folder}/{CdnRules.EdgeFile};",
            $"upstream {CdnRules.Upstream} {{ server 127.0.0.1:{originServer.Port}; keepalive 4; }}\n" +
            $"  proxy_cache_path {{folder}}/cache levels=1:2 keys_zone={CdnRules.Zone}:1m inactive=10m use_temp_path=off;");

        // The publications are made first: making one applies the test keys and their default addresses.
        var publications = new Dictionary<int, string>
        {
            [AppConst.ResVersion] = road.Package,
            [RoadPublications.Installed] = RoadPublications.OldFolder,
            [RoadPublications.Newer] = RoadPublications.NewFolder,
            [RoadPublications.Newest] = RoadPublications.NewestFolder,
        };
        road.Deploy(edge.BaseUrl, edge.BaseUrl);

        // The headers the rules give, through the edge; both servers serve a text under a query as the file.
        using (var http = new HttpClient())
        {
            foreach (var server in new[] { originServer.BaseUrl, edge.BaseUrl })
            {
                var text = Get(http, server + "files.txt?v=1001");
                Assert.Equal(File.ReadAllBytes(origin + "/files.txt"), text.Body);
                Assert.Equal($"public, max-age={TextSeconds}", text.CacheControl);
                var asset = Get(http, CVersionManager.FileUrl(server, UpdateRoad.Records(origin)[0]));
                Assert.Equal(System.Net.HttpStatusCode.OK, asset.Status);
                Assert.Equal(CdnRules.AssetCacheControl, asset.CacheControl);
            }
            // The rules lie inside the folder the origin serves, so this checks that they cannot
            // be fetched from it.
            Assert.Equal(System.Net.HttpStatusCode.NotFound, Get(http, originServer.BaseUrl + CdnRules.Folder + "/" + CdnRules.OriginFile).Status);
        }

        road.Launch();
        road.RunToInit();
        Assert.Equal(RoadPublications.Installed, AssertHoldsRecordedVersion(road, publications));

        var seen = new List<int>();
        foreach (var (version, publication) in new[] { (RoadPublications.Newer, RoadPublications.NewFolder), (RoadPublications.Newest, RoadPublications.NewestFolder) })
        {
            foreach (var (name, run) in PublishingSteps(publication, origin))
            {
                // One launch during the step (its version check under way), one after it.
                var ctrl = road.Relaunch();
                // Waits until the launch has read its local version, so that the publishing step
                // lands while the launch is under way and not before it.
                road.StepUntil(() => ctrl.m_localResVersion > 0);
                run();
                road.RunToInit();
                seen.Add(AssertHoldsRecordedVersion(road, publications));
                road.Relaunch();
                road.RunToInit();
                seen.Add(AssertHoldsRecordedVersion(road, publications));
            }

            // Once the edge's copies of the texts expired, the next launch installs the newest. nginx counts whole
            // seconds, so a copy of T seconds may be kept until the second after.
            Thread.Sleep(TimeSpan.FromSeconds(TextSeconds + 1.5));
            road.Relaunch();
            road.RunToInit();
            seen.Add(AssertHoldsRecordedVersion(road, publications));
            Assert.True(version == seen[^1], $"version {seen[^1]} after the cache time, not {version}:\n" + string.Join("\n", edge.Log().TakeLast(12))
                + "\n" + string.Join("\n", road.F.Lines(LogKind.Warning).Concat(road.F.Lines(LogKind.Error))));
        }
        // The list equals its sorted copy only if no launch recorded a lower version than the one
        // before: 1001, 1001, 1002 passes, 1002, 1001 does not.
        Assert.Equal(seen.Order(), seen); // never back
        Assert.Contains(edge.Log(), l => l.Contains("GET /files.txt?v=1003", StringComparison.Ordinal));
    }

    /// <summary>
    /// Runs on a timeline. The edge caches both texts near 0 s; at 2.5 s its version.json has
    /// expired but its files.txt has not, which gives the mixed pair; at 6 s both have expired and
    /// 1002 can install.
    /// </summary>
    [NginxFact]
    [Trait("Category", "Harness")]
    public void An_nginx_edge_that_ignores_the_query_and_keeps_files_txt_longer_than_version_json_records_nothing_until_it_caught_up()
    {
        // Not the published rules: an edge keyed by path alone that refreshes version.json after 1 s and files.txt after 4 s.
        using var road = new UpdateRoad();
        var origin = road.CdnFolder;
        Directory.Delete(origin, recursive: true);
        Directory.CreateDirectory(origin);
        foreach (var (_, run) in PublishingSteps(RoadPublications.OldFolder, origin)) run();
        using var originServer = new NginxServer(origin);
        // `$uri` leaves out the query, so a new query still hits the old copy. Ignoring the
        // origin's cache headers lets the two `proxy_cache_valid` times decide. These strings are
        // not interpolated, so `{folder}` is written with single braces, unlike in the test above.
        using var edge = NginxServer.Configured(
            "proxy_cache stale_edge;\n    proxy_cache_key $uri;\n    proxy_ignore_headers Cache-Control Expires;\n" +
            "    location = /version.json { proxy_pass http://stale_origin; proxy_cache_valid 200 1s; }\n" +
            "    location / { proxy_pass http://stale_origin; proxy_cache_valid 200 4s; }",
            $"upstream stale_origin {{ server 127.0.0.1:{originServer.Port}; }}\n" +
            "  proxy_cache_path {folder}/cache levels=1:2 keys_zone=stale_edge:1m use_temp_path=off;");
        var publications = new Dictionary<int, string>
        {
            [AppConst.ResVersion] = road.Package,
            [RoadPublications.Installed] = RoadPublications.OldFolder,
            [RoadPublications.Newer] = RoadPublications.NewFolder,
        };
        road.Deploy(edge.BaseUrl, edge.BaseUrl);
        road.Launch();
        var cached = System.Diagnostics.Stopwatch.StartNew(); // the edge takes both texts during this launch
        road.RunToInit();
        Assert.Equal(RoadPublications.Installed, AssertHoldsRecordedVersion(road, publications));

        // The origin gets the complete publication at once, so whatever is still old in the next
        // launch comes from the edge's cache.
        foreach (var (_, run) in PublishingSteps(RoadPublications.NewFolder, origin)) run();
        WaitUntil(cached, TimeSpan.FromSeconds(2.5));
        var ctrl = road.Relaunch();
        road.RunToInit();
        // On a slow machine the 4 s copy could expire before the launch ends; this then fails with
        // its own reason instead of a puzzling `CdnBehind`.
        Assert.True(cached.Elapsed < TimeSpan.FromSeconds(4), "the launch came too late to meet the mixed pair");
        Assert.True(ctrl.CdnBehind); // version 1002 announced, files.txt still 1001's
        Assert.Equal(RoadPublications.Installed, AssertHoldsRecordedVersion(road, publications));
        Assert.DoesNotContain(road.States, s => s.State == EVersionState.ShowTips);

        WaitUntil(cached, TimeSpan.FromSeconds(6));
        ctrl = road.Relaunch();
        road.RunToInit();
        Assert.False(ctrl.CdnBehind);
        Assert.Equal(RoadPublications.Newer, AssertHoldsRecordedVersion(road, publications));
    }
}
