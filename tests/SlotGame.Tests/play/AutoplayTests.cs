using Orvel;
using SlotGame.Logic;
using SlotGame.Tests.machine;

namespace SlotGame.Tests.play;

/// <summary>Autoplay as the slot screen drives it: a spin when it says so, then what the spin showed.</summary>
[Collection(EngineCollection.Name)]
public class AutoplayTests
{
    private static readonly Paytable T = SampleTable.Table;

    /// <summary>Runs autoplay of <paramref name="count"/> spins; <paramref name="clickAfter"/> spins in, the player clicks.</summary>
    private static (AutoplayStop Stop, int Spins, SlotSession Session) Run(string balance, int lineBets, ulong seed, int count, int clickAfter = -1)
    {
        using var data = new TempFolder("slot-auto");
        using var host = new TestEngine();
        host.Engine.Platform.DataRoot = data;
        Prefs.SetString(SlotSession.BalanceKey, balance);
        var session = new SlotSession(new SlotMachine(T, new SlotRandom(seed)));
        for (int i = 0; i < lineBets; i++) session.BetUp();
        var auto = new Autoplay();
        auto.Start(count);
        int spins = 0;
        while (auto.Active)
        {
            if (!auto.TakeSpin(session)) break;
            Assert.True(session.Spin());
            spins++;
            if (spins == clickAfter) auto.Click();
            auto.SpinShown(session);
            Assert.True(spins <= count);
        }
        Assert.False(auto.Active);
        return (auto.LastStop, spins, session);
    }

    [Fact]
    public void AutoplayStopsWhenItsSpinsAreSpunOnABigWinOnALackOfCoinsAndOnAClick()
    {
        foreach (int count in Autoplay.Counts)
        {
            // A seed whose first spins hold no big win.
            var (stop, spins, _) = Run("1000000", 0, FindSeed(count, bigWinWithin: false), count);
            Assert.Equal((AutoplayStop.Done, count), (stop, spins));
        }

        ulong seed = FindSeed(50, bigWinWithin: true);
        var big = Run("1000000", 0, seed, 50);
        Assert.Equal(AutoplayStop.BigWin, big.Stop);
        Assert.True(big.Session.Result.TotalWin >= Autoplay.BigWinBets * big.Session.Result.TotalBet);
        Assert.True(big.Spins < 50);

        // 50 coins at 2 a line (40 a spin): the second spin cannot be paid unless the first won.
        var poor = Run("50", 1, 3, 25);
        Assert.Equal(AutoplayStop.NoCoins, poor.Stop);
        Assert.False(poor.Session.CanSpin);

        var click = Run("1000000", 0, 9, 25, clickAfter: 4);
        Assert.Equal((AutoplayStop.Click, 4), (click.Stop, click.Spins));
    }

    /// <summary>The first seed whose first <paramref name="spins"/> spins hold a big win (or none).</summary>
    private static ulong FindSeed(int spins, bool bigWinWithin)
    {
        for (ulong seed = 1; ; seed++)
        {
            var m = new SlotMachine(T, new SlotRandom(seed));
            var r = m.NewResult();
            bool big = false;
            for (int i = 0; i < spins && !big; i++)
            {
                m.Spin(1, r);
                big = r.TotalWin >= Autoplay.BigWinBets * r.TotalBet;
            }
            if (big == bigWinWithin) return seed;
        }
    }
}
