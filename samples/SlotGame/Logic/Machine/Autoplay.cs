namespace SlotGame.Logic;

/// <summary>Why autoplay stopped.</summary>
public enum AutoplayStop { None, Done, BigWin, NoCoins, Click }

/// <summary>
/// A run of automatic spins: 10, 25 or 50, stopping when they are spun, on a big win (<see cref="BigWinBets"/> total
/// bets or more), when the balance cannot pay the next bet, or when the player stops it. The slot screen spins; this
/// only says whether to go on.
/// </summary>
public sealed class Autoplay
{
    public static readonly int[] Counts = [10, 25, 50];
    public const int BigWinBets = 10;

    public bool Active { get; private set; }
    /// <summary>Spins still to start.</summary>
    public int Remaining { get; private set; }
    public AutoplayStop LastStop { get; private set; }

    public void Start(int spins)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(spins);
        Active = true;
        Remaining = spins;
        LastStop = AutoplayStop.None;
    }

    /// <summary>True when a spin is to start now (and counts it); false, stopping, when the balance cannot pay it.</summary>
    public bool TakeSpin(SlotSession session)
    {
        if (!Active) return false;
        if (!session.CanSpin) { End(AutoplayStop.NoCoins); return false; }
        Remaining--;
        return true;
    }

    /// <summary>After a spin has shown: stops on a big win, on the last spin, or when the next bet cannot be paid.</summary>
    public void SpinShown(SlotSession session)
    {
        if (!Active) return;
        var r = session.Result;
        if (r.TotalWin >= BigWinBets * r.TotalBet) End(AutoplayStop.BigWin);
        else if (Remaining <= 0) End(AutoplayStop.Done);
        else if (!session.CanSpin) End(AutoplayStop.NoCoins);
    }

    /// <summary>The player stopped it (the spin under way still shows).</summary>
    public void Click()
    {
        if (Active) End(AutoplayStop.Click);
    }

    private void End(AutoplayStop why)
    {
        Active = false;
        Remaining = 0;
        LastStop = why;
    }
}
