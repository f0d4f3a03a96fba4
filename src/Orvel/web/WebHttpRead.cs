using System.Globalization;
using System.Net.Http;

namespace Orvel;

/// <summary>
/// One HTTP(S) read: a success is a 200 or 203 answer whose body arrived whole, by its one Content-Length or, for a
/// gzip or deflate body, by what it decodes to. Every other answer is a failure that leaves a download's target as it was.
/// </summary>
internal static class WebHttpRead
{
    /// <summary>Cancels a read when no byte arrives for a while; armed only while the read waits for the server. Its
    /// time is the engine's (<see cref="Engine.TimeProvider"/>).</summary>
    internal sealed class StallTimer : IDisposable
    {
        private readonly CancellationTokenSource m_cts;

        public StallTimer(TimeSpan limit, TimeSpan firstByte, TimeProvider time)
        {
            Limit = limit;
            FirstByte = firstByte;
            m_cts = new CancellationTokenSource(Timeout.InfiniteTimeSpan, time);
        }

        /// <summary>Longest silence inside the body.</summary>
        public TimeSpan Limit { get; }

        /// <summary>Longest wait from sending the request to the head of the answer (connecting included).</summary>
        public TimeSpan FirstByte { get; }

        public CancellationToken Token => m_cts.Token;
        public bool Fired => m_cts.IsCancellationRequested;

        public void Arm(TimeSpan limit)
        {
            if (limit != Timeout.InfiniteTimeSpan) m_cts.CancelAfter(limit);
        }

        public void Disarm() => m_cts.CancelAfter(Timeout.InfiniteTimeSpan);

        public void Dispose() => m_cts.Dispose();
    }

    public static async Task<(byte[]? Bytes, string? Error)> ReadAsync(WebReadOperation op, HttpClient client, Uri uri, StallTimer stall, CancellationToken token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        long keep = 0;
        if (op.Resumable)
        {
            // Resource files are fetched as they are stored, so byte ranges count the stored bytes.
            request.Headers.AcceptEncoding.ParseAdd("identity");
            if (op.IfRange is { Length: > 0 } validator && File.Exists(op.FilePath))
            {
                keep = new FileInfo(op.FilePath!).Length;
                if (keep > 0)
                {
                    request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(keep, null);
                    request.Headers.TryAddWithoutValidation("If-Range", validator);
                }
            }
        }
        stall.Arm(stall.FirstByte);
        using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        stall.Disarm();
        int code = (int)response.StatusCode;
        op.Code = code;
        var status = $"HTTP {code} {response.ReasonPhrase}".TrimEnd();
        if (code >= 400)
        {
            // The answer's body is kept for in-memory reads; a download never writes it to the target.
            byte[]? errorBody = null;
            if (op.FilePath is null)
            {
                try { errorBody = (await ReadBodyAsync(op, response, null, stall, token).ConfigureAwait(false)).Bytes; }
                catch (Exception e) when (e is IOException or InvalidDataException) { }
            }
            return (errorBody, status);
        }
        if (op.Resumable) op.SetValidator(ValidatorOf(response));
        if (op.Resumable && code == 206 && keep > 0)
        {
            var range = response.Content.Headers.ContentRange;
            if (range is not { HasRange: true, From: { } from } || from != keep)
                return (null, $"{status}: the part sent does not start at byte {keep}");
            op.SetResumedFrom(keep);
            return await ReadBodyAsync(op, response, null, stall, token, () => WebBodySink.ForPartial(op.FilePath!, keep, op.HashMd5)).ConfigureAwait(false);
        }
        if (op.Resumable && code is 200 or 203)
            return await ReadBodyAsync(op, response, null, stall, token, () => WebBodySink.ForPartial(op.FilePath!, 0, op.HashMd5)).ConfigureAwait(false);
        if (code is not (200 or 203)) return (null, status + code switch
        {
            204 or 205 => ": the answer has no body",
            206 => ": a part of the body answers a request for all of it",
            >= 300 and < 400 => ": redirect not followed",
            _ => ": not an answer with a body",
        });
        return await ReadBodyAsync(op, response, op.FilePath, stall, token).ConfigureAwait(false);
    }

    /// <summary>The strong ETag of an answer, else its Last-Modified text; null when it has neither.</summary>
    private static string? ValidatorOf(HttpResponseMessage response)
    {
        if (response.Headers.ETag is { IsWeak: false } tag) return tag.Tag;
        return response.Content.Headers.NonValidated.TryGetValues("Last-Modified", out var dates) ? dates.FirstOrDefault() : null;
    }

    private static async Task<(byte[]? Bytes, string? Error)> ReadBodyAsync(WebReadOperation op, HttpResponseMessage response, string? target, StallTimer stall, CancellationToken token, Func<WebBodySink>? partial = null)
    {
        if (LengthOf(response, out long length) is { } framing) return (null, framing);
        if (DecoderOf(response, out var decoder) is { } coding) return (null, coding);
        // A decoded body's length is known only once it has been decoded.
        op.SetLength(decoder is null ? length : -1);
        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var sink = partial is not null ? partial() : WebBodySink.For(target, decoder is null ? length : -1, op.MemoryLimit);
        // Pooled blocks: many reads in a row allocate no new ones.
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(WebReaderState.BufferSize);
        var decoded = decoder is null ? null : System.Buffers.ArrayPool<byte>.Shared.Rent(WebReaderState.BufferSize);
        long raw = 0;
        try
        {
            while (true)
            {
                stall.Arm(stall.Limit);
                int n = await body.ReadAsync(buffer.AsMemory(0, WebReaderState.BufferSize), token).ConfigureAwait(false);
                stall.Disarm();
                if (n == 0) break;
                raw += n;
                if (decoder is null)
                {
                    sink.Write(buffer.AsSpan(0, n));
                    op.AddReceived(n);
                    continue;
                }
                decoder.Feed(buffer.AsSpan(0, n));
                int m;
                while ((m = decoder.Read(decoded!)) > 0)
                {
                    sink.Write(decoded.AsSpan(0, m));
                    op.AddReceived(m);
                }
            }
        }
        catch (HttpIOException e) when (!token.IsCancellationRequested)
        {
            return (null, Ended(raw, length) + $" ({e.Message})");
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
            if (decoded is not null) System.Buffers.ArrayPool<byte>.Shared.Return(decoded);
        }
        if (length >= 0 && raw != length) return (null, Ended(raw, length));
        decoder?.Complete();
        var bytes = sink.Commit();
        if (partial is not null) op.SetMd5(sink.Md5);
        return (bytes, null);
    }

    private static string Ended(long raw, long length) =>
        length >= 0 ? $"Body ended after {raw} of {length} bytes" : $"Body ended after {raw} bytes";

    /// <summary>The one length the answer announces (-1 for none); an error when it announces several or a malformed one.</summary>
    private static string? LengthOf(HttpResponseMessage response, out long length)
    {
        length = -1;
        // A chunked body carries its own framing, which the reader checks; a Content-Length beside it does not count.
        if (response.Headers.TransferEncodingChunked == true) return null;
        if (!response.Content.Headers.NonValidated.TryGetValues("Content-Length", out var values)) return null;
        foreach (var value in values)
        {
            foreach (var part in value.Split(','))
            {
                if (!long.TryParse(part.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                    return $"Malformed Content-Length '{value}'";
                if (length >= 0 && n != length) return $"Conflicting Content-Length headers ({length} and {n})";
                length = n;
            }
        }
        return null;
    }

    /// <summary>The decoder the answer's Content-Encoding asks for (null for none); an error for an encoding not decoded here.</summary>
    private static string? DecoderOf(HttpResponseMessage response, out ContentDecoder? decoder)
    {
        decoder = null;
        if (!response.Content.Headers.NonValidated.TryGetValues("Content-Encoding", out var values)) return null;
        var codings = values.SelectMany(v => v.Split(','))
            .Select(c => c.Trim())
            .Where(c => c.Length > 0 && !c.Equals("identity", StringComparison.OrdinalIgnoreCase))
            .ToList();
        if (codings.Count == 0) return null;
        if (codings.Count == 1 && ContentDecoder.For(codings[0]) is { } d)
        {
            decoder = d;
            return null;
        }
        return $"Unsupported content encoding '{string.Join(", ", codings)}'";
    }
}
