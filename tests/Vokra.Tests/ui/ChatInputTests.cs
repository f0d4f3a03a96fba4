/*
 * Checks that a chat box keeps its tagged ranges in line with the text while the user edits it.
 * Run builds a text in the input field key by key, adds tags through the ChatInput, and then makes
 * one edit. The tests compare the ranges left and the text to send, in which a range's visible
 * text is replaced by its data. WidgetContent must be started before Run, which opens the panel
 * from it.
 */
using Orvel;
using VOKRA;

namespace Vokra.Tests.ui;

public class ChatInputTests
{
    /// <summary>
    /// Types <paramref name="setup"/> into the box, where "&lt;show&gt;" is added as a tagged range sent as "#n"
    /// (n counting the tags from 1), then changes the text to <paramref name="edited"/>.
    /// </summary>
    private static (ChatInput Chat, InputField Field) Run(string setup, string? edited)
    {
        var panel = WidgetContent.Open();
        var field = WidgetContent.Find<InputField>(panel, "Chat");
        var chat = WidgetContent.Find<ChatInput>(panel, "Chat");
        int tag = 0;
        string typed = "";
        for (int i = 0; i < setup.Length; i++)
        {
            if (setup[i] == '<')
            {
                int close = setup.IndexOf('>', i);
                chat.AddExtraInfo(setup.Substring(i + 1, close - i - 1), "#" + ++tag);
                // AddExtraInfo puts the tag's text into the box itself, so the typed text is taken
                // over from there. Without this the next key would assign a text lacking the tag,
                // which would count as deleting it.
                typed = chat.LastText;
                // The loop's own increment then steps past the '>'.
                i = close;
            }
            else
            {
                typed += setup[i];
                field.Text = typed;
            }
        }
        // Null leaves the text as it was built. Anything else replaces it in one assignment, so
        // the chat has to work out the edit by comparing the old and new text.
        if (edited is not null) field.Text = edited;
        return (chat, field);
    }

    /// <summary>
    /// The end is exclusive: "[gem]" after "ab" gives 2-7.
    /// </summary>
    private static string Ranges(ChatInput chat) => string.Join(" ", chat.SendInfo.Select(r => $"{r.StartIndex}-{r.EndIndex}"));

    /// <summary>
    /// An edit before a range shifts it, one after it leaves it, and one that cuts into it drops
    /// it, so its text is sent as plain text. Deleting "cd" between two tags moves the second from
    /// 9-14 to 7-12. Deleting "[gem]cd" drops the first, and the second is still sent as "#2".
    /// </summary>
    public static TheoryData<string, string, string, string> Edits => new()
    {
        // set-up, edited text: ranges left, text sent
        { "ab<[gem]>cd", "ab[gem]cd", "2-7", "ab#1cd" },
        { "ab<[gem]>cd", "xab[gem]cd", "3-8", "xab#1cd" },
        { "ab<[gem]>cd", "abx[gem]cd", "3-8", "abx#1cd" },
        { "ab<[gem]>cd", "ab[gXem]cd", "", "ab[gXem]cd" },
        { "ab<[gem]>cd", "ab[gem]xcd", "2-7", "ab#1xcd" },
        { "ab<[gem]>cd", "a[gem]cd", "1-6", "a#1cd" },
        { "ab<[gem]>cd", "ab[gem]d", "2-7", "ab#1d" },
        { "ab<[gem]>cd", "ab[gem", "", "ab[gem" },
        { "ab<[gem]>cd", "acd", "", "acd" },
        { "ab<[gem]>cd", "ab[gEm]cd", "", "ab[gEm]cd" },
        { "ab<[gem]>cd", "azzd", "", "azzd" },
        { "ab<[gem]>cd", "Xb[gem]cd", "2-7", "Xb#1cd" },
        { "ab<[gem]>cd", "ab[gem]cX", "2-7", "ab#1cX" },
        { "ab<[gem]>cd<[orb]>", "ab[gem][orb]", "2-7 7-12", "ab#1#2" },
        { "ab<[gem]>cd<[orb]>", "ab[orb]", "2-7", "ab#2" },
        { "ab<[gem]>cd<[orb]>", "ab[gem]cdQQ[orb]", "2-7 11-16", "ab#1cdQQ#2" },
        // The same text could come from an edit beside the range or at its edge: the range is kept.
        { "[<[gem]>", "[gem]", "0-5", "#1" },
        { "<[gem]>]", "[gem]", "0-5", "#1" },
        { "<[gem]>", "[gem][gem]", "0-5", "#1[gem]" },
        { "ab<[gem]>cd", "", "", "" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void EditsKeepTheTaggedRangesAligned(string setup, string edited, string ranges, string sent)
    {
        using var c = WidgetContent.Start();
        var (chat, field) = Run(setup, edited);
        Assert.Equal(edited, chat.LastText);
        Assert.Equal(ranges, Ranges(chat));
        Assert.Equal(sent, chat.GetSendText());
    }

    [Fact]
    public void AddedInfoShowsInTheBoxAndIsSentAsItsData()
    {
        using var c = WidgetContent.Start();
        var (chat, field) = Run("hello<[Sword]>", null);
        Assert.Equal("hello[Sword]", field.Text);
        Assert.Equal("5-12", Ranges(chat));
        Assert.Equal("hello#1", chat.GetSendText());
        // A null text shows nothing but still adds an empty range at the end, 12-12, so its data
        // is sent.
        chat.AddExtraInfo(null!, "empty");
        Assert.Equal("5-12 12-12", Ranges(chat));
        Assert.Equal("hello#1empty", chat.GetSendText());
    }
}
