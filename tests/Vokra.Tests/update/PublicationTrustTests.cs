/*
 * Puts PublicationTrust through its verdicts on an update made of a files.txt, a version.json and
 * a files.sig, all passed in as bytes. The main theory starts from one soundly signed publication,
 * spoils a single input chosen by the row's name, then compares the verdict and the error log with
 * that row. The other tests cover running without a key, storing the accepted signature so that
 * its time can be compared with a later one, and reading the key and freeze hours from deployment
 * JSON. The keys and the sample bytes are static and shared, so a test replaces them in its own
 * locals and leaves them unchanged.
 */
using System.Security.Cryptography;
using System.Text;
using Orvel;
using VOKRA;

namespace Vokra.Tests.update;

public sealed class PublicationTrustTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each theory row, so the log lines read through
    /// this field belong to one case only. The check for exactly one error line depends on that.
    /// </summary>
    private readonly Framework _f = new();
    private static readonly ECDsa s_key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private static readonly ECDsa s_other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    /// <summary>
    /// The literals in the time-changed and freeze cases are derived from this instant: the first
    /// searches the signature text for 2026-12-24T12:00:00Z, the second expects this time plus 24
    /// hours and one second. Change them together.
    /// </summary>
    private static readonly DateTimeOffset s_signedAt = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);
    private static readonly byte[] s_files = Encoding.UTF8.GetBytes("line one\nline two");
    /// <summary>
    /// The resVer of 1002 is the published version that the rollback row compares with an installed
    /// 1003.
    /// </summary>
    private static readonly byte[] s_version = Encoding.UTF8.GetBytes("""{"resVer":1002,"isShow":1}""");

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Signs the two byte arrays and returns the signature's text form as the bytes a files.sig
    /// would hold. A null array falls back to the sample content.
    /// </summary>
    private static byte[] Sig(ECDsa key, DateTimeOffset at, byte[]? files = null, byte[]? version = null) =>
        Encoding.ASCII.GetBytes(PublicationSignature.Sign(key, at, files ?? s_files, version ?? s_version).ToText());

    /// <summary>
    /// Exports and imports only the public half, so the checker is shown to work without the
    /// private key. The caller disposes the result.
    /// </summary>
    private static ECDsa PublicOf(ECDsa key)
    {
        var pub = ECDsa.Create();
        pub.ImportSubjectPublicKeyInfo(key.ExportSubjectPublicKeyInfo(), out _);
        return pub;
    }

    /// <summary>
    /// The name selects a branch of the switch in the test; a name without a branch, such as
    /// "good", runs the untouched baseline. The last column is a fragment of the expected error
    /// line and is not looked at for Trusted rows.
    /// </summary>
    public static TheoryData<string, TrustOutcome, string> Cases => new()
    {
        { "good", TrustOutcome.Trusted, "" },
        { "missing", TrustOutcome.Missing, "has no files.sig" },
        { "empty", TrustOutcome.Malformed, "malformed: it is empty" },
        { "binary", TrustOutcome.Malformed, "printable ASCII" },
        { "huge", TrustOutcome.Malformed, "more than 1024" },
        { "crlf", TrustOutcome.Malformed, "printable ASCII" },
        { "no-final-newline", TrustOutcome.Malformed, "four lines" },
        { "bad-base64", TrustOutcome.Malformed, "signature line" },
        { "files-changed", TrustOutcome.Wrong, "by the configured key" },
        { "version-changed", TrustOutcome.Wrong, "by the configured key" },
        { "time-changed", TrustOutcome.Wrong, "by the configured key" },
        { "other-key", TrustOutcome.Wrong, "it names key" },
        { "rollback", TrustOutcome.Rollback, "resource version 1002 is lower than the installed 1003 (rollback)" },
        { "same-version", TrustOutcome.Trusted, "" },
        { "freeze", TrustOutcome.Freeze, "more than 24 hours before the installed one (2026-12-25T12:00:01Z) (freeze)" },
        { "within-allowance", TrustOutcome.Trusted, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_configured_key_refuses_what_is_not_a_sound_signed_publication(string name, TrustOutcome expected, string logged)
    {
        // Baseline that must pass: the installed version equals the published 1002, and the
        // installed signature is one hour older than the new one.
        var files = s_files;
        var version = s_version;
        var installed = 1002;
        DateTimeOffset? installedAt = s_signedAt.AddHours(-1);
        byte[]? sig = Sig(s_key, s_signedAt);
        var text = Encoding.ASCII.GetString(sig);
        switch (name)
        {
            case "missing": sig = null; break;
            case "empty": sig = []; break;
            case "binary": sig = [0x4f, 0x00, 0xff, (byte)'\n']; break;
            // The 2000 added characters are printable, so the size limit of 1024 is what refuses
            // this one.
            case "huge": sig = Encoding.ASCII.GetBytes(text + new string('x', 2000)); break;
            case "crlf": sig = Encoding.ASCII.GetBytes(text.Replace("\n", "\r\n")); break;
            // The last line break belongs to the format: without it the text no longer counts as
            // four lines.
            case "no-final-newline": sig = Encoding.ASCII.GetBytes(text.TrimEnd('\n')); break;
            case "bad-base64": sig = Encoding.ASCII.GetBytes(text.Replace("signature ", "signature %%")); break;
            // Same length as the original with only the last letter changed, so a comparison of
            // sizes would not notice.
            case "files-changed": files = Encoding.UTF8.GetBytes("line one\nline tw0"); break;
            case "version-changed": version = Encoding.UTF8.GetBytes("""{"resVer":1002,"isShow":0}"""); break;
            // Still a well-formed signature text, but the time is part of what was signed, so
            // moving it by one second gives Wrong and not Malformed.
            case "time-changed": sig = Encoding.ASCII.GetBytes(text.Replace("2026-12-24T12:00:00Z", "2026-12-24T12:00:01Z")); break;
            case "other-key": sig = Sig(s_other, s_signedAt); break;
            case "rollback": installed = 1003; break;
            case "same-version": installedAt = s_signedAt; break;
            // One second past the allowance: the installed signature is from 12:00:01 the next
            // day, 24 hours and one second after the published one.
            case "freeze": installedAt = s_signedAt.AddHours(24).AddSeconds(1); break;
            // Exactly 24 hours is still accepted, so the limit is inclusive.
            case "within-allowance": installedAt = s_signedAt.AddHours(24); break;
        }
        using var pub = PublicOf(s_key);
        var trust = new PublicationTrust(pub, TimeSpan.FromHours(24));
        var verdict = trust.Check(files, version, sig, installed, installedAt);

        Assert.Equal(expected, verdict.Outcome);
        var errors = _f.Lines(LogKind.Error);
        if (expected == TrustOutcome.Trusted)
        {
            Assert.True(verdict.Accepted);
            Assert.Equal(s_signedAt, verdict.Signature!.SignedAt);
            Assert.Empty(errors);
            return;
        }
        Assert.False(verdict.Accepted);
        var line = Assert.Single(errors);
        Assert.StartsWith("Update refused: ", line);
        Assert.Contains(logged, line);
        Assert.EndsWith("the installed resources stay in use.", line);
    }

    [Fact]
    public void Without_a_key_everything_is_taken_and_that_updates_are_unsigned_is_logged_once()
    {
        LogMgr.SetLogSwitch(false); // the update runs with ordinary logging off; this line must still be written
        var trust = new PublicationTrust(null, TimeSpan.Zero);
        Assert.False(trust.IsConfigured);
        // With a key, version 1002 over an installed 5000 would be a rollback; without one the
        // version, the time and the missing signature are not held against it.
        Assert.Equal(TrustOutcome.Unsigned, trust.Check(s_files, s_version, null, 5000, s_signedAt).Outcome);
        Assert.True(trust.Check([], [], [1, 2, 3], 0, null).Accepted);
        Assert.Single(_f.Lines(LogKind.Warning), l => l.Contains("Updates are unsigned", StringComparison.Ordinal));
        Assert.Empty(_f.Lines(LogKind.Error));
    }

    [Fact]
    public void The_installed_signature_is_kept_and_read_back_for_the_freeze_rule()
    {
        using var folder = new TempFolder("trust");
        // The trailing slash is needed because file names are appended to the data folder by plain
        // concatenation.
        var data = folder + "/";
        Assert.Null(PublicationTrust.InstalledSignedAt(data));
        var signature = PublicationSignature.Parse(Sig(s_key, s_signedAt), out _)!;
        Assert.True(PublicationTrust.SaveInstalled(data, signature));
        Assert.Equal(s_signedAt, PublicationTrust.InstalledSignedAt(data));
        File.WriteAllText(data + PublicationSignature.FileName, "broken");
        // A damaged stored signature gives null just as an absent one does, but it also leaves a
        // warning.
        Assert.Null(PublicationTrust.InstalledSignedAt(data));
        Assert.Contains(_f.Lines(LogKind.Warning), l => l.Contains("malformed", StringComparison.Ordinal));
    }

    /// <summary>
    /// An empty fault means the settings must parse; otherwise it is a fragment of the parse error.
    /// </summary>
    public static TheoryData<string, string> KeySettings => new()
    {
        { "pem", "" },
        { "base64", "" },
        { "private", "it is a private key" },
        { "garbage", "not a public key in PEM or Base64" },
        { "p384", "not a P-256 key" },
        { "unknown-curve", "not a P-256 key" },
        { "freeze-negative", "\"UpdateFreezeHours\" is not a whole number" },
    };

    /// <summary>The key with its curve's name changed from 1.2.840.10045.3.1.7 (P-256) to 1.2.840.10045.3.1.99, which no platform knows.</summary>
    private static byte[] OtherCurve(byte[] spki)
    {
        byte[] p256 = [0x06, 0x08, 0x2A, 0x86, 0x48, 0xCE, 0x3D, 0x03, 0x01, 0x07];
        int at = spki.AsSpan().IndexOf(p256);
        // Without this check a failed search, which returns -1, would change an unrelated byte
        // below.
        Assert.True(at > 0);
        // Changes the caller's array in place, which is harmless here because the argument is a
        // fresh export. The value 99 still fits in one byte, so the lengths in the encoding around
        // it stay right.
        spki[at + p256.Length - 1] = 99;
        return spki;
    }

    [Theory]
    [MemberData(nameof(KeySettings))]
    public void The_public_key_and_freeze_hours_are_deployment_settings(string name, string fault)
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        var pem = s_key.ExportSubjectPublicKeyInfoPem();
        // The two good rows also cover both spellings of the hours, a quoted "48" and a bare 48.
        // The negative value is reached through the default arm.
        var (key, freeze) = name switch
        {
            "pem" => (pem, "\"48\""),
            "base64" => (Convert.ToBase64String(s_key.ExportSubjectPublicKeyInfo()), "48"),
            "private" => (s_key.ExportPkcs8PrivateKeyPem(), "0"),
            "garbage" => ("not a key", "0"),
            "p384" => (p384.ExportSubjectPublicKeyInfoPem(), "0"),
            "unknown-curve" => (Convert.ToBase64String(OtherCurve(s_key.ExportSubjectPublicKeyInfo())), "0"),
            _ => (pem, "-1"),
        };
        // The key is serialized because a PEM has line breaks that a JSON string cannot hold raw;
        // the hours go in as written, so that their JSON type varies by row.
        var json = $$"""{ "UpdatePublicKey": {{System.Text.Json.JsonSerializer.Serialize(key)}}, "UpdateFreezeHours": {{freeze}} }""";
        var ok = DeploymentSettings.TryParse(json, "test", out var settings, out var error);
        if (fault.Length > 0)
        {
            Assert.False(ok);
            Assert.Contains(fault, error);
            Assert.DoesNotContain("MII", error); // no key material in the message
            return;
        }
        Assert.True(ok, error);
        Assert.Empty(settings.UnknownKeys);
        Assert.Equal(48, settings.UpdateFreezeHours);
        var trust = PublicationTrust.FromDeployment(settings);
        Assert.True(trust.IsConfigured);
        Assert.Equal(TimeSpan.FromHours(48), trust.FreezeAllowance);
        // With no installed signing time there is nothing to apply the freeze rule to, and 1002 is
        // above 1001, so the signature alone decides.
        Assert.Equal(TrustOutcome.Trusted, trust.Check(s_files, s_version, Sig(s_key, s_signedAt), 1001, null).Outcome);
    }
}
