using Orvel;
using Vokra.Tests.resource;
using VOKRA;

namespace Vokra.Tests.ui;

/// <summary>A panel class of the tests: counts its hooks, can be told to fail in OnShow or OnHide, runs a disable hook.</summary>
public class ProbePanel : PanelBase
{
    public int shows, hides, timeOuts;
    public bool throwOnHide, throwOnShow;
    public Action? onDisable;

    public override void OnShow()
    {
        shows++;
        if (throwOnShow) throw new InvalidOperationException("show failed");
    }

    protected override void OnDisable() => onDisable?.Invoke();

    public override void OnHide()
    {
        hides++;
        if (throwOnHide) throw new InvalidOperationException("hide failed");
    }

    public override void ConnectTimeOut() => timeOuts++;

    public void SetShowHook(Action a) => luaOnShow = a;
    public void SetAnimationCallback(Action a) => AniCallFun = a;
    public int SubObjectCount => subObjects.Count;
}

/// <summary>
/// Content built by the pipeline: the two UI roots (the 2D one with a UI camera and the layer roots "BackgroundUI",
/// "PopUI", "TopUI") and one panel template per name under "UI/Prefabs/Panels/", each saved inactive with a canvas,
/// a hit-test component, a <see cref="ProbePanel"/> and a child "Body/Label". The main panel manager on the core
/// root, its roots created. Events GE_UI_OPEN / GE_UI_CLOSE are journalled as "+Name" / "-Name".
/// </summary>
public sealed class PanelContent : IDisposable
{
    public readonly ResContent C = new();
    public readonly List<string> Events = new();
    public MainPanelMgr M = null!;

    public static string PanelJson(bool active = false, bool withPanel = true, bool withCanvas = true)
    {
        var comps = new List<string>();
        if (withCanvas) comps.Add("""{ "type": "Orvel.Canvas" }""");
        comps.Add("""{ "type": "Orvel.GraphicRaycaster" }""");
        if (withPanel) comps.Add($$"""{ "type": "{{typeof(ProbePanel).FullName}}" }""");
        return $$"""
            { "active": {{(active ? "true" : "false")}}, "layer": "UI",
              "transform": { "type": "Orvel.RectTransform", "scale": [1, 1, 1] },
              "components": [ {{string.Join(", ", comps)}} ],
              "children": [ { "name": "Body", "layer": "UI", "transform": { "type": "Orvel.RectTransform" },
                              "children": [ { "name": "Label", "layer": "UI", "transform": { "type": "Orvel.RectTransform" } } ] } ] }
            """;
    }

    public PanelContent(IEnumerable<string> panels, bool roots = true, Action<ResContent>? more = null)
    {
        if (roots)
        {
            C.Write("UI/Prefabs/root/FirstRes/uUIRoot.prefab.json", """
                { "layer": "UI", "transform": { "type": "Orvel.RectTransform" },
                  "components": [ { "type": "Orvel.Canvas" },
                                  { "type": "Orvel.CanvasScaler", "fields": { "m_uiScaleMode": "ScaleWithScreenSize", "m_referenceResolution": [1280, 720] } } ],
                  "children": [
                    { "name": "UICamera", "layer": "UI", "components": [ { "type": "Orvel.Camera", "fields": { "m_cullingMask": 32, "m_depth": 10 } } ] },
                    { "name": "BackgroundUI", "layer": "UI", "transform": { "type": "Orvel.RectTransform" } },
                    { "name": "PopUI", "layer": "UI", "transform": { "type": "Orvel.RectTransform" } },
                    { "name": "TopUI", "layer": "UI", "transform": { "type": "Orvel.RectTransform" } } ] }
                """);
            C.Write("UI/Prefabs/root/FirstRes/UIRoot3D.prefab.json", """{ "layer": "UI" }""");
        }
        foreach (var p in panels) C.Write($"UI/Prefabs/Panels/{p}.prefab.json", PanelJson());
        more?.Invoke(C);
        C.Start();
        M = MainPanelMgr.Instance;
        M.Init();
        var ev = CoreEntry.gEventMgr;
        ev.AddListener(GameEvent.GE_UI_OPEN, (_, p) => Events.Add("+" + p!.stringParameter), false);
        ev.AddListener(GameEvent.GE_UI_CLOSE, (_, p) => Events.Add("-" + p!.stringParameter), false);
    }

    public static MainPanelUICfg Cfg(string name, int type = 1, int layer = 0, int sub = 0, bool cache = false,
        bool preload = false, bool ignoreguide = false, bool fullview = false, string? path = null) => new()
    {
        panelName = name, type = type, enumLayerType = layer, subTypeLayer = sub, cache = cache, preload = preload,
        ignoreguide = ignoreguide, fullview = fullview, prefabPath = path ?? "UI/Prefabs/Panels/" + name,
    };

    /// <summary>Registers panels (kind 1, layer 0) named as given, and any further configurations.</summary>
    public PanelContent Register(params MainPanelUICfg[] cfgs)
    {
        M.initCfg(cfgs.ToList());
        return this;
    }

    public ProbePanel P(string name) => (ProbePanel)M.GetLoadedPanel(name)!;

    public string[] Stack => M.PanelNameStack.Reverse().ToArray();

    public string[] Info => C.F.Lines(LogKind.Log);
    public string[] Errors => C.Errors;

    public void Step(int frames = 1) => C.F.Step(frames);

    public void Dispose() => C.Dispose();
}
