/*
 * Checks how EffectMaterialScript makes a material for its effect renderer, fills in its
 * parameters, animates a tile sheet and cleans up. One group of tests writes a prefab with chosen
 * script fields through Start, clones it with Open and reads the material's values. The other
 * builds the object in code, inactive at first, to hand the script a preset material. Time is
 * stepped by hand, and the animation tests set the time scale to 0 to show that real time counts.
 */
using System.Numerics;
using Orvel;
using Vokra.Tests.resource;
using VOKRA;

namespace Vokra.Tests.ui;

public class EffectMaterialScriptTests
{
    private const string Sheet = "Effects/Sheet";

    /// <summary>An effect template: an effect renderer and the script with a 4 x 2 sheet, additive, drawn in front.</summary>
    private static ResContent Start(string scriptFields)
    {
        var c = new ResContent().WithGame();
        c.Write("shaders/Effect-Additive.shader", "additive");
        c.Write("shaders/Effect-Alpha.shader", "alpha");
        // In this raw string single braces are plain JSON and double braces insert a value, so
        // scriptFields must be a complete JSON object. The files are written before the content is
        // started.
        c.Write(Sheet + ".prefab.json", $$"""
            {
              "transform": { "type": "Orvel.RectTransform", "fields": { "SizeDelta": [64, 64] } },
              "components": [
                { "type": "Orvel.EffectRenderer" },
                { "type": "VOKRA.EffectMaterialScript", "fields": {{scriptFields}} }
              ]
            }
            """);
        c.Start();
        return c;
    }

    private static EffectMaterialScript Open(out EffectRenderer renderer)
    {
        var go = CoreEntry.gResLoader.ClonePre(Sheet, null, false, true)!;
        renderer = go.GetComponent<EffectRenderer>()!;
        return go.GetComponent<EffectMaterialScript>()!;
    }

    [Fact]
    public void CreationMakesTheMaterialAndAppliesEveryParameter()
    {
        using var c = Start("""
            { "AdditiveShader": "shaders/Effect-Additive", "AlphaBlendShader": "shaders/Effect-Alpha", "blend": "Additive", "layer": "Front",
              "mainTex": "UI/Textures/Logo", "color": [1, 0.5, 0.5, 0.8], "brightness": 2,
              "uoffset": 0.1, "voffset": 0.2, "uscale": 3, "vscale": 4, "uvrotate": 30, "maskuscale": 2 }
            """);
        var script = Open(out var renderer);
        var m = script.material!;
        Assert.Same(m, renderer.MaterialInstance);
        Assert.Equal("Effect-Additive", m.Shader!.Name);
        Assert.Equal("Logo", m.MainTexture!.Name);
        // No mask texture is set, so the mask keyword is the "off" one.
        Assert.Equal(["MASK_OFF"], m.Keywords);
        Assert.Equal(2999, m.RenderQueue);
        Assert.Equal(new Color(1, 0.5f, 0.5f, 0.8f), m.Color);
        // Offsets come first and scales second: uoffset, voffset, uscale, vscale.
        Assert.Equal(new Vector4(0.1f, 0.2f, 3, 4), m.GetVector("_UVParam"));
        // Of the mask's values just maskuscale was given; the others show their defaults, offset 0
        // and scale 1.
        Assert.Equal(new Vector4(0, 0, 2, 1), m.GetVector("_MaskUVParam"));
        Assert.Equal(30, m.GetFloat("_Rotate"));
        Assert.Equal(2, m.GetFloat("_Brightness"));

        // Destroying the object must take the material with it, or each effect would leave one
        // behind. The step lets the destruction take effect before the checks.
        EngineObject.Destroy(script.SceneObject);
        c.F.Step();
        Assert.True(m.IsDestroyed);
        Assert.Null(script.material);
    }

    /// <summary>
    /// Frames run left to right from the top row, while the tile's Y counts from the bottom. Frame
    /// 5 of a 4 x 2 sheet is column 1, row 1, so X is 1/4 and Y is 1 - 2/2 = 0. Frames wrap around
    /// the sheet: 13 becomes 5 and -1 becomes 7. A column or row count below 1 is taken as 1.
    /// </summary>
    public static TheoryData<int, int, float, Vector4> Frames => new()
    {
        // columns, rows, fixed frame: "_UVTile"
        { 4, 2, 5, new Vector4(0.25f, 0, 0.25f, 0.5f) },
        { 4, 2, 0, new Vector4(0, 0.5f, 0.25f, 0.5f) },
        { 4, 2, 13, new Vector4(0.25f, 0, 0.25f, 0.5f) },
        { 4, 2, -1, new Vector4(0.75f, 0, 0.25f, 0.5f) },
        { 1, 1, 3, new Vector4(0, 0, 1, 1) },
        { 0, 0, 3, new Vector4(0, 0, 1, 1) },
        { 0, 2, 1, new Vector4(0, 0, 1, 0.5f) },
        { 3, -4, 2, new Vector4(2f / 3, 0, 1f / 3, 1) },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void AFixedFrameSelectsItsTileOfTheSheet(int cols, int rows, float frame, Vector4 expected)
    {
        using var c = Start($$"""{ "seqType": "FixedFrame", "tileCol": {{cols}}, "tileRow": {{rows}}, "seqValue": {{frame}} }""");
        var script = Open(out _);
        c.F.Step();
        var uv = script.material!.GetVector("_UVTile");
        // Compared to five decimals, because the 3-column case yields thirds.
        Assert.Equal(expected.X, uv.X, 5);
        Assert.Equal(expected.Y, uv.Y, 5);
        Assert.Equal(expected.Z, uv.Z, 5);
        Assert.Equal(expected.W, uv.W, 5);
        Assert.Equal(1, script.material.Color.A);
    }

    [Fact]
    public void ASheetPlayedOnceRunsItsFramesInRealTimeThenHides()
    {
        using var c = Start("""{ "tileCol": 4, "tileRow": 2, "seqValue": 0.1, "once": true, "color": [1, 1, 1, 0.5] }""");
        var script = Open(out _);
        Time.TimeScale = 0; // real time drives it
        var tiles = new List<int>();
        var alphas = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            // The step of 0.125 is a little longer than seqValue, so each step after the first
            // moves on one tile. The surplus isn't made up: 0.5 s after the first step tile 4
            // shows, not 5.
            c.F.Engine.Step(0.125);
            tiles.Add(script.Tile);
            alphas.Add(script.material!.Color.A);
        }
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 0, 0], tiles);
        // The ninth step would start a second round, so the alpha drops to 0 there and stays 0.
        Assert.Equal([0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f], alphas);
        var last = script.material!.GetVector("_UVTile");
        Assert.Equal(new Vector4(0, 0.5f, 0.25f, 0.5f), last); // wrapped to frame 0, hidden
    }

    [Fact]
    public void ADelayKeepsTheEffectInvisibleForAboutItsLength()
    {
        using var c = Start("""{ "delay": 1, "color": [1, 1, 1, 0.8] }""");
        var script = Open(out _);
        Time.TimeScale = 0;
        var alphas = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            c.F.Engine.Step(0.25);
            alphas.Add(script.material!.Color.A);
        }
        // Six steps, 1.5 s, stay invisible for a delay of 1 s; the alpha from the colour field
        // returns on the seventh.
        Assert.Equal([0f, 0f, 0f, 0f, 0f, 0f, 0.8f, 0.8f], alphas);
    }

    [Fact]
    public void APresetMaterialBecomesTheRenderersOwnWithoutTextures()
    {
        using var f = new Framework();
        var preset = new Material("Glow", new Shader("Effect-Alpha"));
        var go = new SceneObject("fx");
        // The object stays inactive until the fields are set, so that activation finds the preset
        // and the textures.
        go.SetActive(false);
        go.AddComponent<EffectRenderer>();
        var script = go.AddComponent<EffectMaterialScript>();
        script.material = preset;
        script.mainTex = Texture2D.Solid("t", 2, 2, new Color32(1, 2, 3, 255));
        script.maskTex = script.mainTex;
        go.SetActive(true);
        Assert.NotSame(preset, script.material);
        Assert.Equal("Glow (Instance)", script.material!.Name);
        // With a preset, mainTex isn't applied, yet the mask texture still switches the keyword.
        Assert.Null(script.material.MainTexture);
        Assert.Equal(["MASK_ON"], script.material.Keywords);
        // The keywords went to the renderer's instance; the shared preset must stay unchanged.
        Assert.Empty(preset.Keywords);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DestroyingTheScriptAloneDestroysTheMaterialItMadeAndKeepsAPreset(bool preset)
    {
        using var f = new Framework();
        var go = new SceneObject("fx");
        go.SetActive(false);
        var renderer = go.AddComponent<EffectRenderer>();
        var script = go.AddComponent<EffectMaterialScript>();
        // Both cases end with a material of the script's own: made from scratch without a preset,
        // or an instance of the preset.
        var given = preset ? new Material("Glow", new Shader("Effect-Alpha")) : null;
        script.material = given;
        go.SetActive(true);
        var made = script.material!;
        Assert.Same(made, renderer.Material);

        // Just the script is destroyed, so the renderer lives on and must let go of the material
        // that dies with the script.
        EngineObject.Destroy(script);
        f.Step();
        Assert.True(made.IsDestroyed);
        Assert.False(renderer.HasMaterialInstance);
        Assert.True(EngineObject.IsAlive(renderer));
        // The preset belongs to the caller and must outlive the script.
        if (given is not null) Assert.False(given.IsDestroyed);
    }
}
