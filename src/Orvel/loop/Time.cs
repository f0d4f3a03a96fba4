/*
 * Forwards every read and write to the TimeState of whichever engine is current at that moment.
 */
namespace Orvel;

/// <summary>Time figures of the running engine.</summary>
public static class Time
{
    private static TimeState S => Engine.Current.TimeState;

    /// <summary>
    /// Narrowed from double, so precision fades: from 131072 seconds on, neighbouring floats are
    /// 1/64 second apart.
    /// </summary>
    public static float GameTime => (float)S.GameTime;
    public static double GameTimeAsDouble => S.GameTime;
    public static float DeltaTime => S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float UnscaledTime => (float)S.UnscaledTime;
    public static float RealTimeSinceStartup => (float)S.RealTimeSinceStartup;
    public static double RealTimeSinceStartupAsDouble => S.RealTimeSinceStartup;
    public static int FrameCount => S.FrameCount;
    /// <summary>
    /// Setting a negative or NaN value throws; 0 is accepted.
    /// </summary>
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = value; }
    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }
}
