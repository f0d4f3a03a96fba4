/*
 * Forwards its reads and writes to the current engine's ScreenState and stores nothing itself.
 */
namespace Orvel;

/// <summary>Screen settings of the running engine (see <see cref="ScreenState"/>).</summary>
public static class Screen
{
    /// <summary>
    /// Looked up on each access, so a change of Engine.Current takes effect at once.
    /// </summary>
    private static ScreenState S => Engine.Current.Screen;

    public static int Width => S.Width;
    public static int Height => S.Height;
    /// <summary>
    /// Follows the window size until SetResolution accepts a size, then keeps that one through
    /// window resizes.
    /// </summary>
    public static Resolution CurrentResolution => S.CurrentResolution;
    public static bool FullScreen { get => S.FullScreen; set => S.FullScreen = value; }
    public static float Dpi => S.Dpi;
    public static ScreenOrientation Orientation { get => S.Orientation; set => S.Orientation = value; }
    public static bool AutorotateToPortrait { get => S.AutorotateToPortrait; set => S.AutorotateToPortrait = value; }
    public static bool AutorotateToPortraitUpsideDown { get => S.AutorotateToPortraitUpsideDown; set => S.AutorotateToPortraitUpsideDown = value; }
    public static bool AutorotateToLandscapeLeft { get => S.AutorotateToLandscapeLeft; set => S.AutorotateToLandscapeLeft = value; }
    public static bool AutorotateToLandscapeRight { get => S.AutorotateToLandscapeRight; set => S.AutorotateToLandscapeRight = value; }

    /// <summary>
    /// With a width or height of 0 or less nothing changes, so fullScreen is dropped too.
    /// </summary>
    public static void SetResolution(int width, int height, bool fullScreen) => S.SetResolution(width, height, fullScreen);
}
