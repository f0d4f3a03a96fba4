/*
 * Checks text entry in an input field: typing, caret and selection keys, limits and content types,
 * the clipboard, pointer selection and drawing. Field builds a 200 by 30 field in the top-left
 * corner and hands back lists that collect its change and end-of-edit notifications. Keys, Release
 * and Type each run one engine frame with the pointer resting over the field. A field must first
 * be focused, by a click or by ActivateInputField, before it takes keys. Caret positions are
 * indexes between characters, and 5 pixels per character turns them into coordinates.
 */
using System.Numerics;
using Orvel;
using static Orvel.Tests.UiEventTests;

namespace Orvel.Tests;

public class UiInputFieldTests
{
    private static InputField Field(out Text text, out List<string> changes, out List<string> ends)
    {
        var canvas = Ui.Canvas();
        var bg = Ui.Image("input", canvas.Transform, 0, 0, 200, 30);
        text = Ui.Text("Text", bg.Transform, 0, 0, 200, 30, "");
        text.FontSize = 10; // 5 px per character headless
        var placeholder = Ui.Text("Placeholder", bg.Transform, 0, 0, 200, 30, "Enter name...");
        var field = bg.SceneObject.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = placeholder;
        // A lambda cannot capture an out parameter, so each list also gets a local that the
        // listener can use.
        var c = changes = new List<string>();
        var d = ends = new List<string>();
        field.OnValueChanged.AddListener(v => c.Add(v));
        field.OnEndEdit.AddListener(v => d.Add(v));
        return field;
    }

    /// <summary>
    /// Keys stay down after this call until Release names them, which is what allows a modifier to
    /// be held over several frames.
    /// </summary>
    private static void Keys(Engine e, params Key[] keys) => Frame(e, 100, 15, more: i => { foreach (var k in keys) i.SetKey(k, true); });
    private static void Release(Engine e, params Key[] keys) => Frame(e, 100, 15, more: i => { foreach (var k in keys) i.SetKey(k, false); });
    private static void Type(Engine e, string s) => Frame(e, 100, 15, more: i => i.Type(s));

    [Fact]
    public void Typing_editing_keys_and_notifications()
    {
        using var e = NewEngine(out var es);
        var field = Field(out var text, out var changes, out var ends);
        Assert.True(field.Placeholder!.Enabled);

        Frame(e, 100, 15, true);
        Frame(e, 100, 15, false);
        Assert.True(field.IsFocused);
        Assert.Same(field.SceneObject, es.CurrentSelectedObject);

        Type(e, "helo");
        Assert.Equal("helo", field.Text);
        Assert.Equal("helo", text.Value);
        Assert.False(field.Placeholder.Enabled);
        // Moves the caret from 4 to 3, so the "l" goes in before the "o" and leaves the caret at
        // 4.
        Keys(e, Key.Left); Release(e, Key.Left);
        Type(e, "l");
        Assert.Equal("hello", field.Text);
        Assert.Equal(4, field.CaretPosition);
        Keys(e, Key.Backspace); Release(e, Key.Backspace);   // removes the second 'l'
        Keys(e, Key.Delete); Release(e, Key.Delete);         // removes the 'o'
        Assert.Equal("hel", field.Text);
        // Two taps within one frame are two presses.
        Frame(e, 100, 15, more: i => { i.PressKey(Key.Left); i.ReleaseKey(Key.Left); i.PressKey(Key.Left); i.ReleaseKey(Key.Left); });
        Assert.Equal(1, field.CaretPosition);
        Frame(e, 100, 15, more: i => { i.PressKey(Key.Right); i.ReleaseKey(Key.Right); i.PressKey(Key.Right); i.ReleaseKey(Key.Right); });
        Assert.Equal(3, field.CaretPosition);
        Keys(e, Key.Home); Release(e, Key.Home);
        // Shift stays down throughout, while Right is released in between so that it counts as two
        // presses; the selection grows from 0 to 2.
        Keys(e, Key.LeftShift, Key.Right); Release(e, Key.Right); Keys(e, Key.Right); Release(e, Key.LeftShift, Key.Right);
        Assert.Equal("he", field.SelectedText);
        Type(e, "J");                                          // replaces the selection
        Assert.Equal("Jl", field.Text);
        Keys(e, Key.LeftControl, Key.A); Release(e, Key.LeftControl, Key.A);
        Keys(e, Key.Backspace); Release(e, Key.Backspace);
        Assert.Equal("", field.Text);
        Assert.True(field.Placeholder.Enabled);

        // One entry for each edit that altered the text. Moving the caret and selecting add
        // nothing.
        Assert.Equal(new[] { "helo", "hello", "helo", "hel", "Jl", "" }, changes);
        Assert.Empty(ends);
        Type(e, "ok");
        // In a single-line field Enter ends the edit and reports the final text once.
        Keys(e, Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "ok" }, ends);
    }

    [Fact]
    public void Multi_line_field_takes_enter_as_a_new_line_and_home_end_work_per_line()
    {
        using var e = NewEngine(out _);
        var field = Field(out _, out _, out var ends);
        field.LineType = InputLineType.MultiLineNewline;
        field.ActivateInputField();
        Type(e, "ab");
        Keys(e, Key.Enter); Release(e, Key.Enter);
        Type(e, "cd");
        Assert.Equal("ab\ncd", field.Text);
        Assert.True(field.IsFocused);
        Keys(e, Key.Home); Release(e, Key.Home);
        // The second line starts at index 3, after "ab" and the line break.
        Assert.Equal(3, field.CaretPosition);
        // Steps back over the line break to index 2, the end of the first line, so Home now leads
        // to 0 and End back to 2.
        Keys(e, Key.Left); Release(e, Key.Left);
        Keys(e, Key.Home); Release(e, Key.Home);
        Assert.Equal(0, field.CaretPosition);
        Keys(e, Key.End); Release(e, Key.End);
        Assert.Equal(2, field.CaretPosition);
        // Escape ends the edit as well, and the typed text is kept and reported.
        Keys(e, Key.Escape);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "ab\ncd" }, ends);
    }

    [Fact]
    public void Character_limit_content_type_and_text_assignment()
    {
        using var e = NewEngine(out _);
        var field = Field(out var text, out var changes, out _);
        field.CharacterLimit = 5;
        field.ActivateInputField();
        Type(e, "abc");
        // Only "de" still fits the limit of 5; the rest is cut and the input is not rejected as a
        // whole.
        Type(e, "defg");
        Assert.Equal("abcde", field.Text);
        Type(e, "x");
        Assert.Equal("abcde", field.Text);
        // The "x" typed into the full field changed nothing, so it raised no notification.
        Assert.Equal(new[] { "abc", "abcde" }, changes);

        field.Text = "123456789";
        Assert.Equal("12345", field.Text);
        field.SetTextWithoutNotify("12");
        // Assigning Text cut the value to 5 characters and added the third notification; the
        // silent setter added none.
        Assert.Equal(3, changes.Count);

        field.ContentType = InputContentType.IntegerNumber;
        field.CaretPosition = 2;
        // Characters are filtered one by one: 3 and 4 go in after "12", while "a" and "-" are
        // dropped.
        Type(e, "3a-4");
        Assert.Equal("1234", field.Text);

        field.ContentType = InputContentType.Password;
        // Only the displayed text is masked, and the switch of content type refreshes it without a
        // frame; field.Text still holds "1234".
        Assert.Equal("****", text.Value);
        Type(e, "\u0001\n");   // control characters and newlines are not typed into a single line
        Assert.Equal("1234", field.Text);
    }

    [Fact]
    public void Control_C_X_and_V_copy_cut_and_paste_through_the_clipboard()
    {
        using var e = NewEngine(out _);
        var field = Field(out _, out var changes, out _);
        field.CharacterLimit = 8;
        Frame(e, 100, 15, true);
        Frame(e, 100, 15, false);
        Type(e, "abc");
        // Selects backwards from the end: two Left presses under one held shift take the caret
        // from 3 to 1.
        Keys(e, Key.LeftShift, Key.Left); Release(e, Key.Left); Keys(e, Key.Left); Release(e, Key.LeftShift, Key.Left);
        Assert.Equal("bc", field.SelectedText);

        Keys(e, Key.LeftControl, Key.C); Release(e, Key.LeftControl, Key.C);
        Assert.Equal("bc", Clipboard.Text);
        Assert.Equal("abc", field.Text);
        // End drops the selection and puts the caret behind the "c", so the pastes append and do
        // not replace "bc".
        Keys(e, Key.End); Release(e, Key.End);
        // Control is held over all three pastes. The lengths go from 3 to 5 to 7, and the last one
        // has room for a single character under the limit of 8.
        Keys(e, Key.LeftControl, Key.V); Release(e, Key.V); Keys(e, Key.V); Release(e, Key.V); Keys(e, Key.V); Release(e, Key.LeftControl, Key.V);
        Assert.Equal("abcbcbcb", field.Text); // the third paste is cut at the character limit

        Keys(e, Key.LeftControl, Key.A); Release(e, Key.A); Keys(e, Key.X); Release(e, Key.LeftControl, Key.X);
        Assert.Equal("", field.Text);
        Assert.Equal("abcbcbcb", Clipboard.Text);
        Assert.Equal(new[] { "abc", "abcbc", "abcbcbc", "abcbcbcb", "" }, changes);

        // A password field does not give its text away; pasting still works.
        field.ContentType = InputContentType.Password;
        Clipboard.Text = "pw\r\nline";
        Keys(e, Key.LeftControl, Key.V); Release(e, Key.LeftControl, Key.V);
        // The line break is left out because the field holds a single line.
        Assert.Equal("pwline", field.Text);
        Keys(e, Key.LeftControl, Key.A); Release(e, Key.A); Keys(e, Key.C); Release(e, Key.LeftControl, Key.C);
        // Had the copy worked, the clipboard would now hold "pwline"; the old value with its line
        // break shows that it was left alone.
        Assert.Equal("pw\r\nline", Clipboard.Text);
    }

    /// <summary>
    /// A clipboard of the test's own, so that it can be told apart from the default one and read
    /// directly.
    /// </summary>
    private sealed class BackendClipboard : IClipboard
    {
        public string Text { get; set; } = "";
    }

    [Fact]
    public void A_clipboard_set_on_the_engine_is_the_one_input_fields_and_the_static_front_use()
    {
        using var e = NewEngine(out _);
        Assert.IsType<MemoryClipboard>(e.Clipboard);
        Assert.Throws<ArgumentNullException>(() => e.Clipboard = null!);
        var system = new BackendClipboard { Text = "from the system" };
        e.Clipboard = system;
        // Setting the engine's clipboard also switches the static one, which is where the other
        // tests read and write.
        Assert.Same(system, Clipboard.Provider);

        var field = Field(out _, out _, out _);
        Frame(e, 100, 15, true);
        Frame(e, 100, 15, false);
        Keys(e, Key.LeftControl, Key.V); Release(e, Key.LeftControl, Key.V);
        Assert.Equal("from the system", field.Text);
        // Emptied so that the check after the cut can succeed only through a fresh write by the
        // field.
        system.Text = "";
        Keys(e, Key.LeftControl, Key.A); Release(e, Key.A); Keys(e, Key.X); Release(e, Key.LeftControl, Key.X);
        Assert.Equal("from the system", system.Text);
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void Pointer_places_the_caret_and_drag_selects_and_clicking_away_ends_the_edit()
    {
        using var e = NewEngine(out var es);
        var field = Field(out _, out _, out var ends);
        field.Text = "abcdefgh";
        Frame(e, 11, 15, true);    // between 'b' and 'c' (5 px per character)
        Assert.True(field.IsFocused);
        // 11 / 5 is 2.2, which lands on index 2; the drag to x 31 gives 6.2 and so index 6.
        Assert.Equal(2, field.CaretPosition);
        Frame(e, 31, 15);          // past the drag threshold: extends to 6
        Frame(e, 31, 15, false);
        Assert.Equal("cdef", field.SelectedText);

        Frame(e, 300, 200, true);  // a press elsewhere deselects: the edit ends
        Frame(e, 300, 200, false);
        Assert.False(field.IsFocused);
        Assert.Null(es.CurrentSelectedObject);
        // The edit is reported although nothing was typed during it.
        Assert.Equal(new[] { "abcdefgh" }, ends);
    }

    [Fact]
    public void Caret_and_selection_are_drawn_with_the_text()
    {
        using var e = NewEngine(out _);
        var field = Field(out _, out _, out _);
        field.Text = "abcd";
        // With no blinking, the caret is expected in the render without any time passing.
        field.CaretBlinkRate = 0;
        field.ActivateInputField();
        var sink = new RecordingSink();
        UiRenderer.Render(e, sink, FixedTextMeasurer.Instance, new Vector2(400, 300));
        // The caret stands at 4 characters * 5 pixels = 20 and is drawn after the text.
        Assert.Equal(new[] { "quad - 0,0 200x30", "text 'abcd' 0,0 10", "quad - 20,0 1x12" }, sink.Calls);

        field.SelectionAnchorPosition = 1;
        sink.Clear();
        UiRenderer.Render(e, sink, FixedTextMeasurer.Instance, new Vector2(400, 300));
        // Selecting from 1 to 4 gives a quad at 5 that is 15 wide. It comes before the text, so
        // the text lies over it, and no caret is drawn.
        Assert.Equal(new[] { "quad - 0,0 200x30", "quad - 5,0 15x12", "text 'abcd' 0,0 10" }, sink.Calls);

        // A single line wider than the field scrolls to keep the caret in view, clipped to the text.
        field.Text = new string('x', 50); // 250 px in a 200 px field
        field.CaretPosition = 50;
        sink.Clear();
        UiRenderer.Render(e, sink, FixedTextMeasurer.Instance, new Vector2(400, 300));
        // Caret 50 is at 250 pixels, so the text shifts left by 50 to bring the caret to the right
        // edge at 200.
        Assert.Equal(new[] { "quad - 0,0 200x30", "clip 0,0 200x30", $"text '{field.Text}' -50,0 10", "quad - 200,0 1x12", "unclip" }, sink.Calls);
        field.CaretPosition = 0;
        sink.Clear();
        UiRenderer.Render(e, sink, FixedTextMeasurer.Instance, new Vector2(400, 300));
        // The text is still 250 pixels wide, but with the caret at the start nothing needs to be
        // scrolled and no clip is expected.
        Assert.DoesNotContain("clip 0,0 200x30", sink.Calls);
    }
}
