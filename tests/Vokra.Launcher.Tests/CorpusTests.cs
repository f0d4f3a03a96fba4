/*
 * Checks a folder of malformed input files against a table that describes them. One test compares
 * the table with the folder listing, one hands the table to CorpusHarness, and a theory takes the
 * rows whose kind is not in CorpusHarness.Kinds, one file at a time. The theory sends each file by
 * its kind to a reader method, which asserts what must survive and returns the logged or reported
 * text. The theory then matches that text with the row's Expected column.
 */
using Orvel;
using Vokra.Harness;
using VOKRA;

namespace Vokra.Tests.launcher;

/// <summary>
/// Every case of the malformed-input corpus (tests/corpus/cases.tsv): a clear log line or error, no exception, and
/// nothing installed lost. The CDN cases run the launcher; bundles, settings and archives are read here.
/// </summary>
[Collection(LauncherCollection.Name)]
public class CorpusTests(LauncherHome home)
{
    private static string Corpus => CorpusCase.Folder(Vokra.Launcher.Launch.RepoRoot()!);

    /// <summary>
    /// Passes file names only, and the theory looks the row up again with Case. A row of a new kind
    /// lands here unless CorpusHarness.Kinds lists it, and then fails in the theory's switch until
    /// a reader is added.
    /// </summary>
    public static TheoryData<string> LocalCases()
    {
        var data = new TheoryData<string>();
        foreach (var c in CorpusCase.ReadTable(Corpus).Where(c => !CorpusHarness.Kinds.Contains(c.Kind))) data.Add(c.File);
        return data;
    }

    /// <summary>
    /// Single throws when the table has no row, or more than one, for the file.
    /// </summary>
    private static CorpusCase Case(string file) => CorpusCase.ReadTable(Corpus).Single(c => c.File == file);

    [Fact]
    public void EveryCorpusFileHasOneRowAndEveryRowItsFile()
    {
        var rows = CorpusCase.ReadTable(Corpus);
        // Backslashes become slashes so that paths match the table on Windows too. The table
        // itself and Python scripts are not cases.
        var files = Directory.EnumerateFiles(Corpus, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Corpus, f).Replace('\\', '/'))
            .Where(f => f != CorpusCase.TableName && !f.EndsWith(".py", StringComparison.Ordinal)).Order(StringComparer.Ordinal);
        // Sorted sequences are compared, not sets, so a file listed twice fails as well as a
        // missing one.
        Assert.Equal(files, rows.Select(r => r.File).Order(StringComparer.Ordinal));
        Assert.All(rows, r => Assert.Contains(r.Outcome, new[] { "kept", "updated", "retries", "stops", "refused", "loaded" }));
    }

    [Fact]
    [Trait("Category", "Harness")]
    public void EveryCdnCaseKeepsTheInstalledResourcesWithItsLogLine()
    {
        var bench = new Workbench(home.Folder, _ => { });
        var outcomes = CorpusHarness.Run(bench, CorpusCase.ReadTable(Corpus), Corpus, TimeSpan.FromSeconds(60));
        // Without this, a table that gave the harness nothing to run would pass.
        Assert.NotEmpty(outcomes);
        // The problems of all failing cases are gathered first, so one run reports them together
        // instead of stopping at the first.
        var failed = outcomes.Where(o => o.Problems.Count > 0).Select(o => o.Case.File + ":\n  " + string.Join("\n  ", o.Problems)).ToList();
        Assert.True(failed.Count == 0, string.Join("\n\n", failed));
    }

    [Theory]
    [MemberData(nameof(LocalCases))]
    public void EveryLocalCaseIsRefusedWithAReason(string file)
    {
        var c = Case(file);
        var path = Path.Combine(Corpus, c.File);
        using var f = new Framework();
        string reason = c.Kind switch
        {
            "bundle" => Bundle(f, path, c.Outcome == "loaded"),
            "settings" => Settings(path),
            "zip" => Zip(f, path),
            "prefs" => Preferences(f, path),
            _ => throw new Xunit.Sdk.XunitException($"unknown kind {c.Kind}"),
        };
        Assert.False(string.IsNullOrWhiteSpace(reason), $"{file}: no reason given");
        // A "-" in the Expected column accepts any reason, but the reason must still not be blank.
        if (c.Expected != "-") Assert.Contains(c.Expected, reason);
    }

    private static string Bundle(Framework f, string path, bool loads)
    {
        var bundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(path));
        if (bundle is not null)
        {
            // Opening a bundle may succeed although an asset in it is damaged, so each listed
            // asset is loaded before the error log is read.
            try
            {
                foreach (var (name, _) in bundle.GetAssetTable()) bundle.LoadAsset(name);
            }
            finally { bundle.Unload(true); }
        }
        var errors = string.Join("\n", f.Lines(LogKind.Error));
        if (loads)
        {
            Assert.NotNull(bundle);
            Assert.True(errors.Length == 0, errors);
            // A good bundle leaves no error text, so this word stands in as the reason that the
            // theory requires.
            return "loaded";
        }
        // A null bundle with no logged error passes here, but the empty text returned then fails
        // the theory's check for a reason.
        Assert.True(bundle is null || errors.Length > 0, "the damaged bundle loaded without an error");
        return errors;
    }

    private static string Settings(string path)
    {
        bool parsed = DeploymentSettings.TryParse(File.ReadAllText(path), path, out _, out var error);
        Assert.False(parsed, "the settings were accepted");
        return error;
    }

    /// <summary>A bad preference file: read with a warning, its good entries kept, the file itself kept aside or in place.</summary>
    private static string Preferences(Framework framework, string path)
    {
        var folder = Framework.TempFolder("corpus-prefs");
        framework.Engine.Platform.PersistentFolder = folder;
        var original = File.ReadAllBytes(path);
        // The damaged file must be in the persistent folder before the first Prefs call below,
        // which is the read under test.
        File.WriteAllBytes(Path.Combine(folder, PreferenceStore.FileName), original);
        var value = framework.Engine.Prefs.GetString("good", "default");
        // "default" is allowed only for a file too damaged to still show the entry; the next line
        // demands "kept" when the quoted name is in its text.
        Assert.Contains(value, new[] { "kept", "default" });
        if (File.ReadAllText(path).Contains("\"good\"", StringComparison.Ordinal)) Assert.Equal("kept", value);
        // Contents are compared, not names, so the original counts as preserved whether it stayed
        // in place or was set aside under another name.
        Assert.True(Directory.EnumerateFiles(folder).Any(f => File.ReadAllBytes(f).AsSpan().SequenceEqual(original)), "the original preference file was lost");
        Directory.Delete(folder, true);
        return string.Join("\n", framework.Lines(LogKind.Warning).Concat(framework.Lines(LogKind.Error)));
    }

    private static string Zip(Framework framework, string path)
    {
        var root = Framework.TempFolder("corpus-zip");
        // Two levels below the root, so an entry that climbs with "../" or "../../" still lands
        // under the root, where the search below finds it.
        var outDir = Path.Combine(root, "out", "inner");
        Directory.CreateDirectory(outDir);
        var installed = Path.Combine(outDir, "installed.txt");
        File.WriteAllText(installed, "installed");
        bool ok = ZipHelper.UnzipFile(path, outDir);
        Assert.False(ok, "the archive was unpacked");
        Assert.Equal("installed", File.ReadAllText(installed));
        // The added separator makes a sibling such as "inner2" count as outside. Files left inside
        // the output folder are not checked, apart from the installed one.
        var outside = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Where(p => !p.StartsWith(outDir + Path.DirectorySeparatorChar, StringComparison.Ordinal)).ToList();
        Assert.True(outside.Count == 0, "written outside the folder: " + string.Join(", ", outside));
        // An absolute entry path would bypass the temporary root, so the search above could not
        // see it.
        Assert.False(File.Exists("/tmp/evil.txt"), "written to /tmp/evil.txt");
        Directory.Delete(root, true);
        return string.Join("\n", framework.Lines(LogKind.Error));
    }
}
