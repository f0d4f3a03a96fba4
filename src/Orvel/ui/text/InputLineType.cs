namespace Orvel;

/// <summary>Whether an input field takes one line (Enter ends editing) or several (Enter adds a line).</summary>
public enum InputLineType
{
    SingleLine = 0,
    MultiLineNewline = 1,
}
