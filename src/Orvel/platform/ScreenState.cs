namespace Orvel;

/// <summary>
/// Screen and global graphics settings of one engine: window size, render resolution, orientation, DPI, global shader
/// keywords and the global shader detail limit. Stored state only; the backend reads and updates it.
/// Read it through <see cref="Screen"/> and <see cref="Graphics"/>.
/// </summary>
public sealed class ScreenState
{
    private readonly HashSet<string> m_keywords = new(StringComparer.Ordinal);
    private Resolution? m_resolution;
    private int m_width = 1280;
    private int m_height = 720;

    /// <summary>Window width in pixels (the backend keeps it current).</summary>
    public int Width { get => m_width; set => m_width = Positive(value, nameof(Width)); }

    /// <summary>Window height in pixels.</summary>
    public int Height { get => m_height; set => m_height = Positive(value, nameof(Height)); }

    /// <summary>The render resolution: the last one set, otherwise the window size.</summary>
    public Resolution CurrentResolution => m_resolution ?? new Resolution(m_width, m_height);

    /// <summary>True once <see cref="SetResolution"/> chose a render resolution other than the window's.</summary>
    public bool HasCustomResolution => m_resolution is not null;

    public bool FullScreen { get; set; }

    /// <summary>Increases whenever the render resolution or full-screen mode is set, so a renderer can notice.</summary>
    public int ResolutionVersion { get; private set; }

    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;
    public bool AutorotateToPortrait { get; set; } = true;
    public bool AutorotateToPortraitUpsideDown { get; set; } = true;
    public bool AutorotateToLandscapeLeft { get; set; } = true;
    public bool AutorotateToLandscapeRight { get; set; } = true;

    /// <summary>Dots per inch of the display.</summary>
    public float Dpi { get; set; } = 96f;

    /// <summary>Sets the render resolution and full-screen mode. A size that is not positive is refused with an error line.</summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0)
        {
            EngineLog.Error($"SetResolution ignored: {width} x {height} is not a valid size.");
            return;
        }
        m_resolution = new Resolution(width, height);
        FullScreen = fullScreen;
        ResolutionVersion++;
    }

    // ---- global shader state -------------------------------------------------------------

    /// <summary>Highest shader detail level that may be used; defaults to no limit.</summary>
    public int GlobalMaximumLod { get; set; } = int.MaxValue;

    public void EnableKeyword(string keyword) => m_keywords.Add(keyword ?? throw new ArgumentNullException(nameof(keyword)));
    public void DisableKeyword(string keyword) => m_keywords.Remove(keyword ?? throw new ArgumentNullException(nameof(keyword)));
    public bool IsKeywordEnabled(string keyword) => m_keywords.Contains(keyword ?? throw new ArgumentNullException(nameof(keyword)));

    /// <summary>The enabled global keywords.</summary>
    public IReadOnlyCollection<string> EnabledKeywords => m_keywords;

    private static int Positive(int value, string name) =>
        value > 0 ? value : throw new ArgumentOutOfRangeException(name, value, "The window size must be positive.");
}
