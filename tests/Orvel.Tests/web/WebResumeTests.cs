/*
 * Exercises WebReader's resumable read against a local server that returns canned HTTP answers.
 * Each test registers the raw response bytes for a path, starts a read into a file of the test's
 * temp folder, and waits for the end. It then compares the file, the error, the validator and the
 * MD5 with what that answer calls for. The first two tests run the operation through
 * WebReaderTests.Finish and the engine, while the last one awaits Ended and lets no frame pass.
 */
using System.Security.Cryptography;
using System.Text;
using Orvel;

namespace Orvel.Tests;

/// <summary>Resumable downloads: what the partial file holds after each kind of answer, and the digest of the whole file.</summary>
public sealed class WebResumeTests : IDisposable
{
    private readonly LoopbackServer m_server = new();
    private readonly TempFolder m_temp = new("resume");
    private readonly TestEngine m_test = new();
    private static readonly byte[] Whole = Encoding.ASCII.GetBytes("0123456789");

    private string m_dir => m_temp.Path;

    public void Dispose()
    {
        m_test.Dispose();
        m_server.Dispose();
        m_temp.Dispose();
    }

    /// <summary>
    /// The length counts characters, which equals the byte count because bodies are ASCII. The
    /// headers text must be empty or end in \r\n, since Content-Length follows it directly.
    /// </summary>
    private static byte[] Http(string status, string headers, string body) =>
        Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\n{headers}Content-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}");

    public static TheoryData<string, string?, string, string?, string> Answers => new()
    {
        // answer, validator sent, partial file after, error part, digest of
        { "206 Partial Content|Content-Range: bytes 4-9/10\r\nETag: \"v1\"\r\n|456789", "\"v1\"", "0123456789", null, "0123456789" },
        { "200 OK|ETag: \"v2\"\r\n|0123456789", "\"v1\"", "0123456789", null, "0123456789" },
        { "206 Partial Content|Content-Range: bytes 2-9/10\r\n|23456789", "\"v1\"", "0123", "does not start at byte 4", "" },
        { "404 Not Found||gone", "\"v1\"", "0123", "HTTP 404", "" },
        { "200 OK|ETag: \"v2\"\r\n|0123456789", null, "0123456789", null, "0123456789" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_partial_file_is_completed_restarted_or_kept_as_the_answer_says(string answer, string? validator, string after, string? error, string digestOf)
    {
        var parts = answer.Split('|');
        m_server.Answer("/file", Http(parts[0], parts[1], parts[2]));
        var partial = Path.Combine(m_dir, "file.download");
        // Four bytes are already there, which is why a matching range has to start at byte 4.
        File.WriteAllBytes(partial, Whole[..4]);

        var op = WebReader.Resume(m_server.Url("/file"), partial, validator);
        WebReaderTests.Finish(m_test.Engine, op);

        Assert.Equal(after, File.ReadAllText(partial));
        if (error is null)
        {
            Assert.True(op.Error is null, op.Error);
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(Encoding.ASCII.GetBytes(digestOf))), op.Md5);
            // Only a 206 that was asked for with a validator counts as resumed; a 200 starts again
            // from 0.
            Assert.Equal(validator is not null && parts[0].StartsWith("206") ? 4 : 0, op.ResumedFrom);
        }
        else
        {
            Assert.Contains(error, op.Error);
            Assert.Null(op.Md5);
        }
    }

    [Fact]
    public void A_body_cut_short_keeps_what_arrived_and_reports_the_validator()
    {
        // Written out by hand because Http would compute a matching length; here 10 bytes are
        // promised and 5 sent.
        m_server.Answer("/cut", Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nETag: \"v9\"\r\nContent-Length: 10\r\nConnection: close\r\n\r\n01234"));
        var partial = Path.Combine(m_dir, "cut.download");
        var op = WebReader.Resume(m_server.Url("/cut"), partial, null);
        WebReaderTests.Finish(m_test.Engine, op);

        Assert.Contains("Body ended after 5 of 10 bytes", op.Error);
        Assert.Equal("01234", File.ReadAllText(partial));
        Assert.Equal("\"v9\"", op.Validator);
    }

    [Fact]
    public async Task A_read_off_the_frame_ends_and_publishes_its_results_without_a_frame()
    {
        m_server.Answer("/file", Http("200 OK", "ETag: \"v3\"\r\n", "0123456789"));
        var partial = Path.Combine(m_dir, "off.download");
        // Taken before the read starts, so an equal count afterwards shows that no frame ran in
        // between.
        var frames = m_test.Engine.TimeState.FrameCount;

        var op = m_test.Engine.Web.ResumeOffFrame(m_server.Url("/file"), partial, null);
        // The limit turns a read that never ends into a failed test instead of a hang.
        await op.Ended.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(frames, m_test.Engine.TimeState.FrameCount);
        Assert.True(op.IsDone);
        Assert.True(op.Error is null, op.Error);
        Assert.Equal((200, "\"v3\""), (op.ResponseCode, op.Validator));
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(Whole)), op.Md5);
        Assert.Equal("0123456789", File.ReadAllText(partial));
    }
}
