using System.Globalization;
using Orvel;

namespace SlotGame.Logic;

/// <summary>
/// A player's seat at the machine: the coin balance (kept in the preference store), the line bet, and the spin that
/// takes the total bet and pays the win. The screens drive it; it has no engine objects of its own.
/// </summary>
public sealed class SlotSession
{
    public const string BalanceKey = "SlotGame_balance";
    public const string PlayerKey = "SlotGame_player";
    public const long StartBalance = 10_000;
    public static readonly long[] LineBets = [1, 2, 5, 10, 20, 50];

    public SlotSession(SlotMachine machine)
    {
        Machine = machine;
        Result = machine.NewResult();
        Balance = ReadBalance();
    }

    public SlotMachine Machine { get; }
    /// <summary>The last spin's outcome (reused from spin to spin).</summary>
    public SpinResult Result { get; }
    public long Balance { get; private set; }
    public int BetIndex { get; private set; }
    public long LineBet => LineBets[BetIndex];
    public long TotalBet => LineBet * Machine.Paytable.Lines.Length;
    public bool CanSpin => Balance >= TotalBet;

    public void BetUp() => BetIndex = Math.Min(BetIndex + 1, LineBets.Length - 1);
    public void BetDown() => BetIndex = Math.Max(BetIndex - 1, 0);

    /// <summary>Takes the bet, spins, pays the win and stores the balance; false (and nothing taken) when the balance is short.</summary>
    public bool Spin()
    {
        if (!CanSpin) return false;
        Machine.Spin(LineBet, Result);
        Balance += Result.TotalWin - Result.TotalBet;
        Prefs.SetString(BalanceKey, Balance.ToString(CultureInfo.InvariantCulture));
        Prefs.Save();
        return true;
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
}
