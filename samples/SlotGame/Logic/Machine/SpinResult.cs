namespace SlotGame.Logic;

/// <summary>
/// The outcome of one spin, reused from spin to spin so spinning allocates nothing: the reel stops, the visible
/// window (reel-major, row 0 at the top), the paying lines, the scatter count and the coins won.
/// </summary>
public sealed class SpinResult
{
    public SpinResult(int maxLines)
    {
        m_wins = new LineWin[maxLines];
    }

    private readonly LineWin[] m_wins;

    public int[] Stops { get; } = new int[Paytable.Reels];
    public int[] Window { get; } = new int[Paytable.Reels * Paytable.Rows];
    public int WinCount { get; private set; }
    public ReadOnlySpan<LineWin> Wins => m_wins.AsSpan(0, WinCount);
    public LineWin WinAt(int index) => (uint)index < (uint)WinCount ? m_wins[index] : throw new ArgumentOutOfRangeException(nameof(index));
    public int ScatterCount { get; internal set; }
    public long ScatterWin { get; internal set; }
    public long LineBet { get; internal set; }
    public long TotalBet { get; internal set; }
    public long TotalWin { get; internal set; }

    /// <summary>The symbol at a reel and row of the window.</summary>
    public int At(int reel, int row) => Window[reel * Paytable.Rows + row];

    internal void ClearWins() => WinCount = 0;
    internal void AddWin(LineWin win) => m_wins[WinCount++] = win;
}
