using System.Numerics;
using Orvel;

namespace VOKRA;

/// <summary>
/// An on-screen frame counter: a 100 × 50 box in the top-left corner showing the frames of the last full second of
/// real time, and under it a button "限制帧数" that caps the frame rate at 60. It builds its own overlay canvas.
/// </summary>
public class FpsCaculate : Behaviour
{
    /// <summary>The last full second's frame count.</summary>
    public int Fps;

    /// <summary>Frames counted in the current second.</summary>
    public int fram;

    private double m_nextCount;
    private Text? m_box;
    private int m_shown = -1;

    /// <summary>Takes the current second's count and starts a new second.</summary>
    public void CaculateFps()
    {
        Fps = fram;
        fram = 0;
    }

    protected override void Start()
    {
        // Counted on real time, so the figure means frames per second whatever the time scale.
        m_nextCount = Time.RealTimeSinceStartupAsDouble + 1;
        BuildOverlay();
    }

    protected override void Update()
    {
        fram++;
        double now = Time.RealTimeSinceStartupAsDouble;
        if (now >= m_nextCount)
        {
            CaculateFps();
            // After a stall the next second starts now rather than catching up on missed seconds.
            m_nextCount += 1;
            if (m_nextCount <= now) m_nextCount = now + 1;
        }
        if (m_box is not null && m_shown != Fps)
        {
            m_shown = Fps;
            m_box.Value = Fps.ToString();
        }
    }

    /// <summary>The box's text, for tests and tools.</summary>
    internal string ShownText => m_box?.Value ?? "";

    internal Button? CapButton { get; private set; }

    private void BuildOverlay()
    {
        var root = new SceneObject("FpsCaculate");
        root.Transform.SetParent(Transform, false);
        var canvas = root.AddComponent<Canvas>();
        canvas.OverrideSorting = true; // sorts on its own even under another canvas
        canvas.SortingOrder = short.MaxValue; // above every screen
        root.AddComponent<GraphicRaycaster>();
        var boxBack = Place(root.Transform, "Box", 0, 0).SceneObject.AddComponent<Image>();
        boxBack.Color = new Color(0, 0, 0, 0.5f);
        m_box = Label(boxBack.Transform, "0");
        var buttonBack = Place(root.Transform, "Button", 0, 50).SceneObject.AddComponent<Image>();
        buttonBack.Color = new Color(0.3f, 0.3f, 0.3f, 0.8f);
        Label(buttonBack.Transform, "限制帧数");
        CapButton = buttonBack.SceneObject.AddComponent<Button>();
        CapButton.TargetGraphic = buttonBack;
        CapButton.OnClick.AddListener(static () => Time.TargetFrameRate = 60);
    }

    private static RectTransform Place(Transform parent, string name, float x, float y)
    {
        var rt = new SceneObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(x, -y);
        rt.SizeDelta = new Vector2(100, 50);
        return rt;
    }

    private static Text Label(Transform parent, string value)
    {
        var rt = Place(parent, "Text", 0, 0);
        var t = rt.SceneObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = 20;
        t.Alignment = TextAnchor.MiddleCenter;
        t.RaycastTarget = false;
        return t;
    }
}
