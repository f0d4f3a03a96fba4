namespace UiShowcase;

/// <summary>Where the showcase puts things (render pixels, origin top-left) and in which colours; the window test reads them.</summary>
public static class ShowcaseLayout
{
    public const int Width = 1280;
    public const int Height = 720;

    public static readonly Orvel.Color32 Background = new(24, 30, 52);
    public static readonly Orvel.Color32 PanelFill = new(38, 46, 78);
    public static readonly Orvel.Color32 PanelFrame = new(214, 178, 96);
    public static readonly Orvel.Color32 BarBack = new(20, 22, 30);
    public static readonly Orvel.Color32 BarFill = new(64, 200, 110);
    public static readonly Orvel.Color32 ButtonColour = new(52, 120, 220);
    public static readonly Orvel.Color32 LabelIdle = new(230, 232, 240);
    public static readonly Orvel.Color32 LabelClicked = new(255, 214, 64);

    /// <summary>The panel with its sliced frame.</summary>
    public static readonly (int X, int Y, int W, int H) Panel = (80, 50, 1120, 620);

    public const string Title = "资源更新中 Loading 42%";
    public static readonly (int X, int Y, int W, int H) TitleBox = (120, 80, 700, 48);
    /// <summary>Where the five Chinese characters of the title are drawn.</summary>
    public static readonly (int X, int Y, int W, int H) TitleChinese = (120, 80, 170, 48);

    public const float Progress = 0.42f;
    public static readonly (int X, int Y, int W, int H) Bar = (120, 145, 1040, 28);

    public static readonly (int X, int Y, int W, int H) StartButton = (120, 205, 220, 60);
    public static readonly (int X, int Y, int W, int H) DisabledButton = (360, 205, 220, 60);
    public static readonly (int X, int Y, int W, int H) Label = (120, 280, 460, 40);
    public const string LabelIdleText = "点击次数 Clicks: 0";

    /// <summary>A light whose texture pixels are rewritten on click (red, then green).</summary>
    public static readonly (int X, int Y, int W, int H) Light = (1112, 84, 40, 40);
    public static readonly Orvel.Color32 LightIdle = new(220, 60, 60);
    public static readonly Orvel.Color32 LightClicked = new(60, 200, 90);

    /// <summary>The same light drawn through the grey material of disabled controls: grey, whatever its colour.</summary>
    public static readonly (int X, int Y, int W, int H) GreyLight = (1060, 84, 40, 40);

    /// <summary>A badge on the start button whose texture is destroyed on click.</summary>
    public static readonly (int X, int Y, int W, int H) Badge = (306, 209, 28, 16);
    public static readonly Orvel.Color32 BadgeColour = new(250, 140, 30);

    public static readonly (int X, int Y, int W, int H) Input = (120, 340, 460, 50);
    /// <summary>A recycling list of <see cref="Rows"/> rows, shown scrolled to half way through row <see cref="FirstRow"/>.</summary>
    public static readonly (int X, int Y, int W, int H) List = (640, 205, 520, 430);
    public const int Rows = 10_000;
    public const int RowHeight = 40;
    public const int FirstRow = 4321;
    public static readonly Orvel.Color32 RowEven = new(30, 36, 60);
    public static readonly Orvel.Color32 RowOdd = new(24, 28, 48);

    /// <summary>A playing armature: a body with an arm that waves a hand.</summary>
    public static readonly (int X, int Y, int W, int H) Armature = (130, 410, 240, 200);
    public static readonly Orvel.Color32 ArmatureBody = new(90, 170, 230);
    public static readonly Orvel.Color32 ArmatureArm = new(240, 200, 80);

    /// <summary>An effect whose sprite sheet (4 x 2 frames of solid colours) changes frame every 0.1 s.</summary>
    public static readonly (int X, int Y, int W, int H) SheetEffect = (400, 410, 80, 80);
    /// <summary>An effect repeating a red and blue texture three times across, scrolling slowly.</summary>
    public static readonly (int X, int Y, int W, int H) TiledEffect = (400, 510, 180, 60);
    public static readonly Orvel.Color32 TileLeft = new(220, 40, 40);
    public static readonly Orvel.Color32 TileRight = new(40, 80, 220);
    /// <summary>The frames of the sheet, row by row from the top.</summary>
    public static readonly Orvel.Color32[] SheetFrames =
    {
        new(240, 80, 80), new(240, 160, 60), new(230, 230, 70), new(90, 220, 90),
        new(70, 200, 220), new(80, 110, 240), new(170, 90, 230), new(230, 90, 190),
    };

    public static System.Numerics.Vector2 Centre((int X, int Y, int W, int H) r) => new(r.X + r.W / 2f, r.Y + r.H / 2f);
}
