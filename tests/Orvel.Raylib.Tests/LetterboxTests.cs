/*
 * Checks how Letterbox fits a render picture into a window of another shape, and how it maps
 * points between the two.
 */
using System.Numerics;
using Orvel.Raylib;

namespace Orvel.Raylib.Tests;

public sealed class LetterboxTests
{
    [Theory]
    // window w, h -> picture x, y, w, h, scale (render 1280x720)
    [InlineData(1280, 720, 0, 0, 1280, 720, 1.0)]
    [InlineData(1920, 1080, 0, 0, 1920, 1080, 1.5)]
    [InlineData(1280, 1024, 0, 152, 1280, 720, 1.0)] // bars above and below
    [InlineData(1600, 720, 160, 0, 1280, 720, 1.0)]  // bars left and right
    [InlineData(640, 480, 0, 60, 640, 360, 0.5)]
    public void Fits_the_picture_centred_with_bars(int ww, int wh, float x, float y, float w, float h, double scale)
    {
        // The scale is the smaller of the two side ratios. For 640x480 that is min(0.5, 0.67) =
        // 0.5, giving a 640x360 picture with bars of (480 - 360) / 2 = 60.
        var lb = Letterbox.Fit(ww, wh, 1280, 720);
        Assert.Equal(new Letterbox(x, y, w, h, (float)scale), lb);
    }

    [Fact]
    public void Maps_window_points_to_render_pixels_and_back()
    {
        var lb = Letterbox.Fit(640, 480, 1280, 720);
        Assert.Equal(new Vector2(0, 0), lb.ToRender(new Vector2(0, 60)));
        // Mapping subtracts the bar and divides by the scale: (420 - 60) / 0.5 = 720.
        Assert.Equal(new Vector2(1280, 720), lb.ToRender(new Vector2(640, 420)));
        Assert.Equal(new Vector2(200, -120), lb.ToRender(new Vector2(100, 0))); // on the bar: outside the picture
        var p = new Vector2(333, 444);
        Assert.Equal(p, lb.ToRender(lb.ToWindow(p)));
    }

    [Fact]
    public void A_minimised_window_keeps_a_usable_mapping()
    {
        var lb = Letterbox.Fit(0, 0, 1280, 720);
        // An empty window would give scale 0 and a division by it, so scale 1 is used.
        Assert.Equal(1f, lb.Scale);
        Assert.Equal(new Vector2(10, 10), lb.ToRender(new Vector2(10, 10)));
    }
}
