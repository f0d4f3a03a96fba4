/*
 * Checks how a font for Chinese text is found, unpacked and measured, from pure functions up to
 * the real text backend. The first three tests feed SystemFontLocator and TrueTypeCollection
 * hand-built strings and bytes, apart from one read of an installed font. The rest create a
 * TestEngine and then a RaylibText, and compare widths with each other or with loose ranges, since
 * exact advances depend on the installed face. Log lists are taken from the engine before
 * measuring and asserted afterwards, because measuring is what writes the messages.
 */
using System.Buffers.Binary;
using Orvel;
using Orvel.Raylib;

namespace Orvel.Raylib.Tests;

public sealed class FontTests
{
    private const string Wqy = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
    private const string Droid = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    private const string Noto = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";

    /// <summary>
    /// The first three rows list the fonts in the reverse of the expected preference: with all
    /// present Wqy wins, without it Droid, and Noto when it is alone. A null expectation means that
    /// no font is chosen.
    /// </summary>
    public static TheoryData<string?, string?, string[], string?> Cases => new()
    {
        // fc-list output, fc-match output, files that exist, expected choice
        { $"{Noto}: \n{Droid}: \n{Wqy}: \n", "/x/DejaVuSans.ttf", [Noto, Droid, Wqy], Wqy },
        { $"{Noto}: \n{Droid}: \n", "/x/DejaVuSans.ttf", [Noto, Droid], Droid },
        { $"{Noto}: Noto Sans CJK SC:style=Regular\n", "/x/DejaVuSans.ttf", [Noto], Noto },
        { null, Wqy, [Wqy], Wqy },                                     // no fc-list: fc-match counts when it names a preferred font
        { null, "/x/DejaVuSans.ttf", ["/x/DejaVuSans.ttf"], null },     // fc-match's stand-in font is no CJK font
        { $"{Wqy}: \n", null, [], null },                              // listed but gone
        { null, null, [Droid], Droid },                                // no fontconfig at all: the known paths
        { "/x/readme.txt: \n", null, ["/x/readme.txt"], null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Chooses_the_preferred_CJK_font_from_fontconfig_output(string? list, string? match, string[] existing, string? expected)
    {
        Assert.Equal(expected, SystemFontLocator.Choose(list, match, existing.Contains));
    }

    [Fact]
    public void A_collection_face_is_moved_to_the_start_and_other_data_is_refused()
    {
        // A collection of two faces, each with one table directory entry; table offsets count from the file start.
        var ttc = new byte[128];
        "ttcf"u8.CopyTo(ttc);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(4), 0x00010000);
        // Two faces, whose directories start at 20 and 48: a 12-byte header plus one 16-byte entry
        // takes 28 bytes, so the first ends exactly where the second begins.
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(8), 2);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(12), 20);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(16), 48);
        foreach (int face in new[] { 20, 48 })
        {
            BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(face), 0x00010000);
            BinaryPrimitives.WriteUInt16BigEndian(ttc.AsSpan(face + 4), 1);
            "cmap"u8.CopyTo(ttc.AsSpan(face + 12));
            // The table offset sits 8 bytes into the entry, at face + 12 + 8. The differing values
            // 100 and 110 show later which face was extracted.
            BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(face + 20), (uint)(face == 20 ? 100 : 110));
        }
        var first = TrueTypeCollection.ToSingleFace(ttc)!;
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(first));
        // With the directory moved to the start, the entry's offset field is at 12 + 8 = 20. It
        // still reads 100, because only the directory moves and not the tables.
        Assert.Equal(100u, BinaryPrimitives.ReadUInt32BigEndian(first.AsSpan(20)));
        var second = TrueTypeCollection.ToSingleFace(ttc, 1)!;
        Assert.Equal(110u, BinaryPrimitives.ReadUInt32BigEndian(second.AsSpan(20)));
        Assert.Null(TrueTypeCollection.ToSingleFace(ttc, 2));
        Assert.Null(TrueTypeCollection.ToSingleFace("not a font at all"u8.ToArray()));
        var plain = new byte[16];
        BinaryPrimitives.WriteUInt32BigEndian(plain, 0x00010000);
        Assert.Same(plain, TrueTypeCollection.ToSingleFace(plain));
    }

    [Fact]
    public void The_baseline_comes_from_the_face_metrics()
    {
        var face = new byte[64];
        BinaryPrimitives.WriteUInt32BigEndian(face, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(face.AsSpan(4), 1);
        "hhea"u8.CopyTo(face.AsSpan(12));
        // The table starts at 28, right after the 12-byte header and one entry; its ascender lies
        // 4 bytes in, at 32, and its descender at 34.
        BinaryPrimitives.WriteUInt32BigEndian(face.AsSpan(20), 28);
        BinaryPrimitives.WriteInt16BigEndian(face.AsSpan(32), 1500);  // ascender
        BinaryPrimitives.WriteInt16BigEndian(face.AsSpan(34), -500);  // descender
        // Ascender over full height: 1500 / (1500 + 500) = 0.75. The next two calls get 0.8, the
        // value used when the metrics cannot be read.
        Assert.Equal(0.75f, TrueTypeCollection.BaselineRatio(face));
        Assert.Equal(0.8f, TrueTypeCollection.BaselineRatio(face.AsSpan(0, 30))); // table cut off
        Assert.Equal(0.8f, TrueTypeCollection.BaselineRatio(new byte[4]));
        Assert.InRange(TrueTypeCollection.BaselineRatio(TrueTypeCollection.ToSingleFace(File.ReadAllBytes(Wqy))), 0.7f, 0.9f);
    }

    [Fact]
    public void Measures_mixed_Latin_and_Chinese_with_the_system_face()
    {
        using var engine = new TestEngine();
        using var text = new RaylibText();
        Assert.True(text.SystemFaceName is not null, "No CJK font found; install fonts-wqy-microhei.");
        float han = text.MeasureWidth(null, "中", 40);
        float latin = text.MeasureWidth(null, "i", 40);
        float mixed = text.MeasureWidth(null, "资源更新中 Loading 42%", 40);
        Assert.InRange(han, 30, 44);
        Assert.InRange(latin, 4, 20);
        // Widths add up across a split, so no spacing is lost or added where Chinese meets Latin.
        Assert.Equal(text.MeasureWidth(null, "资源更新中 ", 40) + text.MeasureWidth(null, "Loading 42%", 40), mixed, 2);
        Assert.Equal(2 * text.MeasureWidth(null, "中", 20), han, 1);
        // Large text is rasterised larger; its width still scales with the size.
        Assert.Equal(3 * mixed, text.MeasureWidth(null, "资源更新中 Loading 42%", 120), mixed * 0.06);
        // 200 is five times 40, so the width should be too, within 10 percent; at size 120 the
        // allowance is 6 percent.
        Assert.Equal(5 * mixed, text.MeasureWidth(null, "资源更新中 Loading 42%", 200), mixed * 0.1);
        Assert.Equal(48f, text.LineHeight(null, 40));
    }

    [Fact]
    public void Without_a_CJK_font_one_warning_is_written_and_measuring_still_works()
    {
        using var engine = new TestEngine();
        var warnings = engine.Warnings;
        using var text = new RaylibText(() => null);
        Assert.True(text.MeasureWidth(null, "Loading 中", 20) > 0);
        text.MeasureWidth(null, "更新", 20);
        Assert.Null(text.SystemFaceName);
        Assert.Single(warnings);
        Assert.Contains("built-in Latin font", warnings[0]);
    }

    [Fact]
    public void Text_that_names_the_content_font_draws_with_it_and_needs_no_system_font()
    {
        using var engine = new TestEngine();
        var warnings = engine.Warnings;
        var infos = engine.Texts(static k => k == LogKind.Log);
        bool looked = false;
        // The flag records whether the system font was looked for, which shows that the lookup
        // waits until a glyph needs it.
        using var text = new RaylibText(() => { looked = true; return null; });
        // Climbs from the test binaries to the folder that holds Slot.slnx. Outside such a tree
        // the climb runs past the root, GetDirectoryName gives null and Path.Combine throws.
        var repo = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(repo, "Slot.slnx"))) repo = Path.GetDirectoryName(repo)!;
        var game = new Font("GameFont", File.ReadAllBytes(Path.Combine(repo, "samples", "SampleContent", "UI", "Font", "GameFont.ttf")));

        // Latin advances differ by letter in the real face; the stand-in advance without any face is half the size for each.
        Assert.NotEqual(text.MeasureWidth(game, "iiii", 40), text.MeasureWidth(game, "WWWW", 40));
        Assert.InRange(text.MeasureWidth(game, "进入游戏", 40), 4 * 30, 4 * 44);
        // This must come before the measuring of 龘 below, which does trigger the lookup.
        Assert.False(looked);
        Assert.Empty(warnings);
        Assert.Single(infos, l => l.Contains("names the font 'GameFont'"));

        // A character the subset lacks is taken from the system font, or the stand-in when there is none.
        Assert.True(text.MeasureWidth(game, "龘", 40) > 0);
        Assert.True(looked);
    }

    [Fact]
    public void A_font_asset_with_its_own_face_is_measured_with_it()
    {
        using var engine = new TestEngine();
        using var text = new RaylibText();
        Assert.True(text.SystemFacePath is not null, "No CJK font found; install fonts-wqy-microhei.");
        // The second face of the WenQuanYi collection is its monospaced cut.
        var mono = new Font("mono", TrueTypeCollection.ToSingleFace(File.ReadAllBytes(text.SystemFacePath), 1));
        // In a monospaced face i and W have the same advance. The next line shows that they differ
        // in the system face, so the asset's own face was used here.
        Assert.Equal(text.MeasureWidth(mono, "i", 30), text.MeasureWidth(mono, "W", 30), 1);
        Assert.NotEqual(text.MeasureWidth(null, "i", 30), text.MeasureWidth(null, "W", 30));
        EngineObject.DestroyImmediate(mono);
        // A destroyed font asset is measured like no font at all: the width falls back to that of
        // the system face.
        Assert.Equal(text.MeasureWidth(null, "iW", 30), text.MeasureWidth(mono, "iW", 30));
    }

    [Fact]
    public void A_font_asset_that_is_no_font_falls_back_with_a_warning()
    {
        using var engine = new TestEngine();
        var warnings = engine.Warnings;
        using var text = new RaylibText();
        var bad = new Font("broken", new byte[64]);
        Assert.Equal(text.MeasureWidth(null, "Abc 中", 30), text.MeasureWidth(bad, "Abc 中", 30));
        Assert.Contains(warnings, w => w.Contains("broken"));
    }

    [Fact]
    public void Measuring_known_text_allocates_nothing_and_the_atlas_grows_for_many_glyphs()
    {
        using var engine = new TestEngine();
        using var text = new RaylibText();
        const string line = "资源更新中 Loading 42%";
        float before = text.MeasureWidth(null, line, 24);
        for (int i = 0; i < 1000; i++) text.MeasureWidth(null, line, 24); // past the JIT's tiering
        // On a loaded machine the JIT's tier-up can still land inside a batch; an allocation of the measuring itself
        // would show in every batch.
        long allocated = -1;
        // Stops at the first batch that allocates nothing; starting at -1 lets the loop begin. The
        // test fails only if all twenty batches allocate.
        for (int batch = 0; batch < 20 && allocated != 0; batch++)
        {
            long start = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) text.MeasureWidth(null, line, 24);
            allocated = GC.GetAllocatedBytesForCurrentThread() - start;
        }
        Assert.Equal(0, allocated);

        // Two thousand ideographs overflow the first atlas page several times over.
        var many = new string(Enumerable.Range(0x4E00, 2000).Select(c => (char)c).ToArray());
        float wide = text.MeasureWidth(null, many, 24);
        // Between 15 and 26 per ideograph at size 24, so 30,000 to 52,000 in all.
        Assert.InRange(wide, 2000 * 15, 2000 * 26);
        // Growing the atlas must not change the width of text measured before, so this comparison
        // is exact.
        Assert.Equal(before, text.MeasureWidth(null, line, 24));
    }
}
