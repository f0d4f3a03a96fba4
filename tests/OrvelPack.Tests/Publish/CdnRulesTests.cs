namespace OrvelPack.Tests;

public class CdnRulesTests
{
    /// <summary>The configurations that docs/cdn.md shows are the ones publish writes (without their comment lines).</summary>
    [Fact]
    public void The_documented_nginx_rules_are_the_ones_written()
    {
        var doc = File.ReadAllText(Path.Combine(EndToEndTests.RepoRoot(), "docs", "cdn.md")).Replace("\r\n", "\n");
        foreach (var rules in new[] { CdnRules.Origin(CdnRules.DefaultTextSeconds), CdnRules.Edge(CdnRules.DefaultTextSeconds) })
        {
            var body = string.Join("\n", rules.Split('\n').Where(l => !l.StartsWith('#')));
            Assert.Contains("```nginx\n" + body + "```", doc);
        }
    }
}
