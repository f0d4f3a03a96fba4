/*
 * Builds the dialog's contents in one pass when the panel starts, by cloning a row template and a
 * diagram template held in its fields. The start step wires the close button, then the fill step
 * turns the shared game state's paytable into a sheet, which supplies the texts and the clones'
 * contents. Widgets that are not assigned are skipped, so a partly wired panel still fills the
 * rest. The sheet and the clones' parts stay readable through the public properties.
 */
using Orvel;
using VOKRA;

namespace SlotGame.Logic;

/// <summary>
/// The paytable over the slot screen, filled from the content's paytable (<see cref="PaytableSheet"/>): a row per
/// symbol with its picture and pays, the wild and scatter rules, a small diagram per pay line, and the return to player.
/// </summary>
public sealed class PaytablePanel : PanelBase
{
    public Text? titleText;
    public Text? wildText;
    public Text? scatterText;
    public Text? returnText;
    public Text? linesTitle;
    public Button? closeButton;
    public RectTransform? symbolList;
    public RectTransform? symbolTemplate;
    public RectTransform? lineList;
    public RectTransform? lineTemplate;
    public RectTransform? symbolSprites;

    public const int Columns = 2, LineColumns = 5;
    public const float RowPitch = 88f, ColumnPitch = 300f, DiagramPitchX = 112f, DiagramPitchY = 92f;

    private static readonly Color Dim = new(1f, 1f, 1f, 0.12f);

    /// <summary>What the screen shows, once filled.</summary>
    public PaytableSheet? Sheet { get; private set; }
    /// <summary>The rows made, in the sheet's order: title and pays as shown.</summary>
    public List<(Text Title, Text Pays)> SymbolRows { get; } = new();
    /// <summary>The diagrams made: for each line its cells (reel-major), lit or not.</summary>
    public List<Image[]> LineCells { get; } = new();

    protected override void Start()
    {
        closeButton?.OnClick.AddListener(() =>
        {
            SlotGameState.Sound(SlotGameState.ClickId);
            MainPanelMgr.Instance.Close(SlotGameState.PaytableDialog);
        });
        Fill();
    }

    private void Fill()
    {
        // Without a game state nothing is built: Sheet stays null and both lists stay empty.
        if (SlotGameState.Current is not { } state) return;
        var sheet = Sheet = PaytableSheet.Of(state.Paytable);
        if (titleText is not null) titleText.Value = sheet.Title;
        if (wildText is not null) wildText.Value = sheet.WildRule;
        if (scatterText is not null) scatterText.Value = sheet.ScatterRule;
        if (returnText is not null) returnText.Value = sheet.ReturnText;
        if (linesTitle is not null) linesTitle.Value = sheet.LinesTitle;
        if (symbolList is not null && symbolTemplate is not null)
        {
            // Rounds up, so the left column takes the odd row: 9 rows give (9 + 1) / 2 = 5, then 4
            // on the right. With no rows this is 0, but the loop that divides by it never runs.
            int rowsPerColumn = (sheet.Rows.Length + Columns - 1) / Columns;
            for (int i = 0; i < sheet.Rows.Length; i++)
            {
                var row = sheet.Rows[i];
                var item = Instantiate(symbolTemplate, symbolList);
                item.SceneObject.SetActive(true);
                // Fills column by column, centred on x = 0: with two columns, x is -150 or 150,
                // and y falls by 88 per row.
                item.AnchoredPosition = new System.Numerics.Vector2((i / rowsPerColumn - (Columns - 1) / 2f) * ColumnPitch, -(i % rowsPerColumn) * RowPitch);
                if (item.Find("Icon")?.GetComponent<Image>() is { } icon)
                    icon.Sprite = symbolSprites?.Find(row.Name)?.GetComponent<Image>()?.Sprite;
                var title = item.Find("Title")?.GetComponent<Text>();
                var pays = item.Find("Pays")?.GetComponent<Text>();
                if (title is not null) title.Value = row.Title + " " + row.Name;
                if (pays is not null) pays.Value = row.PaysText;
                // A row lacking either text is left out, so list indices match the sheet's only
                // while the template has both.
                if (title is not null && pays is not null) SymbolRows.Add((title, pays));
            }
        }
        if (lineList is not null && lineTemplate is not null)
        {
            for (int l = 0; l < sheet.Lines.Length; l++)
            {
                var item = Instantiate(lineTemplate, lineList);
                item.SceneObject.SetActive(true);
                // Fills row by row, unlike the symbols: line index 7 gives column 2 and row 1, so
                // x = 0 and y = -92.
                item.AnchoredPosition = new System.Numerics.Vector2((l % LineColumns - (LineColumns - 1) / 2f) * DiagramPitchX, -(l / LineColumns) * DiagramPitchY);
                if (item.Find("Number")?.GetComponent<Text>() is { } number) number.Value = (l + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                var grid = item.Find("Grid");
                var cells = new Image[Paytable.Reels * Paytable.Rows];
                var colour = WinPath.Colour(l);
                for (int r = 0; r < Paytable.Reels; r++)
                    for (int row = 0; row < Paytable.Rows; row++)
                    {
                        var cell = grid?.Find($"C{r}{row}")?.GetComponent<Image>();
                        // A cell the template lacks leaves a null in its slot, so the other
                        // indices keep their meaning.
                        if (cell is null) continue;
                        cells[r * Paytable.Rows + row] = cell;
                        // The line holds one row number per reel, so one cell per reel is lit.
                        cell.Color = sheet.Lines[l][r] == row ? colour : Dim;
                    }
                LineCells.Add(cells);
            }
        }
    }
}
