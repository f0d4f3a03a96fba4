using System.Security.Cryptography;
using VOKRA;

namespace OrvelPack.Tests;

public sealed class SigningTests : IDisposable
{
    private readonly PackFixture _f = new();
    private readonly string _dir;
    private readonly string _keys;

    public SigningTests()
    {
        _dir = Path.Combine(_f.Root, "cdn");
        _keys = Path.Combine(_f.Root, "keys");
    }

    public void Dispose() => _f.Dispose();

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = CliProcess.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    private (string Private, string Public) Keygen(string name = "publication")
    {
        var (code, output, err) = Run("keygen", "--out", _keys, "--name", name);
        Assert.True(code == 0, err);
        Assert.Contains("UpdatePublicKey", output);
        return (Path.Combine(_keys, name + Signing.PrivateSuffix), Path.Combine(_keys, name + Signing.PublicSuffix));
    }

    private PublishResult PublishSigned(string privatePath, int resVersion = 1001)
    {
        using var key = Signing.LoadPrivateKey(privatePath);
        var result = Publisher.Publish(_f.Options(_dir, resVersion) with { SignKey = key }, _f.CopyBuild);
        Assert.True(result.Success, string.Join("\n", result.Errors));
        return result;
    }

    [Fact]
    public void Keygen_publish_and_verify_round_trip_on_the_command_line()
    {
        var (privatePath, publicPath) = Keygen();
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", File.ReadAllText(privatePath));
        Assert.StartsWith("-----BEGIN PUBLIC KEY-----", File.ReadAllText(publicPath));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(privatePath));

        var deployment = _f.WriteDeploymentFile();
        var content = Path.Combine(_f.Root, "real-content");
        Directory.CreateDirectory(Path.Combine(content, "Data"));
        File.WriteAllText(Path.Combine(content, "Data", "ClientSetting.txt"), "IS_DEBUG=1");
        var (code, output, err) = Run("publish", "--content", content, "--logic", _f.Logic, "--out", _dir, "--res-version", "1001",
            "--deployment", deployment, "--build-dir", _f.BuildDir, "--sign-key", privatePath, "--cdn-rules", "--text-max-age", "5");
        Assert.True(code == 0, err);
        Assert.Matches(@"signed at \d{4}-\d\d-\d\dT\d\d:\d\d:\d\dZ by key [0-9a-f]{16}", output);
        Assert.True(File.Exists(Path.Combine(_dir, PublicationSignature.FileName)));
        // version.json names the signature it is published with by its signing time.
        var signature = PublicationSignature.Parse(File.ReadAllBytes(Path.Combine(_dir, PublicationSignature.FileName)), out _)!;
        Assert.Equal(signature.SignedAtText, VersionJsonInfo.Parse(File.ReadAllText(Path.Combine(_dir, "version.json")))!.filesSigTime);
        // The cache rules, with the texts' time as given.
        Assert.Contains("max-age=5\"", File.ReadAllText(Path.Combine(_dir, CdnRules.Folder, CdnRules.OriginFile)));
        Assert.Contains("proxy_cache_valid 200 5s;", File.ReadAllText(Path.Combine(_dir, CdnRules.Folder, CdnRules.EdgeFile)));

        (code, output, err) = Run("verify", _dir, "--deployment", deployment, "--public-key", publicPath);
        Assert.True(code == 0, output + err);
        Assert.Contains("signature ok", output);

        // The public key as a deployment setting, as the client reads it: verify takes it from there.
        var withKey = Path.Combine(_f.Root, "deployment-signed.json");
        File.WriteAllText(withKey, PackFixture.DeploymentJson.TrimEnd('}') +
            $", \"UpdatePublicKey\": {System.Text.Json.JsonSerializer.Serialize(File.ReadAllText(publicPath))} }}");
        (code, output, _) = Run("verify", _dir, "--deployment", withKey);
        Assert.Equal(0, code);
        Assert.Contains("signature ok", output);

        // Without any public key the signature is not checked, and verify says so.
        (code, output, _) = Run("verify", _dir, "--deployment", deployment);
        Assert.Equal(0, code);
        Assert.Contains("signature not checked", output);
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "files-txt", "does not match files.txt and version.json" },
        { "version-json", "does not match files.txt and version.json" },
        { "missing", "files.sig: missing" },
        { "empty", "files.sig: malformed: it is empty" },
        { "garbage", "files.sig: malformed: its first line" },
        { "short-signature", "files.sig: malformed: its signature line" },
        { "bad-time", "files.sig: malformed: its time line" },
        { "time-changed", "does not match files.txt and version.json" },
        { "wrong-key", "files.sig: signed by key" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Verify_refuses_a_changed_publication_or_a_bad_signature(string tamper, string fault)
    {
        var (privatePath, publicPath) = Keygen();
        PublishSigned(privatePath);
        var sig = Path.Combine(_dir, PublicationSignature.FileName);
        var lines = File.ReadAllText(sig).Split('\n');
        switch (tamper)
        {
            case "files-txt":
                // Two records swapped: still a sound manifest, only the signature tells.
                var records = File.ReadAllText(Path.Combine(_dir, Manifest.FileName)).Split('\n');
                (records[0], records[1]) = (records[1], records[0]);
                File.WriteAllText(Path.Combine(_dir, Manifest.FileName), string.Join('\n', records));
                break;
            case "version-json":
                File.AppendAllText(Path.Combine(_dir, VersionInfo.FileName), " ");
                break;
            case "missing": File.Delete(sig); break;
            case "empty": File.WriteAllText(sig, ""); break;
            case "garbage": File.WriteAllText(sig, "not a signature\n\n\n\n"); break;
            case "short-signature":
                lines[3] = "signature " + Convert.ToBase64String(new byte[32]);
                File.WriteAllText(sig, string.Join('\n', lines));
                break;
            case "bad-time":
                lines[1] = "time yesterday";
                File.WriteAllText(sig, string.Join('\n', lines));
                break;
            case "time-changed":
                lines[1] = "time 2099-01-01T00:00:00Z";
                File.WriteAllText(sig, string.Join('\n', lines));
                break;
            case "wrong-key":
                publicPath = Keygen("other").Public;
                break;
        }
        var before = PackFixture.Snapshot(_dir);
        using var key = Signing.LoadPublicKey(publicPath);
        var result = Verifier.Verify(_dir, _f.Keys, publicKey: key);
        Assert.False(result.Success);
        Assert.Single(result.Faults); // the signature is the only fault: everything else is a sound publication
        Assert.Contains(fault, result.Faults[0]);
        Assert.Null(result.Signature);
        Assert.Equal(before, PackFixture.Snapshot(_dir));
    }

    [Fact]
    public void An_unsigned_publication_over_a_signed_one_removes_the_stale_signature()
    {
        var (privatePath, _) = Keygen();
        PublishSigned(privatePath);
        _f.WriteContent("UI/Texts/Hello.txt", "changed");
        _f.Publish(_dir, 1002);
        Assert.False(File.Exists(Path.Combine(_dir, PublicationSignature.FileName)));
    }

    [Fact]
    public void The_sample_key_pair_signs_what_the_sample_signed_deployment_trusts()
    {
        string repo = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(repo, "Slot.slnx"))) repo = Path.GetDirectoryName(repo)!;
        var samples = Path.Combine(repo, "samples");
        var deployment = Path.Combine(samples, "deployment-signed.json");
        var keys = DeploymentKeys.Parse(File.ReadAllText(deployment), deployment);
        using var key = Signing.LoadPrivateKey(Path.Combine(samples, "keys", "sample.private.pem"));
        var result = Publisher.Publish(_f.Options(_dir, 1001) with { Deployment = keys, SignKey = key }, _f.CopyBuild);
        Assert.True(result.Success, string.Join("\n", result.Errors));
        foreach (var pem in new[] { "sample.private.pem", "sample.public.pem" })
            Assert.StartsWith("SAMPLE key for local runs only", File.ReadAllText(Path.Combine(samples, "keys", pem)));

        var (code, output, err) = Run("verify", _dir, "--deployment", deployment);
        Assert.True(code == 0, output + err);
        Assert.Contains("signature ok", output);
        (code, output, _) = Run("verify", _dir, "--deployment", deployment, "--public-key", Path.Combine(samples, "keys", "sample.public.pem"));
        Assert.Equal(0, code);
    }

    [Fact]
    public void Key_files_are_checked_and_never_overwritten()
    {
        var (privatePath, publicPath) = Keygen();
        var privateText = File.ReadAllText(privatePath);
        var (code, _, err) = Run("keygen", "--out", _keys);
        Assert.Equal(1, code);
        Assert.Contains("never overwritten", err);
        Assert.Equal(privateText, File.ReadAllText(privatePath));

        // A public key where the private one belongs, and the private one where the public one belongs.
        Assert.Contains("not an EC private key", Assert.Throws<PackException>(() => Signing.LoadPrivateKey(publicPath)).Message);
        Assert.Contains("it is a private key", Assert.Throws<PackException>(() => Signing.LoadPublicKey(privatePath)).Message);
        var rsa = Path.Combine(_keys, "rsa.pem");
        using (var r = RSA.Create(2048)) File.WriteAllText(rsa, r.ExportPkcs8PrivateKeyPem());
        Assert.Throws<PackException>(() => Signing.LoadPrivateKey(rsa));
        var p384 = Path.Combine(_keys, "p384.pem");
        using (var k = ECDsa.Create(ECCurve.NamedCurves.nistP384)) File.WriteAllText(p384, k.ExportPkcs8PrivateKeyPem());
        Assert.Contains("not a P-256 key", Assert.Throws<PackException>(() => Signing.LoadPrivateKey(p384)).Message);

        (code, _, err) = Run("publish", "--content", _f.Content, "--logic", _f.Logic, "--out", _dir, "--res-version", "1001",
            "--deployment", _f.WriteDeploymentFile(), "--sign-key", Path.Combine(_keys, "none.pem"));
        Assert.Equal(1, code);
        Assert.Contains("signing key not found", err);
        Assert.False(Directory.Exists(_dir));
    }
}
