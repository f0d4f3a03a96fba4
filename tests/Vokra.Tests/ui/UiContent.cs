using System.Numerics;
using Orvel;
using Vokra.Tests.resource;
using VOKRA;

namespace Vokra.Tests.ui;

/// <summary>
/// Content for the small UI behaviours, built with the pipeline: a reward panel (a canvas scaled from 1280 x 720,
/// a background sized by <see cref="ScreenMatchSize"/>, a listener frame with a child icon, and a reward button with a
/// click sound and a box collider) and a bare button without a collider.
/// </summary>
internal static class UiContent
{
    public const string Panel = "UI/Prefabs/RewardPanel";
    public const string BareButton = "UI/Prefabs/BareButton";

    /// <summary>A rectangle at (x, y) pixels from the parent's top-left corner.</summary>
    private static string Rect(float x, float y, float w, float h) =>
        $$"""{ "type": "Orvel.RectTransform", "fields": { "AnchorMin": [0, 1], "AnchorMax": [0, 1], "Pivot": [0, 1], "SizeDelta": [{{w}}, {{h}}], "AnchoredPosition": [{{x}}, {{-y}}] } }""";

    public static string PanelJson(float match) => $$"""
        {
          "layer": "UI",
          "transform": { "type": "Orvel.RectTransform" },
          "components": [
            { "type": "Orvel.Canvas" },
            { "type": "Orvel.CanvasScaler", "fields": { "m_uiScaleMode": "ScaleWithScreenSize", "m_referenceResolution": [1280, 720], "m_matchWidthOrHeight": {{match}} } },
            { "type": "Orvel.GraphicRaycaster" },
            { "type": "VOKRA.ScreenMatchSize", "fields": { "mCans": { "ref": "" }, "mTargetObj": { "ref": "Bg" } } }
          ],
          "children": [
            { "name": "Bg", "transform": {{Rect(0, 0, 640, 360)}} },
            { "name": "Frame", "transform": {{Rect(0, 0, 200, 200)}},
              "components": [ { "type": "Orvel.Image" }, { "type": "VOKRA.UIEventListener" } ],
              "children": [ { "name": "Icon", "transform": {{Rect(0, 0, 50, 50)}}, "components": [ { "type": "Orvel.Image" } ] } ] },
            { "name": "GetBtn", "transform": {{Rect(300, 0, 100, 100)}},
              "components": [ { "type": "Orvel.Image" }, { "type": "Orvel.Button" }, { "type": "Orvel.BoxCollider", "fields": { "Enabled": false } },
                              { "type": "VOKRA.GetRewardBtnCommon" }, { "type": "VOKRA.UIClickSound", "fields": { "soundID": 1 } } ] }
          ]
        }
        """;

    /// <summary>The game content plus the panels, built, with the load module started.</summary>
    public static ResContent Start(Action<ResContent>? more = null)
    {
        var c = new ResContent().WithGame();
        c.Write(Panel + ".prefab.json", PanelJson(0));
        c.Write("UI/Prefabs/RewardPanelByHeight.prefab.json", PanelJson(0.5f));
        c.Write(BareButton + ".prefab.json", $$"""
            { "transform": {{Rect(0, 0, 100, 100)}}, "components": [ { "type": "Orvel.Image" }, { "type": "Orvel.Button" }, { "type": "VOKRA.GetRewardBtnCommon" } ] }
            """);
        more?.Invoke(c);
        c.Start();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        return c;
    }

    public static SceneObject Open(string path = Panel) => CoreEntry.gResLoader.ClonePre(path, null, false, true)!;

    /// <summary>One frame with the pointer at (x, y) render pixels, optionally pressing or releasing it.</summary>
    public static void Frame(Engine e, float x, float y, bool? held = null)
    {
        e.Input.BeginFrame();
        e.Input.PointerPosition = new Vector2(x, y);
        if (held is { } h) e.Input.SetPointerButton(h);
        e.Step();
    }

    /// <summary>Press and release at one point, one frame each.</summary>
    public static void Click(Engine e, float x, float y)
    {
        Frame(e, x, y, true);
        Frame(e, x, y, false);
    }
}
