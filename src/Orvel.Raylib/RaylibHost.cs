using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Orvel.Raylib;

/// <summary>
/// Runs an engine in a desktop window: opens the window, feeds input into <see cref="Engine.Input"/>, draws each
/// frame into a render texture at the render resolution, scales it into the window with letterboxing, plays sound,
/// and stops when the window closes or the engine asks to quit. With <c>--screenshot</c> it saves the last of N frames.
/// </summary>
public sealed class RaylibHost : IFrameHooks, IDisposable
{
    /// <summary>Raylib's own log lines below this level are not shown.</summary>
    internal const TraceLogLevel NativeLogLevel = TraceLogLevel.Warning;

    /// <summary>Seconds per frame of a screenshot run: time advances by frames, not by the wall clock.</summary>
    public const double AutomatedFrameSeconds = 1.0 / 60.0;

    /// <summary>Largest render resolution side; larger requests are reduced to it.</summary>
    public const int MaxRenderSize = 8192;

    private readonly Engine m_engine;
    private readonly HostOptions m_options;
    private readonly TextureCache m_textures = new();
    private readonly RaylibText m_text;
    private readonly RaylibDrawSink m_sink;
    private readonly IAudioDevice m_audio;
    private readonly RaylibNativeInput m_native = new();
    private readonly DrawRecorder m_recorder = new();
    private Color m_drawnClear;
    private int m_drawnWidth, m_drawnHeight;
    private RenderTexture2D m_target;
    private int m_renderWidth, m_renderHeight;
    private int m_frame;
    private int m_appliedFps = int.MinValue;
    private bool m_focused = true, m_minimised;
    private bool m_quitSent;
    private bool m_screenshotTaken;
    private int m_resolutionVersion;
    private bool m_fullScreenSeen;
    private bool m_disposed;
    private long m_frameStartBytes;

    /// <summary>Opens the window for <paramref name="engine"/> and becomes its frame hooks and audio device.</summary>
    public RaylibHost(Engine engine, HostOptions options)
    {
        m_engine = engine ?? throw new ArgumentNullException(nameof(engine));
        m_options = (options ?? throw new ArgumentNullException(nameof(options))).Clone();
        if (DisplayCheck.Problem(out var checkConnection) is { } problem)
            throw new InvalidOperationException($"The window could not be opened. {problem} Without a display, run the program under xvfb-run.");
        Raylib_cs.Raylib.SetTraceLogLevel(NativeLogLevel);
        var flags = (ConfigFlags)0;
        if (m_options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (m_options.VSync && !m_options.IsAutomated) flags |= ConfigFlags.VSyncHint;
        if (m_options.ScreenshotPath is not null) flags |= ConfigFlags.HiddenWindow;
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(m_options.WindowWidth, m_options.WindowHeight, Title);
        DisplayCheck.Release(ref checkConnection);
        if (!Raylib_cs.Raylib.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened. Is a display available? Without one, run the program under xvfb-run.");
        try
        {
            Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
            Raylib_cs.Raylib.SetWindowMinSize(320, 180);
            if (!m_options.IsAutomated) FitToMonitor();
            SetRenderResolution(m_options.RenderWidth, m_options.RenderHeight);
            if (m_options.FullScreen) SetFullScreen(true);
        }
        catch
        {
            Raylib_cs.Raylib.CloseWindow();
            throw;
        }
        ClearColour = m_options.ClearColour;

        engine.Platform.GpuName = GpuInfo.RendererName() ?? engine.Platform.GpuName;
        // The render resolution is what the engine's screen reports; the program may change it through Screen.SetResolution.
        engine.Screen.SetResolution(m_renderWidth, m_renderHeight, IsFullScreen);
        m_resolutionVersion = engine.Screen.ResolutionVersion;
        m_fullScreenSeen = IsFullScreen;
        UpdateScreenSize();

        if (!m_options.IsAutomated && !GlfwMouseEdges.Install(out var noEdges))
            EngineLog.Warning($"Mouse presses are sampled once per frame ({noEdges}); a click shorter than a frame may be missed.");

        m_text = new RaylibText();
        m_sink = new RaylibDrawSink(m_textures, m_text);
        m_audio = RaylibAudioDevice.Create(() => m_engine.TimeState.UnscaledTime);
        m_engine.Audio = m_audio;
        m_engine.Hooks = this;
        // Automated runs stay repeatable: they keep the engine's own clipboard.
        if (!m_options.IsAutomated) m_engine.Clipboard = new RaylibClipboard();
        Render = DrawUi;
    }

    /// <summary>The default content: the engine's UI, laid out for the render resolution.</summary>
    private void DrawUi(Engine engine, IDrawSink sink, ITextMeasurer measurer) =>
        UiRenderer.Render(engine, sink, measurer, new Vector2(m_renderWidth, m_renderHeight));

    public Engine Engine => m_engine;
    public HostOptions Options => m_options;
    public IDrawSink Sink => m_sink;
    public ITextMeasurer Measurer => m_text;
    public RaylibText Text => m_text;
    public int RenderWidth => m_renderWidth;
    public int RenderHeight => m_renderHeight;
    /// <summary>Frames run so far.</summary>
    public int Frame => m_frame;
    /// <summary>Where the picture sits in the window now.</summary>
    public Letterbox Letterbox { get; private set; }
    /// <summary>
    /// Bytes the main thread allocated in the last frame from input to the end of drawing (0 in a steady state);
    /// a screenshot run reports it with the picture.
    /// </summary>
    public long LastFrameAllocatedBytes { get; private set; }

    /// <summary>
    /// Whether a frame whose draw calls are the same as the last frame's is not drawn again (on by default): the
    /// picture stays in the render target and is only presented. <see cref="Render"/> must then draw through its sink.
    /// </summary>
    public bool SkipUnchangedFrames { get; set; } = true;

    /// <summary>Frames that drew the same as the one before and were not drawn again.</summary>
    public int SkippedFrames { get; private set; }

    /// <summary>0 after a normal end; 1 when a requested screenshot could not be saved.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Draws the frame's content through the sink; the engine's UI unless the program sets something else.</summary>
    public Action<Engine, IDrawSink, ITextMeasurer>? Render { get; set; }

    /// <summary>Colour the picture is cleared to before <see cref="Render"/> draws (initially <see cref="HostOptions.ClearColour"/>).</summary>
    public Color ClearColour { get; set; }

    /// <summary>The command-line arguments that were not the backend's own flags.</summary>
    public IReadOnlyList<string> Arguments { get; private set; } = [];

    private string Title => m_options.Title ?? m_engine.Platform.ProductName;

    // ---- running ----------------------------------------------------------------------------

    /// <summary>
    /// Parses the backend's flags, creates an engine (on the wall clock, or stepped by frames when automated), opens the
    /// window, lets <paramref name="setup"/> build the content, and runs until the window closes. Returns the exit status.
    /// </summary>
    public static int Run(string[] args, Action<Engine, RaylibHost> setup, HostOptions? defaults = null)
    {
        var parsed = HostCommandLine.Parse(args, defaults);
        if (parsed.Error is not null)
        {
            Console.Error.WriteLine(parsed.Error);
            Console.Error.WriteLine(HostCommandLine.Usage);
            return 2;
        }
        var options = parsed.Options;
        using var engine = new Engine(options.IsAutomated ? new ManualClock() : new RealClock());
        RaylibHost host;
        try
        {
            host = new RaylibHost(engine, options) { Arguments = parsed.Remaining };
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        using (host)
        {
            try
            {
                setup(engine, host);
            }
            catch (Exception e)
            {
                // The program could not build its content: report it and end with a failure status.
                EngineLog.Exception(e);
                return 1;
            }
            return host.Run();
        }
    }

    /// <summary>Runs frames until the window closes, the engine asks to quit, or the screenshot is saved.</summary>
    public int Run()
    {
        ObjectDisposedException.ThrowIf(m_disposed, this);
        while (true)
        {
            if (Raylib_cs.Raylib.WindowShouldClose()) break;
            if (m_engine.Clock is ManualClock) m_engine.Step(AutomatedFrameSeconds);
            else m_engine.RunFrame();
            if (m_screenshotTaken || m_engine.QuitRequested) break;
        }
        SendQuitOnce();
        return ExitCode;
    }

    private void SendQuitOnce()
    {
        if (m_quitSent) return;
        m_quitSent = true;
        m_engine.SendQuit();
    }

    // ---- window -----------------------------------------------------------------------------

    public bool IsFullScreen => Raylib_cs.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib_cs.Raylib.IsWindowFullscreen();

    /// <summary>Full screen as a borderless window covering the monitor (F11 toggles it).</summary>
    public void SetFullScreen(bool on)
    {
        if (on != IsFullScreen) Raylib_cs.Raylib.ToggleBorderlessWindowed();
    }

    public void ToggleFullScreen() => SetFullScreen(!IsFullScreen);

    /// <summary>Changes the size the picture is drawn at.</summary>
    public void SetRenderResolution(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxRenderSize || height > MaxRenderSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"The render resolution must be between 1 and {MaxRenderSize} on each side.");
        if (width == m_renderWidth && height == m_renderHeight && m_target.Id != 0) return;
        if (m_target.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(m_target);
        m_target = Raylib_cs.Raylib.LoadRenderTexture(width, height);
        Raylib_cs.Raylib.SetTextureFilter(m_target.Texture, TextureFilter.Bilinear);
        m_renderWidth = width;
        m_renderHeight = height;
        Letterbox = Letterbox.Fit(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight(), width, height);
    }

    private void FitToMonitor()
    {
        int monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        int mw = Raylib_cs.Raylib.GetMonitorWidth(monitor), mh = Raylib_cs.Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        int w = m_options.WindowWidth, h = m_options.WindowHeight;
        float k = Math.Min(1f, Math.Min(mw * 0.9f / w, mh * 0.9f / h));
        if (k >= 1f) return;
        w = (int)(w * k);
        h = (int)(h * k);
        Raylib_cs.Raylib.SetWindowSize(w, h);
        Raylib_cs.Raylib.SetWindowPosition((mw - w) / 2, (mh - h) / 2);
    }

    // ---- frame hooks ------------------------------------------------------------------------

    void IFrameHooks.BeginFrame(Engine engine)
    {
        m_frameStartBytes = GC.GetAllocatedBytesForCurrentThread();
        m_frame++;
        var input = engine.Input;
        input.BeginFrame();
        Letterbox = Letterbox.Fit(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight(), m_renderWidth, m_renderHeight);
        FollowScreenState(engine.Screen);
        if (m_options.IsAutomated) input.PointerPresent = false;
        else
        {
            if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.F11))
            {
                ToggleFullScreen();
                engine.Screen.FullScreen = m_fullScreenSeen = IsFullScreen;
            }
            WatchWindowState(engine);
            RaylibInput.ReadPointer(input, m_native, Letterbox);
            RaylibInput.ReadKeyboard(input, m_native);
        }
        InjectClick(input);
        ApplyFrameRate(engine.TimeState.TargetFrameRate);
        m_audio.Update();
    }

    /// <summary>
    /// Applies what the program set on <see cref="Engine.Screen"/> (render resolution, full screen) and reports the
    /// window's size back. A full-screen request that comes with a resolution (<c>Screen.SetResolution(w, h, true)</c>,
    /// as phone code does at start-up) only changes the window when <see cref="HostOptions.FollowFullScreenRequests"/> is set.
    /// </summary>
    private void FollowScreenState(ScreenState screen)
    {
        if (screen.ResolutionVersion != m_resolutionVersion)
        {
            m_resolutionVersion = screen.ResolutionVersion;
            var r = screen.CurrentResolution;
            int w = Math.Min(r.Width, MaxRenderSize), h = Math.Min(r.Height, MaxRenderSize);
            if (w != r.Width || h != r.Height)
                EngineLog.Warning($"Render resolution {r.Width} x {r.Height} is larger than {MaxRenderSize}; drawing at {w} x {h}.");
            SetRenderResolution(w, h);
            if (m_options.FollowFullScreenRequests && !m_options.IsAutomated) SetFullScreen(screen.FullScreen);
            screen.FullScreen = m_fullScreenSeen = IsFullScreen;
        }
        else if (screen.FullScreen != m_fullScreenSeen)
        {
            if (!m_options.IsAutomated) SetFullScreen(screen.FullScreen);
            screen.FullScreen = m_fullScreenSeen = IsFullScreen;
        }
        UpdateScreenSize();
    }

    private void UpdateScreenSize()
    {
        int w = Raylib_cs.Raylib.GetScreenWidth(), h = Raylib_cs.Raylib.GetScreenHeight();
        // A minimised window may report 0 x 0; keep the last real size.
        if (w <= 0 || h <= 0) return;
        m_engine.Screen.Width = w;
        m_engine.Screen.Height = h;
    }

    /// <summary>The simulated click of <c>--click</c>: pointer down on its frame, up on the next, at its position.</summary>
    private void InjectClick(InputState input)
    {
        if (m_options.ClickPosition is not { } click) return;
        if (m_frame == m_options.ClickFrame || m_frame == m_options.ClickFrame + 1)
        {
            input.PointerPresent = true;
            input.PointerPosition = click;
            input.SetPointerButton(m_frame == m_options.ClickFrame);
        }
    }

    private void WatchWindowState(Engine engine)
    {
        bool minimised = Raylib_cs.Raylib.IsWindowMinimized();
        if (minimised != m_minimised)
        {
            m_minimised = minimised;
            engine.SendPause(minimised);
        }
        bool focused = Raylib_cs.Raylib.IsWindowFocused();
        if (focused != m_focused)
        {
            m_focused = focused;
            engine.SendFocus(focused);
        }
    }

    private void ApplyFrameRate(int target)
    {
        // Automated runs go as fast as they can; their time advances per frame anyway.
        int fps = m_options.IsAutomated ? 0 : target > 0 ? target : DefaultFrameRate();
        if (fps == m_appliedFps) return;
        m_appliedFps = fps;
        Raylib_cs.Raylib.SetTargetFPS(fps);
    }

    /// <summary>
    /// The pace of a target frame rate of 0 or below: the display's refresh rate when frames wait for vertical sync
    /// (the wait then costs nothing extra where the sync works, and still paces frames where it does not, as under a
    /// virtual display), else 60.
    /// </summary>
    private int DefaultFrameRate()
    {
        if (m_options.VSync)
        {
            int hz = Raylib_cs.Raylib.GetMonitorRefreshRate(Raylib_cs.Raylib.GetCurrentMonitor());
            if (hz is >= 24 and <= 480) return hz;
        }
        return 60;
    }

    void IFrameHooks.Draw(Engine engine)
    {
        m_textures.ReleaseUnloaded();
        // The frame is recorded first; one that draws what the last one drew leaves the picture as it is.
        m_recorder.Begin();
        try
        {
            Render?.Invoke(engine, m_recorder, m_text);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
        bool unchanged = SkipUnchangedFrames && m_recorder.SameAsLast() && m_drawnClear == ClearColour
                         && m_drawnWidth == m_renderWidth && m_drawnHeight == m_renderHeight;
        m_recorder.End();
        if (unchanged)
        {
            SkippedFrames++;
            LastFrameAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - m_frameStartBytes;
        }
        else DrawRecorded();
        if (m_options.ScreenshotPath is { } path && m_frame >= m_options.ScreenshotFrames && !m_screenshotTaken)
        {
            m_screenshotTaken = true;
            ExitCode = SaveScreenshot(path) ? 0 : 1;
        }
        Present();
    }

    /// <summary>Draws the frame just recorded into the render target.</summary>
    private void DrawRecorded()
    {
        m_drawnClear = ClearColour;
        (m_drawnWidth, m_drawnHeight) = (m_renderWidth, m_renderHeight);
        Raylib_cs.Raylib.BeginTextureMode(m_target);
        try
        {
            Raylib_cs.Raylib.ClearBackground(RaylibDrawSink.ToRl(ClearColour));
            // Alpha accumulates as "over", so the picture stays opaque where it is drawn on an opaque background.
            Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
            Raylib_cs.Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            // 2D triangles come in either winding order.
            Rlgl.DisableBackfaceCulling();
            m_sink.BeginFrame();
            // The recorded frame, played back in its order (the last of the recorder's two buffers after End).
            m_recorder.ReplayLast(m_sink);
            m_sink.EndFrame();
            LastFrameAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - m_frameStartBytes;
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Raylib_cs.Raylib.EndBlendMode();
        }
        finally
        {
            Raylib_cs.Raylib.EndTextureMode();
        }
    }

    private void Present()
    {
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(RaylibDrawSink.ToRl(m_options.ClearColour));
        var lb = Letterbox;
        // Render textures are stored bottom-up: a negative source height flips the picture.
        var src = new Rectangle(0, 0, m_renderWidth, -m_renderHeight);
        Raylib_cs.Raylib.DrawTexturePro(m_target.Texture, src, new Rectangle(lb.X, lb.Y, lb.Width, lb.Height), Vector2.Zero, 0f, new RlColor(255, 255, 255, 255));
        Raylib_cs.Raylib.EndDrawing();
    }

    /// <summary>Saves the current picture (render resolution) as PNG; false with an error line when it fails.</summary>
    public bool SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var img = Raylib_cs.Raylib.LoadImageFromTexture(m_target.Texture);
            try
            {
                Raylib_cs.Raylib.ImageFlipVertical(ref img);
                if (!Raylib_cs.Raylib.ExportImage(img, full))
                {
                    EngineLog.Error($"Screenshot could not be written to '{full}'.");
                    return false;
                }
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(img);
            }
            EngineLog.Info($"Screenshot saved: {full} (frame {m_frame}, {m_renderWidth}x{m_renderHeight}, {LastFrameAllocatedBytes} bytes allocated in the frame)");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"Screenshot could not be written to '{path}': {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        if (ReferenceEquals(m_engine.Hooks, this)) m_engine.Hooks = null;
        if (ReferenceEquals(m_engine.Audio, m_audio)) m_engine.Audio = new NullAudioDevice(() => m_engine.TimeState.UnscaledTime);
        if (m_engine.Clipboard is RaylibClipboard) m_engine.Clipboard = new MemoryClipboard();
        m_audio.Dispose();
        m_textures.Dispose();
        m_text.Dispose();
        m_sink.Dispose();
        if (m_target.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(m_target);
        m_target = default;
        GlfwMouseEdges.Uninstall();
        Raylib_cs.Raylib.CloseWindow();
    }
}
