/*
 * Supplies what the build tests share: a component with many kinds of field, and a temporary
 * content folder that can be filled, built and read back. Write calls can be chained and replace
 * existing files, which is how tests change content between builds. Build passes the folder's key
 * to ContentBuilder, and Load undoes the cipher with the same key before handing the bytes to the
 * engine. Disposing removes content and output together, as both lie under one root.
 */
using System.Text;
using Orvel;

namespace OrvelPack.Tests;

/// <summary>
/// The members are matched by name with the fields objects in prefab and scene JSON, so renaming
/// one breaks those texts. They cover plain values, assets, references to objects and components, a
/// list, and a property (Lines) besides the fields.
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
    public int Lines { get; set; }
}

/// <summary>A content folder and an output folder in the temp directory, removed on dispose.</summary>
internal sealed class ContentFolder : IDisposable
{
    /// <summary>
    /// Build and Load must use the same value: the cipher is a plain XOR with this byte, so
    /// applying it twice restores the data.
    /// </summary>
    public const byte Key = 0x5A;

    public ContentFolder()
    {
        // The random part keeps tests that run at the same time in separate folders.
        Root = Path.Combine(Path.GetTempPath(), "orvelpack-" + Guid.NewGuid().ToString("N")[..10]);
        Content = Path.Combine(Root, "content");
        Out = Path.Combine(Root, "out");
        Directory.CreateDirectory(Content);
    }

    public string Root { get; }
    public string Content { get; }
    public string Out { get; }

    public ContentFolder Write(string rel, string text) => Write(rel, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The path is relative to the content folder; missing parent folders are created first, since
    /// WriteAllBytes does not create them.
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
        // Only the copy in memory is deciphered, so the file on disk stays as built and can be
        // loaded or compared again.
        for (int i = 0; i < data.Length; i++) data[i] ^= Key;
        return AssetBundle.LoadFromMemory(data) ?? throw new InvalidOperationException($"{rel} does not decode");
    }

    public void Dispose()
    {
        // A file that is still in use makes the delete throw an IOException; the folder then stays
        // behind and the test's result is not affected.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }

    /// <summary>The sample of a typical game: a panel with a sprite, a material with a shader, settings, a sound, a scene.</summary>
    public ContentFolder WithGame()
    {
        Write("UI/Textures/Logo.png", Png(4, 4));
        // Settings for the image of the same name: they add the sub-sprite Corner to the one named
        // after the file.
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
        // Assets are given as a plain path or as an object with asset, which is needed to pick a
        // sprite by name. A ref is a path below the panel: Bar/Hub is the grandchild, and an empty
        // one is the panel itself.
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
    /// Each pixel gets the same shade in all four channels, so another shade changes the file's
    /// bytes but not its size.
    /// </summary>
    public static byte[] Png(int w, int h, byte shade = 128)
        => Orvel.TestSupport.TestMedia.Png(w, h, (_, _) => new Color32(shade, shade, shade, shade));

    public static byte[] Wav() => Orvel.TestSupport.TestMedia.Wav(1, 8000, [0, 1000, -1000, 0]);
}
