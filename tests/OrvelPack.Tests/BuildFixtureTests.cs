/*
 * Supplies the other tests with a disposable content folder, a sample game and a component type
 * whose members cover the kinds of value a prefab can set. Tests write sources, build them and
 * load the outputs back, with one key shared by both directions. Images and sounds are generated
 * in memory, so no binary files are needed. Sources may be written in any order, as nothing is
 * read before the build starts.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using Orvel;

namespace OrvelPack.Tests;

/// <summary>
/// Prefab JSON names this type and its members as strings, so renaming a member breaks the JSON in
/// the tests without a compile error.
/// </summary>
public sealed class Reel : Behaviour
{
    public float speed;
    public string title = "";
    public Sprite? icon;
    public Material? look;
    public Transform? hub;
    public Reel? next;
    public SceneObject? target;
    public AudioClip? sound;
    public List<Sprite> frames = new();
    /// <summary>
    /// A property among the fields, to show that the builder can set both.
    /// </summary>
    public int Lines { get; set; }
}

/// <summary>A content folder and an output folder in the temp directory, removed on dispose.</summary>
internal sealed class ContentFolder : IDisposable
{
    /// <summary>
    /// The build receives this key and Load applies it again, so a build made with another key
    /// would not decode there.
    /// </summary>
    public const byte Key = 0x5A;

    public ContentFolder()
    {
        // Ten hex digits of a new GUID keep the folders of different tests and runs apart.
        Root = Path.Combine(Path.GetTempPath(), "orvelpack-" + Guid.NewGuid().ToString("N")[..10]);
        Content = Path.Combine(Root, "content");
        Out = Path.Combine(Root, "out");
        // Only the content folder is made; a test of failing builds relies on the output folder
        // being absent.
        Directory.CreateDirectory(Content);
    }

    public string Root { get; }
    public string Content { get; }
    public string Out { get; }

    public ContentFolder Write(string rel, string text) => Write(rel, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates missing parent folders and replaces an existing file, which is how tests change a
    /// source between two builds. Returns itself so that calls can be chained.
    /// </summary>
    public ContentFolder Write(string rel, byte[] bytes)
    {
        var p = Path.Combine(Content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
        return this;
    }

    public void Delete(string rel) => File.Delete(Path.Combine(Content, rel));

    public BuildResult Build(string? outDir = null) => ContentBuilder.Build(new BuildOptions(Content, outDir ?? Out, Key));

    /// <summary>Deciphers and loads an output bundle into the running engine.</summary>
    public AssetBundle Load(string rel, string? outDir = null)
    {
        var data = File.ReadAllBytes(Path.Combine(outDir ?? Out, rel));
        // XOR with the same byte undoes itself, so this one loop is enough to recover the plain
        // bundle.
        for (int i = 0; i < data.Length; i++) data[i] ^= Key;
        return AssetBundle.LoadFromMemory(data) ?? throw new InvalidOperationException($"{rel} does not decode");
    }

    public void Dispose()
    {
        // A file still held open must not fail a test that has passed, so the folder may then stay
        // behind.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }

    /// <summary>The sample of a typical game: a panel with a sprite, a material with a shader, settings, a sound, a scene.</summary>
    public ContentFolder WithGame()
    {
        Write("UI/Textures/Logo.png", Png(4, 4));
        // The import settings lie beside the image under its full name plus .json. Corner covers a
        // 2 x 2 part of the 4 x 4 image.
        Write("UI/Textures/Logo.png.json", """{ "pivot": [0.5, 0], "border": [1, 1, 1, 1], "sprites": [ { "name": "Corner", "rect": [0, 0, 2, 2] } ] }""");
        Write("shaders/UI-Grey.shader", "grey");
        Write("UI/Materials/Grey.mat.json", """
            {
              "shader": "UI-Grey",
              "color": "#FF8000FF",
              "textures": { "_MainTex": "UI/Textures/Logo" },
              "floats": { "_Amount": 0.5 },
              "keywords": [ "GREY_ON" ]
            }
            """);
        Write("Sound/Ui/Click.wav", Wav());
        Write("Data/ClientSetting.txt", "IS_DEBUG=1\nDomain=example\n");
        Write("UI/Prefabs/VersionUpdate/VersionUpdatePanel.prefab.json", $$"""
            {
              "layer": "UI",
              "components": [
                { "type": "{{typeof(Reel).FullName}}",
                  "fields": {
                    "speed": 2.5,
                    "Lines": 3,
                    "title": "update",
                    "icon": "UI/Textures/Logo",
                    "look": { "asset": "UI/Materials/Grey" },
                    "hub": { "ref": "Bar/Hub" },
                    "next": { "ref": "" },
                    "target": { "ref": "Bar" },
                    "sound": "Sound/Ui/Click",
                    "frames": [ "UI/Textures/Logo", { "asset": "UI/Textures/Logo", "sprite": "Corner" } ]
                  } }
              ],
              "children": [
                { "name": "Bar", "transform": { "position": [0, -10, 0], "scale": [2, 1, 1] },
                  "children": [ { "name": "Hub", "active": false } ] }
              ]
            }
            """);
        Write("Scenes/Login.scene.json", $$"""
            { "roots": [ { "name": "Camera", "children": [ { "name": "Lens" } ] },
                         { "name": "Logic", "components": [ { "type": "{{typeof(Reel).FullName}}", "fields": { "title": "login", "hub": { "ref": "Camera/Lens" } } } ] } ] }
            """);
        return this;
    }

    /// <summary>
    /// Writes a minimal PNG in which every channel, alpha included, has the value of shade. Another
    /// shade therefore changes the bytes but not the size.
    /// </summary>
    public static byte[] Png(int w, int h, byte shade = 128)
    {
        var raw = new MemoryStream();
        // Each row begins with filter byte 0, meaning unfiltered. A 4 x 4 image gives 4 * (1 + 16)
        // = 68 bytes before compression.
        for (int y = 0; y < h; y++) { raw.WriteByte(0); for (int x = 0; x < w * 4; x++) raw.WriteByte(shade); }
        var z = new MemoryStream();
        // The ZLibStream has to be disposed before z is read, because closing it writes the last
        // block and the checksum.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(zs);
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Bit depth 8 and colour type 6, which is RGBA. The three bytes left at 0 choose the
        // standard compression and filtering and no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        // The length counts the data alone, while the checksum covers type and data. Both are
        // big-endian, so IEND has length 0 but still has a checksum.
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var td = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(td);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.HashToUInt32(td));
        s.Write(crc);
    }

    public static byte[] Wav()
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        short[] samples = [0, 1000, -1000, 0];
        // The RIFF size leaves out its own first 8 bytes: 36 for the rest of the header plus 8 for
        // the samples gives 44. The u8 literals write bare bytes, where a string would get a
        // length prefix.
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        // PCM, one channel, 8,000 samples a second. The casts matter, because a plain int would
        // take four bytes instead of two.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000);
        // Bytes per second, 8,000 * 2, then 2 bytes per sample frame and 16 bits per sample. With
        // one channel, the four samples load as four frames.
        w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
        return ms.ToArray();
    }
}
