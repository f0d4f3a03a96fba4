/*
 * Times a switch between two loaded panels through MainPanelMgr against flipping the active flags
 * of two plain copies of the tree. Setup writes the root and panel prefabs as JSON, builds and
 * starts the content, registers both panels and shows each once. Both rows begin and end with B
 * visible, and each call must leave that state behind because the next one starts from it.
 */
using BenchmarkDotNet.Attributes;
using Orvel;
using VOKRA;

namespace Vokra.Benchmarks;

/// <summary>
/// Switching the current panel between two loaded panels built by the pipeline (hide the old one, show the new one:
/// layers moved over the whole tree, hit testing, active flags, time stamps, open/close events, the count check),
/// against setting the active flags of two copies of the same trees directly. Both rows switch there and back.
/// Debug logging is off, as in a release build.
/// </summary>
[MemoryDiagnoser]
public class PanelSwitchBenchmarks
{
    private BenchContent m_content = null!;
    private Engine m_engine = null!;
    private MainPanelMgr m_panels = null!;
    private SceneObject m_plainA = null!, m_plainB = null!;

    /// <summary>
    /// Both panels use this one tree, so the two directions of the switch handle the same five
    /// objects: the root, Back, Bar, Title and Button.
    /// </summary>
    private static string PanelJson => """
        { "active": false, "layer": "outui",
          "transform": { "type": "Orvel.RectTransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] } },
          "components": [ { "type": "Orvel.Canvas" }, { "type": "Orvel.GraphicRaycaster" }, { "type": "VOKRA.PanelBase" } ],
          "children": [
            { "name": "Back", "layer": "outui", "transform": { "type": "Orvel.RectTransform" }, "components": [ { "type": "Orvel.Image" } ] },
            { "name": "Bar", "layer": "outui", "transform": { "type": "Orvel.RectTransform" }, "components": [ { "type": "Orvel.Image" } ],
              "children": [ { "name": "Title", "layer": "outui", "transform": { "type": "Orvel.RectTransform" },
                              "components": [ { "type": "Orvel.Text", "fields": { "m_text": "title" } } ] } ] },
            { "name": "Button", "layer": "outui", "transform": { "type": "Orvel.RectTransform" },
              "components": [ { "type": "Orvel.Image" }, { "type": "Orvel.Button" } ] } ] }
        """;

    [GlobalSetup]
    public void Setup()
    {
        m_content = new BenchContent();
        m_content.Write("UI/Prefabs/root/FirstRes/uUIRoot.prefab.json", """
            { "layer": "UI", "transform": { "type": "Orvel.RectTransform" }, "components": [ { "type": "Orvel.Canvas" } ],
              "children": [ { "name": "Cam", "components": [ { "type": "Orvel.Camera" } ] },
                            { "name": "BackgroundUI", "transform": { "type": "Orvel.RectTransform" } },
                            { "name": "PopUI", "transform": { "type": "Orvel.RectTransform" } },
                            { "name": "TopUI", "transform": { "type": "Orvel.RectTransform" } } ] }
            """);
        m_content.Write("UI/Prefabs/root/FirstRes/UIRoot3D.prefab.json", "{}");
        m_content.Write("UI/Prefabs/Bench/PanelA.prefab.json", PanelJson);
        m_content.Write("UI/Prefabs/Bench/PanelB.prefab.json", PanelJson);
        m_content.Build();
        (m_engine, _) = m_content.Start();
        // The manager is reached through a static, so what an earlier run left in this process has
        // to go before Instance is read.
        MainPanelMgr.ResetStatics();
        LogMgr.m_isDebug = false;
        m_panels = MainPanelMgr.Instance;
        m_panels.Init();
        m_panels.initCfg(
        [
            new MainPanelUICfg { panelName = "PanelA", type = 1, prefabPath = "UI/Prefabs/Bench/PanelA" },
            new MainPanelUICfg { panelName = "PanelB", type = 1, prefabPath = "UI/Prefabs/Bench/PanelB" },
        ]);
        // Showing both in turn requests both loads, and the order makes B the current panel, as
        // the timed method expects.
        m_panels.ShowPanel("PanelA");
        m_panels.ShowPanel("PanelB");
        m_engine.StepFrames(3);
        // Stops the run if loading has not finished after three frames, since the timed row would
        // otherwise include loading. A is only checked for being loaded, because showing B should
        // have hidden it.
        if (!m_panels.IsShow("PanelB") || !m_panels.isLoadedPanel("PanelA")) throw new InvalidOperationException("panels not loaded");
        var template = CoreEntry.gResLoader.Load("UI/Prefabs/Bench/PanelA")!;
        m_plainA = EngineObject.Instantiate(template);
        m_plainB = EngineObject.Instantiate(template);
        // The prefab is stored inactive, so only B needs switching on to reach the state in which
        // ToggleActiveFlags ends.
        m_plainB.SetActive(true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_engine.Dispose();
        // The flag is static and outlives the engine, so it is set back for whatever runs next in
        // the process.
        LogMgr.m_isDebug = true;
        m_content.Dispose();
    }

    [Benchmark(Baseline = true)]
    public bool ToggleActiveFlags()
    {
        // The visible tree goes off before the other comes on, so the two are not active together.
        m_plainB.SetActive(false);
        m_plainA.SetActive(true);
        m_plainA.SetActive(false);
        m_plainB.SetActive(true);
        return m_plainB.ActiveSelf;
    }

    [Benchmark]
    public bool SwitchLoadedPanels()
    {
        // B is current on entry, so both calls are real switches. With a single call, each one
        // after the first would ask for the panel already shown.
        m_panels.ShowPanel("PanelA");
        m_panels.ShowPanel("PanelB");
        return m_panels.IsShow("PanelB");
    }
}
