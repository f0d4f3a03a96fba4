/*
 * Compares the characters used by texts on disk with those the game's font file can draw, and
 * checks that text components name that font. Files lists the inputs, Texts extracts strings from
 * content and source files, and Cmap reads the font's character table straight from its bytes. The
 * first test looks up each character of Texts in the set from Cmap; the second walks the prefab
 * and scene JSON by itself. Both read the repository's source folders, not the build output, and
 * both require a minimum number of texts so that an empty search cannot pass.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace SlotGame.Tests.content;

/// <summary>
/// The game's font covers every character of the content and of the framework's texts, and every text of the
/// content's templates names it: on a machine without a CJK font, nothing the game shows falls back to '?'.
/// When a text changes, run samples/make_font.py again.
/// </summary>
public partial class GameFontTests
{
    private const string FontPath = "UI/Font/GameFont";

    /// <summary>
    /// Static fields are initialized in the order they are written, so this one must stay above the
    /// two root lists that use it.
    /// </summary>
    private static readonly string Repo = FindRepo();
    private static readonly string[] ContentRoots =
        [Path.Combine(Repo, "samples", "SampleContent"), Path.Combine(Repo, "samples", "SlotGame", "Content"), Path.Combine(Repo, "samples", "SlotGame", "Update")];
    private static readonly string[] CodeRoots =
        [Path.Combine(Repo, "src", "Vokra"), Path.Combine(Repo, "src", "Vokra.Launcher"), Path.Combine(Repo, "src", "Vokra.Launcher.Core"), Path.Combine(Repo, "samples", "SlotGame", "Logic")];

    private static string FindRepo()
    {
        // Climbs from the test's output folder to the first parent that holds Slot.slnx, so the
        // result does not depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Slot.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Build output is skipped by whole folder name: the separators on both sides keep a folder
    /// such as "binary" in. Ordinal order makes the results, and so the file named in a failure,
    /// the same on each run.
    /// </summary>
    private static IEnumerable<string> Files(IEnumerable<string> roots, params string[] suffixes) =>
        roots.SelectMany(r => Directory.EnumerateFiles(r, "*", SearchOption.AllDirectories))
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
            .Where(f => suffixes.Any(s => f.EndsWith(s, StringComparison.OrdinalIgnoreCase)))
            .Order(StringComparer.Ordinal);

    /// <summary>The codepoints a font's Unicode cmap (format 4 or 12) maps to a glyph.</summary>
    internal static HashSet<int> Cmap(byte[] font)
    {
        // Numbers in a font file are big-endian. The table directory starts at byte 12 with 16
        // bytes per table: the tag comes first and the table's offset from the start of the file
        // is at +8.
        var b = font.AsSpan();
        int tables = BinaryPrimitives.ReadUInt16BigEndian(b[4..]);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
            if (Encoding.ASCII.GetString(b.Slice(12 + 16 * i, 4)) == "cmap") cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(b[(12 + 16 * i + 8)..]);
        Assert.True(cmap >= 0, "the font has no cmap table");
        var result = new HashSet<int>();
        int subtables = BinaryPrimitives.ReadUInt16BigEndian(b[(cmap + 2)..]);
        for (int i = 0; i < subtables; i++)
        {
            // Each 8-byte entry ends in an offset counted from the start of the cmap table, not of
            // the file. Codepoints of all format 4 and 12 subtables are merged; other formats add
            // nothing.
            int at = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(b[(cmap + 4 + 8 * i + 4)..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(b[at..]);
            if (format == 4)
            {
                // The file stores twice the number of segments.
                int segs = BinaryPrimitives.ReadUInt16BigEndian(b[(at + 6)..]) / 2;
                // Four parallel arrays of 16-bit values follow the 14-byte header. The extra 2
                // skips a padding word between the end codes and the start codes.
                int ends = at + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, offsets = deltas + 2 * segs;
                for (int s = 0; s < segs; s++)
                {
                    int end = BinaryPrimitives.ReadUInt16BigEndian(b[(ends + 2 * s)..]), start = BinaryPrimitives.ReadUInt16BigEndian(b[(starts + 2 * s)..]);
                    int delta = BinaryPrimitives.ReadInt16BigEndian(b[(deltas + 2 * s)..]), range = BinaryPrimitives.ReadUInt16BigEndian(b[(offsets + 2 * s)..]);
                    // 0xFFFF is left out because the format closes its list with a segment for
                    // that value, which is no character.
                    for (int c = start; c <= end && c != 0xFFFF; c++)
                    {
                        // With range 0 the glyph is codepoint plus delta, modulo 65536: 0x41 with
                        // delta -36 gives 29. Otherwise range is a byte distance from its own
                        // place in the array to a glyph list, and delta is added only to a nonzero
                        // entry. Glyph 0 means that the character is missing.
                        int glyph = range == 0 ? (c + delta) & 0xFFFF
                            : BinaryPrimitives.ReadUInt16BigEndian(b[(offsets + 2 * s + range + 2 * (c - start))..]) is var g and not 0 ? (g + delta) & 0xFFFF : 0;
                        if (glyph != 0) result.Add(c);
                    }
                }
            }
            else if (format == 12)
            {
                int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(b[(at + 12)..]);
                for (int g = 0; g < groups; g++)
                {
                    var group = b.Slice(at + 16 + 12 * g, 12);
                    uint start = BinaryPrimitives.ReadUInt32BigEndian(group), end = BinaryPrimitives.ReadUInt32BigEndian(group[4..]);
                    uint first = BinaryPrimitives.ReadUInt32BigEndian(group[8..]);
                    // Glyphs run in step with codepoints: if a group starts at 0x4E00 with glyph
                    // 500, 0x4E02 has glyph 502.
                    for (uint c = start; c <= end; c++) if (first + (c - start) != 0) result.Add((int)c);
                }
            }
        }
        return result;
    }

    /// <summary>Every string of a JSON document (values and keys), depth first.</summary>
    private static IEnumerable<string> Strings(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                yield return e.GetString()!;
                break;
            case JsonValueKind.Object:
                // A key comes just before the strings of its value. Numbers, booleans and nulls
                // yield nothing.
                foreach (var p in e.EnumerateObject())
                foreach (var s in Strings(p.Value).Prepend(p.Name)) yield return s;
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                foreach (var s in Strings(item)) yield return s;
                break;
        }
    }

    /// <summary>
    /// An escaped pair is consumed as a unit, so \" does not end the literal. The match includes
    /// the quotes and leaves escapes undecoded.
    /// </summary>
    [GeneratedRegex("\"(?:[^\"\\\\\\n]|\\\\.)*\"")]
    private static partial Regex StringLiteral();

    /// <summary>Each text that can reach the screen, with where it is from.</summary>
    private static IEnumerable<(string Where, string Text)> Texts()
    {
        foreach (var file in Files(ContentRoots, ".json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var s in Strings(doc.RootElement)) yield return (file, s);
        }
        foreach (var file in Files(ContentRoots, ".txt", ".bytes", ".csv", ".xml")) yield return (file, File.ReadAllText(file));
        // The framework's, the launcher's and the game logic's texts: string literals with more than ASCII in them.
        foreach (var file in Files(CodeRoots, ".cs"))
        foreach (Match m in StringLiteral().Matches(File.ReadAllText(file)))
            if (m.Value.Any(c => c > 0x7E)) yield return (file, m.Value);
    }

    [Fact]
    public void The_game_font_has_every_character_that_the_content_and_the_framework_texts_use()
    {
        var font = Path.Combine(Repo, "samples", "SampleContent", "UI", "Font", "GameFont.ttf");
        var covered = Cmap(File.ReadAllBytes(font));
        // A known character is looked up first, so that a failure to read the font's table shows
        // up as such and not as a long list of missing characters.
        Assert.Contains('进', covered.Select(c => (char)c));
        var missing = new SortedDictionary<int, string>();
        int checkedTexts = 0;
        foreach (var (where, text) in Texts())
        {
            checkedTexts++;
            // Runes join surrogate pairs into one codepoint. Control characters such as line
            // breaks, and the byte order mark, need no glyph. TryAdd keeps the first file in which
            // a missing character was seen.
            foreach (var rune in text.EnumerateRunes())
                if (rune.Value >= 0x20 && rune.Value != 0xFEFF && !covered.Contains(rune.Value))
                    missing.TryAdd(rune.Value, Path.GetRelativePath(Repo, where));
        }
        Assert.True(checkedTexts > 100, $"only {checkedTexts} texts were found");
        Assert.True(missing.Count == 0, "The game font lacks " + string.Join(", ", missing.Select(m => $"'{char.ConvertFromUtf32(m.Key)}' U+{m.Key:X4} ({m.Value})"))
                                        + ". Run samples/make_font.py again.");
    }

    [Fact]
    public void Every_text_of_the_content_templates_names_the_game_font()
    {
        var unnamed = new List<string>();
        int texts = 0;
        foreach (var file in Files(ContentRoots, ".prefab.json", ".scene.json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            void Walk(JsonElement e)
            {
                if (e.ValueKind == JsonValueKind.Object)
                {
                    if (e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String && t.GetString() == "Orvel.Text")
                    {
                        texts++;
                        // A missing "fields" or "m_font", a value that is not a string and another
                        // font's name all count as unnamed. A file is listed once for each such
                        // text.
                        if (!e.TryGetProperty("fields", out var f) || !f.TryGetProperty("m_font", out var font) || font.ValueKind != JsonValueKind.String || font.GetString() != FontPath)
                            unnamed.Add(Path.GetRelativePath(Repo, file));
                    }
                    // The walk goes on below a match too, into each property, so texts are found
                    // at any depth.
                    foreach (var p in e.EnumerateObject()) Walk(p.Value);
                }
                else if (e.ValueKind == JsonValueKind.Array)
                    foreach (var item in e.EnumerateArray()) Walk(item);
            }
            Walk(doc.RootElement);
        }
        Assert.True(texts > 20, $"only {texts} texts were found");
        Assert.Empty(unnamed);
    }
}
