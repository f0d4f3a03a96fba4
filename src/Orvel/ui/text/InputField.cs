/*
 * Edits the string m_text through two indices, m_anchor and m_focus, with the selection between
 * them and the caret at m_focus. OnUpdateSelected turns the frame's keys into caret moves or
 * edits; edits run through Insert or DeleteSelection into Replace and on to SetText, which limits
 * and filters the text, clamps the indices, refreshes the display and raises OnValueChanged.
 * Pointer events only move the indices, found by IndexAtScreen. ScrollFor stores the sideways
 * offset that DrawSelection, DrawCaret and IndexAtScreen read, so it has to run before them for
 * the layout in use.
 */
using System.Numerics;

namespace Orvel;

/// <summary>
/// An editable text. Selecting it (a click, or <see cref="ActivateInputField"/>) starts editing: typed text is
/// inserted at the caret, Backspace and Delete remove, the arrows, Home and End move the caret (with Shift they
/// extend the selection), Ctrl+A selects everything, Ctrl+C and Ctrl+X copy and cut the selection (not in a password
/// field), Ctrl+V pastes, and a press or drag of the pointer places the caret or selects.
/// Enter ends a single-line edit; Escape or deselecting ends any edit. <see cref="OnValueChanged"/> follows every
/// change, <see cref="OnEndEdit"/> the end of an edit. The text is shown by <see cref="TextComponent"/>, and
/// <see cref="Placeholder"/> while it is empty.
/// </summary>
public sealed class InputField : Selectable, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler, ISubmitHandler
{
    [CopiedField] private Text? m_textComponent;
    [CopiedField] private Graphic? m_placeholder;
    [CopiedField] private string m_text = "";
    [CopiedField] private int m_characterLimit;
    [CopiedField] private InputLineType m_lineType = InputLineType.SingleLine;
    [CopiedField] private InputContentType m_contentType = InputContentType.Standard;
    [CopiedField] private bool m_readOnly;
    [CopiedField] private float m_caretBlinkRate = 0.85f;
    [CopiedField] private int m_caretWidth = 1;
    [CopiedField] private Color m_caretColor = new(0.196f, 0.196f, 0.196f);
    [CopiedField] private Color m_selectionColor = new(0.659f, 0.808f, 1f, 0.753f);
    [NotCopied] private bool m_focused;
    /// <summary>
    /// Both stay within 0 and the text length, and equal values mean no selection. The anchor is
    /// the fixed end and the focus the moving end, so the focus may be the smaller one.
    /// </summary>
    [NotCopied] private int m_anchor, m_focus;
    [NotCopied] private double m_blinkStart;
    /// <summary>
    /// The last asterisk string made by Masked, kept while the length stays the same.
    /// </summary>
    [NotCopied] private string? m_shown;
    /// <summary>
    /// Sideways offset in canvas units, as last worked out by ScrollFor.
    /// </summary>
    [NotCopied] private float m_scroll;

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();

    public Text? TextComponent
    {
        get => m_textComponent;
        set
        {
            // The old text is released only while this field is still its editor, so a claim made
            // by another field survives.
            if (m_textComponent is not null && ReferenceEquals(m_textComponent.m_editor, this)) m_textComponent.m_editor = null;
            m_textComponent = value;
            UpdateDisplay();
        }
    }

    public Graphic? Placeholder { get => m_placeholder; set { m_placeholder = value; UpdateDisplay(); } }

    /// <summary>The text; setting it clips it to the character limit, moves the caret inside it and notifies a change.</summary>
    public string Text
    {
        get => m_text;
        set => SetText(value ?? "", true);
    }

    /// <summary>Sets the text without raising <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value ?? "", false);

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get => m_characterLimit; set { m_characterLimit = Math.Max(0, value); SetText(m_text, true); } }
    public InputLineType LineType { get => m_lineType; set { m_lineType = value; UpdateDisplay(); } }
    public InputContentType ContentType { get => m_contentType; set { m_contentType = value; m_shown = null; UpdateDisplay(); } }
    public bool ReadOnly { get => m_readOnly; set => m_readOnly = value; }
    public bool MultiLine => m_lineType != InputLineType.SingleLine;
    public float CaretBlinkRate { get => m_caretBlinkRate; set => m_caretBlinkRate = Math.Max(0, value); }
    public int CaretWidth { get => m_caretWidth; set => m_caretWidth = Math.Max(1, value); }
    public Color CaretColor { get => m_caretColor; set => m_caretColor = value; }
    public Color SelectionColor { get => m_selectionColor; set => m_selectionColor = value; }
    public bool IsFocused => m_focused;

    /// <summary>Caret index (0 to the text length); setting it clears the selection.</summary>
    public int CaretPosition { get => m_focus; set { m_focus = m_anchor = Math.Clamp(value, 0, m_text.Length); ResetBlink(); } }
    /// <summary>
    /// Moves one end only, where CaretPosition moves both; setting the two ends apart makes a
    /// selection.
    /// </summary>
    public int SelectionAnchorPosition { get => m_anchor; set => m_anchor = Math.Clamp(value, 0, m_text.Length); }
    public int SelectionFocusPosition { get => m_focus; set => m_focus = Math.Clamp(value, 0, m_text.Length); }
    /// <summary>
    /// Works in either direction: anchor 5 and focus 2 give the three characters from index 2.
    /// </summary>
    public string SelectedText => m_text.Substring(Math.Min(m_anchor, m_focus), Math.Abs(m_focus - m_anchor));

    protected override void Awake()
    {
        base.Awake();
        UpdateDisplay();
    }

    protected override void OnDisable()
    {
        // Ending the edit here makes OnEndEdit fire also when the field is switched off in the
        // middle of one.
        if (m_focused) DeactivateInputField();
        base.OnDisable();
    }

    /// <summary>Starts editing (selects the field); the caret goes to the end.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        // A field can be selected but idle, for example after Enter ended the edit. Select is
        // skipped then, and Focus alone starts editing again.
        if (!HasSelection) Select();
        Focus(m_text.Length);
    }

    /// <summary>Ends editing and raises <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!m_focused) return;
        // Cleared before the event, so a handler that deselects or deactivates the field returns
        // at the guard above and OnEndEdit fires once per edit.
        m_focused = false;
        m_anchor = m_focus;
        OnEndEdit.Invoke(m_text);
    }

    private void Focus(int caret)
    {
        m_focused = true;
        m_anchor = m_focus = Math.Clamp(caret, 0, m_text.Length);
        ResetBlink();
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        // An edit already running keeps its caret; without the check a repeated select would throw
        // it to the end.
        if (!m_focused && IsInteractable()) Focus(m_text.Length);
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable()) return;
        int index = IndexAtScreen(eventData.Position);
        bool shift = SceneObject.m_engine?.Input.Shift ?? false;
        // When the base call has already started the edit through OnSelect, the last branch still
        // moves the caret from the end to the pressed spot. Shift moves only the focus, which
        // extends the selection.
        if (!m_focused) Focus(index);
        else if (shift) { m_focus = index; ResetBlink(); }
        else CaretPosition = index;
        eventData.Use();
    }

    public void OnPointerClick(PointerEventData eventData) { }

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (!m_focused) return;
        // The anchor stays where the press put it, so dragging selects from there to the pointer.
        m_focus = IndexAtScreen(eventData.Position);
        ResetBlink();
        eventData.Use();
    }

    public void OnEndDrag(PointerEventData eventData) { }

    public void OnSubmit(BaseEventData eventData)
    {
        if (!m_focused && IsInteractable()) { ActivateInputField(); eventData.Use(); }
    }

    public override void OnMove(AxisEventData eventData)
    {
        // During an edit the arrow keys belong to the caret, so navigation to other controls is
        // held back.
        if (!m_focused) base.OnMove(eventData);
    }

    /// <summary>Applies this frame's typing and editing keys while focused.</summary>
    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!m_focused) return;
        var input = SceneObject.m_engine?.Input;
        if (input is null) return;
        bool shift = input.Shift, ctrl = input.Control;
        eventData.Use();

        // Text typed so far is kept, and the rest of this frame's input is dropped.
        if (input.GetKeyDown(Key.Escape)) { DeactivateInputField(); return; }
        if (ctrl && input.GetKeyDown(Key.A)) { m_anchor = 0; m_focus = m_text.Length; }
        var clipboard = SceneObject.m_engine!.Ui.Clipboard;
        // Needs a selection, so Ctrl+C without one leaves the clipboard as it was. In a read-only
        // field Ctrl+X only copies.
        if (ctrl && (input.GetKeyDown(Key.C) || input.GetKeyDown(Key.X)) && m_anchor != m_focus && m_contentType != InputContentType.Password)
        {
            clipboard.Text = SelectedText;
            if (input.GetKeyDown(Key.X) && !m_readOnly) DeleteSelection();
        }
        if (ctrl && input.GetKeyDown(Key.V) && !m_readOnly && clipboard.Text is { Length: > 0 } pasted) Insert(pasted);
        // Without Shift a selection first collapses to its near end: with anchor 2 and focus 6,
        // one Left goes to 2 and the next to 1. Each turn of the loop looks at the selection
        // afresh, and MoveCaret clamps a step past either end.
        for (int n = input.GetKeyDownCount(Key.Left); n > 0; n--) MoveCaret(m_anchor != m_focus && !shift ? Math.Min(m_anchor, m_focus) : m_focus - 1, shift);
        for (int n = input.GetKeyDownCount(Key.Right); n > 0; n--) MoveCaret(m_anchor != m_focus && !shift ? Math.Max(m_anchor, m_focus) : m_focus + 1, shift);
        // Up and Down act as Home and End in a single-line field; with several lines they do
        // nothing here.
        if (input.GetKeyDown(Key.Home) || (!MultiLine && input.GetKeyDown(Key.Up))) MoveCaret(LineStart(m_focus), shift);
        if (input.GetKeyDown(Key.End) || (!MultiLine && input.GetKeyDown(Key.Down))) MoveCaret(LineEnd(m_focus), shift);
        if (!m_readOnly)
        {
            // Each press counts, also two within one frame.
            for (int n = input.GetKeyDownCount(Key.Backspace); n > 0; n--)
            {
                // The first press removes the whole selection and leaves none, so a second press
                // in the same frame removes one character.
                if (m_anchor != m_focus) DeleteSelection();
                else if (m_focus > 0) Replace(m_focus - 1, m_focus, "");
            }
            for (int n = input.GetKeyDownCount(Key.Delete); n > 0; n--)
            {
                if (m_anchor != m_focus) DeleteSelection();
                else if (m_focus < m_text.Length) Replace(m_focus, m_focus + 1, "");
            }
            // With Ctrl held, typed text is ignored so that a shortcut does not also insert its
            // letter.
            if (input.HasTypedText && !ctrl) Insert(input.TypedText);
        }
        // Handled last, so characters typed in the same frame are in the text before the line
        // break or the end of the edit.
        if (input.GetKeyDown(Key.Enter))
        {
            if (MultiLine && !m_readOnly) Insert("\n");
            else DeactivateInputField();
        }
    }

    private void MoveCaret(int index, bool extend)
    {
        m_focus = Math.Clamp(index, 0, m_text.Length);
        if (!extend) m_anchor = m_focus;
        ResetBlink();
    }

    private int LineStart(int i)
    {
        if (!MultiLine) return 0;
        // The search starts before the caret, so a caret standing just in front of a line break
        // belongs to the line that the break ends. In "ab\ncd", index 2 gives 0 and index 3 gives
        // 3. Index 0 has nothing before it to search.
        int nl = i > 0 ? m_text.LastIndexOf('\n', i - 1) : -1;
        return nl + 1;
    }

    private int LineEnd(int i)
    {
        if (!MultiLine) return m_text.Length;
        // In "ab\ncd", index 1 gives 2, the place of the break, and index 3 finds none and gives
        // 5, the text length.
        int nl = m_text.IndexOf('\n', Math.Min(i, m_text.Length));
        return nl < 0 ? m_text.Length : nl;
    }

    private void DeleteSelection() => Replace(Math.Min(m_anchor, m_focus), Math.Max(m_anchor, m_focus), "");

    private void Insert(string typed)
    {
        // Short input is filtered on the stack; a long paste gets an array so it cannot exhaust
        // the stack.
        Span<char> buffer = typed.Length <= 256 ? stackalloc char[typed.Length] : new char[typed.Length];
        int n = 0;
        foreach (var ch in typed)
        {
            // Dropping the carriage return turns a pasted "\r\n" into a single line break.
            if (ch == '\r') continue;
            if (ch == '\n' && !MultiLine) continue;
            if (ch != '\n' && char.IsControl(ch)) continue;
            // The position is where the character would land, counting those accepted so far, so a
            // minus sign passes only at index 0.
            if (!Accepts(ch, Math.Min(m_anchor, m_focus) + n)) continue;
            buffer[n++] = ch;
        }
        // Input with nothing acceptable leaves the selection in place instead of deleting it.
        if (n == 0) return;
        int start = Math.Min(m_anchor, m_focus), end = Math.Max(m_anchor, m_focus);
        if (m_characterLimit > 0)
        {
            // The selection is about to be replaced, so its length counts as free: limit 10, text
            // 8 and selection 3 leave room for 5.
            int room = m_characterLimit - (m_text.Length - (end - start));
            if (room <= 0) return;
            if (n > room)
            {
                n = room;
                // Stops the cut from leaving half of a surrogate pair, so one character fewer than
                // the limit may go in.
                if (char.IsHighSurrogate(buffer[n - 1])) n--;
                if (n == 0) return;
            }
        }
        Replace(start, end, new string(buffer[..n]));
    }

    private bool Accepts(char ch, int position) => m_contentType switch
    {
        InputContentType.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && position == 0 && !m_text.StartsWith('-')),
        InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(ch),
        _ => true,
    };

    private void Replace(int start, int end, string with)
    {
        var next = string.Concat(m_text.AsSpan(0, start), with, m_text.AsSpan(end));
        // Set directly because CaretPosition would clamp to the old text's length. It comes before
        // SetText so that an OnValueChanged handler already sees the caret behind the inserted
        // text.
        m_anchor = m_focus = start + with.Length;
        SetText(next, true);
        ResetBlink();
    }

    /// <summary>
    /// Each change of m_text after construction or copying is made here, whether it comes from
    /// typing or from code.
    /// </summary>
    private void SetText(string value, bool notify)
    {
        if (m_characterLimit > 0 && value.Length > m_characterLimit)
        {
            int n = m_characterLimit;
            if (char.IsHighSurrogate(value[n - 1])) n--;
            value = value[..n];
        }
        // Text set from code has not passed Insert, so it is filtered here too. For integers a
        // minus sign survives only as the first character kept: "1-2" becomes "12" and "-12"
        // stays.
        if (m_contentType == InputContentType.IntegerNumber || m_contentType == InputContentType.Alphanumeric)
        {
            var filtered = new System.Text.StringBuilder(value.Length);
            for (int i = 0; i < value.Length; i++)
            {
                char ch = value[i];
                bool ok = m_contentType == InputContentType.Alphanumeric ? char.IsAsciiLetterOrDigit(ch) : char.IsAsciiDigit(ch) || (ch == '-' && filtered.Length == 0);
                if (ok) filtered.Append(ch);
            }
            if (filtered.Length != value.Length) value = filtered.ToString();
        }
        // Compared after cutting and filtering, so input that reduces to the current text raises
        // no event.
        bool changed = value != m_text;
        m_text = value;
        // A shorter text could leave the indices past its end, and SelectedText would then throw.
        m_anchor = Math.Clamp(m_anchor, 0, m_text.Length);
        m_focus = Math.Clamp(m_focus, 0, m_text.Length);
        UpdateDisplay();
        // Raised last, when text, indices and display agree, so a handler may read them or set the
        // text again.
        if (changed && notify) OnValueChanged.Invoke(m_text);
    }

    private void UpdateDisplay()
    {
        var tc = m_textComponent;
        if (tc is not null && !tc.IsDestroyed)
        {
            tc.m_editor = this;
            // Caret and selection indices count the plain characters of m_text, so markup must not
            // be interpreted.
            tc.SupportRichText = false;
            // One line scrolls sideways instead of wrapping; several lines wrap.
            tc.HorizontalOverflow = MultiLine ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
            // The mask has one asterisk per character, so the same indices fit both the mask and
            // the real text.
            var shown = m_contentType == InputContentType.Password ? Masked(m_text.Length) : m_text;
            if (!ReferenceEquals(shown, tc.Value) && shown != tc.Value) tc.Value = shown;
        }
        if (m_placeholder is not null && !m_placeholder.IsDestroyed)
        {
            bool show = m_text.Length == 0;
            if (m_placeholder.Enabled != show) m_placeholder.Enabled = show;
        }
    }

    private string Masked(int n)
    {
        if (m_shown is null || m_shown.Length != n) m_shown = new string('*', n);
        return m_shown;
    }

    /// <summary>
    /// Restarting the cycle makes the caret visible right after each move or edit.
    /// </summary>
    private void ResetBlink() => m_blinkStart = SceneObject.m_engine?.TimeState.RealTimeSinceStartup ?? 0;

    private bool CaretVisible()
    {
        if (m_caretBlinkRate <= 0) return true;
        double now = SceneObject.m_engine?.TimeState.RealTimeSinceStartup ?? 0;
        double period = 1.0 / m_caretBlinkRate;
        // The caret shows in the first half of each period: a rate of 0.85 gives about 1.18
        // seconds, of which 0.59 are visible. A rate of 0 was handled above as a steady caret.
        return (now - m_blinkStart) % period < period * 0.5;
    }

    /// <summary>The text index under a render-pixel point (screen-space canvases).</summary>
    private int IndexAtScreen(Vector2 screen)
    {
        var tc = m_textComponent;
        var ui = UiSystem.Of(SceneObject);
        if (tc is null || tc.IsDestroyed || ui is null) return m_text.Length;
        var corners = new Vector3[4];
        tc.RectTransform.GetWorldCorners(corners);
        var r = tc.RectTransform.Rect;
        // Render pixels per canvas unit, taken from the width and used for both axes. A rectangle
        // 200 units wide that covers 300 pixels gives 1.5, so a point 150 pixels from its left
        // edge is 100 units in, before the scroll is added.
        float scale = r.Width > 0 ? (corners[2].X - corners[0].X) / r.Width : 1f;
        // Zero, negative and NaN scales all fall back to 1.
        if (!(scale > 0)) scale = 1f;
        // World corners have Y up while the pointer has Y down from the top, so the upper edge is
        // flipped by the render height.
        float top = ui.RenderSize.Y - corners[2].Y;
        var local = new Vector2((screen.X - corners[0].X) / scale + m_scroll, (screen.Y - top) / scale);
        var layout = tc.GetLayout(ui.Measurer);
        return Math.Clamp(layout.IndexAt(local, ui.Measurer, tc.Font, tc.FontSize), 0, m_text.Length);
    }

    /// <summary>
    /// How far (canvas units) a single line that is wider than its rectangle is scrolled so the caret stays in view;
    /// 0 when it fits or the field is not being edited.
    /// </summary>
    internal float ScrollFor(Text text, TextLayout layout, ITextMeasurer measurer)
    {
        // The stored offset is cleared along with the result, so drawing and pointer lookup do not
        // use an old scroll.
        if (!ReferenceEquals(text, m_textComponent) || MultiLine || layout.LineCount != 1) return m_scroll = 0;
        float width = text.RectTransform.Rect.Width;
        ref var line = ref layout.Lines[0];
        if (!m_focused || line.Width <= width || width <= 0) return m_scroll = 0;
        float caret = layout.CaretPosition(m_focus, measurer, text.Font, text.FontSize).X;
        // Scrolls only as far as needed: with width 100 and scroll 0, a caret at 130 gives 30;
        // moving it back to 20 then gives 20.
        if (caret - m_scroll > width) m_scroll = caret - width;
        if (caret - m_scroll < 0) m_scroll = caret;
        m_scroll = Math.Clamp(m_scroll, Math.Min(0, line.X), Math.Max(0, line.X + line.Width - width));
        return m_scroll;
    }

    internal void DrawSelection(UiDrawContext ctx, Text text, TextLayout layout)
    {
        if (!m_focused || m_anchor == m_focus || !ReferenceEquals(text, m_textComponent)) return;
        int a = Math.Min(m_anchor, m_focus), b = Math.Max(m_anchor, m_focus);
        float sx = ctx.ScaleX, sy = ctx.ScaleY;
        var colour = m_selectionColor with { A = m_selectionColor.A * ctx.Alpha };
        for (int l = 0; l < layout.LineCount; l++)
        {
            ref var line = ref layout.Lines[l];
            // The part of the selection on this line: selection 3 to 8 on a line from 5 to 11
            // gives 5 to 8.
            int s = Math.Max(a, line.Start), e = Math.Min(b, line.Start + line.Length);
            if (e <= s && !(s == line.Start && b > line.Start + line.Length && line.Length == 0)) continue;
            var p0 = layout.CaretPosition(s, ctx.Measurer, text.Font, text.FontSize);
            var p1 = layout.CaretPosition(e, ctx.Measurer, text.Font, text.FontSize);
            float w = MathF.Max(p1.X - p0.X, 0);
            if (w <= 0) continue;
            // The scroll is in canvas units, so it is subtracted before scaling to render pixels.
            ctx.Quad(null, new RectF(ctx.Rect.X + (p0.X - m_scroll) * sx, ctx.Rect.Y + p0.Y * sy, w * sx, layout.LineHeight * sy), new RectF(0, 0, 1, 1), colour);
        }
    }

    internal void DrawCaret(UiDrawContext ctx, Text text, TextLayout layout)
    {
        // The caret gives way to the highlight while there is a selection, and a read-only field
        // shows none.
        if (!m_focused || m_anchor != m_focus || m_readOnly || !ReferenceEquals(text, m_textComponent) || !CaretVisible()) return;
        float sx = ctx.ScaleX, sy = ctx.ScaleY;
        Vector2 p;
        if (layout.LineCount == 0)
        {
            // With no lines to measure, the place comes from the alignment, numbered in rows of
            // three: 5 gives column 2 and row 1, the right edge at middle height.
            int col = (int)text.Alignment % 3, row = (int)text.Alignment / 3;
            var r = text.RectTransform.Rect;
            float lh = layout.LineHeight;
            p = new Vector2(col switch { 0 => 0, 1 => r.Width * 0.5f, _ => r.Width }, row switch { 0 => 0, 1 => (r.Height - lh) * 0.5f, _ => r.Height - lh });
        }
        else p = layout.CaretPosition(m_focus, ctx.Measurer, text.Font, text.FontSize);
        var colour = m_caretColor with { A = m_caretColor.A * ctx.Alpha };
        // The caret's width is in render pixels and is not scaled with the canvas, unlike its
        // height.
        ctx.Quad(null, new RectF(ctx.Rect.X + (p.X - m_scroll) * sx, ctx.Rect.Y + p.Y * sy, m_caretWidth, layout.LineHeight * sy), new RectF(0, 0, 1, 1), colour);
    }
}
