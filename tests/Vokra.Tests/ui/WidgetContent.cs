/*
 * Writes a widget panel as prefab JSON, has it built and loaded, and gives tests ways to open it
 * and reach its components. PanelJson puts the panel together from the string helpers Entry, Cell
 * and Scroll, which place their rectangles through Rect. Call Start first, then Open, then Find
 * with a path from the panel's root. References inside the JSON are also paths from that root, so
 * renaming or moving an object means changing each "ref" that passes through it.
 */
using Orvel;
using Vokra.Tests.resource;
using VOKRA;

namespace Vokra.Tests.ui;

/// <summary>
/// Content for the text and list widgets, built with the pipeline: a panel with a chat input, a tree view of three
/// top entries (A with 2 children, B with 4, C with 1), a recycling list and a recycling grid, each filled by a
/// <see cref="SuperScrollText"/> with cells that carry a <see cref="LuaBehaviour"/>.
/// </summary>
internal static class WidgetContent
{
    public const string Panel = "UI/Prefabs/WidgetPanel";

    /// <summary>
    /// Takes y as pixels downwards and writes it negated, because the anchor and pivot sit at the
    /// parent's top edge: y = 65 becomes -65.
    /// </summary>
    private static string Rect(float x, float y, float w, float h) =>
        $$"""{ "type": "Orvel.RectTransform", "fields": { "AnchorMin": [0, 1], "AnchorMax": [0, 1], "Pivot": [0, 1], "SizeDelta": [{{w}}, {{h}}], "AnchoredPosition": [{{x}}, {{-y}}] } }""";

    /// <summary>
    /// The grid reference spells out Tree/Content, so an entry works only at that place. Children
    /// are named from the entry and spaced 65 apart, the 60 height plus the tree's 5 spacing: B
    /// gets B0 to B3 at 0, 65, 130 and 195.
    /// </summary>
    private static string Entry(string name, int children) => $$"""
        { "name": "{{name}}", "transform": {{Rect(0, 0, 300, 80)}},
          "components": [ { "type": "Orvel.Image" }, { "type": "Orvel.Button" },
                          { "type": "VOKRA.TreeViewItem", "fields": { "grid": { "ref": "Tree/Content/{{name}}/Grid" } } } ],
          "children": [ { "name": "Grid", "transform": {{Rect(0, 80, 300, 0)}},
                          "children": [ {{string.Join(", ", Enumerable.Range(0, children).Select(i => $$"""{ "name": "{{name}}{{i}}", "transform": {{Rect(0, i * 65, 300, 60)}} }"""))}} ] } ] }
        """;

    /// <summary>
    /// Inactive, because it serves as the template that a view's m_itemTemplates refers to.
    /// </summary>
    private static string Cell(string name) => $$"""
        { "name": "{{name}}", "active": false, "transform": {{Rect(0, 0, 200, 50)}},
          "components": [ { "type": "Orvel.Image" }, { "type": "Orvel.RecyclingItem", "fields": { "m_padding": 4, "m_startPosOffset": 2 } }, { "type": "VOKRA.LuaBehaviour" } ] }
        """;

    /// <summary>
    /// The view's type and its fields come in as raw JSON, so viewFields must be a complete object.
    /// The name must be that of a direct child of the panel, and the template is called name plus
    /// "Cell", as in List/ListCell.
    /// </summary>
    private static string Scroll(string name, float x, string view, string viewFields) => $$"""
        { "name": "{{name}}", "transform": {{Rect(x, 0, 200, 600)}},
          "components": [ { "type": "Orvel.Image" }, { "type": "Orvel.RectMask2D" },
                          { "type": "Orvel.ScrollRect", "fields": { "m_content": { "ref": "{{name}}/Content" }, "m_horizontal": false, "m_movementType": "Clamped" } },
                          { "type": "{{view}}", "fields": {{viewFields}} },
                          { "type": "VOKRA.SuperScrollText" } ],
          "children": [ { "name": "Content", "transform": {{Rect(0, 0, 200, 0)}} }, {{Cell(name + "Cell")}} ] }
        """;

    public static string PanelJson => $$"""
        {
          "layer": "UI",
          "transform": { "type": "Orvel.RectTransform" },
          "components": [ { "type": "Orvel.Canvas" }, { "type": "Orvel.GraphicRaycaster" } ],
          "children": [
            { "name": "Chat", "transform": {{Rect(0, 0, 400, 40)}},
              "components": [ { "type": "Orvel.Image" }, { "type": "Orvel.InputField" }, { "type": "VOKRA.ChatInput" } ] },
            { "name": "Tree", "transform": {{Rect(0, 50, 300, 600)}},
              "components": [ { "type": "Orvel.ScrollRect", "fields": { "m_content": { "ref": "Tree/Content" }, "m_horizontal": false } },
                              { "type": "VOKRA.TreeView", "fields": { "grid": { "ref": "Tree/Content" }, "gridSpaceY": 10, "gridItemHeight": 80, "itemGridSpaceY": 5, "itemGridItemHeight": 60 } } ],
              "children": [ { "name": "Content", "transform": {{Rect(0, 0, 300, 0)}}, "children": [ {{Entry("A", 2)}}, {{Entry("B", 4)}}, {{Entry("C", 1)}} ] } ] },
            {{Scroll("List", 320, "Orvel.RecyclingListView", """{ "m_itemTemplates": [ { "ref": "List/ListCell" } ] }""")}},
            {{Scroll("Grid", 540, "Orvel.RecyclingGridView", """{ "m_itemTemplates": [ { "ref": "Grid/GridCell" } ], "m_itemSize": [60, 50], "m_itemPadding": [5, 5], "m_fixedColumnCount": 3 }""")}}
          ]
        }
        """;

    /// <summary>
    /// The prefab must be written before c.Start, which builds and loads the content. The caller
    /// disposes the result.
    /// </summary>
    public static ResContent Start()
    {
        var c = new ResContent().WithGame();
        c.Write(Panel + ".prefab.json", PanelJson);
        c.Start();
        return c;
    }

    public static SceneObject Open() => CoreEntry.gResLoader.ClonePre(Panel, null, false, true)!;

    /// <summary>
    /// A wrong path fails here with a null reference, but a missing component comes back as null
    /// and fails only at its first use.
    /// </summary>
    public static T Find<T>(SceneObject panel, string path) where T : Component => panel.Transform.Find(path)!.SceneObject.GetComponent<T>()!;
}
