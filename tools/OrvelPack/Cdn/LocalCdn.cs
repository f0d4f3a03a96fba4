using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Headers;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Net.Http.Headers;

namespace OrvelPack;

/// <summary>
/// A static-file server on 127.0.0.1 that stands in for the CDN: exact lengths, single byte ranges (206), ETag and
/// Last-Modified with conditional requests, one log line per request, and seeded fault injection.
/// </summary>
public sealed class LocalCdn : IAsyncDisposable, IDisposable
{
    private readonly LocalCdnOptions _options;
    private readonly string _root;
    private readonly string _realRoot;
    private readonly FaultPlan _faults;
    private readonly bool _logging;
    private WebApplication? _app;

    /// <summary>Files found for request paths, each checked again on every request for it; at most <see cref="MaxKnownFiles"/>.</summary>
    private readonly ConcurrentDictionary<string, ServedFile> _known = new(StringComparer.Ordinal);
    private int _knownCount;

    /// <summary>The most request paths whose file is kept (a publication holds far fewer files; past it files are found anew).</summary>
    private const int MaxKnownFiles = 16384;

    public LocalCdn(LocalCdnOptions options)
    {
        options.Validate();
        _options = options;
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.Root));
        _realRoot = RealPath.Resolve(_root) ?? throw new PackException($"folder to serve is behind links that loop: {options.Root}");
        _faults = new FaultPlan(options.Seed, (FaultKind.Fail, options.FailRate), (FaultKind.Reset, options.ResetRate),
            (FaultKind.Truncate, options.TruncateRate), (FaultKind.Corrupt, options.CorruptRate), (FaultKind.Stall, options.StallRate),
            (FaultKind.NoLength, options.NoLengthRate));
        _logging = options.Log is not null || options.LogWriter is not null;
    }

    private int _active;
    private int _peak;

    /// <summary>The most requests that were being answered at once.</summary>
    public int PeakConcurrentRequests => Volatile.Read(ref _peak);

    /// <summary>The bound port; 0 before <see cref="Start"/>.</summary>
    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:PORT/", the base address to give clients.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    public void Start() => StartAsync().GetAwaiter().GetResult();

    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        if (_app is not null) throw new InvalidOperationException("already started");
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = _root });
        // Answers are short and read from files already in memory: run them where the socket completes rather than
        // hop to another thread for every read and write.
        builder.WebHost.UseKestrelCore().UseSockets(o => o.UnsafePreferInlineScheduling = true).ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(IPAddress.Loopback, _options.Port);
        });
        var app = builder.Build();
        app.Run(HandleAsync);
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch (IOException e)
        {
            await app.DisposeAsync();
            throw new PackException($"cannot listen on 127.0.0.1:{_options.Port}: {e.Message}");
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
        _app = app;
    }

    public void Stop() => StopAsync().GetAwaiter().GetResult();

    public async Task StopAsync()
    {
        var app = _app;
        _app = null;
        if (app is null) return;
        await app.StopAsync();
        await app.DisposeAsync();
    }

    public void Dispose() => Stop();

    public async ValueTask DisposeAsync() => await StopAsync();

    private async Task HandleAsync(HttpContext context)
    {
        var started = Stopwatch.GetTimestamp();
        var request = context.Request;
        var response = context.Response;
        var fault = FaultKind.None;
        long sent = 0;
        var active = Interlocked.Increment(ref _active);
        for (int peak = Volatile.Read(ref _peak); active > peak && Interlocked.CompareExchange(ref _peak, active, peak) != peak; peak = Volatile.Read(ref _peak)) { }
        try
        {
            if (_options.DelayMs > 0) await Task.Delay(_options.DelayMs, context.RequestAborted);
            if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
            {
                response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                response.Headers.Allow = "GET, HEAD";
                return;
            }
            var path = request.Path.Value ?? "/";
            if (path.StartsWith(_options.FaultPaths, StringComparison.Ordinal)) fault = _faults.Next(path);
            if (fault == FaultKind.Fail)
            {
                response.StatusCode = StatusCodes.Status500InternalServerError;
                return;
            }
            if (Find(path) is not { } found)
            {
                response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            sent = await ServeFileAsync(context, found.File, found.Version, fault);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or UnauthorizedAccessException)
        {
            // The client went away or the file changed under us; the log line below records it.
            if (!response.HasStarted) response.StatusCode = StatusCodes.Status500InternalServerError;
        }
        finally
        {
            Interlocked.Decrement(ref _active);
            if (_logging) WriteLog(request, response.StatusCode, sent, started, fault);
        }
    }

    /// <summary>Fault names as the log writes them.</summary>
    private static readonly string[] s_faultNames = Enum.GetNames<FaultKind>().Select(n => n.ToLowerInvariant()).ToArray();

    /// <summary>
    /// "METHOD PATH[ RANGE] STATUS N bytes MS ms[ [fault: KIND]]", made on the stack (a long one in a pooled array); a
    /// string only for <see cref="LocalCdnOptions.Log"/>.
    /// </summary>
    private void WriteLog(HttpRequest request, int status, long sent, long started, FaultKind fault)
    {
        var ms = (long)Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        var range = request.Headers.Range;
        var ranged = range.Count > 0;
        var faulted = fault != FaultKind.None;
        Span<char> buffer = stackalloc char[512];
        char[]? rented = null;
        int written;
        while (!buffer.TryWrite(CultureInfo.InvariantCulture,
                   $"{request.Method} {request.Path.ToUriComponent()}{(ranged ? " " : "")}{(ranged ? range.ToString() : "")} {status} {sent} bytes {ms} ms{(faulted ? " [fault: " : "")}{(faulted ? s_faultNames[(int)fault] : "")}{(faulted ? "]" : "")}",
                   out written))
        {
            var larger = ArrayPool<char>.Shared.Rent(buffer.Length * 2);
            if (rented is not null) ArrayPool<char>.Shared.Return(rented);
            buffer = rented = larger;
        }
        var line = buffer[..written];
        _options.LogWriter?.WriteLine(line);
        _options.Log?.Invoke(line.ToString());
        if (rented is not null) ArrayPool<char>.Shared.Return(rented);
    }

    /// <summary>
    /// The file for a request path and its current version, or null when there is none to serve. A path found before
    /// is checked step by step; one whose steps changed (gone, or a link now) is found again from its path.
    /// </summary>
    private (ServedFile File, ServedFile.Validators Version)? Find(string path)
    {
        if (_known.TryGetValue(path, out var known))
        {
            if (known.Check() is { } version) return (known, version);
            if (_known.TryRemove(KeyValuePair.Create(path, known))) Interlocked.Decrement(ref _knownCount);
        }
        if (Resolve(path, out var keep) is not { } file || file.Check() is not { } current) return null;
        if (keep && Volatile.Read(ref _knownCount) < MaxKnownFiles && _known.TryAdd(path, file)) Interlocked.Increment(ref _knownCount);
        return (file, current);
    }

    /// <summary>
    /// The file for a request path, or null when the path leaves the root or names a hidden entry, as written or once
    /// its links are followed (a link may point elsewhere inside the folder, never out of it). <paramref name="keep"/>
    /// tells whether the path is free of links, so that checking its steps again is all a later request needs.
    /// </summary>
    private ServedFile? Resolve(string path, out bool keep)
    {
        keep = false;
        if (string.IsNullOrEmpty(path) || path == "/") return null;
        var relative = path.TrimStart('/');
        if (!Manifest.IsSafeRelativePath(relative) || IsHidden(relative)) return null;
        var full = Path.GetFullPath(Path.Combine(_root, relative));
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        // Only the part under the (resolved) root can hold links; where none does, the path is its own real path.
        if (RealPath.StepsWithoutLinks(_realRoot, full.AsSpan(_root.Length + 1)) is { } steps)
        {
            keep = steps.Length > 0;
            return keep ? new ServedFile(steps) : null;
        }
        var real = RealPath.Resolve(full);
        if (!RealPath.IsInside(real, _realRoot) || IsHidden(Path.GetRelativePath(_realRoot, real!))) return null;
        return new ServedFile([new FileInfo(real!)]);
    }

    private static bool IsHidden(ReadOnlySpan<char> relative)
    {
        foreach (var range in relative.SplitAny(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar))
            if (relative[range].StartsWith('.')) return true;
        return false;
    }

    private static async ValueTask<long> ServeFileAsync(HttpContext context, ServedFile file, ServedFile.Validators version, FaultKind fault)
    {
        var request = context.Request;
        var response = context.Response;
        var length = version.Length;
        var modified = version.Modified;
        response.Headers.ETag = version.ETag;
        response.Headers.LastModified = version.LastModified;
        response.Headers.AcceptRanges = "bytes";
        response.ContentType = file.ContentType;

        // The typed headers (and the parsed ETag) only for conditional requests and ranges under If-Range.
        var conditional = request.Headers.IfNoneMatch.Count > 0 || request.Headers.IfModifiedSince.Count > 0;
        var ranged = request.Headers.Range.Count > 0;
        var requestHeaders = conditional || (ranged && request.Headers.IfRange.Count > 0) ? request.GetTypedHeaders() : null;
        var etag = requestHeaders is null ? null : version.Tag;
        if (conditional && NotModified(request, requestHeaders!, etag!, modified))
        {
            response.StatusCode = StatusCodes.Status304NotModified;
            return 0;
        }

        long start = 0, count = length;
        var range = ranged && RangeApplies(request, requestHeaders, etag, modified) ? ParseSingleRange(request.Headers.Range.ToString(), length) : null;
        if (range is { } r)
        {
            if (r.Start < 0)
            {
                response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                response.Headers.ContentRange = $"bytes */{length}";
                return 0;
            }
            (start, count) = (r.Start, r.Count);
            response.StatusCode = StatusCodes.Status206PartialContent;
            response.Headers.ContentRange = $"bytes {start}-{start + count - 1}/{length}";
        }
        if (fault != FaultKind.NoLength) response.ContentLength = count;
        if (HttpMethods.IsHead(request.Method)) return 0;

        var toSend = fault is FaultKind.Reset or FaultKind.Truncate or FaultKind.Stall or FaultKind.NoLength ? count / 2 : count;
        long sent = 0;
        using (var handle = File.OpenHandle(file.FullPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            // The file is read straight into the response's own (pooled) buffers: no buffer of ours, no copy.
            var writer = response.BodyWriter;
            while (sent < toSend)
            {
                var memory = writer.GetMemory((int)Math.Min(SendChunk, toSend - sent));
                var n = RandomAccess.Read(handle, memory.Span[..(int)Math.Min(memory.Length, toSend - sent)], start + sent);
                if (n == 0) break;
                if (fault == FaultKind.Corrupt && sent == 0) memory.Span[0] ^= 0x5A;
                writer.Advance(n);
                sent += n;
                var flushed = await writer.FlushAsync(context.RequestAborted);
                if (flushed.IsCanceled || flushed.IsCompleted) break;
            }
        }
        if (fault == FaultKind.Stall)
        {
            await response.Body.FlushAsync(context.RequestAborted);
            try { await Task.Delay(Timeout.Infinite, context.RequestAborted); }
            catch (OperationCanceledException) { }
            context.Abort();
        }
        else if (fault == FaultKind.Reset)
        {
            await response.Body.FlushAsync(context.RequestAborted);
            await DropAfterDeliveryAsync(context);
        }
        else if (fault == FaultKind.Truncate)
        {
            // Ending short of Content-Length makes the server close the connection after what was sent.
            await response.Body.FlushAsync(context.RequestAborted);
        }
        return sent;
    }

    /// <summary>The most bytes read from the file into the response at a time.</summary>
    private const int SendChunk = 1 << 16;

    /// <summary>How long a reset waits for the written part of the body to leave the server before dropping.</summary>
    private static readonly TimeSpan s_resetGrace = TimeSpan.FromMilliseconds(200);

    /// <summary>
    /// Drops the connection once what was written has had time to reach the client. Dropping at once throws away what
    /// the server and the system still hold for it: a small file lost all of its half, a large one its last part.
    /// </summary>
    private static async Task DropAfterDeliveryAsync(HttpContext context)
    {
        try
        {
            await Task.Delay(s_resetGrace, context.RequestAborted);
        }
        catch (OperationCanceledException)
        {
            // The client hung up first.
        }
        context.Abort();
    }

    private static bool NotModified(HttpRequest request, RequestHeaders headers, EntityTagHeaderValue etag, DateTimeOffset modified)
    {
        if (request.Headers.IfNoneMatch.Count > 0)
        {
            var tags = headers.IfNoneMatch;
            for (var i = 0; i < tags.Count; i++)
                if (tags[i].Equals(EntityTagHeaderValue.Any) || tags[i].Compare(etag, useStrongComparison: false)) return true;
            return false;
        }
        // A date that cannot be read, or one later than now, says nothing about the copy the client holds.
        return headers.IfModifiedSince is { } since && since <= DateTimeOffset.UtcNow && modified <= since;
    }

    /// <summary>Whether a Range header is honoured: without If-Range, or when If-Range names this very file (its strong
    /// ETag, or exactly its Last-Modified date). An If-Range that does not parse asks for the whole file.</summary>
    private static bool RangeApplies(HttpRequest request, RequestHeaders? headers, EntityTagHeaderValue? etag, DateTimeOffset modified)
    {
        if (request.Headers.IfRange.Count == 0) return true;
        var ifRange = headers!.IfRange;
        if (ifRange is null) return false;
        if (ifRange.EntityTag is { } tag) return tag.Compare(etag, useStrongComparison: true);
        return ifRange.LastModified is { } date && modified == date;
    }

    /// <summary>
    /// One "bytes=" range resolved against the length: (start, count); start -1 when it cannot be satisfied; null
    /// when the header is absent, malformed or asks for several ranges (the whole file is sent then). A number too
    /// long for 64 bits is as large as any other number past the end of the file.
    /// </summary>
    internal static (long Start, long Count)? ParseSingleRange(ReadOnlySpan<char> header, long length)
    {
        if (header.IsWhiteSpace() || !header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return null;
        var set = header[6..].Trim();
        if (set.Contains(',')) return null;
        var dash = set.IndexOf('-');
        if (dash < 0) return null;
        var first = set[..dash].Trim();
        var last = set[(dash + 1)..].Trim();
        if (first.Length == 0)
        {
            if (Position(last) is not { } suffix) return null;
            if (suffix == 0 || length == 0) return (-1, 0);
            var n = Math.Min(suffix, length);
            return (length - n, n);
        }
        if (Position(first) is not { } start) return null;
        long end = length - 1;
        if (last.Length > 0)
        {
            if (Position(last) is not { } lastPos || lastPos < start) return null;
            end = Math.Min(lastPos, length - 1);
        }
        if (start >= length) return (-1, 0);
        return (start, end - start + 1);
    }

    /// <summary>A byte position of a range: decimal digits only; past 64 bits it reads as <see cref="long.MaxValue"/>.</summary>
    private static long? Position(ReadOnlySpan<char> digits)
    {
        if (digits.Length == 0 || digits.ContainsAnyExceptInRange('0', '9')) return null;
        return long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : long.MaxValue;
    }

}
