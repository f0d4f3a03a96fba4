using System.Globalization;
using Orvel;

namespace SlotGame.Logic;

/// <summary>
/// A player's seat at the machine: the coin balance (kept in the preference store), the line bet, the spin that
/// takes the total bet and pays the win, and the free top-up of a player short of the smallest bet: once per
/// <see cref="TopUpInterval"/> of real time, the time of the last one kept in the preference store as well.
/// The screens drive it; it has no engine objects of its own.
/// </summary>
public sealed class SlotSession
{
    public const string BalanceKey = "SlotGame_balance";
    public const string PlayerKey = "SlotGame_player";
    /// <summary>The last top-up's time, UTC ticks.</summary>
    public const string TopUpKey = "SlotGame_topup";
    public const long StartBalance = 10_000;
    public const long TopUpCoins = 1_000;
    public static readonly TimeSpan TopUpInterval = TimeSpan.FromMinutes(10);
    public static readonly long[] LineBets = [1, 2, 5, 10, 20, 50];

    private readonly Func<DateTime> m_utcNow;

    /// <param name="utcNow">The wall clock of the top-up; by default the engine's clock (<see cref="EngineWallClock"/>).</param>
    public SlotSession(SlotMachine machine, Func<DateTime>? utcNow = null)
    {
        Machine = machine;
        Result = machine.NewResult();
        Balance = ReadBalance();
        m_utcNow = utcNow ?? EngineWallClock(Engine.Current);
    }

    public SlotMachine Machine { get; }
    /// <summary>The last spin's outcome (reused from spin to spin).</summary>
    public SpinResult Result { get; }
    public long Balance { get; private set; }
    public int BetIndex { get; private set; }
    public long LineBet => LineBets[BetIndex];
    public long TotalBet => LineBet * Machine.Paytable.Lines.Length;
    public bool CanSpin => Balance >= TotalBet;
    /// <summary>The smallest total bet the machine takes.</summary>
    public long SmallestBet => LineBets[0] * Machine.Paytable.Lines.Length;
    /// <summary>True when the balance cannot pay even the smallest bet.</summary>
    public bool Short => Balance < SmallestBet;

    public void BetUp() => BetIndex = Math.Min(BetIndex + 1, LineBets.Length - 1);
    public void BetDown() => BetIndex = Math.Max(BetIndex - 1, 0);

    /// <summary>Lowers the bet to the largest one the balance pays (the smallest when it pays none).</summary>
    public void FitBet()
    {
        while (BetIndex > 0 && !CanSpin) BetIndex--;
    }

    /// <summary>Takes the bet, spins, pays the win and stores the balance; false (and nothing taken) when the balance is short.</summary>
    public bool Spin()
    {
        if (!CanSpin) return false;
        Machine.Spin(LineBet, Result);
        Balance += Result.TotalWin - Result.TotalBet;
        StoreBalance();
        return true;
    }

    /// <summary>
    /// The time until the free top-up: null while the player can pay the smallest bet, zero when it is due. A last
    /// top-up stored in the future (the system clock turned back) waits at most one interval.
    /// </summary>
    public TimeSpan? TopUpWait
    {
        get
        {
            if (!Short) return null;
            if (LastTopUp() is not { } last) return TimeSpan.Zero;
            var wait = last + TopUpInterval - m_utcNow();
            return wait <= TimeSpan.Zero ? TimeSpan.Zero : wait > TopUpInterval ? TopUpInterval : wait;
        }
    }

    /// <summary>Pays the free top-up when it is due; false (and nothing paid) otherwise.</summary>
    public bool TryTopUp()
    {
        if (TopUpWait != TimeSpan.Zero) return false;
        Balance += TopUpCoins;
        Prefs.SetString(TopUpKey, m_utcNow().Ticks.ToString(CultureInfo.InvariantCulture));
        StoreBalance();
        EngineLog.Info($"SlotGame: free top-up of {TopUpCoins} coins; the next one in {TopUpInterval.TotalMinutes:0} minutes at the earliest");
        return true;
    }

    private DateTime? LastTopUp()
    {
        var text = Prefs.GetString(TopUpKey, "");
        if (text.Length == 0) return null;
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long ticks) && ticks <= DateTime.MaxValue.Ticks)
            return new DateTime(ticks, DateTimeKind.Utc);
        EngineLog.Warning($"SlotGame: stored top-up time '{text}' is not a time; the top-up is due");
        Prefs.DeleteKey(TopUpKey);
        return null;
    }

    private void StoreBalance()
    {
        Prefs.SetString(BalanceKey, Balance.ToString(CultureInfo.InvariantCulture));
        Prefs.Save();
    }

    /// <summary>The stored balance; a new player, or a stored value that is not a count of coins, starts afresh.</summary>
    public static long ReadBalance()
    {
        var text = Prefs.GetString(BalanceKey, "");
        if (text.Length == 0) return StartBalance;
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long coins)) return coins;
        EngineLog.Warning($"SlotGame: stored balance '{text}' is not a count of coins; starting from {StartBalance}");
        return StartBalance;
    }

    /// <summary>
    /// Wall-clock time that runs with the engine's real-time clock from the moment it is made: the system's time on a
    /// real clock, stepped time on a manual one (a headless run, a test).
    /// </summary>
    public static Func<DateTime> EngineWallClock(Engine engine)
    {
        var start = DateTime.UtcNow;
        double origin = engine.Clock.Now;
        return () => start + TimeSpan.FromSeconds(engine.Clock.Now - origin);
    }
}
