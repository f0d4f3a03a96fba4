/*
 * Assembles a canvas in code and reacts to its start button. Build creates the canvas, scaler and
 * event system, then adds elements at the rectangles from ShowcaseLayout; Button goes through
 * Image and Text, and these through Place, which does the positioning. ShowcaseWidgets adds more
 * to the same canvas. Build leaves the label, textures and sound in static fields that Click uses
 * later, so it has to run first for a click to show anything. Later siblings are drawn over
 * earlier ones, which makes the order of calls in Build matter.
 */
using System.Numerics;
using Orvel;

namespace UiShowcase;

/// <summary>Builds the showcase screen in code: background, framed panel, progress bar, mixed-script text, buttons, input, a recycling list, an armature and effects.</summary>
public static class ShowcaseScreen
{
    /// <summary>The label that the start button changes.</summary>
    public static Text? Label { get; private set; }

    public static int Clicks { get; private set; }

    /// <summary>
    /// These four are set by Build and used by Click, which checks for null because they are empty
    /// until Build has run.
    /// </summary>
    private static AudioSource? s_sound;
    private static Texture2D? s_light;
    private static Texture2D? s_badge;
    private static AudioClip? s_clickClip;

    public static void Build()
    {
        // Keeps the count in step with the new label, whose text starts at 0.
        Clicks = 0;
        var root = new SceneObject("Canvas");
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = UiScaleMode.ScaleWithScreenSize;
        // Makes one canvas unit one layout pixel at 1280 x 720; at other window sizes the canvas
        // is scaled.
        scaler.ReferenceResolution = new Vector2(ShowcaseLayout.Width, ShowcaseLayout.Height);
        var canvas = root.Transform;

        // One white texture serves the flat boxes, since an Image's colour tints its sprite; a
        // white tint shows a texture unchanged.
        var white = Texture2D.Solid("white", 4, 4, new Color32(255, 255, 255));
        var plain = new Sprite("white", white);
        var frame = FrameSprite();

        Image(canvas, "Background", (0, 0, ShowcaseLayout.Width, ShowcaseLayout.Height), plain, ShowcaseLayout.Background);
        var panel = Image(canvas, "Panel", ShowcaseLayout.Panel, frame, new Color32(255, 255, 255));
        // Slicing keeps the corners at their size while the 32-pixel texture is spread over 1120 x
        // 620.
        panel.Type = ImageType.Sliced;

        Text(canvas, "Title", ShowcaseLayout.TitleBox, ShowcaseLayout.Title, 36, new Color32(255, 255, 255), TextAnchor.MiddleLeft);

        Image(canvas, "BarBack", ShowcaseLayout.Bar, plain, ShowcaseLayout.BarBack);
        // Lies exactly over BarBack; the horizontal fill shows 0.42 of its 1040 pixels, about 437.
        var fill = Image(canvas, "BarFill", ShowcaseLayout.Bar, plain, ShowcaseLayout.BarFill);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = ShowcaseLayout.Progress;

        var start = Button(canvas, "StartButton", ShowcaseLayout.StartButton, plain, "开始 Start", ShowcaseLayout.ButtonColour, new Color32(255, 255, 255));
        start.OnClick.AddListener(Click);
        var disabled = Button(canvas, "DisabledButton", ShowcaseLayout.DisabledButton, plain, "禁用 Disabled", new Color32(110, 116, 136), new Color32(170, 174, 186));
        disabled.Interactable = false;
        disabled.OnClick.AddListener(Click); // never called: the button is disabled

        s_badge = Texture2D.Solid("badge", 2, 2, ShowcaseLayout.BadgeColour);
        // A child is placed from the button's corner, so (306, 209) becomes (186, 4). The badge
        // takes no pointer hits, which leaves them to the button.
        Image(start.Transform, "Badge", Offset(ShowcaseLayout.Badge, ShowcaseLayout.StartButton), new Sprite("badge", s_badge), new Color32(255, 255, 255)).RaycastTarget = false;
        // The colour sits in the texture and the tint is white, so Click can change the light by
        // rewriting pixels; GreyLight shares this texture.
        s_light = Texture2D.Solid("light", 2, 2, ShowcaseLayout.LightIdle);
        Image(canvas, "Light", ShowcaseLayout.Light, new Sprite("light", s_light), new Color32(255, 255, 255));
        var grey = new Material("UIGrey", new Shader("UI-Grey"));
        Image(canvas, "GreyLight", ShowcaseLayout.GreyLight, new Sprite("light", s_light), new Color32(255, 255, 255)).Material = grey;

        s_sound = root.AddComponent<AudioSource>();
        s_sound.PlayOnAwake = false;
        s_clickClip = Tone("click", 880f, 0.12f);

        Label = Text(canvas, "ClickLabel", ShowcaseLayout.Label, ShowcaseLayout.LabelIdleText, 26, ShowcaseLayout.LabelIdle, TextAnchor.MiddleLeft);

        var inputBack = Image(canvas, "Input", ShowcaseLayout.Input, plain, new Color32(14, 16, 26));
        var input = inputBack.SceneObject.AddComponent<InputField>();
        // Relative to the input's box: 12 pixels stay free on the left and right, so 436 of 460
        // remain for the text and placeholder.
        var inner = (12, 0, ShowcaseLayout.Input.W - 24, ShowcaseLayout.Input.H);
        input.TextComponent = Text(inputBack.Transform, "Text", inner, "", 24, new Color32(236, 238, 246), TextAnchor.MiddleLeft);
        input.Placeholder = Text(inputBack.Transform, "Placeholder", inner, "输入名字 Enter a name", 24, new Color32(120, 126, 146), TextAnchor.MiddleLeft);
        input.CaretColor = new Color(1, 1, 1);

        ShowcaseWidgets.Build(canvas, plain);

        Text(canvas, "Footer", (120, 630, 1040, 30), "Orvel UI showcase — F11 全屏 full screen", 18, new Color32(150, 156, 176), TextAnchor.MiddleLeft);
    }

    /// <summary>Counts a click on the start button and shows it on the label.</summary>
    public static void Click()
    {
        Clicks++;
        // The light's pixels change (the backend uploads them again); the badge's texture goes (the backend frees it).
        if (s_light is not null)
        {
            var px = new Color32[s_light.Width * s_light.Height];
            Array.Fill(px, ShowcaseLayout.LightClicked);
            s_light.SetPixels(px);
        }
        if (s_badge is not null) EngineObject.Destroy(s_badge);
        if (s_sound is not null && s_clickClip is not null) s_sound.PlayOneShot(s_clickClip, 0.5f);
        if (Label is null) return;
        Label.Value = $"已点击 Clicked: {Clicks}";
        Label.Color = ToColor(ShowcaseLayout.LabelClicked);
    }

    /// <summary>A short sine tone that fades out.</summary>
    private static AudioClip Tone(string name, float hz, float seconds)
    {
        const int rate = 44100;
        var samples = new float[(int)(rate * seconds)];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / rate;
            // The peak of 0.4 is scaled by a factor falling from 1 to nearly 0, so the tone ends
            // without a sudden jump. Build's 0.12 seconds make about 5292 samples.
            samples[i] = 0.4f * MathF.Sin(2 * MathF.PI * hz * t) * (1f - (float)i / samples.Length);
        }
        return new AudioClip(name, 1, rate, samples);
    }

    /// <summary><paramref name="r"/> relative to the top-left of <paramref name="parent"/>.</summary>
    private static (int X, int Y, int W, int H) Offset((int X, int Y, int W, int H) r, (int X, int Y, int W, int H) parent) => (r.X - parent.X, r.Y - parent.Y, r.W, r.H);

    /// <summary>
    /// Trims dx from the left and right and keeps the height: (120, 340, 460, 50) with dx 12 gives
    /// (132, 340, 436, 50). A dx over half the width makes the width negative.
    /// </summary>
    internal static (int X, int Y, int W, int H) Inset((int X, int Y, int W, int H) r, int dx) => (r.X + dx, r.Y, r.W - 2 * dx, r.H);

    /// <summary>A frame texture: a gold border with a rounded feel around a flat fill, sliced at 10 pixels.</summary>
    private static Sprite FrameSprite()
    {
        const int size = 32, border = 10;
        var px = new Color32[size * size];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // Distance to the nearest edge, 0 on the outermost pixels: 0 to 1 is dark, 2 to 4
            // gold, 5 dark, and from 6 on the fill. Pixel (3, 16) has distance 3, so it is gold.
            int edge = Math.Min(Math.Min(x, y), Math.Min(size - 1 - x, size - 1 - y));
            px[y * size + x] = edge switch
            {
                < 2 => new Color32(120, 92, 40),
                < 5 => ShowcaseLayout.PanelFrame,
                < 6 => new Color32(120, 92, 40),
                _ => ShowcaseLayout.PanelFill,
            };
        }
        var tex = new Texture2D("frame", size, size, px);
        // The border of 10 encloses the 6-pixel frame, so the stretched middle, 12 x 12 pixels,
        // holds the fill colour alone.
        return new Sprite("frame", tex, border: new Vector4(border, border, border, border));
    }

    private static Button Button(Transform parent, string name, (int X, int Y, int W, int H) r, Sprite sprite, string caption, Color32 colour, Color32 captionColour)
    {
        var back = Image(parent, name, r, sprite, colour);
        var button = back.SceneObject.AddComponent<Button>();
        button.TargetGraphic = back;
        Text(back.Transform, "Caption", (0, 0, r.W, r.H), caption, 26, captionColour, TextAnchor.MiddleCenter);
        return button;
    }

    internal static RectTransform Place(Transform parent, string name, (int X, int Y, int W, int H) r)
    {
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        // Top-left anchored: x right, y down from the parent's top-left corner.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        // Layout y grows downwards and anchored y upwards, hence the minus: a box at (120, 145)
        // gets (120, -145). The pivot is top-left too, so this positions the corner, not the
        // centre.
        rt.AnchoredPosition = new Vector2(r.X, -r.Y);
        rt.SizeDelta = new Vector2(r.W, r.H);
        return rt;
    }

    internal static Image Image(Transform parent, string name, (int X, int Y, int W, int H) r, Sprite sprite, Color32 colour)
    {
        // As a type argument, Image means the component class, not this method of the same name.
        var img = Place(parent, name, r).SceneObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = ToColor(colour);
        return img;
    }

    internal static Text Text(Transform parent, string name, (int X, int Y, int W, int H) r, string value, int size, Color32 colour, TextAnchor align)
    {
        var t = Place(parent, name, r).SceneObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = ToColor(colour);
        t.Alignment = align;
        // Lets clicks on a button's caption reach the image behind it.
        t.RaycastTarget = false;
        return t;
    }

    private static Color ToColor(Color32 c) => c.ToColor();
}
