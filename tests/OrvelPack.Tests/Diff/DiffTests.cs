/*
 * Checks how PublicationDiff compares two publications: what is new, changed or gone, and what a
 * client holding the old one downloads. Two tests publish real folders through the fixture and
 * compare them with its keys; the other passes hand-made records. New, changed and gone go by
 * logical name while downloads go by stored name, so a file can be downloaded without counting as
 * changed.
 */
namespace OrvelPack.Tests;

public sealed class DiffTests : IDisposable
{
    private readonly PackFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Lists_new_changed_and_gone_resources_and_the_bytes_a_client_downloads()
    {
        var oldDir = Path.Combine(_f.Root, "v1");
        var newDir = Path.Combine(_f.Root, "v2");
        _f.Publish(oldDir, 1001);
        _f.WriteContent("UISpine/ui/prefabs/loginpanel.orvel3d", "login panel v2");
        _f.WriteContent("UISpine/ui/prefabs/shop.orvel3d", "shop");
        File.Delete(Path.Combine(_f.Content, "SceneSpine/data.orvel3d"));
        var published = _f.Publish(newDir, 1002);

        var diff = PublicationDiff.Compare(oldDir, newDir, _f.Keys);

        Assert.Empty(diff.Faults);
        Assert.Equal(["UISpine/ui/prefabs/shop.orvel3d"], diff.Added.Select(e => e.LogicalName));
        // The UI manifest bundle changes with the bundle list.
        Assert.Equal(["UISpine/UISpine", "UISpine/ui/prefabs/loginpanel.orvel3d"], diff.Changed.Select(e => e.LogicalName).Order(StringComparer.Ordinal));
        // Once data.orvel3d is deleted the SceneSpine manifest bundle goes as well, hence two
        // entries for one deleted file.
        Assert.Equal(["SceneSpine/SceneSpine", "SceneSpine/data.orvel3d"], diff.Removed.Select(e => e.LogicalName).Order(StringComparer.Ordinal));
        // The expected downloads are the UISpine records of the new publication: the shop, the
        // login panel and the manifest bundle, which are the 3 files the tool reports below.
        var expected = published.Records.Where(r => r.LogicalName.StartsWith("UISpine/")).ToList();
        Assert.Equal(expected.Select(r => r.StoredName).Order(), diff.Downloads.Select(r => r.StoredName).Order());
        Assert.Equal(expected.Sum(r => r.Size), diff.DownloadBytes);
        Assert.True(diff.ClientsUpdate);

        var output = new StringWriter();
        Assert.Equal(0, CliProcess.Run(["diff", oldDir, newDir, "--deployment", _f.WriteDeploymentFile()], output, new StringWriter()));
        Assert.Contains($"1 new, 2 changed, 2 gone; resVer 1001 -> 1002; a client of the old publication downloads 3 files, {diff.DownloadBytes} bytes", output.ToString());
    }

    [Fact]
    public void Download_follows_the_client_rule_keyed_by_stored_name_with_exact_checksums()
    {
        ManifestRecord R(string stored, string logical, string sum, long size) => new(stored, logical, sum, size);
        var old = new[] { R("a.1", "A", "abc", 10), R("b.1", "B", "def", 20), R("c.1", "C", "111", 30) };
        var @new = new[]
        {
            R("a.1", "A", "abc", 10),  // same: skipped
            R("b.1", "B", "DEF", 21),  // checksum differs only in case: fetched
            R("c.2", "C", "111", 30),  // same content under a new stored name: fetched
            R("d.1", "D", "999", 40),  // new
        };

        var diff = PublicationDiff.Compare(old, @new);

        Assert.Equal(["b.1", "c.2", "d.1"], diff.Downloads.Select(r => r.StoredName));
        // a.1 is skipped, which leaves 21 + 30 + 40 = 91.
        Assert.Equal(91, diff.DownloadBytes);
        // C is downloaded but not listed, because its checksum is the same under the new stored
        // name. B is listed because def and DEF are compared exactly.
        Assert.Equal(["B"], diff.Changed.Select(e => e.LogicalName));
        Assert.Equal(["D"], diff.Added.Select(e => e.LogicalName));
    }

    [Fact]
    public void A_version_that_is_not_greater_means_clients_do_not_update()
    {
        var oldDir = Path.Combine(_f.Root, "v1");
        _f.Publish(oldDir, 1002);
        var newDir = Path.Combine(_f.Root, "v2");
        // The extra file makes the content differ while both versions are 1002. Clients would miss
        // that change, so it is reported as a fault.
        _f.WriteContent("UISpine/x.orvel3d", "x");
        _f.Publish(newDir, 1002);

        var diff = PublicationDiff.Compare(oldDir, newDir, _f.Keys);

        Assert.False(diff.ClientsUpdate);
        Assert.Contains("do not update", diff.Describe().Last());
        Assert.Contains("the content changed but resVer did not rise (1002 -> 1002)", Assert.Single(diff.Faults));
    }
}
