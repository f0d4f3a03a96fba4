/*
 * Checks HostCommandLine.Parse, which turns arguments into HostOptions, an error text and the
 * arguments it does not know. The tests need neither a window nor an engine, as parsing only works
 * on strings and the defaults passed in.
 */
using System.Numerics;
using Orvel.Raylib;

namespace Orvel.Raylib.Tests;

public sealed class HostCommandLineTests
{
    [Fact]
    public void Reads_every_flag_and_leaves_other_arguments_to_the_program()
    {
        // The sizes use both "x" and "X", and the click has a fraction, so both spellings must be
        // read.
        var r = HostCommandLine.Parse(["--screenshot", "out/a.png", "--frames", "5", "--click", "640.5,360", "--click-frame", "2",
            "--size", "800x450", "--render", "1920X1080", "--fullscreen", "level1", "--verbose"]);
        Assert.Null(r.Error);
        var o = r.Options;
        Assert.Equal("out/a.png", o.ScreenshotPath);
        Assert.Equal(5, o.ScreenshotFrames);
        Assert.Equal(new Vector2(640.5f, 360f), o.ClickPosition);
        Assert.Equal(2, o.ClickFrame);
        Assert.Equal((800, 450), (o.WindowWidth, o.WindowHeight));
        Assert.Equal((1920, 1080), (o.RenderWidth, o.RenderHeight));
        Assert.True(o.FullScreen);
        Assert.True(o.IsAutomated);
        // Unknown arguments keep their order, including one that looks like a flag.
        Assert.Equal(["level1", "--verbose"], r.Remaining);
    }

    [Fact]
    public void Defaults_come_from_the_program_and_are_not_changed()
    {
        var defaults = new HostOptions { Title = "Show", RenderWidth = 1024, RenderHeight = 768 };
        var r = HostCommandLine.Parse(["--frames", "3"], defaults);
        Assert.Equal("Show", r.Options.Title);
        Assert.Equal(1024, r.Options.RenderWidth);
        Assert.Equal(3, r.Options.ScreenshotFrames);
        // Parse must work on a copy: the result has 3 frames while the program's own object keeps
        // 1.
        Assert.Equal(1, defaults.ScreenshotFrames);
        Assert.False(HostCommandLine.Parse([]).Options.IsAutomated);
        Assert.False(HostCommandLine.Parse(["--click", "1,2"]).Options.IsAutomated); // a click alone runs on the wall clock
    }

    [Theory]
    [InlineData("--screenshot")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--frames", "-3")]
    [InlineData("--click", "10")]
    [InlineData("--click", "a,b")]
    [InlineData("--click", "NaN,1")]
    [InlineData("--click-frame", "0")]
    [InlineData("--size", "800")]
    [InlineData("--size", "0x600")]
    [InlineData("--render", "9000x10")]
    [InlineData("--screenshot", "a.png", "--frames", "3", "--click", "1,1", "--click-frame", "3")]
    public void Bad_values_give_an_error_naming_the_flag(params string[] args)
    {
        var r = HostCommandLine.Parse(args);
        Assert.NotNull(r.Error);
        // The expected flag is the last argument that starts with "--". In the final row each
        // value is valid alone, but a click on frame 3 of 3 is refused, and the error must name
        // --click-frame.
        Assert.Contains(args[^1].StartsWith("--") ? args[^1] : args.Last(a => a.StartsWith("--")), r.Error);
    }
}
