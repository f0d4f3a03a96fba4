using System.Globalization;

namespace SlotGame.Logic;

/// <summary>
/// The texts of the labels whose length grows with numbers, made in one place so that a test can lay out the longest
/// of each: the bet, the win, the balance, the autoplay count and the top-up countdown.
/// </summary>
public static class SlotTexts
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public static string Coins(long coins) => coins.ToString("N0", Invariant);

    public static string Bet(long lineBet, int lines, long total) => $"{lineBet} x {lines} = {Coins(total)}";

    public static string Win(long coins) => "赢 WIN " + Coins(coins);

    /// <summary>The spin button's caption: what the hint names, or the spins left while autoplay runs.</summary>
    public static string SpinCaption(int autoplayLeft) => autoplayLeft > 0 ? "停止\nSTOP " + autoplayLeft.ToString(Invariant) : "旋转\nSPIN";

    public const string AutoplayRunning = "自动旋转中 Autoplay · 点击任意处停止 click to stop";

    public const string Hint = "按空格键或旋转 SPIN 开始 Press space or SPIN";

    public static string Countdown(TimeSpan wait)
    {
        int seconds = (int)Math.Ceiling(Math.Max(0, wait.TotalSeconds));
        return $"免费金币 Free coins {seconds / 60:00}:{seconds % 60:00}";
    }

    public static string LineWinMessage(int line, string title, int count, long amount) => $"线 Line {line + 1} · {title} × {count} · 赢 WIN {Coins(amount)}";

    public static string ScatterMessage(int count, string title, long amount) => $"{count} 个{title} Scatters · 赢 WIN {Coins(amount)}";

    public static string AutoplayEnded(AutoplayStop why) => why switch
    {
        AutoplayStop.BigWin => "大奖！自动旋转已停止 Big win: autoplay stopped",
        AutoplayStop.NoCoins => "余额不足，自动旋转已停止 Autoplay stopped: not enough coins",
        AutoplayStop.Click => "自动旋转已停止 Autoplay stopped",
        _ => "自动旋转完成 Autoplay finished",
    };

    public const string BetLowered = "余额不足，押注已降低 Bet lowered to what you have";
    public const string NotEnough = "余额不足 Not enough coins";

    public static string TopUpPaid(long coins) => $"免费赠送 {Coins(coins)} 金币 Free coins";

    /// <summary>The largest win a spin can pay at the largest bet: every line at its best pay and the best scatter pay.</summary>
    public static long MaxWin(Paytable table)
    {
        long best = 0;
        for (int s = 0; s < table.SymbolCount; s++)
            if (s != table.Scatter)
                for (int c = 1; c <= Paytable.MaxCount; c++) best = Math.Max(best, table.Pay(s, c));
        long scatter = 0;
        for (int c = 1; c <= Paytable.MaxCount; c++) scatter = Math.Max(scatter, table.Pay(table.Scatter, c));
        long lineBet = SlotSession.LineBets[^1];
        return best * lineBet * table.Lines.Length + scatter * lineBet * table.Lines.Length;
    }
}
