namespace Orvel;

/// <summary>The way a recycling list runs.</summary>
public enum ListDirection
{
    TopToBottom = 0,
    LeftToRight = 1,
}
