using System.Numerics;
using static Orvel.Tests.AssetFixtures;

namespace Orvel.Tests;

public enum SpinMode { Idle, Fast }

public sealed class Spinner : Behaviour
{
    public float speed;
    public int turns;
    public string label = "";
    public SpinMode mode;
    public Vector3 axis;
    public Color tint;
    public SceneObject? target;
    public Spinner? partner;
    public Transform? pivot;
    public Sprite? icon;
    public Material? look;
    public SceneObject? spawn;
    public List<Transform> points = new();
    public float[] weights = [];
    [CopiedField] private int m_secret;
    private int m_notStored = 7;
    public int Secret => m_secret;
    public void SetSecret(int v) => m_secret = v;
    public int NotStored => m_notStored;
    public int awakeCount;

    protected override void Awake() => awakeCount++;
}

public class AssetTemplateTests
{
    private static byte[] Atlas() => Bundle("ui/atlas/common.orvel3d",
        new("Coin", AssetKind.Texture, AssetPayloads.TextureRawPixels(1, 1, [new Color32(9, 9, 9, 9)])),
        new("Coin", AssetKind.Sprite, AssetPayloads.Sprite(new SpriteDescription(new AssetRef("", "Coin", AssetKind.Texture), null, new Vector2(0.5f, 0.5f), default))),
        new("Shine", AssetKind.Material, AssetPayloads.Material(new MaterialDescription { ShaderName = "UI-Default" })));

    private static byte[] Panels()
    {
        // Panel / Wheel / Hub, Panel / Arrow
        var hub = Node("Hub");
        var wheel = Node("Wheel", hub);
        var arrow = Node("Arrow");
        arrow.Active = false;
        var root = Node("Panel", wheel, arrow);
        wheel.Components.Add(Comp<Spinner>(
            ("speed", FieldValue.Of(2.5)), ("turns", FieldValue.Of(3)), ("label", FieldValue.Of("big")), ("mode", FieldValue.Of("Fast")),
            ("axis", FieldValue.OfFloats(0, 0, 1)), ("tint", FieldValue.OfFloats(1, 0, 0)),
            ("target", FieldValue.OfObject(3)), ("pivot", FieldValue.OfComponent(2, 0)), ("partner", FieldValue.OfComponent(1, 1)),
            ("icon", FieldValue.OfAsset(new AssetRef("ui/atlas/common.orvel3d", "Coin", AssetKind.Sprite))),
            ("look", FieldValue.OfAsset(new AssetRef("ui/atlas/common.orvel3d", "Shine", AssetKind.Material))),
            ("spawn", FieldValue.OfAsset(new AssetRef("", "Bullet", AssetKind.Template))),
            ("points", FieldValue.OfList([FieldValue.OfComponent(0, 0), FieldValue.OfComponent(3, 0)])),
            ("weights", FieldValue.OfList([FieldValue.Of(1.0), FieldValue.Of(2)])),
            ("m_secret", FieldValue.Of(42))));
        wheel.Components[0].Enabled = false;
        return Bundle("ui/prefabs/panels.orvel3d",
            new("Panel", AssetKind.Template, AssetPayloads.Template(root)),
            new("Bullet", AssetKind.Template, AssetPayloads.Template(Node("Bullet"))));
    }

    [Fact]
    public void A_template_keeps_internal_and_cross_bundle_references_through_instantiate()
    {
        using var test = new TestEngine();
        var e = test.Engine;
        var errors = test.Errors;
        var atlas = AssetBundle.LoadFromMemory(Atlas())!;
        var panels = AssetBundle.LoadFromMemory(Panels())!;
        var template = panels.LoadAsset<SceneObject>("Panel")!;
        var ts = template.GetComponentInChildren<Spinner>(true)!;
        Assert.Equal(0, ts.awakeCount); // templates get no callbacks
        Assert.False(ts.Enabled);
        Assert.False(template.Transform.Find("Arrow")!.SceneObject.ActiveSelf);

        var live = EngineObject.Instantiate(template);
        var s = live.GetComponentInChildren<Spinner>(true)!;
        var wheel = live.Transform.Find("Wheel")!;
        Assert.Equal((2.5f, 3, "big", SpinMode.Fast), (s.speed, s.turns, s.label, s.mode));
        Assert.Equal(new Vector3(0, 0, 1), s.axis);
        Assert.Equal(new Color(1, 0, 0, 1), s.tint);
        Assert.Same(live.Transform.Find("Arrow")!.SceneObject, s.target);
        Assert.Same(wheel.Find("Hub"), s.pivot);
        Assert.Same(s, s.partner);
        Assert.Equal([live.Transform, live.Transform.Find("Arrow")!], s.points);
        Assert.Equal([1f, 2f], s.weights);
        Assert.Equal(42, s.Secret);
        Assert.Equal(7, s.NotStored);
        Assert.Same(atlas.LoadAsset<Sprite>("Coin"), s.icon);
        Assert.Same(atlas.LoadAsset<Material>("Shine"), s.look);
        Assert.Same(panels.LoadAsset<SceneObject>("Bullet"), s.spawn);
        Assert.Same(template.Transform, panels.LoadAsset<Transform>("Panel"));
        Assert.Null(panels.LoadAsset<Spinner>("Panel")); // a component type means a component of the root
        Assert.Empty(errors);
    }

    [Fact]
    public void A_cross_bundle_reference_to_a_bundle_not_loaded_stays_empty_with_an_error()
    {
        using var test = new TestEngine();
        var e = test.Engine;
        var errors = test.Errors;
        var panels = AssetBundle.LoadFromMemory(Panels())!;
        var s = panels.LoadAsset<SceneObject>("Panel")!.GetComponentInChildren<Spinner>(true)!;
        Assert.Null(s.icon);
        Assert.Null(s.look);
        Assert.Equal(2, errors.Count);
        Assert.All(errors, m => Assert.Contains("ui/atlas/common.orvel3d", m));
    }

    [Fact]
    public void Layout_properties_are_set_in_declaration_order_whatever_the_stored_order()
    {
        using var test = new TestEngine();
        var e = test.Engine;
        var errors = test.Errors;
        var node = Node("Box");
        node.TransformType = typeof(RectTransform).FullName;
        // OffsetMin depends on the pivot: stored before it, it must still be applied after it.
        node.TransformFields.Add(new("OffsetMin", FieldValue.OfFloats(10, 10)));
        node.TransformFields.Add(new("Pivot", FieldValue.OfFloats(0, 0)));
        var b = AssetBundle.LoadFromMemory(Bundle("ui/prefabs/box.orvel3d", new BundleEntry("Box", AssetKind.Template, AssetPayloads.Template(node))))!;
        var loaded = (RectTransform)b.LoadAsset<SceneObject>("Box")!.Transform;

        var expected = SceneObject.CreateTemplate("Expected").AddComponent<RectTransform>();
        expected.Pivot = new Vector2(0, 0);
        expected.OffsetMin = new Vector2(10, 10);
        Assert.Equal((expected.Pivot, expected.AnchoredPosition, expected.SizeDelta), (loaded.Pivot, loaded.AnchoredPosition, loaded.SizeDelta));
        Assert.Empty(errors);
    }

    [Fact]
    public void Templates_of_one_bundle_may_refer_to_each_other()
    {
        using var test = new TestEngine();
        var e = test.Engine;
        var errors = test.Errors;
        var a = Node("A");
        a.Components.Add(Comp<Spinner>(("spawn", FieldValue.OfAsset(new AssetRef("", "B", AssetKind.Template)))));
        var b = Node("B");
        b.Components.Add(Comp<Spinner>(("spawn", FieldValue.OfAsset(new AssetRef("", "A", AssetKind.Template))), ("partner", FieldValue.OfAsset(new AssetRef("", "A", AssetKind.Template)))));
        var bundle = AssetBundle.LoadFromMemory(Bundle("pair.orvel3d",
            new("A", AssetKind.Template, AssetPayloads.Template(a)), new("B", AssetKind.Template, AssetPayloads.Template(b))))!;
        var ta = bundle.LoadAsset<SceneObject>("A")!;
        var tb = bundle.LoadAsset<SceneObject>("B")!;
        Assert.Same(tb, ta.GetComponent<Spinner>()!.spawn);
        Assert.Same(ta, tb.GetComponent<Spinner>()!.spawn);
        Assert.Same(ta.GetComponent<Spinner>(), tb.GetComponent<Spinner>()!.partner);
        Assert.Empty(errors);
    }

    [Theory]
    [InlineData("speed", "text")]        // wrong value kind
    [InlineData("nosuch", "1")]          // field not stored
    [InlineData("m_notStored", "1")]     // private field without the attribute
    [InlineData("target", "obj9")]       // object outside the template
    [InlineData("partner", "comp0.5")]   // component index outside the object
    [InlineData("pivot", "comp0.1")]     // a Spinner where a Transform is wanted
    public void A_template_that_does_not_fit_its_types_gives_null_and_an_error(string field, string value)
    {
        using var test = new TestEngine();
        var e = test.Engine;
        var errors = test.Errors;
        FieldValue v = value switch
        {
            "text" => FieldValue.Of("fast"),
            "obj9" => FieldValue.OfObject(9),
            "comp0.5" => FieldValue.OfComponent(0, 5),
            "comp0.1" => FieldValue.OfComponent(0, 1),
            _ => FieldValue.Of(1),
        };
        var root = Node("Bad");
        root.Components.Add(Comp<Spinner>((field, v)));
        var b = AssetBundle.LoadFromMemory(Bundle("bad.orvel3d", new BundleEntry("Bad", AssetKind.Template, AssetPayloads.Template(root))))!;
        Assert.Null(b.LoadAsset<SceneObject>("Bad"));
        Assert.Contains(field, Assert.Single(errors));
    }

    [Fact]
    public void An_unknown_component_type_gives_null_and_an_error()
    {
        using var test = new TestEngine();
        var e = test.Engine;
        var errors = test.Errors;
        var root = Node("X");
        root.Components.Add(new ComponentNode("No.Such.Behaviour"));
        var b = AssetBundle.LoadFromMemory(Bundle("t.orvel3d", new BundleEntry("X", AssetKind.Template, AssetPayloads.Template(root))))!;
        Assert.Null(b.LoadAsset<SceneObject>("X"));
        Assert.Contains("No.Such.Behaviour", Assert.Single(errors));
    }
}
