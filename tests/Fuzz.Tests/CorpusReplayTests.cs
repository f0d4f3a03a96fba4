namespace Vokra.Fuzz.Tests;

/// <summary>
/// Every committed fuzz corpus file (tests/fuzz/TARGET) through its target, without AFL, under the fuzz limits:
/// nothing escapes, nothing hangs, no input allocates past the cap.
/// </summary>
public sealed class CorpusReplayTests : IDisposable
{
    private static readonly string Repo = FindRepo();
    private static string Corpus => Path.Combine(Repo, "tests", "fuzz");

    public CorpusReplayTests() => Targets.Start(Repo);

    public void Dispose() => Targets.Stop();

    public static TheoryData<string> TargetNames() => new(Targets.All.Keys);

    [Fact]
    public void EveryTargetHasACorpusAndEveryCorpusATarget()
    {
        var folders = Directory.EnumerateDirectories(Corpus).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(Targets.All.Keys.Order(StringComparer.Ordinal), folders);
    }

    [Theory]
    [MemberData(nameof(TargetNames))]
    public void EveryCorpusFilePassesTheLimits(string target)
    {
        var files = Directory.EnumerateFiles(Path.Combine(Corpus, target)).Order(StringComparer.Ordinal).ToList();
        Assert.NotEmpty(files);
        // The test run shares the machine with the other test projects: a hang is ten times the fuzzing limit.
        var failed = files.Select(f => (f, Problem: Limits.Check(Targets.All[target], File.ReadAllBytes(f), slack: 10)))
            .Where(r => r.Problem is not null).Select(r => $"{Path.GetFileName(r.f)}: {r.Problem}").ToList();
        Assert.True(failed.Count == 0, string.Join("\n\n", failed));
    }

    private static string FindRepo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Slot.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (Slot.slnx) is not above " + AppContext.BaseDirectory);
    }
}
