namespace SlotGame.Logic;

/// <summary>One paying line of a spin: which line, the symbol it pays for, how many reels from the left, and the coins.</summary>
public readonly record struct LineWin(int Line, int Symbol, int Count, long Amount);
