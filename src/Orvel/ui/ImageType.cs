namespace Orvel;

/// <summary>How an image draws its sprite.</summary>
public enum ImageType
{
    Simple = 0,
    /// <summary>Nine pieces: corners keep their size, edges and centre stretch (sprite border).</summary>
    Sliced = 1,
    /// <summary>Drawn like <see cref="Simple"/>.</summary>
    Tiled = 2,
    /// <summary>Only a part, given by the fill amount, method and origin.</summary>
    Filled = 3,
}
