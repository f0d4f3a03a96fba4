/*
 * Checks that Prefs values reach the disk and come back, with the files in good and bad states.
 * Each test points an engine at a temporary root through NewEngine and then uses the static Prefs
 * calls, which act on that engine. To imitate a restart, the first engine is disposed before a
 * second one opens the same root. Dispose removes the root afterwards.
 */
using System.Text.Json;
using Orvel;

namespace Orvel.Tests;

public sealed class PrefsTests : IDisposable
{
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "orvel-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A root that was never created is no failure.
        try { Directory.Delete(m_root, true); } catch (DirectoryNotFoundException) { }
    }

    private TestEngine NewEngine()
    {
        var test = new TestEngine();
        test.Engine.Platform.DataRoot = m_root;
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
            Prefs.SetFloat("odd", float.NaN);
            Prefs.SetString("ApplicationResDirKey", "/data/tallowmere/1.2.0/ \"quoted\" ünïcode");
            Prefs.SetString("gone", "x");
            Prefs.DeleteKey("gone");
            Assert.True(Prefs.Save());
            Prefs.SetInt("unsaved", 7); // kept by disposing the engine
        }
        Assert.False(File.Exists(PrefsFile + ".tmp"));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsFile));
        Assert.Equal("float", doc.RootElement.GetProperty("entries").GetProperty("Audio_music").GetProperty("type").GetString());

        using var e = NewEngine();
        Assert.Equal(3, Prefs.GetInt("PicSetting", 2));
        Assert.Equal(0.35f, Prefs.GetFloat("Audio_music"));
        // JSON has no number for NaN, so this value needs a written form of its own.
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
        // The stored text "3" is not converted: a read as another type gives the caller's default,
        // here 2.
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
            // This save puts the key on disk, so that the second one has something to remove.
            Prefs.Save();
            Prefs.DeleteAll();
            Prefs.Save();
        }
        using var e = NewEngine();
        Assert.False(Prefs.HasKey("a"));
    }

    /// <summary>
    /// The rows break the file at different levels: the syntax, a value that does not fit its type,
    /// an unknown type, a root that is no object, a missing type and a missing value.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"format\":1,\"entries\":{\"a\":{\"type\":\"int\",\"value\":\"seven\"}}}")]
    [InlineData("{\"format\":1,\"entries\":{\"a\":{\"type\":\"date\",\"value\":1}}}")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"format\":1,\"entries\":{\"a\":{\"value\":1}}}")]
    [InlineData("{\"format\":1,\"entries\":{\"a\":{\"type\":\"int\"}}}")]
    public void A_corrupt_file_is_set_aside_with_one_warning(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsFile)!);
        File.WriteAllText(PrefsFile, content);
        IReadOnlyList<string> warnings;
        using (var first = NewEngine())
        {
            // The list is checked after the engine is disposed, so a second warning during
            // shutdown would be caught too.
            warnings = first.Warnings;
            Assert.Equal(5, Prefs.GetInt("a", 5));
            Assert.False(Prefs.HasKey("a"));
            Prefs.SetInt("b", 2);
            Prefs.Save();
        }
        Assert.Single(warnings);
        Assert.Contains("corrupt", warnings[0]);
        Assert.Equal(content, File.ReadAllText(PrefsFile + ".corrupt"));

        using var e = NewEngine();
        Assert.Equal(2, Prefs.GetInt("b"));
        Assert.Empty(e.Warnings);
    }

    [Fact]
    public void A_failed_save_keeps_the_changes_pending()
    {
        Directory.CreateDirectory(m_root);
        // A file with the folder's name keeps the folder from being created, and so makes the save
        // fail.
        File.WriteAllText(Path.Combine(m_root, "persistent"), "a file where the folder should be");
        using var e = NewEngine();
        var errors = e.Errors;
        Prefs.SetInt("a", 1);
        Assert.False(Prefs.Save());
        // The store stays dirty, so a later save can try again.
        Assert.True(e.Engine.Prefs.IsDirty);
        Assert.Single(errors);
        Assert.Equal(1, Prefs.GetInt("a"));
    }
}
