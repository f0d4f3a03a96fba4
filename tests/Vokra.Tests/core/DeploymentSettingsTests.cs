using Orvel;
using VOKRA;

namespace Vokra.Tests.core;

public class DeploymentSettingsTests
{
    [Fact]
    public void ValidFileFillsAppConstAndCipherIV()
    {
        using var dep = new TestDeployment();
        Assert.Equal("http://127.0.0.1:8080/cdn/", AppConst.CdnUrl); // trailing '/' added
        Assert.Equal("http://127.0.0.1:8081/cdn/", AppConst.CdnFallbackUrl);
        Assert.Equal("pack1|pack2|pack3", AppConst.SubPackArr);
        Assert.Equal("57", AppConst.EncryptKey);
        Assert.Equal("12345", AppConst.ZipKey);
        Assert.Equal("abcdefgh", AppConst.DesKey);
        Assert.Equal(TestDeployment.PackKey, AppConst.PackKey);
        Assert.Equal("wx0123456789abcdef", AppConst.WXAPPID);
        Assert.Equal("https://store.example/app", AppConst.PackName);
        Assert.Equal(Convert.FromHexString(TestDeployment.IvHex), CommonTools.Keys);
        Assert.Equal(dep.FilePath, AppConst.Deployment.SourcePath);
    }

    [Theory]
    [InlineData(null, "not found")]
    [InlineData("{ \"CdnUrl\": ", "malformed")]
    [InlineData("[1,2]", "malformed")]
    [InlineData("{ \"TextCipherIV\": \"0102\" }", "malformed")]
    [InlineData("{ \"EncryptKey\": \"300\" }", "malformed")]
    [InlineData("{ \"PackKey\": \"seven77\" }", "malformed")]
    [InlineData("{ \"PackKey\": \"ключ1234\" }", "malformed")]
    [InlineData("{ \"PackKey\": { } }", "malformed")]
    public void BadFileGivesOneErrorLineAndEmptyValues(string? json, string expected)
    {
        using var dep = new TestDeployment();
        using var e = new TestEngine();
        var errors = e.Errors;
        var path = Path.Combine(dep.Folder, "other.json");
        if (json is not null) File.WriteAllText(path, json);

        var settings = AppConst.ReloadDeployment(path);

        Assert.Same(DeploymentSettings.Empty, settings);
        var line = Assert.Single(errors);
        Assert.Contains(expected, line);
        Assert.Contains(path, line);
        Assert.Equal("", AppConst.CdnUrl);
        Assert.Equal("", AppConst.PackKey);
        Assert.Empty(CommonTools.Keys);
        // The ciphers keep working: text passes through, bytes are copied.
        Assert.Equal("a|b", CommonTools.EncryptDES("a|b"));
        Assert.Equal(new byte[] { 1, 2 }, CommonTools.DeEncrypthFile([1, 2]));
    }

    [Fact]
    public void OverridePathIsReadInsteadOfThePackageFile()
    {
        using var dep = new TestDeployment();
        AppConst.Apply(DeploymentSettings.Empty);
        try
        {
            DeploymentSettings.OverridePath = dep.FilePath;
            AppConst.ReloadDeployment();
            Assert.Equal(TestDeployment.PackKey, AppConst.PackKey);
        }
        finally
        {
            DeploymentSettings.OverridePath = null;
        }
    }
}
