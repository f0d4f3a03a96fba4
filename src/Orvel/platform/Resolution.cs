namespace Orvel;

/// <summary>A render resolution in pixels.</summary>
public readonly record struct Resolution(int Width, int Height, int RefreshRate = 60);
