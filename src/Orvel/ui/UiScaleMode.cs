namespace Orvel;

/// <summary>How a canvas scaler chooses the scale factor.</summary>
public enum UiScaleMode
{
    ConstantPixelSize = 0,
    ScaleWithScreenSize = 1,
}
