/*
 * Checks that bundles built by AssetBundleWriter load back with the same content, that damaged
 * data is refused with a logged error, and how lookup, unloading and asynchronous requests behave.
 * Tests build the bundle bytes in memory through the fixtures, create an engine, and load through
 * the static AssetBundle methods, which register the bundle with that engine. A bundle opens
 * without decoding its assets; each is decoded when it is asked for. The captured error list grows
 * over a whole test, so a count asserted late includes the failures provoked earlier.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using static Orvel.Tests.AssetFixtures;

namespace Orvel.Tests;

public class AssetBundleTests
{
    private static BundleEntry Text(string name, string text) => new(name, AssetKind.Text, AssetPayloads.Text(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// Builds one bundle of twelve entries under eleven names: "Logo" is used for both a texture
    /// and a sprite. The round-trip test depends on these counts, so adding an entry means updating
    /// its name list and totals.
    /// </summary>
    private static byte[] EveryKind()
    {
        // Red follows x and green follows y, so swapped axes or flipped rows would change the
        // pixel that is checked later.
        var png = Png(4, 2, (x, y) => new Color32((byte)(x * 60), (byte)(y * 200), 7, 255));
        // Shader and texture are stored as references by name and kind, not as copies. The kind
        // matters here, because "Logo" alone would fit two entries.
        var mat = new MaterialDescription { ShaderName = "UI-Grey", Shader = new AssetRef("", "UI-Grey", AssetKind.Shader), Color = new Color(1, 0.5f, 0.25f, 1), RenderQueue = 3100 };
        mat.Textures.Add(new("_MainTex", new AssetRef("", "Logo", AssetKind.Texture)));
        // A property without a texture must still be listed after loading, so the test looks for
        // its key.
        mat.Textures.Add(new("_Mask", null));
        mat.Floats.Add(new("_Amount", 0.75f));
        mat.Vectors.Add(new("_Offset", new Vector4(1, 2, 3, 4)));
        mat.Keywords.Add("GREY_ON");
        var root = Node("Panel", Node("Child"));
        root.Layer = 5;
        root.Position = V3(1, 2, 3);
        return Bundle("ui/test.orvel3d",
            Text("ClientSetting", "IS_DEBUG=1\nDomain=x"),
            new("Logo", AssetKind.Texture, AssetPayloads.TextureImage(png)),
            new("Raw", AssetKind.Texture, AssetPayloads.TextureRawPixels(2, 1, [new Color32(1, 2, 3, 4), new Color32(5, 6, 7, 8)])),
            new("Logo", AssetKind.Sprite, AssetPayloads.Sprite(new SpriteDescription(new AssetRef("", "Logo", AssetKind.Texture), new RectF(1, 0, 2, 2), new Vector2(0, 1), new Vector4(1, 0, 1, 0), 50))),
            new("Click", AssetKind.Audio, AssetPayloads.AudioFile(Wav(2, 8000, [0, 16384, -16384, 32767]), oggVorbis: false)),
            new("Tiny", AssetKind.Audio, AssetPayloads.AudioFile(TinyOgg, oggVorbis: true)),
            new("Beep", AssetKind.Audio, AssetPayloads.AudioSamples(1, 100, [0.5f, -0.5f])),
            new("Grey", AssetKind.Material, AssetPayloads.Material(mat)),
            new("UI-Grey", AssetKind.Shader, AssetPayloads.Shader("UI-Grey")),
            new("Title", AssetKind.Font, AssetPayloads.Font("Title", [0, 1, 0, 0, 9])),
            new("Panel", AssetKind.Template, AssetPayloads.Template(root)),
            new("AssetBundleManifest", AssetKind.Manifest, AssetPayloads.Manifest([
                new("a.orvel3d", ["b.orvel3d"]), new("b.orvel3d", ["c.orvel3d", "shaders.orvel3d"]), new("c.orvel3d", [])])));
    }

    [Fact]
    public void Every_asset_kind_survives_the_round_trip()
    {
        using var test = new TestEngine();
        var e = test.Engine;
        var errors = test.Errors;
        var b = AssetBundle.LoadFromMemory(EveryKind())!;
        Assert.NotNull(b);
        Assert.Equal("ui/test.orvel3d", b.Name);
        // Names come back in entry order, with the shared name "Logo" listed once.
        Assert.Equal(["ClientSetting", "Logo", "Raw", "Click", "Tiny", "Beep", "Grey", "UI-Grey", "Title", "Panel", "AssetBundleManifest"], b.GetAllAssetNames());

        Assert.Equal("IS_DEBUG=1\nDomain=x", b.LoadAsset<TextAsset>("ClientSetting")!.Text);

        var logo = b.LoadAsset<Texture2D>("Logo")!;
        Assert.Equal((4, 2), (logo.Width, logo.Height));
        // At x 3 and y 1 the generator gives red 3 * 60 = 180 and green 1 * 200 = 200.
        Assert.Equal(new Color32(180, 200, 7, 255), logo.GetPixel(3, 1));
        Assert.Equal(new Color32(5, 6, 7, 8), b.LoadAsset<Texture2D>("Raw")!.GetPixel(1, 0));

        var sprite = b.LoadAsset<Sprite>("Logo")!;
        // The sprite's reference resolves to the very texture object already handed out, not to a
        // second decoded copy.
        Assert.Same(logo, sprite.Texture);
        Assert.Equal(new RectF(1, 0, 2, 2), sprite.Rect);
        Assert.Equal(new Vector2(0, 1), sprite.Pivot);
        Assert.Equal(new Vector4(1, 0, 1, 0), sprite.Border);
        Assert.Equal(50, sprite.PixelsPerUnit);

        var wav = b.LoadAsset<AudioClip>("Click")!;
        // Four samples over two channels make two frames.
        Assert.Equal((2, 8000, 2), (wav.Channels, wav.Frequency, wav.SampleFrames));
        // 16-bit samples are divided by 32768, so 16384 becomes 0.5 and the largest value, 32767,
        // stays just below 1.
        Assert.Equal([0f, 0.5f, -0.5f, 32767 / 32768f], wav.Samples);
        var ogg = b.LoadAsset<AudioClip>("Tiny")!;
        Assert.Equal((1, 8000), (ogg.Channels, ogg.Frequency));
        // 0.05 seconds at 8000 Hz is 400 frames; the range allows 50 either way.
        Assert.InRange(ogg.SampleFrames, 350, 450);
        Assert.Equal([0.5f, -0.5f], b.LoadAsset<AudioClip>("Beep")!.Samples);

        var mat = b.LoadAsset<Material>("Grey")!;
        Assert.Same(b.LoadAsset<Shader>("UI-Grey"), mat.Shader);
        Assert.Equal("UI-Grey", mat.Shader!.Name);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), mat.Color);
        Assert.Equal(3100, mat.RenderQueue);
        Assert.Same(logo, mat.MainTexture);
        Assert.True(mat.Textures.ContainsKey("_Mask"));
        Assert.Equal(0.75f, mat.GetFloat("_Amount"));
        Assert.Equal(new Vector4(1, 2, 3, 4), mat.GetVector("_Offset"));
        Assert.True(mat.IsKeywordEnabled("GREY_ON"));

        var font = b.LoadAsset<Font>("Title")!;
        Assert.Equal([0, 1, 0, 0, 9], font.Data);

        var panel = b.LoadAsset<SceneObject>("Panel")!;
        Assert.True(panel.IsTemplate);
        Assert.Equal(5, panel.Layer);
        Assert.Equal(V3(1, 2, 3), panel.Transform.LocalPosition);
        Assert.Equal("Child", panel.Transform.GetChild(0).SceneObject.Name);

        var manifest = b.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Equal(["a.orvel3d", "b.orvel3d", "c.orvel3d"], manifest.GetAllAssetBundles());
        Assert.Equal(["b.orvel3d"], manifest.GetDirectDependencies("a.orvel3d"));
        // Dependencies are followed through the chain: a needs b, and b needs c and shaders. The
        // direct list above stops at b, and the bundle itself is not in either list.
        Assert.Equal(["b.orvel3d", "c.orvel3d", "shaders.orvel3d"], manifest.GetAllDependencies("a.orvel3d"));
        // An unknown bundle name gives an empty list and logs nothing, as the final check on
        // errors confirms.
        Assert.Empty(manifest.GetDirectDependencies("nope.orvel3d"));

        Assert.Same(logo, b.LoadAsset("Logo", typeof(Texture2D)));
        Assert.Same(panel, b.LoadAsset<SceneObject>("Panel"));
        // Asking for an existing name with the wrong type gives null without a logged error.
        Assert.Null(b.LoadAsset<Texture2D>("ClientSetting"));
        // The two textures are "Logo" and "Raw"; the sprite called "Logo" does not count as one.
        Assert.Equal(2, b.LoadAllAssets<Texture2D>().Length);
        Assert.Equal(12, b.LoadAllAssets().Length);
        Assert.Empty(errors);
    }

    [Fact]
    public void A_bundle_is_read_from_a_file_at_a_byte_offset()
    {
        using var test = new TestEngine();
        var e = test.Engine;
        var errors = test.Errors;
        var path = Path.Combine(Path.GetTempPath(), $"orvel-offset-{Guid.NewGuid():N}.bin");
        try
        {
            // Puts 37 zero bytes before the bundle, so reading from offset 0 meets padding and
            // fails, while offset 37 meets the bundle's first byte.
            File.WriteAllBytes(path, new byte[37].Concat(Bundle("x.orvel3d", Text("A", "hello"))).ToArray());
            Assert.Null(AssetBundle.LoadFromFile(path, 0));
            Assert.Single(errors);
            var b = AssetBundle.LoadFromFile(path, 37);
            Assert.Equal("hello", b!.LoadAsset<TextAsset>("A")!.Text);
            Assert.Null(AssetBundle.LoadFromFile(path + ".missing"));
            Assert.Null(AssetBundle.LoadFromFile(path, 10_000));
            // One error from offset 0, one from the missing file and one from the offset beyond
            // the end.
            Assert.Equal(3, errors.Count);
            // The bundle must be unloaded first, because loading the same name again would be
            // refused.
            b.Unload(false);
            var req = AssetBundle.LoadFromFileAsync(path, 37);
            e.Step();
            Assert.Equal("hello", req.AssetBundle!.LoadAsset<TextAsset>("A")!.Text);
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// These are only labels; the switch in the test turns each into damaged bytes. "huge table
    /// length" is served by the default arm, so a new label needs an arm of its own or it would
    /// repeat that case.
    /// </summary>
    public static TheoryData<string> Damages => new() { "empty", "short header", "cut table", "cut payload", "one byte more", "flipped payload byte", "flipped table byte", "bad magic", "future version", "png file", "huge table length" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damaged_or_foreign_data_gives_no_bundle_and_one_error(string damage)
    {
        using var test = new TestEngine();
        var e = test.Engine;
        var errors = test.Errors;
        var good = Bundle("d.orvel3d", Text("A", "some text to carry"), Text("B", "more"));
        // Each case starts from a valid bundle, except the empty and PNG ones. The flips at the
        // payload and the table change a single bit, so even the smallest damage must be noticed,
        // and one extra byte at the end must be refused as well.
        byte[] bad = damage switch
        {
            "empty" => [],
            "short header" => good[..10],
            "cut table" => good[..(AssetBundleWriter.HeaderSize + 5)],
            "cut payload" => good[..^3],
            "one byte more" => [.. good, 0],
            "flipped payload byte" => Flip(good, good.Length - 2),
            "flipped table byte" => Flip(good, AssetBundleWriter.HeaderSize + 3),
            "bad magic" => Flip(good, 0),
            "future version" => Flip(good, 4),
            "png file" => Png(1, 1, (_, _) => default),
            _ => Flip(good, 11, 0x7F),
        };
        Assert.Null(AssetBundle.LoadFromMemory(bad));
        Assert.Single(errors);
        Assert.Contains("cannot be decoded", errors[0]);
        Assert.Empty(e.LoadedAssetBundles);
        // The undamaged bytes still load, which shows that the damage caused the failure and that
        // the failed attempt did not leave the name taken.
        Assert.NotNull(AssetBundle.LoadFromMemory(good));
    }

    private static byte[] Flip(byte[] b, int at, byte mask = 0x01)
    {
        // Works on a copy, since the caller loads the undamaged array afterwards.
        var c = (byte[])b.Clone();
        c[at] ^= mask;
        return c;
    }

    /// <summary>
    /// Encodes a number seven bits at a time, lowest first, with the top bit set on each byte that
    /// has another after it. 300 becomes 0xAC 0x02: the low seven bits are 0x2C, marked with 0x80,
    /// and 2 remains. Zero still gives one byte because the loop body runs before the test.
    /// </summary>
    private static byte[] VarU(ulong v)
    {
        var bytes = new List<byte>();
        do { byte b = (byte)(v & 0x7F); v >>= 7; bytes.Add(v != 0 ? (byte)(b | 0x80) : b); } while (v != 0);
        return bytes.ToArray();
    }

    /// <summary>The payload with the one stored occurrence of a number swapped for another.</summary>
    private static byte[] SwapNumber(byte[] payload, ulong stored, ulong replacement)
    {
        var find = VarU(stored);
        int at = payload.AsSpan().IndexOf(find);
        // The pattern must occur exactly once, otherwise the swap could alter some unrelated part
        // of the payload.
        Assert.True(at >= 0 && payload.AsSpan(at + 1).IndexOf(find) < 0);
        // The result may grow: 1234567 takes three bytes and 1UL << 40 takes six, so the bytes
        // after the number move back by three.
        return [.. payload[..at], .. VarU(replacement), .. payload[(at + find.Length)..]];
    }

    [Fact]
    public void A_bad_asset_payload_fails_that_asset_only()
    {
        using var test = new TestEngine();
        var e = test.Engine;
        var errors = test.Errors;
        var withIndex = Node("X");
        withIndex.Components.Add(new ComponentNode("Some.Type") { Fields = { new("target", FieldValue.OfObject(1234567)) } });
        // The queue number is later searched for as twice its value, the form that zigzag coding
        // gives a non-negative signed number, whereas the object index above is searched for as it
        // is.
        var queue = new MaterialDescription { ShaderName = "S", RenderQueue = 1234567 };
        // The bundle itself loads although four of its five payloads are bad, because they are
        // decoded only by the LoadAsset calls below.
        var b = AssetBundle.LoadFromMemory(Bundle("p.orvel3d",
            new("Broken", AssetKind.Texture, AssetPayloads.TextureImage([1, 2, 3])),
            new("Cut", AssetKind.Template, AssetPayloads.Template(Node("X"))[..5]),
            // Numbers beyond 32 bits where the reader keeps 32-bit values.
            new("HugeIndex", AssetKind.Template, SwapNumber(AssetPayloads.Template(withIndex), 1234567, 1UL << 40)),
            new("HugeQueue", AssetKind.Material, SwapNumber(AssetPayloads.Material(queue), 1234567 * 2, 1UL << 40)),
            Text("Fine", "ok")))!;
        Assert.Null(b.LoadAsset<Texture2D>("Broken"));
        Assert.Null(b.LoadAsset<SceneObject>("Cut"));
        Assert.Null(b.LoadAsset<SceneObject>("HugeIndex"));
        Assert.Null(b.LoadAsset<Material>("HugeQueue"));
        Assert.Equal("ok", b.LoadAsset<TextAsset>("Fine")!.Text);
        // Each failed load logs one error in the order of the calls, which is why the indexes
        // below match the entries.
        Assert.Equal(4, errors.Count);
        Assert.Contains("'Broken'", errors[0]);
        Assert.Contains("'HugeIndex'", errors[2]);
        Assert.Contains("'HugeQueue'", errors[3]);
    }

    [Fact]
    public void Loading_a_bundle_twice_is_an_error_until_it_is_unloaded()
    {
        using var test = new TestEngine();
        var e = test.Engine;
        var errors = test.Errors;
        var data = Bundle("same.orvel3d", Text("A", "a"));
        var first = AssetBundle.LoadFromMemory(data)!;
        Assert.Null(AssetBundle.LoadFromMemory(data));
        Assert.Contains("already loaded", Assert.Single(errors));
        // Unloading gives the name free again, even when the assets are kept.
        first.Unload(false);
        Assert.False(first.IsLoaded);
        Assert.NotNull(AssetBundle.LoadFromMemory(data));
    }

    [Fact]
    public void Unload_true_destroys_the_assets_taken_out_and_false_keeps_them()
    {
        using var test = new TestEngine();
        var e = test.Engine;
        var errors = test.Errors;
        var data = Bundle("u.orvel3d", Text("A", "a"), new("T", AssetKind.Template, AssetPayloads.Template(Node("T", Node("C")))));
        var b = AssetBundle.LoadFromMemory(data)!;
        var text = b.LoadAsset<TextAsset>("A")!;
        var template = b.LoadAsset<SceneObject>("T")!;
        b.Unload(false);
        // An engine object converts to true while it is alive and to false once it has been
        // destroyed.
        Assert.True(text && template);
        // After unloading, the bundle object gives null and logs an error, even for an asset it
        // handed out before.
        Assert.Null(b.LoadAsset<TextAsset>("A"));
        Assert.Single(errors);

        var b2 = AssetBundle.LoadFromMemory(data)!;
        var text2 = b2.LoadAsset<TextAsset>("A")!;
        var template2 = b2.LoadAsset<SceneObject>("T")!;
        // Destroys only what this second load produced; the objects kept from the first load stay
        // alive, as the last assertion shows.
        b2.Unload(true);
        Assert.False(text2);
        Assert.False(template2);
        Assert.True(text && template);
    }

    [Fact]
    public void Names_match_ordinally_whatever_string_instance_asks_and_a_destroyed_asset_is_decoded_again()
    {
        using var test = new TestEngine();
        var names = Enumerable.Range(0, 300).Select(i => "assets/text/item" + i + ".txt").ToArray();
        var b = AssetBundle.LoadFromMemory(Bundle("n.orvel3d", [.. names.Select(n => Text(n, n)),
            Text("Same", "text"), new("Same", AssetKind.Template, AssetPayloads.Template(Node("Same")))]))!;
        foreach (var n in names) Assert.Equal(n, ((TextAsset)b.LoadAsset(n)!).Text);
        // Asks again with a new string of equal content, so the lookup has to compare characters
        // and not references, and must return the asset decoded in the first pass.
        foreach (var n in names) Assert.Same(b.LoadAsset(n), b.LoadAsset(new string(n.AsSpan())));
        // Differs from a stored name only in the capital A.
        Assert.Null(b.LoadAsset("Assets/text/item1.txt"));
        // The names run from item0 to item299, so this is the first number that is missing.
        Assert.Null(b.LoadAsset("assets/text/item300.txt"));
        Assert.False(b.Contains("same"));

        // The first entry of a name answers an untyped load; a typed one walks on to the fitting entry.
        var text = b.LoadAsset("Same");
        Assert.IsType<TextAsset>(text);
        Assert.IsType<SceneObject>(b.LoadAsset<SceneObject>("Same"));
        Assert.Same(text, b.LoadAsset<TextAsset>("Same"));

        // Destroying the asset makes the bundle's remembered object unusable. The next load must
        // decode a new one, which later loads then share.
        EngineObject.DestroyImmediate(text!);
        var again = b.LoadAsset("Same");
        Assert.NotSame(text, again);
        Assert.True(again);
        Assert.Same(again, b.LoadAsset<TextAsset>("Same"));
        Assert.Empty(test.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_name_table_finds_every_name_with_either_hash(bool randomized)
    {
        // Mixes two beginnings and two endings: 7 gives "x7a" and 8 gives "assets/8". The number
        // inside keeps the names distinct.
        var names = Enumerable.Range(0, 2000).Select(i => (i % 7 == 0 ? "x" : "assets/") + i + (i % 2 == 0 ? "" : "a")).ToList();
        // The stored value is twice the position, so a lookup that returned the position would
        // fail.
        var table = new AssetNameTable(names.Select((n, i) => (n, i * 2, AssetKind.Text)).ToList(), randomized);
        for (int i = 0; i < names.Count; i++) Assert.Equal(i * 2, table.Find(new string(names[i].AsSpan())).First);
        // A near miss, as number 1 is stored as "assets/1a". Find returns a reference, so a miss
        // is a null reference and must be tested with IsNullRef before any field is read.
        Assert.True(Unsafe.IsNullRef(ref table.Find("assets/1")));
        Assert.True(Unsafe.IsNullRef(ref table.Find("")));
    }

    [Fact]
    public void Asynchronous_decode_and_asset_load_complete_on_the_main_thread()
    {
        using var test = new TestEngine();
        var e = test.Engine;
        var errors = test.Errors;
        var req = AssetBundle.LoadFromMemoryAsync(Bundle("async.orvel3d", Text("A", "a")));
        Assert.False(req.IsDone);
        Assert.False(req.IsDone); // completion waits for the next frame
        int? completedOn = null;
        // Subscribed before the step so that the callback can record the thread on which the
        // request completes.
        req.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        e.Step();
        Assert.True(req.IsDone);
        Assert.Equal(e.m_mainThreadId, completedOn);
        var b = req.AssetBundle!;
        Assert.Same(b, e.FindAssetBundle("async.orvel3d"));

        var assetReq = b.LoadAssetAsync<TextAsset>("A");
        Assert.False(assetReq.IsDone);
        e.Step();
        Assert.Equal("a", ((TextAsset)assetReq.Asset!).Text);

        // Built separately from the first bundle but with the same name, so it is refused because
        // of the name.
        var dup = AssetBundle.LoadFromMemoryAsync(Bundle("async.orvel3d", Text("A", "a")));
        e.Step();
        // A failed request still finishes; a waiting caller has to look at AssetBundle, which is
        // null, to learn of the failure.
        Assert.True(dup.IsDone);
        Assert.Null(dup.AssetBundle);
        var bad = AssetBundle.LoadFromFileAsync("/no/such/file.orvel3d");
        e.Step();
        Assert.Null(bad.AssetBundle);
        Assert.Equal(2, errors.Count);
    }

    [Fact]
    public void A_routine_can_wait_for_a_bundle_request()
    {
        using var e = new Engine();
        var host = new SceneObject("host").AddComponent<Host>();
        var req = AssetBundle.LoadFromMemoryAsync(Bundle("r.orvel3d", Text("A", "a")));
        // Stays null if the routine never resumes, which would fail the final assertion.
        string? got = null;
        host.StartRoutine(Wait(req, s => got = s));
        e.StepFrames(3);
        Assert.Equal("a", got);
    }

    private static System.Collections.IEnumerator Wait(AssetBundleCreateRequest req, Action<string> done)
    {
        // Yielding the request suspends the routine until the request is done, so the bundle can
        // be read on the next line.
        yield return req;
        done(req.AssetBundle!.LoadAsset<TextAsset>("A")!.Text);
    }

    /// <summary>
    /// Adds no behaviour of its own; it is there because a routine needs a component to start it.
    /// </summary>
    public sealed class Host : Behaviour { }
}
