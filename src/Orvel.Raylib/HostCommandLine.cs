/*
 * Turns command-line arguments into host options in one pass, collecting what it does not
 * recognise for the program itself. Each flag takes its value from the next argument and checks it
 * through a small Try helper; the first bad value ends the pass with a message instead of an
 * exception. One rule that spans several flags is checked after the pass. Numbers are read with
 * the invariant culture, so the same command line works under any regional setting.
 */
using System.Globalization;
using System.Numerics;

namespace Orvel.Raylib;

/// <summary>
/// The flags every program on this backend accepts:
/// <c>--screenshot FILE</c>, <c>--frames N</c>, <c>--click X,Y</c>, <c>--click-frame K</c>, <c>--size WxH</c>
/// (window), <c>--render WxH</c> (render resolution) and <c>--fullscreen</c>. Other arguments are left to the program.
/// </summary>
public static class HostCommandLine
{
    /// <summary>
    /// Error is null on success. After a failure, Options and Remaining hold only what was gathered
    /// before the pass stopped, so check Error first.
    /// </summary>
    public sealed record Result(HostOptions Options, IReadOnlyList<string> Remaining, string? Error);

    /// <summary>
    /// Separate from the switch in Parse, so a new flag has to be added in both places.
    /// </summary>
    public const string Usage =
        "Options: --screenshot FILE  --frames N  --click X,Y  --click-frame K  --size WxH  --render WxH  --fullscreen";

    /// <summary>Reads the backend's flags from <paramref name="args"/> over a copy of <paramref name="defaults"/>.</summary>
    public static Result Parse(IReadOnlyList<string> args, HostOptions? defaults = null)
    {
        var o = (defaults ?? new HostOptions()).Clone();
        var rest = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Consumes the next argument whatever it looks like: "--screenshot --frames" takes
            // "--frames" as the file name. At the end of the list it gives null, which each caller
            // rejects as a missing value.
            string? Next() => i + 1 < args.Count ? args[++i] : null;
            switch (a)
            {
                case "--screenshot":
                {
                    var v = Next();
                    if (string.IsNullOrWhiteSpace(v)) return Fail(o, rest, "--screenshot needs a file name.");
                    o.ScreenshotPath = v;
                    break;
                }
                case "--frames":
                {
                    if (!TryPositive(Next(), out int n)) return Fail(o, rest, "--frames needs a whole number of at least 1.");
                    o.ScreenshotFrames = n;
                    break;
                }
                case "--click":
                {
                    if (!TryPair(Next(), ',', out float x, out float y)) return Fail(o, rest, "--click needs a position X,Y in render pixels.");
                    o.ClickPosition = new Vector2(x, y);
                    break;
                }
                case "--click-frame":
                {
                    if (!TryPositive(Next(), out int k)) return Fail(o, rest, "--click-frame needs a whole number of at least 1.");
                    o.ClickFrame = k;
                    break;
                }
                case "--size":
                {
                    if (!TrySize(Next(), out int w, out int h)) return Fail(o, rest, "--size needs WIDTHxHEIGHT, both positive.");
                    o.WindowWidth = w; o.WindowHeight = h;
                    break;
                }
                case "--render":
                {
                    if (!TrySize(Next(), out int w, out int h)) return Fail(o, rest, "--render needs WIDTHxHEIGHT, both positive.");
                    o.RenderWidth = w; o.RenderHeight = h;
                    break;
                }
                case "--fullscreen":
                    o.FullScreen = true;
                    break;
                default:
                    // The value after an unknown flag lands here on the next turn, so "--face tip"
                    // stays together and in order.
                    rest.Add(a);
                    break;
            }
        }
        // Checked after the loop because the flags may come in any order and defaults count too.
        // With 5 frames, a click at frame 4 passes and one at 5 fails.
        if (o.ScreenshotPath is not null && o.ClickPosition is not null && o.ClickFrame >= o.ScreenshotFrames)
            return Fail(o, rest, $"--click-frame {o.ClickFrame} must come before the last frame ({o.ScreenshotFrames}) so the click can show.");
        return new Result(o, rest, null);
    }

    private static Result Fail(HostOptions o, List<string> rest, string error) => new(o, rest, error);

    /// <summary>
    /// Digits only: signs, spaces, separators, null and numbers too large for an int fail to parse,
    /// and 0 fails the range test.
    /// </summary>
    private static bool TryPositive(string? s, out int n) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n >= 1;

    /// <summary>
    /// Splits at the first separator, which may not be the first character. "640,360.5" gives 640
    /// and 360.5, while "1,2,3" fails on "2,3". Negative numbers pass; the finite test turns away
    /// "NaN" and "Infinity", which the parser accepts.
    /// </summary>
    private static bool TryPair(string? s, char sep, out float a, out float b)
    {
        a = b = 0;
        if (s is null) return false;
        int k = s.IndexOf(sep);
        if (k <= 0) return false;
        const NumberStyles style = NumberStyles.Float;
        return float.TryParse(s.AsSpan(0, k), style, CultureInfo.InvariantCulture, out a)
               && float.TryParse(s.AsSpan(k + 1), style, CultureInfo.InvariantCulture, out b)
               && float.IsFinite(a) && float.IsFinite(b);
    }

    /// <summary>
    /// Accepts "1280x720" or "1280X720". Window and render sizes share the upper limit
    /// RaylibHost.MaxRenderSize, which is itself allowed.
    /// </summary>
    private static bool TrySize(string? s, out int w, out int h)
    {
        w = h = 0;
        if (s is null) return false;
        int k = s.IndexOfAny(['x', 'X']);
        if (k <= 0) return false;
        return int.TryParse(s.AsSpan(0, k), NumberStyles.None, CultureInfo.InvariantCulture, out w)
               && int.TryParse(s.AsSpan(k + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h)
               && w > 0 && h > 0 && w <= RaylibHost.MaxRenderSize && h <= RaylibHost.MaxRenderSize;
    }
}
