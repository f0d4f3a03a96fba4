namespace Orvel;

/// <summary>Whether text wraps at the width of its rectangle.</summary>
public enum HorizontalWrapMode
{
    Wrap = 0,
    Overflow = 1,
}
