/*
 * Tests how a SlotSession keeps its balance, bet and free top-up through spins and restarts, on a
 * test engine that stores its data in a temporary folder. A restart is one engine disposed and
 * another opened on the same folder, so the folder must outlive both. The tests plant values in
 * Prefs by key, and the session reads them from there. The engine is one per process, hence the
 * shared collection.
 */
using Orvel;
using SlotGame.Logic;

namespace SlotGame.Tests.machine;

[Collection(EngineCollection.Name)]
public class SlotSessionTests
{
    private static readonly Paytable T = SampleTable.Table;

    private static TestEngine NewEngine(string data)
    {
        var host = new TestEngine();
        host.Engine.Platform.DataRoot = data;
        return host;
    }

    [Fact]
    public void FiftySpinsChangeTheBalanceByTheBetsAndTheListedPaysAndTheBalanceSurvivesARestart()
    {
        using var data = new TempFolder("slot-session");
        long expected;
        using (NewEngine(data))
        {
            var session = new SlotSession(new SlotMachine(T, new SlotRandom(42)));
            Assert.Equal(SlotSession.StartBalance, session.Balance);
            // Raises the line bet from 1 to 2, so each spin below costs 2 * 20 = 40 coins.
            session.BetUp();
            // Has to spin in step with the session, once for each of its spins, or the two would
            // show different stops.
            var replay = new SlotMachine(T, new SlotRandom(42));
            var check = replay.NewResult();
            expected = session.Balance;
            int wins = 0;
            for (int i = 0; i < 50; i++)
            {
                Assert.True(session.Spin());
                // The same seed replayed by hand: the bet out, each listed pay in.
                replay.Spin(2, check);
                long pay = T.Pay(T.Scatter, Math.Min(check.ScatterCount, 5)) * 2 * T.Lines.Length;
                foreach (var w in check.Wins) pay += T.Pay(w.Symbol, w.Count) * 2;
                expected += pay - 2 * T.Lines.Length;
                if (pay > 0) wins++;
                Assert.Equal(expected, session.Balance);
            }
            Assert.True(wins > 0);
        }
        // A different seed and no spin: the balance can only come from what the first engine
        // stored.
        using (NewEngine(data))
            Assert.Equal(expected, new SlotSession(new SlotMachine(T, new SlotRandom(1))).Balance);
    }

    [Fact]
    public void AShortBalanceTakesNothingAndAStoredValueThatIsNotCoinsStartsAfresh()
    {
        using var data = new TempFolder("slot-session");
        using var host = NewEngine(data);
        // One coin short of the smallest bet, 1 on each of 20 lines.
        Prefs.SetString(SlotSession.BalanceKey, "19");
        var session = new SlotSession(new SlotMachine(T, new SlotRandom(3)));
        Assert.False(session.Spin());
        Assert.Equal(19, session.Balance);
        for (int i = 0; i < 10; i++) session.BetUp();
        Assert.Equal(SlotSession.LineBets[^1], session.LineBet);
        for (int i = 0; i < 10; i++) session.BetDown();
        Assert.Equal(1, session.LineBet);

        // ReadBalance looks at the store when called, so it meets this text although a session
        // already exists.
        Prefs.SetString(SlotSession.BalanceKey, "lots");
        Assert.Equal(SlotSession.StartBalance, SlotSession.ReadBalance());
        Assert.Contains(host.Warnings, w => w.Contains("'lots' is not a count of coins"));
    }

    /// <summary>
    /// The free top-up on the manual clock: due at once for a player short of the smallest bet who never had one, then
    /// once per ten minutes of the clock, counted down; the time survives a restart, and a time in the future (a clock
    /// turned back) waits one interval at most.
    /// </summary>
    [Fact]
    public void AShortPlayerGetsAThousandCoinsOncePerTenMinutesOfTheClockCountedDown()
    {
        using var data = new TempFolder("slot-session");
        var clock = new ManualClock();
        var origin = new DateTime(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);
        // Reads the clock at each call, so sessions follow every Advance, and time carries on over
        // the restart.
        DateTime Now() => origin + TimeSpan.FromSeconds(clock.Now);
        using (var host = new TestEngine(clock))
        {
            host.Engine.Platform.DataRoot = data;
            Prefs.SetString(SlotSession.BalanceKey, "19");
            var session = new SlotSession(new SlotMachine(T, new SlotRandom(5)), Now);
            Assert.True(session.Short);
            Assert.Equal(TimeSpan.Zero, session.TopUpWait);
            Assert.True(session.TryTopUp());
            Assert.Equal(1019, session.Balance);
            // Null means the player is not short; zero, as above, means a top-up is due now.
            Assert.Null(session.TopUpWait);
            Assert.False(session.TryTopUp());

            // Spent again within the interval: the countdown runs with the clock.
            for (int spins = 0; !session.Short; spins++)
            {
                Assert.True(spins < 100_000, "the balance never ran out");
                // Climbs to the highest line bet to drain the coins quickly; FitBet then lowers it
                // to what the balance can pay, so the spin is not refused. The clock stands still
                // meanwhile.
                for (int i = 0; i < SlotSession.LineBets.Length; i++) session.BetUp();
                session.FitBet();
                Assert.True(session.Spin());
            }
            long broke = session.Balance;
            clock.Advance(60);
            Assert.Equal(SlotSession.TopUpInterval - TimeSpan.FromSeconds(60), session.TopUpWait);
            Assert.Equal("免费金币 Free coins 09:00", SlotTexts.Countdown(session.TopUpWait!.Value));
            // Now 60 + 539.5 = 599.5 seconds have passed; the half second left is shown rounded
            // up, as 00:01, while a top-up is still refused.
            clock.Advance(539.5);
            Assert.Equal("免费金币 Free coins 00:01", SlotTexts.Countdown(session.TopUpWait!.Value));
            Assert.False(session.TryTopUp());
            Assert.Equal(broke, session.Balance);
            clock.Advance(0.5);
            Assert.Equal(TimeSpan.Zero, session.TopUpWait);
            Assert.True(session.TryTopUp());
            Assert.Equal(broke + SlotSession.TopUpCoins, session.Balance);
            Prefs.SetString(SlotSession.BalanceKey, "3");
        }
        using (var host = new TestEngine(clock))
        {
            host.Engine.Platform.DataRoot = data;
            var session = new SlotSession(new SlotMachine(T, new SlotRandom(5)), Now);
            Assert.Equal(3, session.Balance);
            // The clock has not moved since the second top-up, so the whole interval is left,
            // counted from the stored time.
            Assert.Equal(SlotSession.TopUpInterval, session.TopUpWait);
            // The clock turned back a day: still one interval at most.
            var back = new SlotSession(new SlotMachine(T, new SlotRandom(5)), () => Now() - TimeSpan.FromDays(1));
            // Seen from a day earlier, the stored top-up lies 24 hours ahead; the plain sum would
            // be 24 hours and 10 minutes, but the wait is held to 10 minutes.
            Assert.Equal(SlotSession.TopUpInterval, back.TopUpWait);
            Prefs.SetString(SlotSession.TopUpKey, "yesterday");
            // An unreadable time counts as no earlier top-up, so the short player is due at once.
            Assert.Equal(TimeSpan.Zero, session.TopUpWait);
            Assert.Contains(host.Warnings, w => w.Contains("'yesterday' is not a time"));
        }
    }
}
