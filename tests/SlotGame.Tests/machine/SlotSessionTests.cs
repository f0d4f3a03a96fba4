using Orvel;
using SlotGame.Logic;

namespace SlotGame.Tests.machine;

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
            session.BetUp();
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
        using (NewEngine(data))
            Assert.Equal(expected, new SlotSession(new SlotMachine(T, new SlotRandom(1))).Balance);
    }

    [Fact]
    public void AShortBalanceTakesNothingAndAStoredValueThatIsNotCoinsStartsAfresh()
    {
        using var data = new TempFolder("slot-session");
        using var host = NewEngine(data);
        Prefs.SetString(SlotSession.BalanceKey, "19");
        var session = new SlotSession(new SlotMachine(T, new SlotRandom(3)));
        Assert.False(session.Spin());
        Assert.Equal(19, session.Balance);
        for (int i = 0; i < 10; i++) session.BetUp();
        Assert.Equal(SlotSession.LineBets[^1], session.LineBet);
        for (int i = 0; i < 10; i++) session.BetDown();
        Assert.Equal(1, session.LineBet);

        Prefs.SetString(SlotSession.BalanceKey, "lots");
        Assert.Equal(SlotSession.StartBalance, SlotSession.ReadBalance());
        Assert.Contains(host.Warnings, w => w.Contains("'lots' is not a count of coins"));
    }
}
