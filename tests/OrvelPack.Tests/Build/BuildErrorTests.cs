/*
 * Checks how a content build fails: which message it gives, where it points, and that the output
 * is left untouched. The table-driven test writes one faulty file beside a valid image and expects
 * exactly one error, which starts with file, line and, where there is one, the field path. The
 * other tests cover a dependency cycle after a good build, and several faults in one build. Each
 * works on its own ContentFolder, so no state passes between them.
 */
namespace OrvelPack.Tests;

public class BuildErrorTests
{
    private const string Panel = "UI/Prefabs/VersionUpdate/VersionUpdatePanel.prefab.json";
    private static string ReelType => typeof(Reel).FullName!;

    /// <summary>
    /// The \n marks in the contents place the faulty item on a known line, so moving one changes
    /// the expected line number.
    /// </summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        // file, content, expected "file:line: field" start, expected message part
        { Panel, "{\n  \"name\": \"X\",\n  \"layer\": 5,,\n}", $"{Panel}:3:", "bad JSON" },
        { Panel, "{\n  \"components\": [\n    { \"type\": \"No.Such.Thing\" }\n  ]\n}", $"{Panel}:3: components[0].type:", "unknown component type \"No.Such.Thing\"" },
        { Panel, $"{{\n  \"components\": [ {{ \"type\": \"{ReelType}\",\n    \"fields\": {{\n      \"sped\": 1 }} }} ]\n}}", $"{Panel}:4: components[0].fields.sped:", "unknown field \"sped\"" },
        { Panel, $"{{ \"components\": [ {{ \"type\": \"{ReelType}\", \"fields\": {{\n \"speed\": \"fast\" }} }} ] }}", $"{Panel}:2: components[0].fields.speed:", "expected a number" },
        { Panel, $"{{ \"children\": [ {{ \"name\": \"A\", \"components\": [ {{ \"type\": \"{ReelType}\", \"fields\": {{\n \"icon\": \"UI/Textures/Nope\" }} }} ] }} ] }}", $"{Panel}:2: children[0].components[0].fields.icon:", "\"UI/Textures/Nope\", which is not in the content" },
        { Panel, $"{{ \"components\": [ {{ \"type\": \"{ReelType}\", \"fields\": {{\n \"hub\": {{ \"ref\": \"Missing\" }} }} }} ] }}", $"{Panel}:2: components[0].fields.hub.ref:", "no object \"Missing\"" },
        { Panel, "{ \"colour\": 1 }", $"{Panel}:1: colour:", "unknown member" },
        { Panel, $"{{ \"children\": [ {{ \"name\": \"A\" }}, {{ \"name\": \"A\" }} ],\n \"components\": [ {{ \"type\": \"{ReelType}\", \"fields\": {{ \"target\": {{ \"ref\": \"A\" }} }} }} ] }}", $"{Panel}:2: components[0].fields.target.ref:", "ambiguous" },
        { "UI/Materials/Bad.mat.json", "{ \"shader\": \"UI-Grey\",\n \"textures\": { \"_MainTex\": \"UI/Textures/Gone\" } }", "UI/Materials/Bad.mat.json:2: textures._MainTex:", "not in the content" },
        { "UI/Readme.docx", "x", "UI/Readme.docx:1:", "unknown content file type" },
        { "UI/Textures/Broken.png", "not a png", "UI/Textures/Broken.png:1:", "not a readable PNG" },
        { "SubSpine/Extra/Data/Other.txt", "x", "SubSpine/Extra/Data/Other.txt:1:", "UI content only" },
        { "UI/Prefabs/Win#2.prefab.json", "{}", "UI/Prefabs/Win#2.prefab.json:1:", "'#' in a content path cannot be part of a download address" },
        { "Data/Odds 100%.txt", "x", "Data/Odds 100%.txt:1:", "'%' in a content path" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_content_error_names_file_line_and_field_and_writes_nothing(string file, string content, string where, string message)
    {
        using var c = new ContentFolder();
        // Valid content is present in each case, so the missing output folder below shows that not
        // even a good bundle is written.
        c.Write("UI/Textures/Logo.png", ContentFolder.Png(2, 2));
        c.Write(file, content);
        var r = c.Build();
        Assert.False(r.Success);
        // One fault must give one message, without follow-on errors from the same file.
        var error = Assert.Single(r.Errors);
        Assert.StartsWith(where, error);
        Assert.Contains(message, error);
        Assert.Empty(r.Outputs);
        Assert.False(Directory.Exists(c.Out));
    }

    [Fact]
    public void A_dependency_cycle_is_an_error_and_a_failed_build_leaves_the_last_output_alone()
    {
        using var c = new ContentFolder();
        // At first the reference runs one way only, from A to B, so this build succeeds and leaves
        // output to compare with.
        c.Write("UI/Prefabs/A.prefab.json", $$"""{ "components": [ { "type": "{{ReelType}}", "fields": { "target": "UI/Prefabs/B" } } ] }""");
        c.Write("UI/Prefabs/B.prefab.json", "{}");
        var first = c.Build();
        Assert.True(first.Success, string.Join("\n", first.Errors));
        var before = Directory.GetFiles(c.Out, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);

        // B now points back to A, which closes the circle between their two bundles.
        c.Write("UI/Prefabs/B.prefab.json", $$"""
            {
              "components": [ { "type": "{{ReelType}}", "fields": {
                "target": "UI/Prefabs/A" } } ]
            }
            """);
        // A new, faultless prefab gives the failing build something it could write; the comparison
        // of file names below would show it.
        c.Write("UI/Prefabs/C.prefab.json", "{}");
        var r = c.Build();
        Assert.False(r.Success);
        var error = Assert.Single(r.Errors);
        // Either bundle may be reported as the start. The \1 requires the chain to end where it
        // began, as in a -> b -> a.
        Assert.Matches(@"^UI/Prefabs/[AB]\.prefab\.json:\d+: components\[0\]\.fields\.target: dependency cycle between bundles: ui/prefabs/(a|b)\.orvel3d -> ui/prefabs/(a|b)\.orvel3d -> ui/prefabs/\1\.orvel3d", error);
        var after = Directory.GetFiles(c.Out, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);
        // The names are compared first, so added or missing files fail here and the loop below can
        // look up each path.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (k, v) in before) Assert.Equal(v, after[k]);
    }

    [Fact]
    public void Every_error_of_a_build_is_reported()
    {
        using var c = new ContentFolder();
        // Three independent faults: an unknown member in A, broken JSON in B, and two data files
        // that both become a Text named Dup, because the extension is not part of the name.
        c.Write("UI/Prefabs/A.prefab.json", "{ \"bad\": 1 }");
        c.Write("UI/Prefabs/B.prefab.json", "[");
        c.Write("Data/Dup.txt", "a");
        c.Write("Data/Dup.bytes", "b");
        var r = c.Build();
        Assert.False(r.Success);
        Assert.Equal(3, r.Errors.Count);
        Assert.Contains(r.Errors, e => e.Contains("already has a Text named \"Dup\""));
    }
}
