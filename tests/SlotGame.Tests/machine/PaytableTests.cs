/*
 * Checks how a paytable text is parsed and how a single line of symbols is paid, using one small
 * table written in the test. The Lines cases go through Paytable.Parse and SlotMachine.PayLine
 * with hand-picked symbols, so no reels spin. The Faults cases each spoil the same text in one
 * place and expect a FormatException whose message points to the mistake.
 */
using SlotGame.Logic;

namespace SlotGame.Tests.machine;

public class PaytableTests
{
    private const string Small = """
        symbol W 百搭 wild
        symbol S 金币 scatter
        symbol A 甲
        symbol B 乙
        pay W 3=20 4=100 5=1000
        pay S 3=5
        pay A 2=1 3=5 4=10 5=50
        pay B 3=2 4=4 5=8
        reel 1 A B W S
        reel 2 A B W S
        reel 3 A B W S
        reel 4 A B W S
        reel 5 A B W S
        line 1 1 1 1 1
        """;

    public static TheoryData<string, string, int, long> Lines => new()
    {
        // cells, paid symbol, count, multiplier
        { "A A A B B", "A", 3, 5 },
        { "A W A A B", "A", 4, 10 },
        { "W W A B B", "A", 3, 5 },
        { "W W W A B", "W", 3, 20 },     // three wilds pay more than four of A
        { "W W W W W", "W", 5, 1000 },
        { "W A A A A", "A", 5, 50 },
        { "B B A A A", "", 0, 0 },       // two of B are not listed
        { "A B A A A", "A", 1, 0 },      // one of A is not listed either
        { "A A S A A", "A", 2, 1 },
        { "S A A A A", "", 0, 0 },       // a scatter on the first reel ends the line
        { "W S A A A", "", 0, 0 },
    };

    [Theory, MemberData(nameof(Lines))]
    public void ALinePaysTheLongestRunFromTheLeftWithWildsStandingIn(string cells, string symbol, int count, long mult)
    {
        var t = Paytable.Parse(Small);
        var symbols = cells.Split(' ').Select(t.SymbolOf).ToArray();
        var (s, c, m) = SlotMachine.PayLine(t, symbols);
        Assert.Equal(mult, m);
        // Symbol and count are compared only for paying rows; for the others, such as one A, only
        // the zero multiplier is checked.
        if (mult > 0) Assert.Equal((t.SymbolOf(symbol), count), (s, c));
    }

    public static TheoryData<string, string> Faults => new()
    {
        { Small.Replace("pay B 3=2", "pay C 3=2"), "pay for unknown symbol C" },
        { Small.Replace("pay A 2=1", "pay A 6=1"), "line 7: '6=1' is not count=multiplier" },
        { Small.Replace("reel 3 A B W S", "reel 3 A B X S"), "reel 3 names unknown symbol X" },
        { Small.Replace("reel 5 A B W S", ""), "reel 5 is missing" },
        { Small.Replace("reel 5", "reel 4"), "reel 4 is given twice" },
        { Small.Replace(" wild", ""), "no wild symbol" },
        { Small.Replace("line 1 1 1 1 1", "line 1 1 3 1 1"), "row '3' is not 0 to 2" },
        { Small.Replace("line 1 1 1 1 1", "line 1 1 1 1"), "one row (0 to 2) per reel" },
        { Small + "\nline 1 1 1 1 1", "the same line is given twice" },
        { Small + "\nbonus 3", "unknown entry 'bonus'" },
    };

    [Theory, MemberData(nameof(Faults))]
    public void AMistakeInThePaytableIsAnErrorThatNamesIt(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => Paytable.Parse(text));
        Assert.Contains(message, e.Message);
    }
}
