/*
 * Measures label texts with the game's font and compares them with the rectangles that the prefab
 * JSON gives the labels. Cases pairs a prefab and a label path with candidate texts, built by the
 * game's own text functions from its tables and bets. Label works out the rectangle and font size
 * from the template, and Measure gives the space a text takes. One test requires each text to fit
 * at the template's size; the other lets the balance shrink and sets a lower bound for the result.
 */
using System.Text.Json;
using Orvel;
using Orvel.Raylib;
using SlotGame.Logic;
using SlotGame.Tests.machine;

namespace SlotGame.Tests.content;

/// <summary>
/// Each label whose text grows with numbers, laid out with the engine's text measurer and the game's font at its
/// longest text: it fits its rectangle at the template's font size; the balance, which has no longest value, still
/// fits at a readable size for twelve digits (the label shrinks its font to fit).
/// </summary>
public class LabelFitTests : IDisposable
{
    /// <summary>
    /// Must stay above Prefabs, which is built from it, since static fields are initialized in the
    /// order they are written.
    /// </summary>
    private static readonly string Repo = FindRepo();
    private static readonly string Prefabs = Path.Combine(Repo, "samples", "SlotGame", "Content", "UI", "Prefabs", "Slot");
    private readonly RaylibText m_text = new(() => null);
    private readonly Font m_font = new("GameFont", File.ReadAllBytes(Path.Combine(Repo, "samples", "SampleContent", "UI", "Font", "GameFont.ttf")));

    public void Dispose() => m_text.Dispose();

    private static string FindRepo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Slot.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository was not found");
    }

    /// <summary>A label of a template: its rectangle's size (on the 1280x720 reference screen) and its font size.</summary>
    private static (float W, float H, int FontSize) Label(string prefab, string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Prefabs, prefab + ".prefab.json")));
        var node = doc.RootElement;
        // The root of the template is taken to fill the reference screen; its own transform is not
        // read.
        float w = 1280, h = 720;
        foreach (var name in path.Split('/'))
        {
            // Single throws when a name on the path is missing or shared by two siblings, so
            // renaming a node in the template fails here.
            node = node.GetProperty("children").EnumerateArray().Single(c => c.GetProperty("name").GetString() == name);
            var f = node.GetProperty("transform").GetProperty("fields");
            var size = f.GetProperty("SizeDelta").EnumerateArray().Select(v => v.GetSingle()).ToArray();
            // Without anchors in the file both sit at the centre. Their span is then 0 and the
            // size is SizeDelta alone. With anchors 0 to 1, a parent 1280 wide and a SizeDelta of
            // -40, the width is 1280 * 1 - 40 = 1240. Each level's result is the parent size for
            // the next.
            float ax0 = 0.5f, ax1 = 0.5f, ay0 = 0.5f, ay1 = 0.5f;
            if (f.TryGetProperty("AnchorMin", out var min))
            {
                var a = min.EnumerateArray().Select(v => v.GetSingle()).ToArray();
                var b = f.GetProperty("AnchorMax").EnumerateArray().Select(v => v.GetSingle()).ToArray();
                (ax0, ay0, ax1, ay1) = (a[0], a[1], b[0], b[1]);
            }
            (w, h) = (w * (ax1 - ax0) + size[0], h * (ay1 - ay0) + size[1]);
        }
        var text = node.GetProperty("components").EnumerateArray().Single(c => c.GetProperty("type").GetString() == "Orvel.Text");
        return (w, h, text.GetProperty("fields").GetProperty("m_fontSize").GetInt32());
    }

    private (float W, float H) Measure(string text, float size)
    {
        // The widest line sets the width and the number of lines sets the height, so a text with
        // one '\n' needs two line heights.
        var lines = text.Split('\n');
        return (lines.Max(l => m_text.MeasureWidth(m_font, l, size)), lines.Length * m_text.LineHeight(m_font, size));
    }

    /// <summary>
    /// xUnit calls this without an instance, so it has to be static and cannot use the measurer or
    /// the font. Each row matches the theory's parameters: prefab, path and texts. Both tables are
    /// covered, as either may give the longer text.
    /// </summary>
    public static IEnumerable<object[]> Cases()
    {
        var tables = new[] { SampleTable.Table, SampleTable.Update };
        int lines = SampleTable.Table.Lines.Length;
        yield return ["UISlotMachine", "Bottom/Bet", SlotSession.LineBets.Select(b => SlotTexts.Bet(b, lines, b * lines)).ToArray()];
        yield return ["UISlotMachine", "Bottom/Win", tables.Select(t => SlotTexts.Win(SlotTexts.MaxWin(t))).ToArray()];
        yield return ["UISlotMachine", "Bottom/Spin/Label", new[] { SlotTexts.SpinCaption(0), SlotTexts.SpinCaption(Autoplay.Counts[^1]) }];
        // 599.5 seconds is just under ten minutes, a second candidate beside the full interval.
        yield return ["UISlotMachine", "TopUp/Countdown", new[] { SlotTexts.Countdown(SlotSession.TopUpInterval), SlotTexts.Countdown(TimeSpan.FromSeconds(599.5)) }];
        var messages = new List<string> { SlotTexts.Hint, SlotTexts.AutoplayRunning, SlotTexts.BetLowered, SlotTexts.NotEnough, SlotTexts.TopUpPaid(SlotSession.TopUpCoins) };
        messages.AddRange(Enum.GetValues<AutoplayStop>().Select(SlotTexts.AutoplayEnded));
        foreach (var t in tables)
        {
            // The best pay for five of a kind among the table's symbols, times the last line bet.
            // Every symbol is then combined with this amount, so the longest title meets the
            // largest number even if that symbol pays less.
            long biggest = Enumerable.Range(0, t.SymbolCount).Max(s => t.Pay(s, 5)) * SlotSession.LineBets[^1];
            for (int s = 0; s < t.SymbolCount; s++) messages.Add(SlotTexts.LineWinMessage(t.Lines.Length - 1, t.Titles[s], 5, biggest));
            // The scatter's pay is multiplied by the number of lines as well as by the line bet,
            // that is by the same total that the bet label shows.
            messages.Add(SlotTexts.ScatterMessage(15, t.Titles[t.Scatter], t.Pay(t.Scatter, 5) * SlotSession.LineBets[^1] * lines));
        }
        yield return ["UISlotMachine", "Message", messages.ToArray()];
        var sheets = tables.Select(PaytableSheet.Of).ToArray();
        yield return ["UISlotPaytable", "Frame/SymbolList/Row/Title", sheets.SelectMany(s => s.Rows.Select(r => r.Title + " " + r.Name)).ToArray()];
        yield return ["UISlotPaytable", "Frame/SymbolList/Row/Pays", sheets.SelectMany(s => s.Rows.Select(r => r.PaysText)).ToArray()];
        yield return ["UISlotPaytable", "Frame/Title", sheets.Select(s => s.Title).ToArray()];
        yield return ["UISlotPaytable", "Frame/Return", sheets.Select(s => s.ReturnText).ToArray()];
        yield return ["UISlotPaytable", "Frame/LinesTitle", sheets.Select(s => s.LinesTitle).ToArray()];
        yield return ["UISlotPaytable", "Frame/LineList/Diagram/Number", new[] { lines.ToString() }];
    }

    [Theory, MemberData(nameof(Cases))]
    public void EachLabelFitsItsLongestText(string prefab, string path, string[] texts)
    {
        var (w, h, size) = Label(prefab, path);
        foreach (var text in texts)
        {
            var (tw, th) = Measure(text, size);
            // A width of 0 would fit any label, so a text that was not really measured must fail
            // here.
            Assert.True(tw > 0, $"'{text}' measured {tw}");
            Assert.True(tw <= w && th <= h, $"{prefab} {path}: '{text}' needs {tw:F0}x{th:F0} at size {size}, the label is {w:F0}x{h:F0}");
        }
    }

    [Theory]
    [InlineData("UISlotMachine", "Top/Balance")]
    [InlineData("UISlotLobby", "Top/Balance")]
    public void TheBalanceFitsTwelveDigitsAtAReadableSize(string prefab, string path)
    {
        var (w, _, size) = Label(prefab, path);
        // The balance has no upper limit, so twelve nines stand for a very long one.
        var text = SlotTexts.Coins(999_999_999_999);
        while (size > LabelFit.MinSize && Measure(text, size).W > w) size--;
        Assert.True(size >= 20, $"'{text}' fits {w:F0} only at size {size}");
        // The loop above may have lowered size, so the template's font size is read again.
        // Balances up to seven digits must fit at that size.
        Assert.True(Measure(SlotTexts.Coins(9_999_999), Label(prefab, path).FontSize).W <= w, "seven digits should fit without shrinking");
    }
}
