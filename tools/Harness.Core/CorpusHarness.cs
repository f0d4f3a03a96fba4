using OrvelPack;

namespace Vokra.Harness;

/// <summary>
/// The corpus cases a CDN serves ("files.txt" and "version.json"): each is put into a copy of the CDN's publication and
/// the launcher runs against it on a fresh data folder. Each must enter the login scene on the installed resources,
/// log its expected line, and leave the data folder a consistent installed set.
/// </summary>
public static class CorpusHarness
{
    public static readonly string[] Kinds = [Manifest.FileName, VersionInfo.FileName, SignatureFile];

    /// <summary>Signature cases are served beside the publication to a client that trusts the sample key.</summary>
    public const string SignatureFile = "files.sig";

    private static readonly object Gate = new();

    /// <summary>How long a case whose update keeps trying is watched.</summary>
    private static readonly TimeSpan RetryWindow = TimeSpan.FromSeconds(6);

    public sealed record Outcome(CorpusCase Case, List<string> Problems);

    public static List<Outcome> Run(Workbench bench, IEnumerable<CorpusCase> cases, string corpus, TimeSpan perRun, int parallel = 4)
    {
        var list = cases.Where(c => Kinds.Contains(c.Kind)).ToList();
        VOKRA.AppConst.Apply(bench.Keys.Settings);
        var outcomes = new Outcome[list.Count];
        Parallel.For(0, list.Count, new ParallelOptions { MaxDegreeOfParallelism = parallel }, i => outcomes[i] = RunOne(bench, list[i], corpus, perRun, i));
        return outcomes.ToList();
    }

    private static Outcome RunOne(Workbench bench, CorpusCase c, string corpus, TimeSpan perRun, int n)
    {
        var problems = new List<string>();
        var cdnFolder = Path.Combine(bench.Home, "corpus-cdn", n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (Directory.Exists(cdnFolder)) Directory.Delete(cdnFolder, true);
        Copy(bench.Content.CdnFolder, cdnFolder);
        var source = Path.Combine(corpus, c.File);
        var target = Path.Combine(cdnFolder, c.Kind);
        if (c.Kind == Manifest.FileName && !c.File.EndsWith(".raw", StringComparison.Ordinal))
        {
            string[] lines;
            lock (Gate) lines = File.ReadAllText(source).Split('\n').Select(l => l.TrimEnd('\r')).Select(l => l.Length == 0 ? l : global::CommonTools.EncryptDES(l)).ToArray();
            File.WriteAllText(target, string.Join("\n", lines));
        }
        else File.Copy(source, target, overwrite: true);
        // A publisher names the files.txt it publishes in its version.json: the case is a manifest as published.
        if (c.Kind == Manifest.FileName) VersionInfo.TieToManifest(cdnFolder);

        using var cdn = new LocalCdn(new LocalCdnOptions { Root = cdnFolder });
        cdn.Start();
        var data = bench.NewData($"corpus-{n}");
        var deployment = c.Kind == SignatureFile ? Path.Combine(Path.GetDirectoryName(bench.Deployment)!, "deployment-signed.json") : null;
        var run = bench.RunLauncher(data, cdn.BaseUrl, c.Outcome is "retries" or "stops" ? RetryWindow : perRun, deployment: deployment);
        if (c.Outcome is "retries" or "stops")
        {
            if (run.ReachedLogin) problems.Add("expected the update to keep trying, but the login scene was entered: " + run.Tail());
        }
        else if (!run.ReachedLogin) problems.Add($"exit {run.ExitCode}{(run.TimedOut ? " (timed out)" : "")}: {run.Tail()}");
        else if (c.Outcome == "kept" && !run.Out.Contains($"资源版本 1.0.0.{Vokra.Launcher.SampleContent.InstalledVersion}", StringComparison.Ordinal))
            problems.Add("the login screen does not show the installed version: " + run.Tail());
        if (run.Out.Contains("Unhandled exception", StringComparison.Ordinal) || run.Err.Contains("Unhandled exception", StringComparison.Ordinal))
            problems.Add("an exception escaped: " + run.Tail(25));
        var output = run.Out + "\n" + run.Err;
        if (c.Expected != "-" && !output.Contains(c.Expected, StringComparison.Ordinal)) problems.Add($"no log line with \"{c.Expected}\": {run.Tail(25)}");
        problems.AddRange(DataCheck.Consistent(bench, data));
        if (c.Outcome != "updated" && DataCheck.VersionFolder(data) is { } folder && File.Exists(Path.Combine(folder, Manifest.FileName))
            && !File.ReadAllBytes(Path.Combine(folder, Manifest.FileName)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(bench.Content.PackageFolder, Manifest.FileName))))
            problems.Add("the data folder's files.txt is not the installed one");
        if (problems.Count == 0)
        {
            Directory.Delete(data, true);
            Directory.Delete(cdnFolder, true);
        }
        return new Outcome(c, problems);
    }

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
