/*
 * Checks that typed preferences survive a restart and that a damaged file costs no more than its
 * damaged parts. A restart is played by disposing one engine and building another on the same data
 * root, a temporary folder of the test's own. Prefs calls go to the engine built last, so order
 * matters: a prepared file is written before the engine that reads it, and the first engine is
 * disposed, which saves pending changes, before the second one starts.
 */
using System.Text.Json;
using Orvel;

namespace Orvel.Tests;

public sealed class PrefsTests : IDisposable
{
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "orvel-prefs-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after the test body, when its engines are already disposed and have done their last
    /// save, so nothing writes to the folder again. A folder that was never made is no error.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(m_root, true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// The data root is set before any Prefs call, so that the store works under m_root and not in
    /// the default folder. A caller that passes the same list to two engines collects the warnings
    /// of both, which shows whether a restart warns again.
    /// </summary>
    private TestEngine NewEngine(List<string>? warnings = null)
    {
        var test = new TestEngine();
        test.Engine.Platform.DataRoot = m_root;
        if (warnings is not null) test.Engine.Log.MessageReceived += (t, _, k) => { if (k == LogKind.Warning) warnings.Add(t); };
        return test;
    }

    private string PrefsFile => Path.Combine(m_root, "persistent", "prefs.json");

    [Fact]
    public void Values_survive_a_restart_with_their_types()
    {
        using (NewEngine())
        {
            Prefs.SetInt("PicSetting", 3);
            Prefs.SetFloat("Audio_music", 0.35f);
            // JSON has no number for NaN, so this value shows that the store can write and read
            // back a float that a plain JSON number cannot hold.
            Prefs.SetFloat("odd", float.NaN);
            Prefs.SetString("ApplicationResDirKey", "/data/tallowmere/1.2.0/ \"quoted\" ünïcode");
            Prefs.SetString("gone", "x");
            Prefs.DeleteKey("gone");
            Assert.True(Prefs.Save());
            Prefs.SetInt("unsaved", 7); // kept by disposing the engine
        }
        // A finished save must leave no temporary file beside the real one.
        Assert.False(File.Exists(PrefsFile + ".tmp"));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsFile));
        // The type is stored beside the value, so 0.35 comes back as a float and is not guessed
        // from how the number looks.
        Assert.Equal("float", doc.RootElement.GetProperty("entries").GetProperty("Audio_music").GetProperty("type").GetString());

        using var e = NewEngine();
        Assert.Equal(3, Prefs.GetInt("PicSetting", 2));
        Assert.Equal(0.35f, Prefs.GetFloat("Audio_music"));
        Assert.True(float.IsNaN(Prefs.GetFloat("odd")));
        Assert.Equal("/data/tallowmere/1.2.0/ \"quoted\" ünïcode", Prefs.GetString("ApplicationResDirKey"));
        Assert.Equal(7, Prefs.GetInt("unsaved"));
        Assert.False(Prefs.HasKey("gone"));
    }

    [Fact]
    public void Missing_keys_and_other_types_read_as_the_default()
    {
        using var e = NewEngine();
        Prefs.SetString("PicSetting", "3");
        // The text "3" is not converted. A getter returns the stored value only if the type
        // matches, and otherwise the caller's default, although HasKey still reports the key.
        Assert.Equal(2, Prefs.GetInt("PicSetting", 2));
        Assert.Equal(1.5f, Prefs.GetFloat("PicSetting", 1.5f));
        Assert.Equal("", Prefs.GetString("absent"));
        Assert.True(Prefs.HasKey("PicSetting"));
        Prefs.SetInt("PicSetting", 1); // a key holds one value of one type
        Assert.Equal("dflt", Prefs.GetString("PicSetting", "dflt"));
        Assert.Equal(1, Prefs.GetInt("PicSetting"));
    }

    [Fact]
    public void DeleteAll_empties_the_store_on_disk_too()
    {
        using (NewEngine())
        {
            Prefs.SetInt("a", 1);
            // This first save puts the key on disk. Without it the test would pass even if
            // DeleteAll cleared only the memory.
            Prefs.Save();
            Prefs.DeleteAll();
            Prefs.Save();
        }
        using var e = NewEngine();
        Assert.False(Prefs.HasKey("a"));
    }

    /// <summary>
    /// The rows go from broken JSON, through a root or an entries member of the wrong kind or
    /// missing, to a file with nothing but a byte order mark. In none of them can a single entry be
    /// picked out.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"format\":1}")]
    [InlineData("{\"format\":1,\"entries\":[]}")]
    [InlineData("")]
    [InlineData("\uFEFF")]
    public void A_file_unreadable_as_a_whole_is_set_aside_with_one_warning(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsFile)!);
        File.WriteAllText(PrefsFile, content);
        // Compared as bytes because reading as text would swallow a byte order mark and hide a
        // change in the copy.
        var written = File.ReadAllBytes(PrefsFile);
        IReadOnlyList<string> warnings;
        using (var first = NewEngine())
        {
            warnings = first.Warnings;
            Assert.Equal(5, Prefs.GetInt("a", 5));
            Assert.False(Prefs.HasKey("a"));
            Prefs.SetInt("b", 2);
            Prefs.Save();
        }
        Assert.Single(warnings);
        Assert.Contains("corrupt", warnings[0]);
        Assert.Equal(written, File.ReadAllBytes(PrefsFile + ".corrupt"));

        // The second engine reads the file that the first one wrote in place of the bad one, so
        // the new value is there and nothing is left to warn about.
        using var e = NewEngine();
        Assert.Equal(2, Prefs.GetInt("b"));
        Assert.Empty(e.Warnings);
    }

    /// <summary>
    /// One entry of each type, without the outer braces, so that it can be joined to a bad entry.
    /// The count of three is repeated in the expected warning text.
    /// </summary>
    private const string GoodEntries = "\"g1\":{\"type\":\"int\",\"value\":-7},\"g2\":{\"type\":\"string\",\"value\":\"x\"},\"g3\":{\"type\":\"float\",\"value\":0.5}";

    [Theory]
    [InlineData("\"a\":{\"type\":\"int\",\"value\":\"seven\"}", "'a' (not a 32-bit integer)")]
    [InlineData("\"a\":{\"type\":\"int\",\"value\":4294967296}", "'a' (not a 32-bit integer)")]
    [InlineData("\"a\":{\"type\":\"int\",\"value\":1.5}", "'a' (not a 32-bit integer)")]
    [InlineData("\"a\":{\"type\":\"float\",\"value\":\"half\"}", "'a' (not a float)")]
    [InlineData("\"a\":{\"type\":\"float\",\"value\":true}", "'a' (not a float)")]
    [InlineData("\"a\":{\"type\":\"string\",\"value\":3}", "'a' (not a text)")]
    [InlineData("\"a\":{\"type\":\"string\",\"value\":\"\\uD800\"}", "'a' (")]
    [InlineData("\"a\":{\"type\":\"date\",\"value\":1}", "'a' (unknown type)")]
    [InlineData("\"a\":{\"value\":1}", "'a' (no type)")]
    [InlineData("\"a\":{\"type\":\"int\"}", "'a' (no value)")]
    [InlineData("\"a\":3", "'a' (not an object)")]
    [InlineData("\"\\uDC00\":{\"type\":\"int\",\"value\":1}", "an entry with an unreadable name")]
    [InlineData("\"a\":3,\"b\":{\"type\":\"int\"}", "2 bad entries ('a' (not an object), 'b' (no value))")]
    public void A_bad_entry_is_dropped_with_one_warning_and_the_others_are_kept(string bad, string named)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsFile)!);
        var content = "{\"format\":1,\"entries\":{" + bad + "," + GoodEntries + "}}";
        File.WriteAllText(PrefsFile, content);
        var warnings = new List<string>();
        using (NewEngine(warnings))
        {
            Assert.Equal(-7, Prefs.GetInt("g1"));
            Assert.Equal("x", Prefs.GetString("g2"));
            Assert.Equal(0.5f, Prefs.GetFloat("g3"));
            Assert.False(Prefs.HasKey("a"));
            Assert.Contains(named, Assert.Single(warnings));
            Assert.Contains("kept the other 3", warnings[0]);
        }
        // The copy set aside holds the whole former content, good entries included, so a dropped
        // value can still be recovered by hand.
        Assert.Equal(content, File.ReadAllText(PrefsFile + ".corrupt"));

        using var e = NewEngine(warnings); // rewritten without the bad entry
        Assert.Equal(-7, Prefs.GetInt("g1"));
        Assert.Single(warnings);
    }

    /// <summary>
    /// A null warning means the file must be read silently. In every row the entries are still
    /// used: an unknown or missing format number is reported but does not make the file corrupt, so
    /// no copy is set aside.
    /// </summary>
    [Theory]
    [InlineData("\uFEFF{\"format\":1,\"entries\":{" + GoodEntries + "}}", null)]
    [InlineData("{\"format\":2,\"entries\":{" + GoodEntries + "}}", "format version 2")]
    [InlineData("{\"entries\":{" + GoodEntries + "}}", "format version (none)")]
    public void A_byte_order_mark_is_read_and_an_unknown_format_is_a_warning(string content, string? warning)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsFile)!);
        File.WriteAllText(PrefsFile, content);
        var warnings = new List<string>();
        using var e = NewEngine(warnings);
        Assert.Equal(-7, Prefs.GetInt("g1"));
        Assert.Equal("x", Prefs.GetString("g2"));
        if (warning is null) Assert.Empty(warnings);
        else Assert.Contains(warning, Assert.Single(warnings));
        Assert.False(File.Exists(PrefsFile + ".corrupt"));
    }

    [Fact]
    public void A_failed_save_keeps_the_changes_pending()
    {
        Directory.CreateDirectory(m_root);
        // A plain file takes the folder's name, so the folder cannot be created and the save has
        // to fail.
        File.WriteAllText(Path.Combine(m_root, "persistent"), "a file where the folder should be");
        using var e = NewEngine();
        var errors = e.Errors;
        Prefs.SetInt("a", 1);
        Assert.False(Prefs.Save());
        // Staying dirty lets a later save try again, and the value remains readable from memory
        // meanwhile.
        Assert.True(e.Engine.Prefs.IsDirty);
        Assert.Single(errors);
        Assert.Equal(1, Prefs.GetInt("a"));
    }
}
