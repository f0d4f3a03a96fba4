/*
 * Checks sprite lookup by "atlas:sprite" key, the caching of atlases and the two shared materials.
 * The lookup and material tests build a content tree with Content, start a load module on it and
 * then go through the AtlasSpriteManager singleton, so Start has to come before the first lookup.
 * Results are compared by identity with what the module itself loads, and the warnings and errors
 * gathered by the content count as part of the behaviour.
 */
using Orvel;
using VOKRA;

namespace Vokra.Tests.resource;

public class AtlasSpriteManagerTests
{
    /// <summary>
    /// Sprite names go into the JSON unescaped, so a quote or backslash in one would break the
    /// template. Atlas("a", "b") yields "Sprites": [ "a", "b" ].
    /// </summary>
    private static string Atlas(params string[] sprites) =>
        $$"""{ "components": [ { "type": "VOKRA.AtlasHolder", "fields": { "Sprites": [ {{string.Join(", ", sprites.Select(s => "\"" + s + "\""))}} ] } } ] }""";

    /// <summary>
    /// Each irregular entry feeds an assertion: "a.b" has a dot in its name, "hello" is in both the
    /// base and the English Lang atlas, "only_base" is in the base one alone, Dup1 and Dup2 end in
    /// the same file name, and NoHolder is a prefab without an AtlasHolder.
    /// </summary>
    private static ResContent Content()
    {
        var c = new ResContent();
        foreach (var img in new[] { "Base/btn_ok", "Base/a.b", "Base/hello", "Base/only_base", "En/hello", "Dup1/dup", "Dup2/dup" })
            c.Write("UI/Textures/" + img + ".png", ResContent.Png());
        c.Write("UI/Atlas/Common.prefab.json", Atlas("UI/Textures/Base/btn_ok", "UI/Textures/Base/a.b", "UI/Textures/Dup1/dup", "UI/Textures/Dup2/dup"));
        c.Write("UI/Atlas/Lang.prefab.json", Atlas("UI/Textures/Base/hello", "UI/Textures/Base/only_base"));
        c.Write("UI/Atlas/English/Lang.prefab.json", Atlas("UI/Textures/En/hello"));
        c.Prefab("UI/Atlas/NoHolder");
        c.Write("shaders/UI-Grey.shader", "grey");
        return c;
    }

    [Fact]
    public void SpritesComeFromTheLocalizedAtlasFirstThenTheBaseOne()
    {
        using var c = Content();
        var m = c.Start();
        var atlases = AtlasSpriteManager.Instance;

        var ok = atlases.GetSprite("Common:btn_ok", false, "Chinese");
        Assert.Same(m.LoadTexture("UI/Textures/Base/btn_ok"), ok!.Texture);
        Assert.NotNull(atlases.GetSprite("Common:a.b"));
        Assert.Empty(c.Errors); // no English/Common atlas, and no line for it

        var hello = atlases.GetSprite("Lang:hello")!;
        Assert.Same(m.LoadTexture("UI/Textures/En/hello"), hello.Texture);
        Assert.Same(m.LoadTexture("UI/Textures/Base/only_base"), atlases.GetSprite("Lang:only_base")!.Texture);
        // With true as second argument the base atlas is no fallback: the sprite found by the line
        // above is now null, and an error names the language.
        Assert.Null(atlases.GetSprite("Lang:only_base", true));
        Assert.Contains("未找到多语言资源 prefab：English  name:only_base", c.Errors);

        Assert.Null(atlases.GetSprite("Common:missing"));
        Assert.Null(atlases.GetSprite("no colon"));
        Assert.Null(atlases.GetSprite("NoHolder:x"));
        Assert.Contains(c.Warnings, w => w.Contains("2.Can not found sprite(missing) in atlas(Common)."));
        Assert.Contains(c.Warnings, w => w.Contains("1.Can not found sprite in path(no colon)."));
        Assert.Contains(c.Warnings, w => w.Contains("The prefab has not component of 'AtlasHolder'. path:NoHolder"));

        // Two sprites of one name: the first stays, with a warning.
        var dup = atlases.GetSprite("Common:dup")!;
        Assert.Same(m.LoadTexture("UI/Textures/Dup1/dup"), dup.Texture);
        Assert.Contains(c.Warnings, w => w.Contains("Duplicate sprite name (dup)"));

        // A dropped atlas is read again from its template (which warns about its duplicate once per read); a cached
        // one is not, so a change to its template shows only once the cache is dropped.
        int Reads() => c.Warnings.Count(w => w.Contains("Duplicate sprite name (dup) in atlas(Common)"));
        var english = ((SceneObject)CoreEntry.gResLoader.Load("UI/Atlas/English/Lang", typeof(SceneObject))!).GetComponent<AtlasHolder>()!;
        // Emptying the live template leaves the cached atlas as it was, so "Lang:hello" stays the
        // English sprite until ClearCache; the next read finds the English list empty and falls
        // back to Base/hello.
        english.Sprites!.Clear();
        Assert.Equal(1, Reads());
        Assert.Same(ok, atlases.GetSprite("Common:btn_ok"));
        Assert.Equal(1, Reads());

        atlases.RemoveCache("Common");
        Assert.Same(ok, atlases.GetSprite("Common:btn_ok"));
        Assert.Equal(2, Reads());
        Assert.Same(hello, atlases.GetSprite("Lang:hello")); // the other atlases stay cached

        atlases.ClearCache();
        Assert.Same(m.LoadTexture("UI/Textures/Base/hello"), atlases.GetSprite("Lang:hello")!.Texture);
        Assert.Same(ok, atlases.GetSprite("Common:btn_ok"));
        Assert.Equal(3, Reads());
    }

    /// <summary>
    /// Cutting at the last dot would turn "a.b" into "a" and lose that sprite; the extension is
    /// matched without regard to case.
    /// </summary>
    [Theory]
    [InlineData("a.b", "a.b")]
    [InlineData("a.b.png", "a.b")]
    [InlineData("icon.PNG", "icon")]
    [InlineData("plain", "plain")]
    public void SpriteKeysDropImageExtensionsOnly(string name, string key) => Assert.Equal(key, AtlasHolder.KeyOf(name));

    [Fact]
    public void SharedMaterials()
    {
        using var c = Content();
        c.Write("Material/RTMaterial.mat.json", """{ "shader": "UI-Grey" }""");
        var m = c.Start();
        var grey = AtlasSpriteManager.Instance.UIGrey;
        Assert.Same(m.LoadShader("UI-Grey"), grey.Shader);
        Assert.Same(grey, AtlasSpriteManager.Instance.UIGrey);
        Assert.NotNull(AtlasSpriteManager.Instance.RTMaterial);

        // Whatever could still supply the material has to go before the second request: the file,
        // the static state, and the loaded record, whose count is zeroed ahead of Clear.
        File.Delete(c.Package + "/SceneSpine/material/rtmaterial.orvel3d");
        AtlasSpriteManager.ResetStatics();
        LoadedBundleCtrl.Instance.GetLoadedBundle("material/rtmaterial.orvel3d")!.ReferencedCount = 0;
        m.Clear();
        Assert.Null(AtlasSpriteManager.Instance.RTMaterial);
        Assert.Contains("no material at path :Material/RTMaterial", c.Errors);
    }
}
