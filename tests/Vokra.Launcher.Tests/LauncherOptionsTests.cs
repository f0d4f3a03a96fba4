/*
 * Calls LauncherOptions.Parse directly, without starting a launcher. A refused command line gives
 * null and an error text, an accepted one gives options and a null error, and the tests check both
 * sides of that contract.
 */
using Vokra.Launcher;

namespace Vokra.Tests.launcher;

public class LauncherOptionsTests
{
    /// <summary>
    /// An option is not taken as the value of the one before it, so "--cdn --headless" fails like a
    /// bare "--cdn". Zero and non-numeric values share one error, and the last two rows are options
    /// that are valid alone but not together.
    /// </summary>
    public static TheoryData<string[], string> Bad => new()
    {
        // arguments -> part of the error
        { ["--bogus"], "unknown option --bogus" },
        { ["--cdn"], "--cdn needs" },
        { ["--cdn", "ftp://host/"], "--cdn needs" },
        { ["--cdn", "--headless"], "--cdn needs" },
        { ["--package", "/nonexistent/pkg"], "does not exist" },
        { ["--deployment", "/nonexistent/deployment.json"], "does not exist" },
        { ["--timeout", "0"], "--timeout needs" },
        { ["--timeout", "soon"], "--timeout needs" },
        { ["--frames", "0"], "--frames needs" },
        { ["--data", "/tmp/x", "--keep-data"], "cannot be used together" },
        { ["--headless", "--screenshot", "a.png"], "cannot be used with --headless" },
    };

    [Theory]
    [MemberData(nameof(Bad))]
    public void BadOptionsAreClearErrors(string[] args, string message)
    {
        Assert.Null(LauncherOptions.Parse(args, out var error));
        Assert.Contains(message, error);
    }

    [Fact]
    public void GoodOptionsAreReadAndTheWindowFlagsPassThrough()
    {
        var data = Framework.TempFolder("opts");
        var o = LauncherOptions.Parse(["--cdn", "http://127.0.0.1:9/cdn", "--data", data, "--timeout", "30", "--screenshot", "x.png", "--frames", "4"], out var error);
        Assert.Null(error);
        // The parser adds the closing slash that the argument lacks.
        Assert.Equal("http://127.0.0.1:9/cdn/", o!.CdnUrl);
        Assert.Equal(Path.GetFullPath(data), o.DataDir);
        Assert.Equal(30, o.TimeoutSeconds);
        // Only the window options are passed on, in the order given; --cdn, --data and --timeout
        // are used up by the launcher. The frame count is also parsed into Host, as the next line
        // checks.
        Assert.Equal(["--screenshot", "x.png", "--frames", "4"], o.HostArguments);
        Assert.Equal(4, o.Host.ScreenshotFrames);
        Assert.False(o.Headless);

        // An empty command line is valid and leaves the CDN address and data folder null.
        var plain = LauncherOptions.Parse([], out _)!;
        Assert.Equal((null, null, false, false), (plain.CdnUrl, plain.DataDir, plain.KeepData, plain.Help));
        Assert.True(LauncherOptions.Parse(["--help"], out _)!.Help);
        Assert.Contains("--keep-data", LauncherOptions.Usage);
    }
}
