/*
 * Runs a LocalCdn on a real port against a small folder and checks through an HttpClient what it
 * answers to ranges, conditional requests, links, hidden or outside paths and injected faults. The
 * constructor lays out the served folder cdn inside the fixture's root, with secret.txt beside it
 * as something that must not be served. Many tests call Start for a running server and Get to send
 * a request, and stop or dispose the server themselves; Dispose clears only the client and the
 * fixture. Tests that need other options build a LocalCdn directly and must start it before
 * sending requests.
 */
using System.Net;
using System.Net.Http.Headers;

namespace OrvelPack.Tests;

public sealed class ServeTests : IDisposable
{
    private readonly PackFixture _f = new();
    private readonly string _root;
    /// <summary>
    /// Byte i holds the value i, so a range cut at the wrong offset shows as wrong bytes and not
    /// only as a wrong length.
    /// </summary>
    private readonly byte[] _data = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();
    /// <summary>
    /// Bounds the wait for an answer, so a server that never replies fails the test instead of
    /// holding up the run.
    /// </summary>
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(20) };

    public ServeTests()
    {
        _root = Path.Combine(_f.Root, "cdn");
        Directory.CreateDirectory(Path.Combine(_root, "Asset", "ui"));
        File.WriteAllBytes(Path.Combine(_root, "Asset", "ui", "data.bin"), _data);
        // An hour in the past leaves room for a validator date that is later than the file's and
        // still not in the future, which the conditional request cases need.
        File.SetLastWriteTimeUtc(Path.Combine(_root, "Asset", "ui", "data.bin"), DateTime.UtcNow.AddHours(-1));
        File.WriteAllText(Path.Combine(_root, "version.json"), """{ "resVer": 1001 }""");
        File.WriteAllText(Path.Combine(_f.Root, "secret.txt"), "outside");
        File.WriteAllText(Path.Combine(_root, ".hidden"), "hidden");
    }

    public void Dispose()
    {
        _http.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// With the default rates of 0 no fault is injected, and a rate of 1 makes the fault certain.
    /// No port is set, so each server gets a free one. The caller owns the returned, already
    /// running server and has to stop or dispose it.
    /// </summary>
    private LocalCdn Start(List<string>? log = null, double fail = 0, double reset = 0, double truncate = 0, int seed = 0)
    {
        // The log callback locks the list because requests may be finished on different threads.
        // Without a list no callback is set.
        var cdn = new LocalCdn(new LocalCdnOptions
        {
            Root = _root, FailRate = fail, ResetRate = reset, TruncateRate = truncate, Seed = seed,
            Log = log is null ? null : line => { lock (log) log.Add(line); },
        });
        cdn.Start();
        return cdn;
    }

    /// <summary>
    /// BaseUrl ends in a slash, so leading slashes are trimmed from the path before the two are
    /// joined. SendAsync buffers the whole body here, so a body that breaks off throws from this
    /// call and not from a later read. Tests that need the part received before a break must send
    /// the request with ResponseHeadersRead instead.
    /// </summary>
    private Task<HttpResponseMessage> Get(LocalCdn cdn, string path, Action<HttpRequestHeaders>? headers = null, HttpMethod? method = null)
    {
        var request = new HttpRequestMessage(method ?? HttpMethod.Get, cdn.BaseUrl + path.TrimStart('/'));
        headers?.Invoke(request.Headers);
        return _http.SendAsync(request);
    }

    /// <summary>
    /// Both ends of a range are inclusive, so 10-19 is ten bytes. The last valid offset is 99:
    /// 95-200 is cut to 95-99, and a start of 100 gives 416. A suffix counts from the end, so -5
    /// starts at 100 - 5 = 95, and a suffix longer than the file means the whole file, still as
    /// 206. Several ranges, a reversed range or another unit are ignored and answered with 200 and
    /// all 100 bytes.
    /// </summary>
    public static TheoryData<string, int, int, int> Ranges => new()
    {
        // header, status, first byte, count
        { "bytes=10-19", 206, 10, 10 },
        { "bytes=90-", 206, 90, 10 },
        { "bytes=-5", 206, 95, 5 },
        { "bytes=95-200", 206, 95, 5 },
        { "bytes=0-0", 206, 0, 1 },
        { "bytes=100-", 416, 0, 0 },
        { "bytes=0-1,5-6", 200, 0, 100 },
        // Numbers past what fits a 64-bit integer are as large as any other large number.
        { "bytes=99999999999999999999-", 416, 0, 0 },
        { "bytes=10-99999999999999999999", 206, 10, 90 },
        { "bytes=-99999999999999999999", 206, 0, 100 },
        { "bytes=99999999999999999999-5", 200, 0, 100 },
        { "items=0-5", 200, 0, 100 },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public async Task Range_requests_get_exactly_the_asked_bytes(string range, int status, int first, int count)
    {
        await using var cdn = Start();

        // The header is added without validation because the typed Range parser rejects numbers
        // too long for 64 bits, and those rows would never reach the server.
        using var response = await Get(cdn, "Asset/ui/data.bin", h => h.TryAddWithoutValidation("Range", range));
        var body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(status, (int)response.StatusCode);
        if (status == 416)
        {
            // No range was satisfied, so Content-Range gives only the total size, with a star in
            // place of the offsets. The first and count columns are not used for these rows.
            Assert.Equal("bytes */100", response.Content.Headers.GetValues("Content-Range").Single());
            return;
        }
        Assert.Equal(_data.Skip(first).Take(count), body);
        Assert.Equal(count, response.Content.Headers.ContentLength);
        // The second number is the last byte sent, not a count: first 10 and count 10 give bytes
        // 10-19/100.
        if (status == 206)
            Assert.Equal($"bytes {first}-{first + count - 1}/100", response.Content.Headers.ContentRange!.ToString());
    }

    [Fact]
    public async Task Whole_files_carry_length_etag_and_last_modified_and_answer_conditional_requests()
    {
        var log = new List<string>();
        await using var cdn = Start(log);

        using var full = await Get(cdn, "Asset/ui/data.bin");
        Assert.Equal(HttpStatusCode.OK, full.StatusCode);
        Assert.Equal(_data, await full.Content.ReadAsByteArrayAsync());
        Assert.Equal(100, full.Content.Headers.ContentLength);
        Assert.Equal("bytes", full.Headers.AcceptRanges.Single());
        var etag = full.Headers.ETag!;
        Assert.NotNull(full.Content.Headers.LastModified);

        using var cached = await Get(cdn, "Asset/ui/data.bin", h => h.IfNoneMatch.Add(etag));
        Assert.Equal(HttpStatusCode.NotModified, cached.StatusCode);

        // HTTP dates carry whole seconds while file times are finer. The server must compare at
        // whole seconds, or its own Last-Modified sent back would look older than the file and get
        // 200.
        using var since = await Get(cdn, "Asset/ui/data.bin", h => h.IfModifiedSince = full.Content.Headers.LastModified);
        Assert.Equal(HttpStatusCode.NotModified, since.StatusCode);

        // A range against an outdated copy gets the whole file.
        using var stale = await Get(cdn, "Asset/ui/data.bin", h =>
        {
            h.TryAddWithoutValidation("Range", "bytes=0-9");
            h.IfRange = new RangeConditionHeaderValue(new EntityTagHeaderValue("\"old\""));
        });
        Assert.Equal(HttpStatusCode.OK, stale.StatusCode);
        Assert.Equal(100, (await stale.Content.ReadAsByteArrayAsync()).Length);

        // A HEAD answer has no body but must still announce the length a GET would have.
        using var head = await Get(cdn, "Asset/ui/data.bin", method: HttpMethod.Head);
        Assert.Equal(100, head.Content.Headers.ContentLength);

        Assert.Equal(5, log.Count);
        Assert.Contains("GET /Asset/ui/data.bin 200 100 bytes", log[0]);
        // Index 3 is the stale range request, the fourth one sent. Its line shows the range that
        // was asked for next to the status and size of the whole file that was sent.
        Assert.Contains("GET /Asset/ui/data.bin bytes=0-9 200 100 bytes", log[3]);
    }

    /// <summary>
    /// One server stays up while the file changes under it, so anything it kept from an earlier
    /// request would show as old bytes, an old ETag or a wrong status.
    /// </summary>
    [Fact]
    public async Task A_file_changed_while_served_is_served_as_it_now_is()
    {
        var file = Path.Combine(_root, "Asset", "ui", "data.bin");
        await using var cdn = Start();
        // Copies the status, body and validators out of the response, so that it is disposed
        // before the next change on disk. The ETag stays raw text with its quotes and can be sent
        // back as it is.
        async Task<(int Status, byte[] Body, string? ETag, DateTimeOffset? Modified)> Fetch(string path = "Asset/ui/data.bin", string? ifNoneMatch = null)
        {
            using var response = await Get(cdn, path, h => { if (ifNoneMatch is not null) h.TryAddWithoutValidation("If-None-Match", ifNoneMatch); });
            return ((int)response.StatusCode, await response.Content.ReadAsByteArrayAsync(), response.Headers.ETag?.Tag, response.Content.Headers.LastModified);
        }

        async Task Served(byte[] expected)
        {
            var got = await Fetch();
            Assert.Equal(200, got.Status);
            Assert.Equal(expected, got.Body);
        }
        var first = await Fetch();
        Assert.Equal(_data, first.Body);

        // Longer content, then the same length with only the time moved: new bytes, new validators, old ETag refused.
        var longer = _data.Concat(_data).ToArray();
        File.WriteAllBytes(file, longer);
        // Writing sets the time to now, so it is moved by hand. The three versions lie 60, 30 and
        // 20 minutes back, which keeps their dates apart in whole seconds however fast the test
        // runs.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(-30));
        var second = await Fetch();
        Assert.Equal(longer, second.Body);
        Assert.NotEqual(first.ETag, second.ETag);
        Assert.NotEqual(first.Modified, second.Modified);
        Assert.Equal(200, (await Fetch(ifNoneMatch: first.ETag)).Status);
        Assert.Equal(304, (await Fetch(ifNoneMatch: second.ETag)).Status);
        var reversed = longer.Reverse().ToArray();
        File.WriteAllBytes(file, reversed);
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(-20));
        var third = await Fetch();
        Assert.Equal(reversed, third.Body);
        Assert.NotEqual(second.ETag, third.ETag);

        // Gone, then back; its folder swapped for a link inside the folder (served), then for one leading out (not).
        File.Delete(file);
        Assert.Equal(404, (await Fetch()).Status);
        File.WriteAllBytes(file, _data);
        await Served(_data);
        var ui = Path.Combine(_root, "Asset", "ui");
        Directory.Move(ui, Path.Combine(_root, "Asset", "ui-real"));
        // The target is relative and resolves from Asset, the folder that holds the link.
        Directory.CreateSymbolicLink(ui, "ui-real");
        await Served(_data);
        // Deletes only the link; ui-real and the file in it stay. The name ui has to be free
        // before the next link can be created.
        Directory.Delete(ui);
        Directory.CreateDirectory(Path.Combine(_f.Root, "outside"));
        File.WriteAllText(Path.Combine(_f.Root, "outside", "data.bin"), "outside");
        Directory.CreateSymbolicLink(ui, Path.Combine(_f.Root, "outside"));
        Assert.Equal(404, (await Fetch()).Status);
        // A file replaced by a folder of that name is no file to serve.
        Directory.Delete(ui);
        // The link ui was just deleted, so this creates ui again as a real folder, with a folder
        // named data.bin inside it.
        Directory.CreateDirectory(Path.Combine(file));
        Assert.Equal(404, (await Fetch()).Status);
    }

    [Fact]
    public async Task The_log_writer_gets_the_lines_the_log_gets()
    {
        var lines = new List<string>();
        var writer = new StringWriter();
        // FailRate 1 would fail each request, but FaultPaths limits faults to paths matching
        // /version. That is why data.bin still gets its 206 while version.json gets 500.
        await using (var cdn = new LocalCdn(new LocalCdnOptions
        {
            Root = _root, FailRate = 1, FaultPaths = "/version", LogWriter = TextWriter.Synchronized(writer),
            Log = line => { lock (lines) lines.Add(line); },
        }))
        {
            cdn.Start();
            // The third name does not exist and is 3000 characters long, so its 404 line also
            // shows that a long line arrives uncut.
            foreach (var (path, range) in new[] { ("Asset/ui/data.bin", "bytes=0-9"), ("version.json", null), ("Asset/" + new string('n', 3000), null) })
                using (await Get(cdn, path, h => { if (range is not null) h.TryAddWithoutValidation("Range", range); })) { }
        }
        // Compared after the block above has disposed the server. The equality covers the order of
        // the lines as well as their text.
        Assert.Equal(lines, writer.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(lines, l => l.StartsWith("GET /Asset/ui/data.bin bytes=0-9 206 10 bytes ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("GET /version.json 500 0 bytes ", StringComparison.Ordinal) && l.EndsWith(" ms [fault: fail]", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith($"GET /Asset/{new string('n', 3000)} 404 0 bytes ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The expected values are exact doubles compared without tolerance, so a change in how seed,
    /// path and count are mixed shows up here. The rows include a negative seed, a path outside
    /// ASCII and, through {long}, a path with 2000 repeated characters.
    /// </summary>
    [Theory]
    [InlineData(0, "/version.json", 0, 0.4380375893279117)]
    [InlineData(7, "/Asset/ui/data.bin", 3, 0.9825639466928504)]
    [InlineData(-5, "/Asset/ünï/데이터.bin", 12, 0.8995910098768017)]
    [InlineData(42, "/Asset/{long}.bin", 1, 0.06303776125413418)]
    public void Fault_draws_stay_the_same_for_a_seed_path_and_count(int seed, string path, int n, double expected)
    {
        // The same seed must keep giving the same faults, so a failing run can be repeated with a later build.
        Assert.Equal(expected, FaultPlan.Uniform(seed, path.Replace("{long}", new string('x', 2000)), n));
    }

    /// <summary>
    /// A refusal is the same 404 a missing file gets. The %2f row is sent with its slashes still
    /// escaped, so the climb out of the folder appears only once the server decodes the path. The
    /// empty path and Asset/ui name folders, and neither gets a listing.
    /// </summary>
    [Theory]
    [InlineData("secret.txt")]
    [InlineData("../secret.txt")]
    [InlineData("%2e%2e/secret.txt")]
    [InlineData("Asset/..%2f..%2fsecret.txt")]
    [InlineData(".hidden")]
    [InlineData("")]
    [InlineData("Asset/ui")]
    public async Task Nothing_outside_the_folder_or_hidden_is_served(string path)
    {
        await using var cdn = Start();
        using var response = await Get(cdn, path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>
    /// Relative targets resolve from cdn/Asset, so ../../secret.txt climbs out of cdn, while
    /// ../.hidden stays inside it but names a hidden file. The loop link points at itself and never
    /// reaches a file; it must end in 404 and not in a hang or a server error.
    /// </summary>
    public static TheoryData<string, string, string, int, int> Links => new()
    {
        // link (under Asset/), its target ({outside}: the full path of a folder beside the served one), request, status, length
        { "out.txt", "../../secret.txt", "Asset/out.txt", 404, 0 },
        { "outside", "../../outside", "Asset/outside/file.txt", 404, 0 },
        { "absolute", "{outside}", "Asset/absolute/file.txt", 404, 0 },
        { "hidden", "../.hidden", "Asset/hidden", 404, 0 },
        { "alias.bin", "ui/data.bin", "Asset/alias.bin", 200, 100 },
        { "ui2", "ui", "Asset/ui2/data.bin", 200, 100 },
        { "loop", "loop", "Asset/loop", 404, 0 },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public async Task Links_are_followed_only_while_they_stay_inside_the_folder(string link, string target, string path, int status, int length)
    {
        Directory.CreateDirectory(Path.Combine(_f.Root, "outside"));
        File.WriteAllText(Path.Combine(_f.Root, "outside", "file.txt"), "outside");
        var at = Path.Combine(_root, "Asset", link);
        target = target.Replace("{outside}", Path.Combine(_f.Root, "outside"));
        // A request that ends in the link's own name treats the link as a file; otherwise it asks
        // for a file below a linked folder. Windows keeps the two kinds of link apart, so the
        // right call matters there.
        if (path.EndsWith(link)) File.CreateSymbolicLink(at, target);
        else Directory.CreateSymbolicLink(at, target);
        await using var cdn = Start();

        using var response = await Get(cdn, path);
        var body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal((status, length), ((int)response.StatusCode, body.Length));
        if (status == 200) Assert.Equal(_data, body);
    }

    /// <summary>
    /// If-Range yields the ten asked bytes only for the file's own strong ETag or its exact date; a
    /// weak tag, another date or unreadable text yields the whole file. If-Modified-Since is
    /// looser: the file's date or a later one gives 304, but a date in the future or one that
    /// cannot be parsed is ignored.
    /// </summary>
    public static TheoryData<string, string, int, int> Conditions => new()
    {
        // header, value ({etag}, {modified}: the file's own; {later}: a second after it, an hour ago; {future}: a day
        // from now), status, body length
        { "If-Range", "{etag}", 206, 10 },
        { "If-Range", "{modified}", 206, 10 },
        { "If-Range", "W/{etag}", 200, 100 },
        { "If-Range", "{later}", 200, 100 },
        { "If-Range", "not a validator", 200, 100 },
        { "If-Range", "\"", 200, 100 },
        { "If-Modified-Since", "{modified}", 304, 0 },
        { "If-Modified-Since", "{later}", 304, 0 },
        { "If-Modified-Since", "{future}", 200, 100 },
        { "If-Modified-Since", "yesterday", 200, 100 },
        { "If-None-Match", "{etag}", 304, 0 },
        { "If-None-Match", "\"other\"", 200, 100 },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public async Task Conditional_requests_follow_the_validators(string header, string value, int status, int length)
    {
        await using var cdn = Start();
        using var first = await Get(cdn, "Asset/ui/data.bin");
        var modified = first.Content.Headers.LastModified!.Value;
        // Tag includes the quotes, so W/{etag} becomes a well-formed weak tag. The R format writes
        // the GMT form that HTTP dates use.
        value = value.Replace("{etag}", first.Headers.ETag!.Tag)
            .Replace("{modified}", modified.ToString("R"))
            .Replace("{later}", modified.AddSeconds(1).ToString("R"))
            .Replace("{future}", DateTimeOffset.UtcNow.AddDays(1).ToString("R"));

        using var response = await Get(cdn, "Asset/ui/data.bin", h =>
        {
            h.TryAddWithoutValidation(header, value);
            // The range makes the outcome visible: 10 bytes mean the validator matched, 100 mean
            // it did not.
            if (header == "If-Range") h.TryAddWithoutValidation("Range", "bytes=0-9");
        });
        var body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal((status, length), ((int)response.StatusCode, body.Length));
        // Each expected body starts at byte 0, so the length alone selects it; for a 304 it is
        // empty.
        Assert.Equal(_data.Take(length), body);
    }

    public static TheoryData<int, string> BrokenBodies => new()
    {
        // file size, fault
        { 2, "reset" }, { 10, "reset" }, { 1000, "reset" }, { 300_000, "reset" },
        { 2, "truncate" }, { 10, "truncate" }, { 1000, "truncate" }, { 300_000, "truncate" },
    };

    [Theory]
    [MemberData(nameof(BrokenBodies))]
    public async Task A_broken_body_delivers_the_half_the_log_reports_then_breaks(int size, string fault)
    {
        // Values wrap at 256: i = 37 gives 259, stored as 3.
        var data = Enumerable.Range(0, size).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(Path.Combine(_root, "Asset", "f.bin"), data);
        var log = new List<string>();
        await using var cdn = Start(log, reset: fault == "reset" ? 1 : 0, truncate: fault == "truncate" ? 1 : 0);

        // Returning once the headers are in lets the test check the announced full size and keep
        // the bytes that arrive before the break. A buffered request would throw and lose both.
        using var response = await _http.GetAsync(cdn.BaseUrl + "Asset/f.bin", HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(size, response.Content.Headers.ContentLength);
        var received = new MemoryStream();
        var broken = false;
        try
        {
            await (await response.Content.ReadAsStreamAsync()).CopyToAsync(received);
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            broken = true;
        }
        // The log is read only after the server has stopped. The await using still disposes it at
        // the end, so a stopped server must accept being disposed.
        await cdn.StopAsync();

        Assert.True(broken);
        Assert.Equal(data.Take(size / 2), received.ToArray());
        // The log counts the bytes sent, not the size announced: a 1000-byte file is logged as 500
        // bytes.
        Assert.Contains($"GET /Asset/f.bin 200 {size / 2} bytes", Assert.Single(log));
    }

    [Fact]
    public async Task Port_zero_binds_distinct_free_ports_and_stop_releases_them()
    {
        // Not held by await using, because the test stops this server itself. Both servers must be
        // running at once for the comparison of their ports to mean anything.
        var a = Start();
        await using var b = Start();
        Assert.NotEqual(0, a.Port);
        Assert.NotEqual(a.Port, b.Port);
        var url = a.BaseUrl;
        await a.StopAsync();
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => _http.GetAsync(url + "version.json"));
    }

    /// <summary>What a client sees of each of a fixed list of requests, and the faults the server logged.</summary>
    private async Task<(List<string> Outcomes, List<string> Faults)> Outcomes(int seed)
    {
        var log = new List<string>();
        // The rates add up to 0.6, so of 40 requests about 24 are expected to fault and 16 to
        // pass.
        await using var cdn = Start(log, fail: 0.2, reset: 0.2, truncate: 0.2, seed: seed);
        var outcomes = new List<string>();
        // Each request is awaited before the next is sent, so the two paths are asked for in the
        // same order on each run and the draws can repeat.
        for (var i = 0; i < 40; i++)
        {
            var path = i % 2 == 0 ? "Asset/ui/data.bin" : "version.json";
            try
            {
                using var response = await Get(cdn, path);
                var body = await response.Content.ReadAsByteArrayAsync();
                outcomes.Add(response.IsSuccessStatusCode ? $"ok {body.Length}" : $"status {(int)response.StatusCode}");
            }
            catch (Exception e) when (e is HttpRequestException or IOException)
            {
                outcomes.Add("broken");
            }
        }
        await cdn.StopAsync();
        // Log lines of back-to-back requests may land in either order, so faults are compared as a sorted list.
        var faults = log.Select(l => l.Contains("[fault: ") ? l[(l.IndexOf("[fault: ", StringComparison.Ordinal) + 8)..].TrimEnd(']') : "none")
            .Order(StringComparer.Ordinal).ToList();
        return (outcomes, faults);
    }

    [Fact]
    public async Task Fault_injection_repeats_exactly_for_a_seed()
    {
        var first = await Outcomes(seed: 7);
        var again = await Outcomes(seed: 7);
        var other = await Outcomes(seed: 8);

        Assert.Equal(first.Outcomes, again.Outcomes);
        Assert.Equal(first.Faults, again.Faults);
        Assert.NotEqual(first.Outcomes, other.Outcomes);

        int Count(IEnumerable<string> list, string item) => list.Count(x => x == item);
        // Each kind has to occur at least once for seed 7, otherwise the counts below could agree
        // at zero and show nothing. Changing the seed, the rates or the number of requests can
        // break this.
        Assert.All(new[] { "fail", "reset", "truncate", "none" }, kind => Assert.Contains(kind, first.Faults));
        Assert.Equal(Count(first.Faults, "fail"), Count(first.Outcomes, "status 500"));
        // A client cannot tell a reset from a truncated body here, since both surface as an
        // exception, so the two counts are added.
        Assert.Equal(Count(first.Faults, "reset") + Count(first.Faults, "truncate"), Count(first.Outcomes, "broken"));
        Assert.Equal(Count(first.Faults, "none"), first.Outcomes.Count(o => o.StartsWith("ok")));
    }

    /// <summary>
    /// The constructor checks the rates, before anything listens. One rate above 1 and a sum above
    /// 1, here 0.6 + 0.6 = 1.2, give different messages.
    /// </summary>
    [Theory]
    [InlineData(1.5, 0, 0, "fail rate")]
    [InlineData(0.6, 0.6, 0, "add up to more than 1")]
    public void Bad_fault_rates_are_refused(double fail, double reset, double truncate, string message)
    {
        var e = Assert.Throws<PackException>(() => new LocalCdn(new LocalCdnOptions { Root = _root, FailRate = fail, ResetRate = reset, TruncateRate = truncate }));
        Assert.Contains(message, e.Message);
    }
    [Fact]
    public async Task The_corrupt_stall_and_no_length_faults_break_a_body_as_named()
    {
        var log = new List<string>();
        await using (var corrupt = new LocalCdn(new LocalCdnOptions { Root = _root, CorruptRate = 1, Log = line => { lock (log) log.Add(line); } }))
        {
            corrupt.Start();
            using var response = await Get(corrupt, "Asset/ui/data.bin");
            var body = await response.Content.ReadAsByteArrayAsync();
            Assert.Equal(200, (int)response.StatusCode);
            Assert.Equal(100, body.Length);
            // Status and length look normal, and exactly one of the 100 bytes differs, so only
            // comparing the content reveals this fault.
            Assert.Equal(99, body.Zip(_data).Count(p => p.First == p.Second));
        }
        await using (var noLength = new LocalCdn(new LocalCdnOptions { Root = _root, NoLengthRate = 1 }))
        {
            noLength.Start();
            using var response = await Get(noLength, "Asset/ui/data.bin");
            Assert.True(response.Headers.TransferEncodingChunked);
            // Without a Content-Length the chunked body ends cleanly after half the file. The
            // client gets no error, unlike with a truncated body whose length was announced.
            Assert.Equal(_data.Take(50), await response.Content.ReadAsByteArrayAsync());
        }
        await using (var stall = new LocalCdn(new LocalCdnOptions { Root = _root, StallRate = 1 }))
        {
            stall.Start();
            // Must not buffer: the body never completes, so a plain Get would wait until the
            // client's timeout.
            using var response = await _http.SendAsync(new HttpRequestMessage(HttpMethod.Get, stall.BaseUrl + "Asset/ui/data.bin"), HttpCompletionOption.ResponseHeadersRead);
            await using var stream = await response.Content.ReadAsStreamAsync();
            var half = new byte[100];
            int got = await stream.ReadAtLeastAsync(half, 50);
            // The first half has arrived, and 300 ms without another byte counts as the stall. Had
            // the server sent more, the read would return and the assertion would fail.
            using var quiet = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
            await Assert.ThrowsAnyAsync<OperationCanceledException>(async () => await stream.ReadAtLeastAsync(half.AsMemory(got), 1, cancellationToken: quiet.Token));
        }
        lock (log) Assert.Contains(log, l => l.EndsWith("[fault: corrupt]", StringComparison.Ordinal));
    }
}
