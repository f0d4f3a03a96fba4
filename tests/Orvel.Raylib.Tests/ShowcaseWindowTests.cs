/*
 * Judges the showcase by the pixels it really draws. Each test calls Shoot, which runs the
 * showcase as a separate process, has it save a screenshot and decodes that into a Shot together
 * with the process output. Pixel, Count and AssertNear then compare places taken mostly from
 * ShowcaseLayout with its colours, so most probes follow a change of layout. The click test
 * compares three runs that differ in what was clicked; the other test reads a single run.
 */
using StbImageSharp;
using UiShowcase;
using Box = (int X, int Y, int W, int H);

namespace Orvel.Raylib.Tests;

public sealed class ShowcaseWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the tests do not share this folder or its
    /// screenshots.
    /// </summary>
    private readonly TempFolder m_temp = new("showcase");
    private string m_dir => m_temp.Path;

    public void Dispose() => m_temp.Dispose();

    [Fact]
    public void The_showcase_draws_its_screen_and_a_simulated_click_changes_the_label()
    {
        var plain = Shoot("plain.png", "--frames", "30");
        var start = ShowcaseLayout.Centre(ShowcaseLayout.StartButton);
        var disabled = ShowcaseLayout.Centre(ShowcaseLayout.DisabledButton);
        var clicked = Shoot("clicked.png", "--frames", "5", "--click", $"{start.X},{start.Y}", "--click-frame", "2");
        // The same click on the disabled button is the control: it must leave the label and the
        // light as they are in the plain run.
        var missed = Shoot("disabled.png", "--frames", "5", "--click", $"{disabled.X},{disabled.Y}", "--click-frame", "2");

        Assert.Equal((ShowcaseLayout.Width, ShowcaseLayout.Height), (plain.Width, plain.Height));
        // Once running steadily, a frame of the whole screen (input, UI, drawing) allocates nothing.
        Assert.Contains(", 0 bytes allocated in the frame", plain.Log);
        AssertNear(ShowcaseLayout.Background, Pixel(plain, 20, 20), "background");
        AssertNear(ShowcaseLayout.Background, Pixel(plain, 1270, 700), "background");
        AssertNear(ShowcaseLayout.PanelFill, Pixel(plain, 600, 500), "panel");
        AssertNear(ShowcaseLayout.PanelFrame, Pixel(plain, ShowcaseLayout.Panel.X + 3, 400), "panel frame");

        var bar = ShowcaseLayout.Bar;
        int midY = bar.Y + bar.H / 2;
        // The bar changes colour here, and the probes sit 10 pixels to either side. A bar at 100,
        // 400 wide and half full, would give 300, probed at 290 and 310.
        int filledEnd = bar.X + (int)(bar.W * ShowcaseLayout.Progress);
        AssertNear(ShowcaseLayout.BarFill, Pixel(plain, bar.X + 10, midY), "filled bar start");
        AssertNear(ShowcaseLayout.BarFill, Pixel(plain, filledEnd - 10, midY), "filled bar end");
        AssertNear(ShowcaseLayout.BarBack, Pixel(plain, filledEnd + 10, midY), "unfilled bar");
        AssertNear(ShowcaseLayout.BarBack, Pixel(plain, bar.X + bar.W - 10, midY), "unfilled bar end");

        // The five ideographs of the title are drawn (light strokes on the panel), not left blank.
        int ink = Count(plain, ShowcaseLayout.TitleChinese, c => c.R > 180 && c.G > 180 && c.B > 180);
        Assert.True(ink > 600, $"Only {ink} text pixels where the Chinese title is.");

        // Yellow needs blue below 120 and white needs it above 200, so no pixel counts as both;
        // that allows the exact zeros below.
        int Yellow(Shot s) => Count(s, ShowcaseLayout.Label, c => c.R > 200 && c.G > 160 && c.B < 120);
        int White(Shot s) => Count(s, ShowcaseLayout.Label, c => c.R > 200 && c.G > 200 && c.B > 200);
        Assert.Equal(0, Yellow(plain));
        Assert.True(White(plain) > 100, "The idle label is not drawn.");
        Assert.True(Yellow(clicked) > 100, "The label did not change after clicking the start button.");
        Assert.Equal(0, White(clicked));
        Assert.Equal(0, Yellow(missed));

        // Texture changes reach the screen: rewritten pixels are uploaded again, a destroyed texture is no longer drawn.
        var light = ShowcaseLayout.Centre(ShowcaseLayout.Light);
        var badge = ShowcaseLayout.Centre(ShowcaseLayout.Badge);
        AssertNear(ShowcaseLayout.LightIdle, Pixel(plain, (int)light.X, (int)light.Y), "light before the click");
        AssertNear(ShowcaseLayout.LightClicked, Pixel(clicked, (int)light.X, (int)light.Y), "light after the click");
        AssertNear(ShowcaseLayout.BadgeColour, Pixel(plain, (int)badge.X, (int)badge.Y), "badge before the click");
        Assert.NotEqual(ShowcaseLayout.BadgeColour, Pixel(clicked, (int)badge.X, (int)badge.Y));
        AssertNear(ShowcaseLayout.LightIdle, Pixel(missed, (int)light.X, (int)light.Y), "light after clicking the disabled button");

        // A graphic with the grey material is drawn desaturated: the red light becomes grey of its brightness.
        var greyLight = ShowcaseLayout.Centre(ShowcaseLayout.GreyLight);
        var idle = ShowcaseLayout.LightIdle;
        // The weights add up to 1, so white stays 255; a red of (200, 0, 0) would give 59.8,
        // rounded to 60.
        byte lum = (byte)Math.Round(0.299 * idle.R + 0.587 * idle.G + 0.114 * idle.B);
        AssertNear(new Color32(lum, lum, lum), Pixel(plain, (int)greyLight.X, (int)greyLight.Y), "light through the grey material");
    }

    [Fact]
    public void The_recycling_list_the_armature_and_the_effects_are_drawn()
    {
        var shot = Shoot("widgets.png", "--frames", "30");
        Assert.Contains(", 0 bytes allocated in the frame", shot.Log);

        // Half way through a row deep in the list: its lower half at the top, then the rows after it.
        var list = ShowcaseLayout.List;
        // Near the right edge, clear of the row text that is counted further down in the leftmost
        // 200 pixels.
        int x = list.X + list.W - 20;
        Color32 RowColour(int index) => index % 2 == 0 ? ShowcaseLayout.RowEven : ShowcaseLayout.RowOdd;
        // With rows 40 high, the first shows from 0 to 20, the second from 20 to 60 and the third
        // from 60 to 100. The row eleven after the first starts at 420, so the probe near the
        // bottom must fall in it.
        AssertNear(RowColour(ShowcaseLayout.FirstRow), Pixel(shot, x, list.Y + 10), "first row, cut by the top");
        AssertNear(RowColour(ShowcaseLayout.FirstRow + 1), Pixel(shot, x, list.Y + 40), "second row");
        AssertNear(RowColour(ShowcaseLayout.FirstRow + 2), Pixel(shot, x, list.Y + 80), "third row");
        AssertNear(RowColour(ShowcaseLayout.FirstRow + 11), Pixel(shot, x, list.Y + list.H - 4), "last row, cut by the bottom");
        int ink = Count(shot, (list.X, list.Y + 20, 200, 40), c => c.R > 150 && c.G > 150 && c.B > 150);
        Assert.True(ink > 100, $"Only {ink} text pixels on the second row.");

        // The armature stands on the bottom centre of its box; the arm is drawn from its shoulder whatever its angle.
        var a = ShowcaseLayout.Armature;
        int ox = a.X + a.W / 2, oy = a.Y + a.H;
        AssertNear(ShowcaseLayout.ArmatureBody, Pixel(shot, ox, oy - 80), "armature body");
        AssertNear(ShowcaseLayout.ArmatureArm, Pixel(shot, ox + 42, oy - 130), "armature arm at the shoulder");

        // One frame of the sprite sheet fills the sheet effect.
        var sheet = ShowcaseLayout.SheetEffect;
        var centre = Pixel(shot, sheet.X + sheet.W / 2, sheet.Y + sheet.H / 2);
        // Any frame's colour is accepted here. The corners must then match the centre, which would
        // fail if several differently coloured frames were drawn at once.
        Assert.Contains(ShowcaseLayout.SheetFrames, f => Near(f, centre));
        AssertNear(centre, Pixel(shot, sheet.X + 15, sheet.Y + 15), "sheet frame, top left");
        AssertNear(centre, Pixel(shot, sheet.X + sheet.W - 15, sheet.Y + sheet.H - 15), "sheet frame, bottom right");

        // The tiled effect repeats its texture (red, blue) three times across: about six bands, not a clamped edge.
        var tiled = ShowcaseLayout.TiledEffect;
        int changes = 0, last = 0;
        for (int px = tiled.X + 1; px < tiled.X + tiled.W - 1; px++)
        {
            var c = Pixel(shot, px, tiled.Y + tiled.H / 2);
            int kind = c.R > 150 && c.B < 120 ? 1 : c.B > 150 && c.R < 120 ? 2 : 0;
            // Pixels that are neither clearly red nor clearly blue have kind 0 and are skipped, so
            // a blended edge adds no change. Three repeats give red, blue, red, blue, red, blue: 5
            // changes, or 6 if the texture starts part way through a band. A clamped edge would
            // give 1.
            if (kind != 0 && last != 0 && kind != last) changes++;
            if (kind != 0) last = kind;
        }
        Assert.InRange(changes, 5, 6);
    }

    private sealed record Shot(int Width, int Height, byte[] Rgba, string Log);

    private Shot Shoot(string name, params string[] args)
    {
        var file = Path.Combine(m_dir, name);
        var result = ShowcaseProcess.Run(["--screenshot", file, .. args]);
        // The exit code is checked first, so a crash is reported with the program's output and not
        // as a missing file.
        Assert.True(result.ExitCode == 0, $"The showcase ended with {result.ExitCode}.\n{result.Output}\n{result.Errors}");
        Assert.True(File.Exists(file), $"No screenshot was saved.\n{result.Output}\n{result.Errors}");
        var img = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        return new Shot(img.Width, img.Height, img.Data, result.Output);
    }

    private static Color32 Pixel(Shot s, int x, int y)
    {
        // Four bytes per pixel, row by row from the top: in a shot 1280 wide, (20, 20) starts at
        // (20 * 1280 + 20) * 4 = 102480. x must stay below the width, or the index lands in the
        // next row.
        int i = (y * s.Width + x) * 4;
        return new Color32(s.Rgba[i], s.Rgba[i + 1], s.Rgba[i + 2], s.Rgba[i + 3]);
    }

    private static int Count(Shot s, Box r, Func<Color32, bool> match)
    {
        int n = 0;
        for (int y = r.Y; y < r.Y + r.H; y++)
        for (int x = r.X; x < r.X + r.W; x++)
            if (match(Pixel(s, x, y))) n++;
        return n;
    }

    /// <summary>
    /// Each colour channel may be off by 3, but the drawn pixel must be fully opaque; the expected
    /// alpha is not looked at.
    /// </summary>
    private static bool Near(Color32 expected, Color32 actual)
        => Math.Abs(expected.R - actual.R) <= 3 && Math.Abs(expected.G - actual.G) <= 3 && Math.Abs(expected.B - actual.B) <= 3 && actual.A == 255;

    private static void AssertNear(Color32 expected, Color32 actual, string what)
        => Assert.True(Near(expected, actual), $"{what}: expected {expected}, found {actual}.");
}
