/*
 * Turns the launcher's command line into one options object, or into null with a message that the
 * caller prints. Parse walks the tokens once, handling the launcher's own options itself and
 * setting every other token aside. After the loop it checks combinations of options and gives the
 * set-aside tokens to HostCommandLine, and whatever that leaves over is reported as unknown. The
 * setters are private, so a caller only sees values that passed these checks.
 */
using System.Globalization;
using Orvel.Raylib;

namespace Vokra.Launcher;

/// <summary>The launcher's command line: its own options, and the window backend's flags passed through.</summary>
public sealed class LauncherOptions
{
    public const string Usage = """
        Usage: dotnet run --project src/Vokra.Launcher [-- OPTIONS]

        With no options the sample content is published (version 1000 as the installed package, 1001 on a local CDN
        served on a free loopback port) and the whole launch runs in a window on a fresh data folder. The preferences
        (the player's name, balance and switches) are kept in the per-user folder either way, unless --data is given.

          --cdn URL          use this CDN (http, https or file address) instead of the embedded one
          --package DIR      use this folder as the installed package instead of the published sample
          --data DIR         keep the client's data in DIR (kept between runs)
          --keep-data        keep the data in the per-user data folder, so a second run finds nothing to download
          --deployment FILE  deployment settings (CDN addresses and keys); default: samples/deployment.json
          --headless         no window: run the frame loop on the real clock, exit 0 when the login scene is entered
          --timeout SECONDS  time limit of a headless run (default 120)
          --offline-after N  when N CDN reads in a row fail (or the disk cannot hold the update), start on the
                             installed resources instead of waiting for the update (default: wait, as a player
                             would until choosing "进入游戏 Start" in the tip box); the deployment can turn this off
          --help             show this text
        Window: --screenshot FILE  --frames N  --click X,Y  --click-frame K  --size WxH  --render WxH  --fullscreen
        Exit codes: 0 the login scene was entered (headless), 1 the launch failed, 2 bad options,
        3 the data folder is in use by another launcher (one launcher per data folder)
        """;

    public string? CdnUrl { get; private set; }
    public string? PackageDir { get; private set; }
    public string? DataDir { get; private set; }
    public bool KeepData { get; private set; }
    public string? DeploymentFile { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Parse accepts only finite values above 0 here, fractions included, so "0.5" means half a
    /// second.
    /// </summary>
    public double TimeoutSeconds { get; private set; } = 120;
    /// <summary>Failed CDN reads in a row after which the launch starts on the installed resources; 0: never.</summary>
    public int OfflineAfter { get; private set; }
    public bool Help { get; private set; }

    /// <summary>The window backend's flags, checked, to hand to the window.</summary>
    public IReadOnlyList<string> HostArguments { get; private set; } = [];
    /// <summary>
    /// Parsed from the same tokens as HostArguments; both are set only once all checks have passed.
    /// </summary>
    public HostOptions Host { get; private set; } = new();

    /// <summary>Reads the command line; a clear message in <paramref name="error"/> when it cannot be used.</summary>
    public static LauncherOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new LauncherOptions();
        var host = new List<string>();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the next token as the option's value and moves i past it, so the loop does not
            // read it again as an option. Null means there is no value: the line ended, or the
            // next token starts with "--". Thus "--data --headless" fails on --data instead of
            // naming a folder "--headless".
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            // A repeated option overwrites the earlier value, so the last one wins.
            switch (a)
            {
                case "--help" or "-h" or "-?":
                    // Parsing goes on after this, so a bad option elsewhere on the line still
                    // gives an error instead of the help text.
                    o.Help = true;
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--keep-data":
                    o.KeepData = true;
                    break;
                case "--cdn":
                {
                    var v = Value();
                    if (v is null || !IsCdnAddress(v)) return Fail("--cdn needs an http, https or file address, e.g. http://127.0.0.1:8080/.", out error);
                    o.CdnUrl = v.EndsWith('/') ? v : v + "/";
                    break;
                }
                case "--package":
                {
                    var v = Value();
                    if (v is null) return Fail("--package needs a folder.", out error);
                    if (!Directory.Exists(v)) return Fail($"--package: the folder {v} does not exist.", out error);
                    // Only the presence of files.txt is tested here; its content is not read.
                    if (!File.Exists(Path.Combine(v, "files.txt"))) return Fail($"--package: {v} holds no files.txt; it is not a published package.", out error);
                    // Made absolute against the current directory now, so a later change of
                    // directory cannot alter which folder is meant.
                    o.PackageDir = Path.GetFullPath(v);
                    break;
                }
                case "--data":
                {
                    var v = Value();
                    if (v is null) return Fail("--data needs a folder.", out error);
                    // A folder that does not exist yet is accepted; only an existing file in its
                    // place is refused.
                    if (File.Exists(v)) return Fail($"--data: {v} is a file, not a folder.", out error);
                    o.DataDir = Path.GetFullPath(v);
                    break;
                }
                case "--deployment":
                {
                    var v = Value();
                    if (v is null) return Fail("--deployment needs a file.", out error);
                    if (!File.Exists(v)) return Fail($"--deployment: the file {v} does not exist.", out error);
                    o.DeploymentFile = Path.GetFullPath(v);
                    break;
                }
                case "--timeout":
                {
                    var v = Value();
                    // A missing value arrives as null, which TryParse refuses. The finite test is
                    // needed because "NaN" and "Infinity" parse as doubles, and NaN would also
                    // slip past the s <= 0 comparison. The invariant culture keeps "1.5" the same
                    // on every machine.
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s <= 0)
                        return Fail("--timeout needs a number of seconds above 0.", out error);
                    o.TimeoutSeconds = s;
                    break;
                }
                case "--offline-after":
                {
                    var v = Value();
                    // NumberStyles.None allows digits only, so "+3", "-1" and " 3" fail, as does
                    // "3000000000", which overflows an int. Zero is refused too: leaving the
                    // option out is how to get the "never" default.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        return Fail("--offline-after needs a whole number of failed reads, 1 or more.", out error);
                    o.OfflineAfter = n;
                    break;
                }
                default:
                    // Values of window flags land here as well: "--size 800x600" adds two tokens,
                    // and their order must be kept for HostCommandLine to pair them.
                    host.Add(a);
                    break;
            }
        }
        // Tested after the loop so that the order of the two options does not matter.
        if (o.DataDir is not null && o.KeepData) return Fail("--data and --keep-data cannot be used together: --data is always kept.", out error);
        var parsed = HostCommandLine.Parse(host);
        if (parsed.Error is not null) return Fail(parsed.Error, out error);
        // Only the first leftover token is named, even when there are several.
        if (parsed.Remaining.Count > 0)
            return Fail($"unknown option {parsed.Remaining[0]}; --help lists the options.", out error);
        if (o.Headless && parsed.Options.ScreenshotPath is not null) return Fail("--screenshot needs the window; it cannot be used with --headless.", out error);
        o.HostArguments = host;
        o.Host = parsed.Options;
        return o;
    }

    private static bool IsCdnAddress(string v) =>
        Uri.TryCreate(v, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" or "file";

    /// <summary>
    /// Sets the message and gives null in one expression, so each check in Parse can leave with a
    /// single return.
    /// </summary>
    private static LauncherOptions? Fail(string message, out string? error)
    {
        error = message;
        return null;
    }
}
