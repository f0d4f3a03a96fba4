using System.Numerics;

namespace Orvel.Raylib;

/// <summary>How <see cref="RaylibHost"/> opens its window and what it automates.</summary>
public sealed class HostOptions
{
    /// <summary>Window title; null uses the entry assembly's name.</summary>
    public string? Title { get; set; }

    /// <summary>Initial window size in screen pixels.</summary>
    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;

    /// <summary>The size everything is drawn at; the picture is scaled to the window with letterboxing.</summary>
    public int RenderWidth { get; set; } = 1280;
    public int RenderHeight { get; set; } = 720;

    public bool Resizable { get; set; } = true;
    public bool FullScreen { get; set; }
    public bool VSync { get; set; } = true;

    /// <summary>
    /// Whether <c>Screen.SetResolution(w, h, fullScreen)</c> may switch the window to full screen. Off by default:
    /// code written for phones asks for full screen at start-up, which a desktop window should not follow.
    /// Setting <c>Screen.FullScreen</c> on its own is always followed.
    /// </summary>
    public bool FollowFullScreenRequests { get; set; }

    /// <summary>Colour of the letterbox bars, and the picture's clear colour to start with.</summary>
    public Color ClearColour { get; set; } = Color.Black;

    /// <summary>With <see cref="ScreenshotFrames"/>: save the last frame's picture here as PNG and quit.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Frames to run before the screenshot is taken.</summary>
    public int ScreenshotFrames { get; set; } = 1;

    /// <summary>A simulated click at this render-resolution position: pointer down on <see cref="ClickFrame"/>, up on the next frame.</summary>
    public Vector2? ClickPosition { get; set; }
    public int ClickFrame { get; set; } = 1;

    /// <summary>
    /// A screenshot run: repeatable, so time advances 1/60 s per frame instead of by the wall clock, frames are not
    /// paced, the window stays hidden and the real mouse and keyboard are ignored.
    /// </summary>
    public bool IsAutomated => ScreenshotPath is not null;

    public HostOptions Clone() => (HostOptions)MemberwiseClone();
}
