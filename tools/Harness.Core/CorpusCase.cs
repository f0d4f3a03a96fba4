namespace Vokra.Harness;

/// <summary>
/// One line of the corpus table: a file, what it stands for, the expected outcome, and a text its log line must contain
/// ("-": none asked). Outcomes of CDN cases: "kept" (the launch starts on the installed resources), "updated" (the
/// file is read as valid), "retries" (the update keeps trying) or "stops" (it stops with a tip), the installed set whole either way; of the others: "refused".
/// </summary>
public sealed record CorpusCase(string File, string Kind, string Outcome, string Expected)
{
    public const string TableName = "cases.tsv";

    /// <summary>The corpus folder of the repository (tests/corpus).</summary>
    public static string Folder(string repoRoot) => Path.Combine(repoRoot, "tests", "corpus");

    /// <summary>The table: tab-separated file, kind, outcome, expected text; lines starting with '#' are notes.</summary>
    public static List<CorpusCase> ReadTable(string folder) =>
        System.IO.File.ReadAllLines(Path.Combine(folder, TableName))
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => l.Split('\t'))
            .Select(f => f.Length == 4 ? new CorpusCase(f[0], f[1], f[2], f[3]) : throw new InvalidDataException($"{TableName}: \"{string.Join('\t', f)}\" has not four fields"))
            .ToList();
}
