namespace Orvel;

/// <summary>Orientation of the screen; <see cref="AutoRotation"/> follows the device within the allowed orientations.</summary>
public enum ScreenOrientation
{
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}
