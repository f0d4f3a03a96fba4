/*
 * Runs the command-line tool as a separate process and checks its exit status and what it prints.
 * Run passes the arguments to CliProcess.Run and collects both output streams, while a PackFixture
 * supplies the folders and the deployment file. Across these tests status 2 means the arguments
 * were refused, 1 that a command failed and 0 that it succeeded.
 */
namespace OrvelPack.Tests;

public sealed class CliTests : IDisposable
{
    private readonly PackFixture _f = new();

    public void Dispose() => _f.Dispose();

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = CliProcess.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Each row pairs arguments with a word the error must contain: the missing option or operand,
    /// or the value that was not understood. For example, diff with a single folder must ask for
    /// NEW.
    /// </summary>
    public static TheoryData<string[], string> BadArguments => new()
    {
        { [], "Required command" },
        { ["frobnicate"], "frobnicate" },
        { ["publish", "--content", "c"], "--logic" },
        { ["publish", "--content", "c", "--logic", "l", "--out", "o", "--res-version", "ten"], "ten" },
        { ["serve"], "DIR" },
        { ["diff", "only-one"], "NEW" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Bad_arguments_exit_with_status_2_and_say_what_is_wrong(string[] args, string mention)
    {
        var (code, _, err) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains(mention, err);
        Assert.Contains("--help", err);
    }

    [Fact]
    public void Missing_or_broken_deployment_settings_fail_with_a_clear_message_and_never_show_keys()
    {
        var dir = Path.Combine(_f.Root, "cdn");
        // The test does not create the cdn folder, so the missing settings file has to be reported
        // ahead of any complaint about the folder.
        var (code, _, err) = Run("verify", dir, "--deployment", Path.Combine(_f.Root, "none.json"));
        Assert.Equal(1, code);
        Assert.Contains("deployment settings not found", err);

        var broken = Path.Combine(_f.Root, "broken.json");
        // 300 does not fit in a byte, whose largest value is 255. The PackKey beside it is there
        // to show that the message does not repeat it.
        File.WriteAllText(broken, """{ "EncryptKey": "300", "PackKey": "secret99", "TextCipherIV": "0102030405060708" }""");
        (code, _, err) = Run("verify", dir, "--deployment", broken);
        Assert.Equal(1, code);
        Assert.Contains("\"EncryptKey\" is not a decimal byte", err);
        Assert.DoesNotContain("secret99", err);

        // EncryptKey is in range this time, so the failure comes from CdnUrl: a lone surrogate
        // escape, which is not valid text.
        File.WriteAllText(broken, """{ "EncryptKey": "37", "PackKey": "secret99", "TextCipherIV": "0102030405060708", "CdnUrl": "\uD800" }""");
        (code, _, err) = Run("verify", dir, "--deployment", broken);
        Assert.Equal(1, code);
        Assert.StartsWith("error: deployment settings", err);
        // Lines of a .NET stack trace begin this way, so an unhandled exception would be caught
        // here.
        Assert.DoesNotContain("   at ", err);
    }

    [Fact]
    public void Publish_then_verify_through_the_command_line()
    {
        var deployment = _f.WriteDeploymentFile();
        var switches = Path.Combine(_f.Root, "switches.json");
        File.WriteAllText(switches, """{ "ip": "127.0.0.1", "isShow": 1 }""");
        var outDir = Path.Combine(_f.Root, "cdn");
        var content = Path.Combine(_f.Root, "real-content");
        Directory.CreateDirectory(Path.Combine(content, "Data"));
        Directory.CreateDirectory(Path.Combine(content, "UI", "Texts"));
        File.WriteAllText(Path.Combine(content, "Data", "ClientSetting.txt"), "IS_DEBUG=1");
        File.WriteAllText(Path.Combine(content, "UI", "Texts", "Hello.txt"), "hello");

        var (code, output, err) = Run("publish", "--content", content, "--logic", _f.Logic, "--out", outDir,
            "--res-version", "1001", "--settings", switches, "--deployment", deployment, "--build-dir", _f.BuildDir);
        Assert.True(code == 0, err);
        Assert.Contains("published resVer 1001", output);
        // The back-reference wants the same number on both sides of the slash, as in 8/8.
        Assert.Matches(@"publish (\d+)/\1", output); // plain progress lines when output is redirected

        (code, output, _) = Run("verify", outDir, "--deployment", deployment);
        Assert.Equal(0, code);
        // Four assemblies, two manifest bundles, data.orvel3d and ui/texts.orvel3d.
        Assert.Contains("ok: 8 records", output);

        (code, _, err) = Run("publish", "--content", content, "--logic", _f.Logic, "--out", outDir,
            "--res-version", "1000", "--deployment", deployment, "--build-dir", _f.BuildDir);
        // The output folder already holds version 1001, so publishing 1000 into it is refused.
        Assert.Equal(1, code);
        Assert.Contains("nothing was published", err);
    }

    [Fact]
    public void Serve_refuses_bad_settings_before_listening()
    {
        // A server that got as far as listening would not exit by itself, and CliProcess.Run would
        // kill it after two minutes and fail the test.
        var (code, _, err) = Run("serve", _f.Root, "--port", "0", "--reset-rate", "2");
        Assert.Equal(1, code);
        Assert.Contains("reset rate must be between 0 and 1", err);
    }
}
