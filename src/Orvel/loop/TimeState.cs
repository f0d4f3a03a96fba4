namespace Orvel;

/// <summary>Per-engine time figures; read them through <see cref="Time"/>.</summary>
public sealed class TimeState
{
    private float m_timeScale = 1f;

    /// <summary>Scaled game time since the engine started.</summary>
    public double GameTime { get; internal set; }
    /// <summary>Unscaled time accumulated from frame deltas.</summary>
    public double UnscaledTime { get; internal set; }
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Clock time since the engine was created.</summary>
    public double RealTimeSinceStartup { get; internal set; }
    public int FrameCount { get; internal set; }
    /// <summary>Frames per second the backend aims for; 0 or below means the platform's default (the display's rate with vertical sync, else 60).</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>
    /// Whether a moment is reached. Delays are given as floats (0.1f is a little more than 0.1), so a microsecond of
    /// slack keeps a wait from slipping a frame past the moment the caller meant.
    /// </summary>
    internal static bool Reached(double now, double due) => now >= due - 1e-6;

    public float TimeScale
    {
        get => m_timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be 0 or more.");
            m_timeScale = value;
        }
    }
}
