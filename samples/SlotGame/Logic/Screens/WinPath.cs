using System.Numerics;
using Orvel;

namespace SlotGame.Logic;

/// <summary>
/// Where a win is drawn on the reels: the cells that pay (from the leftmost reel, as many as the win counts; for the
/// scatter, every scatter in the window) and the polyline of a line win through their centres, which ends at the last
/// paying cell. Positions are in the reel area's units, origin at its centre, y up.
/// </summary>
public static class WinPath
{
    public const float ReelPitch = 130f;
    public const float Cell = 128f;

    private static readonly Color[] s_colours =
    [
        new(1f, 0.85f, 0.2f), new(0.3f, 0.9f, 1f), new(1f, 0.35f, 0.5f), new(0.5f, 1f, 0.4f), new(0.9f, 0.5f, 1f),
        new(1f, 0.6f, 0.2f), new(0.35f, 0.55f, 1f), new(1f, 1f, 0.55f), new(0.2f, 1f, 0.8f), new(1f, 0.55f, 0.85f),
    ];

    /// <summary>The colour of a pay line (on the reels and in the paytable's diagrams).</summary>
    public static Color Colour(int line) => s_colours[line % s_colours.Length];

    public static Vector2 Centre(int reel, int row) => new((reel - (Paytable.Reels - 1) / 2f) * ReelPitch, ((Paytable.Rows - 1) / 2f - row) * Cell);

    /// <summary>The paying cells of a line win, left to right, into <paramref name="cells"/>; their number.</summary>
    public static int Cells(Paytable table, in LineWin win, Span<(int Reel, int Row)> cells)
    {
        var rows = table.Lines[win.Line];
        for (int r = 0; r < win.Count; r++) cells[r] = (r, rows[r]);
        return win.Count;
    }

    /// <summary>The scatters of the window, into <paramref name="cells"/>; their number.</summary>
    public static int ScatterCells(Paytable table, SpinResult result, Span<(int Reel, int Row)> cells)
    {
        int n = 0;
        for (int r = 0; r < Paytable.Reels; r++)
            for (int row = 0; row < Paytable.Rows; row++)
                if (result.At(r, row) == table.Scatter) cells[n++] = (r, row);
        return n;
    }

    /// <summary>The polyline of a line win: the centres of its paying cells; their number.</summary>
    public static int Points(Paytable table, in LineWin win, Span<Vector2> points)
    {
        Span<(int Reel, int Row)> cells = stackalloc (int, int)[Paytable.Reels];
        int n = Cells(table, win, cells);
        for (int i = 0; i < n; i++) points[i] = Centre(cells[i].Reel, cells[i].Row);
        return n;
    }
}
