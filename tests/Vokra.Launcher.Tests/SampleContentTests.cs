using OrvelPack;
using Vokra.Launcher;

namespace Vokra.Tests.launcher;

public class SampleContentTests
{
    [Fact]
    public void PublicationsAreCachedAndMadeAgainOnlyWhenASourceOrAFileChanged()
    {
        var repo = Launch.RepoRoot()!;
        var cache = Framework.TempFolder("launcher-cache");
        var deployment = Path.Combine(repo, "samples", "deployment.json");
        var content = new SampleContent(repo, LauncherHome.LogicDll, deployment, cache);

        Assert.Empty(content.Ensure());
        Assert.False(content.Reused);
        var keys = DeploymentKeys.Load(deployment);
        Assert.True(Verifier.Verify(content.PackageFolder, keys).Success);
        Assert.True(Verifier.Verify(content.CdnFolder, keys).Success);
        Assert.Contains("\"resVer\":1001", File.ReadAllText(Path.Combine(content.CdnFolder, "version.json")).Replace(" ", ""));

        // The CDN copy is signed by a key pair made for it and kept in the cache; its client is given the public half.
        var publicKeyText = File.ReadAllText(content.PublicKeyFile);
        Assert.Equal(publicKeyText, content.UpdatePublicKey);
        Assert.StartsWith(cache, content.PublicKeyFile);
        Assert.True(File.Exists(content.PrivateKeyFile));
        bool CdnSigned()
        {
            using var key = Signing.LoadPublicKey(content.PublicKeyFile);
            return Verifier.Verify(content.CdnFolder, keys, publicKey: key).Success;
        }
        Assert.True(CdnSigned());

        Assert.Empty(content.Ensure());
        Assert.True(content.Reused);

        // A CDN copy that is no longer signed by the kept key is made again, signed; the key stays.
        File.Delete(Path.Combine(content.CdnFolder, "files.sig"));
        Assert.Empty(content.Ensure());
        Assert.False(content.Reused);
        Assert.True(CdnSigned());
        Assert.Equal(publicKeyText, File.ReadAllText(content.PublicKeyFile));

        // A file lost from the cache: both are made again.
        var asset = Directory.EnumerateFiles(Path.Combine(content.CdnFolder, "Asset"), "*", SearchOption.AllDirectories).First();
        File.Delete(asset);
        Assert.Empty(content.Ensure());
        Assert.False(content.Reused);
        Assert.True(File.Exists(asset));
        Assert.True(Verifier.Verify(content.CdnFolder, keys).Success);

        // Other keys change the fingerprint.
        var otherKeys = Path.Combine(cache, "other-deployment.json");
        File.WriteAllText(otherKeys, File.ReadAllText(deployment).Replace("\"EncryptKey\": \"57\"", "\"EncryptKey\": \"58\""));
        var rekeyed = new SampleContent(repo, LauncherHome.LogicDll, otherKeys, cache);
        Assert.Empty(rekeyed.Ensure());
        Assert.False(rekeyed.Reused);
        Directory.Delete(cache, true);
    }
}
