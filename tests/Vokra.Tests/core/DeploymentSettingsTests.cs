using Orvel;
using VOKRA;

namespace Vokra.Tests.core;

public class DeploymentSettingsTests
{
    [Fact]
    public void ValidFileFillsAppConstAndCipherIV()
    {
        using var dep = new TestDeployment();
        // No load call is needed here, because creating TestDeployment has already applied its
        // file.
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

    /// <summary>
    /// A null text means that no file is written, which gives the "not found" case. The other rows
    /// cover broken JSON, a wrong root type and bad values, such as 300 for a key that must fit in
    /// a byte.
    /// </summary>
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

        // Valid values were in force before this call, so the empty ones below prove that a
        // refused file clears them and does not leave the old settings active.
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

    /// <summary>
    /// Values that must not turn up in a log line; LoadEdited searches each message for them.
    /// </summary>
    private static readonly string[] s_secrets = [TestDeployment.PackKey, TestDeployment.IvHex, "abcdefgh", "12345", "wx0123456789abcdef"];

    /// <summary>The test file with the line of <paramref name="replaces"/> (if any) dropped and <paramref name="fragment"/> added.</summary>
    private static string Edited(string? replaces, string fragment)
    {
        // Dropping an entry works because the valid file keeps each one on its own line. The
        // quotes around the name stop a longer key from matching, and case is ignored so that
        // "cdnurl" removes "CdnUrl".
        var lines = TestDeployment.DefaultJson.Split('\n')
            .Where(l => replaces is null || !l.Contains($"\"{replaces}\"", StringComparison.OrdinalIgnoreCase));
        // Inserts the entry right after the opening brace. EncryptKey with 57 gives {
        // "EncryptKey": 57, followed by the remaining entries. Each brace in the kept text is
        // replaced, so the valid file must hold one opening brace only, and the comma needs at
        // least one entry after it.
        return string.Join('\n', lines).Replace("{", "{ " + (replaces is null ? fragment : $"\"{replaces}\": {fragment}") + ",");
    }

    private static (DeploymentSettings Settings, List<(LogKind Kind, string Text)> Lines, string Path) LoadEdited(TestDeployment dep, string? replaces, string fragment)
    {
        using var e = new Engine();
        e.Log.WriteToConsole = false;
        var lines = new List<(LogKind, string)>();
        // Subscribed before the reload so that no line is missed; all kinds are kept, since
        // callers tell errors from warnings.
        e.Log.MessageReceived += (t, _, k) => lines.Add((k, t));
        var path = Path.Combine(dep.Folder, "edited.json");
        File.WriteAllText(path, Edited(replaces, fragment));
        var settings = AppConst.ReloadDeployment(path);
        foreach (var (_, text) in lines)
            foreach (var secret in s_secrets) Assert.DoesNotContain(secret, text);
        return (settings, lines, path);
    }

    [Theory]
    [InlineData(null, "\"cdnurl\": \"http://a.example/\"", "\"CdnUrl\" is given twice")]
    [InlineData(null, "\"PackKey\": \"Vk7#pQ2z\"", "\"PackKey\" is given twice")]
    [InlineData("TextCipherIV", "\"0x\"", "\"TextCipherIV\" is not 8 bytes")]
    [InlineData("TextCipherIV", "\" - : \"", "\"TextCipherIV\" is not 8 bytes")]
    [InlineData("TextCipherIV", "\"1A2B3C4D5E6F708\"", "\"TextCipherIV\" is not 8 bytes")]
    [InlineData("TextCipherIV", "\"1A2B3C4D5E6F708192\"", "\"TextCipherIV\" is not 8 bytes")]
    [InlineData("TextCipherIV", "1122334455667788", "\"TextCipherIV\" is not a text")]
    [InlineData("PackKey", "12345678", "\"PackKey\" is not a text")]
    [InlineData("PackKey", "\"Vk7#\\uD800Q2z\"", "malformed")]
    [InlineData("CdnUrl", "\"cdn.example.com/assets\"", "\"CdnUrl\" is not an absolute http or https address")]
    [InlineData("CdnUrl", "\"/srv/cdn\"", "\"CdnUrl\" is not an absolute http or https address")]
    [InlineData("CdnUrl", "\"ftp://cdn.example.com/\"", "\"CdnUrl\" is not an absolute http or https address")]
    [InlineData("CdnFallbackUrl", "\"file:///srv/cdn/\"", "\"CdnFallbackUrl\" is not an absolute http or https address")]
    [InlineData("CdnFallbackUrl", "\"http://\"", "\"CdnFallbackUrl\" is not an absolute http or https address")]
    [InlineData("EncryptKey", "256", "\"EncryptKey\" is not a decimal byte")]
    [InlineData(null, "\"OfferOfflineStart\": \"sometimes\"", "\"OfferOfflineStart\" is not true or false")]
    [InlineData(null, "\"OfferOfflineStart\": 0", "\"OfferOfflineStart\" is not a text")]
    public void AMalformedKeyRefusesTheFileWithoutLoggingAnyKey(string? replaces, string fragment, string expected)
    {
        using var dep = new TestDeployment();
        var (settings, lines, path) = LoadEdited(dep, replaces, fragment);
        Assert.Same(DeploymentSettings.Empty, settings);
        var (kind, text) = Assert.Single(lines);
        Assert.Equal(LogKind.Error, kind);
        Assert.Contains(expected, text);
        Assert.Contains(path, text);
        Assert.Empty(CommonTools.Keys);
    }

    [Theory]
    [InlineData(null, "\"CdnUlr\": \"http://a.example/\"", "\"CdnUlr\"")]
    [InlineData(null, "\"PackKey2\": \"Vk7#pQ2z\"", "\"PackKey2\"")]
    [InlineData("cdnurl", "\"https://cdn.example/x\"", null)]  // names ignore case
    [InlineData("EncryptKey", "57", null)]                     // numbers for the numeric keys
    [InlineData("ZipKey", "12345", null)]
    [InlineData("TextCipherIV", "\"1a:2b:3c:4d:5e:6f:70:81\"", null)]
    public void AcceptedFilesWarnOnlyAboutUnknownKeys(string? replaces, string fragment, string? warned)
    {
        using var dep = new TestDeployment();
        var (settings, lines, _) = LoadEdited(dep, replaces, fragment);
        Assert.Equal(TestDeployment.PackKey, settings.PackKey);
        // Lower-case digits with colons must give the same eight bytes as the plain hex form, so
        // the comparison is on bytes and not on text.
        Assert.Equal(Convert.FromHexString(TestDeployment.IvHex), settings.TextCipherIV);
        Assert.Equal("57", settings.EncryptKey);
        Assert.DoesNotContain(lines, l => l.Kind == LogKind.Error);
        if (warned is null) Assert.Empty(lines);
        else Assert.Contains(warned, Assert.Single(lines).Text);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("false", false)]
    [InlineData("\"False\"", false)]
    [InlineData("true", true)]
    public void TheOfflineStartOfferIsOnUnlessTheFileTurnsItOff(string? value, bool offered)
    {
        using var dep = new TestDeployment();
        var (settings, lines, _) = value is null ? LoadEdited(dep, null, "\"x\": \"\"") : LoadEdited(dep, null, $"\"OfferOfflineStart\": {value}");
        Assert.DoesNotContain(lines, l => l.Kind == LogKind.Error);
        Assert.Equal(offered, settings.OfferOfflineStart);
        Assert.Equal(offered, settings.WithUpdatePublicKey("").OfferOfflineStart);
    }

    [Fact]
    public void OverridePathIsReadInsteadOfThePackageFile()
    {
        using var dep = new TestDeployment();
        // Clears the values that TestDeployment applied; otherwise the PackKey check would pass
        // without the override being read.
        AppConst.Apply(DeploymentSettings.Empty);
        try
        {
            DeploymentSettings.OverridePath = dep.FilePath;
            AppConst.ReloadDeployment();
            Assert.Equal(TestDeployment.PackKey, AppConst.PackKey);
        }
        finally
        {
            // OverridePath is static, so leaving it set would send later loads without a path to
            // this test's file.
            DeploymentSettings.OverridePath = null;
        }
    }
}
