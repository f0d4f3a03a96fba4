namespace Orvel;

/// <summary>How an image draws its sprite.</summary>
public enum ImageType
{
    Simple = 0,
    /// <summary>Nine pieces: corners keep their size, edges and centre stretch (sprite border).</summary>
    Sliced = 1,
    /// <summary>The sprite repeated at its own size across the rectangle.</summary>
    Tiled = 2,
    /// <summary>Only a part, given by the fill amount, method and origin.</summary>
    Filled = 3,
}
