/*
 * Tests what becomes of assets when their bundle releases its data or is unloaded, and two other
 * ways of loading from memory: a bundle at an offset, and image bytes turned into a texture. Atlas
 * supplies the shared assets, and Panel builds a second bundle whose template refers to them by
 * bundle name, so instantiating or loading that template shows which atlas a reference resolves
 * to. Each test owns a TestEngine, whose Errors list collects the logged lines; the expected
 * counts accumulate through a test, so the order of the steps matters.
 */
using Orvel.TestSupport;
using System.Numerics;
using System.Text;
using static Orvel.Tests.AssetFixtures;

namespace Orvel.Tests;

/// <summary>
/// Component whose fields are filled from the template by name, so "icon" and "look" in the Comp
/// calls must match these names.
/// </summary>
public sealed class SkinHolder : Behaviour
{
    public Sprite? icon;
    public Material? look;
}

public class AssetReleaseTests
{
    private const string AtlasName = "ui/atlas/skin.orvel3d";

    /// <summary>
    /// The bundle name stays the same whatever the shade, so two loads can be told apart only by
    /// object identity or by the pixel. Texture and sprite are both called "Coin"; the requested
    /// type picks between them.
    /// </summary>
    private static byte[] Atlas(byte shade = 9) => Bundle(AtlasName,
        new("Coin", AssetKind.Texture, AssetPayloads.TextureRawPixels(1, 1, [new Color32(shade, shade, shade, 255)])),
        new("Coin", AssetKind.Sprite, AssetPayloads.Sprite(new SpriteDescription(new AssetRef("", "Coin", AssetKind.Texture), null, new Vector2(0.5f, 0.5f), default))),
        new("Shine", AssetKind.Material, AssetPayloads.Material(new MaterialDescription { ShaderName = "UI-Default" })),
        new("Unused", AssetKind.Text, AssetPayloads.Text("never taken"u8.ToArray())));

    /// <summary>
    /// Holds two references into the atlas, so loading it while the atlas cannot be found logs two
    /// errors, one per field.
    /// </summary>
    private static byte[] Panel(string bundleName)
    {
        var root = Node("Panel");
        root.Components.Add(Comp<SkinHolder>(
            ("icon", FieldValue.OfAsset(new AssetRef(AtlasName, "Coin", AssetKind.Sprite))),
            ("look", FieldValue.OfAsset(new AssetRef(AtlasName, "Shine", AssetKind.Material)))));
        return Bundle(bundleName, new BundleEntry("Panel", AssetKind.Template, AssetPayloads.Template(root)));
    }

    [Fact]
    public void A_released_bundle_keeps_its_taken_assets_resolvable_for_templates_of_other_bundles()
    {
        using var test = new TestEngine();
        var e = test.Engine;
        var errors = test.Errors;
        var atlas = AssetBundle.LoadFromMemory(Atlas())!;
        var coin = atlas.LoadAsset<Sprite>("Coin")!;
        var shine = atlas.LoadAsset<Material>("Shine")!;

        // Releasing takes the bundle out of the engine's list and name lookup, but the objects
        // already loaded stay alive.
        atlas.ReleaseData();
        Assert.False(atlas.IsLoaded);
        Assert.True(atlas.IsDataReleased);
        Assert.DoesNotContain(atlas, e.LoadedAssetBundles);
        Assert.Null(e.FindAssetBundle(AtlasName));
        // An EngineObject counts as true until it is destroyed. The texture was never requested by
        // itself; it came in with the sprite.
        Assert.True(coin && shine && coin.Texture);

        // A dependent bundle loaded after the release: its template resolves the taken assets by bundle and name.
        var panels = AssetBundle.LoadFromMemory(Panel("ui/prefabs/a.orvel3d"))!;
        var live = EngineObject.Instantiate(panels.LoadAsset<SceneObject>("Panel")!);
        var holder = live.GetComponent<SkinHolder>()!;
        Assert.Same(coin, holder.icon);
        Assert.Same(shine, holder.look);
        Assert.Same(coin, atlas.LoadAsset<Sprite>("Coin"));
        // Assets loaded only as a dependency count as taken too, and the same instance is handed
        // back.
        Assert.Same(coin.Texture, atlas.LoadAsset<Texture2D>("Coin"));
        Assert.Empty(errors);

        // An asset not taken before the release: null and one error line naming it.
        Assert.Null(atlas.LoadAsset<TextAsset>("Unused"));
        Assert.Contains("'Unused'", Assert.Single(errors));

        // A fresh load of the same name works; references by that name now resolve against it.
        var fresh = AssetBundle.LoadFromMemory(Atlas(shade: 200))!;
        Assert.NotNull(fresh);
        Assert.Same(fresh, e.FindAssetBundle(AtlasName));
        var later = AssetBundle.LoadFromMemory(Panel("ui/prefabs/b.orvel3d"))!.LoadAsset<SceneObject>("Panel")!.GetComponent<SkinHolder>()!;
        // The template is read without being instantiated; its references were already resolved,
        // to the newer bundle.
        Assert.Same(fresh.LoadAsset<Sprite>("Coin"), later.icon);
        Assert.Equal(200, later.icon!.Texture.GetPixel(0, 0).R);
        // Resolving later references against the new bundle does not rebind those resolved
        // earlier.
        Assert.Same(coin, holder.icon);
        Assert.True(coin);
        Assert.Single(errors);

        // Unload(true) of the released bundle ends it and destroys what was taken from it, not the fresh bundle's assets.
        atlas.Unload(true);
        Assert.False(atlas.IsDataReleased);
        // The C# reference is still set, but the object behind it is destroyed and so tests false.
        Assert.False(coin);
        Assert.True(later.icon);
        // Both bundles carry the same name, so this shows that ending the released one leaves the
        // other's registration alone.
        Assert.Same(fresh, e.FindAssetBundle(AtlasName));
    }

    [Fact]
    public void Unloading_a_released_bundle_ends_its_references()
    {
        using var test = new TestEngine();
        var e = test.Engine;
        var errors = test.Errors;
        var atlas = AssetBundle.LoadFromMemory(Atlas())!;
        var coin = atlas.LoadAsset<Sprite>("Coin")!;
        atlas.ReleaseData();
        // A second release has no effect and logs nothing; the count of 2 below would reveal an
        // extra line.
        atlas.ReleaseData();
        // Unloading with false spares the sprite itself but ends the lookup by name, so the panel
        // loaded next finds nothing.
        atlas.Unload(false);
        Assert.True(coin);
        var holder = AssetBundle.LoadFromMemory(Panel("ui/prefabs/c.orvel3d"))!.LoadAsset<SceneObject>("Panel")!.GetComponent<SkinHolder>()!;
        Assert.Null(holder.icon);
        Assert.Equal(2, errors.Count);
        Assert.All(errors, m => Assert.Contains("is not loaded", m));

        var again = AssetBundle.LoadFromMemory(Atlas())!;
        var shine = again.LoadAsset<Material>("Shine")!;
        again.ReleaseData();
        // The released bundle is no longer among the loaded ones, yet unloading them all still
        // reaches it and destroys its material.
        AssetBundle.UnloadAllAssetBundles(true);
        Assert.False(shine);
        Assert.False(again.IsDataReleased);
    }

    [Fact]
    public void A_bundle_is_decoded_from_bytes_at_an_offset_without_copying()
    {
        using var test = new TestEngine();
        var e = test.Engine;
        var errors = test.Errors;
        var bundle = Bundle("o.orvel3d", new BundleEntry("A", AssetKind.Text, AssetPayloads.Text("hello"u8.ToArray())));
        // Thirteen zero bytes come first, so the bundle is readable at offset 13 and nowhere else.
        var bytes = new byte[13].Concat(bundle).ToArray();

        var b = AssetBundle.LoadFromMemory(bytes, 13)!;
        Assert.Equal("hello", b.LoadAsset<TextAsset>("A")!.Text);
        b.Unload(false);

        var req = AssetBundle.LoadFromMemoryAsync(bytes, 13);
        // The request completes during an engine step, not inside the call.
        Assert.False(req.IsDone);
        e.Step();
        Assert.Equal("hello", req.AssetBundle!.LoadAsset<TextAsset>("A")!.Text);
        req.AssetBundle.Unload(false);
        Assert.Empty(errors);

        // In turn: the padding, one byte too early, negative, exactly at the end with nothing
        // left, past the end, and the lowest int, which would overflow careless arithmetic.
        foreach (int offset in new[] { 0, 12, -1, bytes.Length, bytes.Length + 1, int.MinValue })
        {
            Assert.Null(AssetBundle.LoadFromMemory(bytes, offset));
            var bad = AssetBundle.LoadFromMemoryAsync(bytes, offset);
            e.Step();
            Assert.True(bad.IsDone);
            Assert.Null(bad.AssetBundle);
        }
        // Six offsets, each tried synchronously and asynchronously, log one error apiece: 6 x 2 =
        // 12.
        Assert.Equal(12, errors.Count);
        Assert.All(errors, m => Assert.Contains("cannot be decoded", m));
        Assert.Empty(e.LoadedAssetBundles);
    }

    [Fact]
    public void Image_bytes_become_a_texture_at_run_time()
    {
        using var test = new TestEngine();
        var e = test.Engine;
        var errors = test.Errors;
        var png = Png(3, 2, (x, y) => new Color32((byte)(x * 100), (byte)(y * 100), 5, 255));

        var tex = Texture2D.FromImage("photo", png)!;
        Assert.Equal((3, 2), (tex.Width, tex.Height));
        // The generator gives x * 100 and y * 100, so pixel (2, 1) is (200, 100, 5); a swapped or
        // flipped axis would show.
        Assert.Equal(new Color32(200, 100, 5, 255), tex.GetPixel(2, 1));

        var target = new Texture2D("target", 8, 8);
        int version = target.Version;
        Assert.True(target.LoadImage(png));
        Assert.Equal((3, 2), (target.Width, target.Height));
        // The changed version is how a user of the texture can tell that its content was replaced.
        Assert.NotEqual(version, target.Version);
        Assert.Equal(new Color32(100, 0, 5, 255), target.GetPixel(1, 0));
        Assert.Empty(errors);

        // The closing chunk takes 12 bytes, so cutting 20 also damages the chunk before it. A
        // failed load must leave the earlier 3 x 2 image in place.
        Assert.False(target.LoadImage(png.AsSpan(0, png.Length - 20)));
        Assert.Equal((3, 2), (target.Width, target.Height));
        Assert.Null(Texture2D.FromImage("text", Encoding.UTF8.GetBytes("not an image")));
        // Lowered only now, because the successful loads above need a width of 3.
        e.AssetLimits.MaxTextureSide = 2;
        Assert.Null(Texture2D.FromImage("wide", png));
        Assert.Equal(3, errors.Count);
        Assert.Contains("'target'", errors[0]);
        Assert.Contains("'text'", errors[1]);
        Assert.Contains("exceeds the limit", errors[2]);
    }
}
