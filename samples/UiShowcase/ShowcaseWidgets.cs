/*
 * Fills a canvas with three moving exhibits, which Build creates one after another: a scrolling
 * list, an animated armature and two texture effects. The builders only set up objects and
 * components; afterwards the effects move through their Update methods, which work out their state
 * from real time instead of adding up steps, so a slow frame does not make them drift. Positions,
 * colours and row counts come from ShowcaseLayout. Plain strings tie list templates, sprites and
 * armature data together, so a rename has to be made on both sides.
 */
using System.Numerics;
using Orvel;

namespace UiShowcase;

/// <summary>The moving parts of the showcase: a recycling list of 10,000 rows, a waving armature and two effects.</summary>
public static class ShowcaseWidgets
{
    /// <summary>A list row: its background and label follow the index it is given.</summary>
    public sealed class Row : Behaviour
    {
        public Image? Back;
        public Text? Label;

        /// <summary>
        /// Sets both parts that depend on the index, so a reused row keeps nothing from its
        /// previous one. Index 0 gets the even colour and reads "Row 1", because the label counts
        /// from one.
        /// </summary>
        public void ScrollCellIndex(int index)
        {
            if (Back is not null) Back.Color = (index % 2 == 0 ? ShowcaseLayout.RowEven : ShowcaseLayout.RowOdd).ToColor();
            if (Label is not null) Label.Value = $"第 {index + 1} 行  Row {index + 1}";
        }
    }

    /// <summary>Shows frame after frame of a sprite sheet, one every <see cref="SecondsPerFrame"/> of real time.</summary>
    public sealed class SheetAnimator : Behaviour
    {
        public EffectRenderer? Effect;
        public int Columns = 4;
        public int Rows = 2;
        public float SecondsPerFrame = 0.1f;
        /// <summary>
        /// Starts at -1, which no real frame equals, so the first Update writes the material even
        /// for frame 0.
        /// </summary>
        private int m_frame = -1;

        protected override void Update()
        {
            if (Effect is null) return;
            int n = Columns * Rows;
            // The modulo restarts the sheet after its last frame: with 8 frames of 0.1 s, 0.95 s
            // gives step 9 and so frame 1.
            int frame = (int)(Time.RealTimeSinceStartup / SecondsPerFrame) % n;
            if (frame == m_frame) return;
            m_frame = frame;
            // The vector holds the cell's offset, then its size, as fractions of the sheet. Frames
            // count from the top row while the offset counts from the bottom, hence the flipped
            // row: in a 4 by 2 sheet, frame 1 gives (0.25, 0.5) and frame 5 gives (0.25, 0), both
            // sized (0.25, 0.5).
            Effect.MaterialInstance.SetVector(EffectRenderer.UvTile, new Vector4(
                (float)(frame % Columns) / Columns, (float)(Rows - 1 - frame / Columns) / Rows, 1f / Columns, 1f / Rows));
        }
    }

    /// <summary>Moves the texture of an effect sideways.</summary>
    public sealed class TextureScroller : Behaviour
    {
        public EffectRenderer? Effect;
        public float Speed = 0.25f;

        /// <summary>
        /// The remainder keeps the offset below one texture width however long the program runs: at
        /// speed 0.25, five seconds give 1.25, which becomes 0.25.
        /// </summary>
        protected override void Update()
            => Effect?.MaterialInstance.SetTextureOffset(EffectRenderer.MainTex, new Vector2(Time.RealTimeSinceStartup * Speed % 1f, 0));
    }

    /// <summary>
    /// The display names must match the sprites that BuildRobot puts in the atlas, and "wave" is
    /// the name it plays. The arm's last key equals its first, so a repeat joins without a jump.
    /// </summary>
    public const string RobotJson = """
        {
          "name": "robot",
          "armatures": [{
            "name": "Robot",
            "bones": [
              { "name": "root" },
              { "name": "body", "parent": "root", "y": 20 },
              { "name": "arm", "parent": "body", "x": 40, "y": 110 },
              { "name": "hand", "parent": "arm", "x": 70 }
            ],
            "slots": [
              { "name": "body", "bone": "body", "display": "body" },
              { "name": "head", "bone": "body", "y": 150, "display": "head" },
              { "name": "arm", "bone": "arm", "display": "arm" },
              { "name": "hand", "bone": "hand", "display": "hand" }
            ],
            "animations": [{
              "name": "wave",
              "duration": 1,
              "bones": [{ "bone": "arm", "frames": [ { "time": 0 }, { "time": 0.5, "rotation": 60 }, { "time": 1 } ] }],
              "slots": [{ "slot": "hand", "frames": [ { "time": 0, "display": "hand" }, { "time": 0.4, "display": "handOpen" }, { "time": 0.8, "display": "hand" } ] }]
            }]
          }]
        }
        """;

    public static void Build(Transform canvas, Sprite plain)
    {
        BuildList(canvas, plain);
        BuildRobot(canvas);
        BuildEffects(canvas);
    }

    private static void BuildList(Transform canvas, Sprite plain)
    {
        var box = ShowcaseLayout.List;
        var back = ShowcaseScreen.Image(canvas, "List", box, plain, new Color32(16, 20, 36));
        back.SceneObject.AddComponent<RectMask2D>();
        var scroll = back.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = ShowcaseScreen.Place(back.Transform, "Content", (0, 0, box.W, box.H));
        scroll.Horizontal = false;
        scroll.ScrollSensitivity = 30f;

        // This name is the key by which the list callback below asks for a new row.
        var row = SceneObject.CreateTemplate("Row");
        row.AddComponent<RectTransform>().SizeDelta = new Vector2(box.W, ShowcaseLayout.RowHeight);
        row.AddComponent<RecyclingItem>();
        var rowBack = row.AddComponent<Image>();
        rowBack.Sprite = plain;
        rowBack.RaycastTarget = false;
        var label = SceneObject.CreateTemplate("Text");
        var labelRect = label.AddComponent<RectTransform>();
        labelRect.SetParent(row.Transform, false);
        labelRect.AnchorMin = Vector2.Zero;
        labelRect.AnchorMax = Vector2.One;
        // With the anchors on opposite corners of the row, this is a difference from the row's
        // size: the label is 28 narrower and equally high.
        labelRect.SizeDelta = new Vector2(-28, 0);
        var text = label.AddComponent<Text>();
        text.FontSize = 22;
        text.Color = new Color32(210, 214, 226).ToColor();
        text.Alignment = TextAnchor.MiddleLeft;
        text.RaycastTarget = false;
        var cell = row.AddComponent<Row>();
        cell.Back = rowBack;
        cell.Label = text;

        var list = back.SceneObject.AddComponent<RecyclingListView>();
        // The template has to be registered before InitListView, whose callback requests it by
        // name.
        list.ItemTemplates.Add(row.GetComponent<RecyclingItem>()!);
        list.InitListView(ShowcaseLayout.Rows, static (v, _) => v.NewListViewItem("Row"));
        // Half way through a row deep in the list: only the rows in sight exist.
        scroll.Content.AnchoredPosition = new Vector2(0, ShowcaseLayout.FirstRow * ShowcaseLayout.RowHeight + ShowcaseLayout.RowHeight / 2);
    }

    /// <summary>
    /// Gives the sprite and its texture the same name; leaving out the pivot passes null on to
    /// Sprite.
    /// </summary>
    private static Sprite Solid(string name, int w, int h, Color32 colour, Vector2? pivot = null)
        => new(name, Texture2D.Solid(name, w, h, colour), pivot: pivot);

    private static void BuildRobot(Transform canvas)
    {
        var engine = Engine.Current;
        // Data and atlas are both registered under "robot" before the armature is built from them.
        engine.Armatures.AddData(ArmatureData.Parse(RobotJson));
        engine.Armatures.AddAtlas(new ArmatureAtlas("robot", new[]
        {
            Solid("body", 80, 120, ShowcaseLayout.ArmatureBody, new Vector2(0.5f, 0)),
            Solid("head", 50, 40, new Color32(200, 210, 230), new Vector2(0.5f, 0)),
            Solid("arm", 70, 16, ShowcaseLayout.ArmatureArm, new Vector2(0, 0.5f)),
            Solid("hand", 24, 24, new Color32(250, 130, 60)),
            Solid("handOpen", 34, 34, new Color32(250, 180, 120)),
        }));
        // The armature's origin is the bottom centre of its box.
        var box = ShowcaseLayout.Armature;
        // A zero-sized rectangle serves as a point: a box at (100, 200) sized 300 by 400 puts it
        // at (250, 600).
        var host = ShowcaseScreen.Place(canvas, "Robot", (box.X + box.W / 2, box.Y + box.H, 0, 0));
        var robot = engine.Armatures.BuildArmatureComponent("Robot", "robot", null, host.SceneObject);
        robot?.Play("wave", 0);
    }

    private static void BuildEffects(Transform canvas)
    {
        // Paints 4 by 2 cells of 8 by 8 pixels, one colour each: pixel (17, 9) falls in cell 1 * 4
        // + 2 = 6. The grid must agree with SheetAnimator's default Columns and Rows, and
        // SheetFrames needs at least eight entries.
        var sheet = new Color32[32 * 16];
        for (int y = 0; y < 16; y++)
        for (int x = 0; x < 32; x++)
            sheet[y * 32 + x] = ShowcaseLayout.SheetFrames[y / 8 * 4 + x / 8];
        var sheetFx = ShowcaseScreen.Place(canvas, "SheetEffect", ShowcaseLayout.SheetEffect).SceneObject.AddComponent<EffectRenderer>();
        sheetFx.RaycastTarget = false;
        sheetFx.MaterialInstance.MainTexture = new Texture2D("sheet", 32, 16, sheet);
        sheetFx.SceneObject.AddComponent<SheetAnimator>().Effect = sheetFx;

        // One row of pixels is enough, since the pattern varies only sideways, the direction in
        // which TextureScroller moves it.
        var tile = new Color32[8];
        for (int x = 0; x < 8; x++) tile[x] = x < 4 ? ShowcaseLayout.TileLeft : ShowcaseLayout.TileRight;
        var tiledFx = ShowcaseScreen.Place(canvas, "TiledEffect", ShowcaseLayout.TiledEffect).SceneObject.AddComponent<EffectRenderer>();
        tiledFx.RaycastTarget = false;
        var m = tiledFx.MaterialInstance;
        m.MainTexture = new Texture2D("tile", 8, 1, tile);
        m.SetVector(EffectRenderer.UvParam, new Vector4(0, 0, 3, 1));
        tiledFx.SceneObject.AddComponent<TextureScroller>().Effect = tiledFx;
    }
}
