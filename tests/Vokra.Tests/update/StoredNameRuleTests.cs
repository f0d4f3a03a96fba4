/*
 * Pins the rule for stored file names: which ones are relative paths confined to their folder, and
 * how such a name becomes a disk path or a URL path.
 */
using VOKRA;

namespace Vokra.Tests.update;

public class StoredNameRuleTests
{
    /// <summary>
    /// Empty names, empty or dot segments, rooted and drive paths, backslashes and control
    /// characters are refused, while a space or a plus sign is fine.
    /// </summary>
    [Theory]
    [InlineData("UISpine/ui/login.1a2b3c4d.orvel3d", true)]
    [InlineData("a b/c+d.x", true)]
    [InlineData("", false)]
    [InlineData("../x", false)]
    [InlineData("a/../../x", false)]
    [InlineData("a/./x", false)]
    [InlineData("a//x", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:/x", false)]
    [InlineData("a\\..\\x", false)]
    [InlineData("a/x\0", false)]
    [InlineData("a/\nx", false)]
    [InlineData("a/", false)]
    public void Only_relative_paths_that_stay_inside_their_folder_are_safe(string name, bool safe)
    {
        Assert.Equal(safe, StoredNameRule.IsSafe(name));
        // The packer's check has to agree with the client's, or it could publish a name the client
        // refuses.
        Assert.Equal(safe, OrvelPack.Manifest.IsSafeRelativePath(name));
        var folder = Path.Combine(Path.GetTempPath(), "vokra-rule");
        // A refused name yields null instead of a path.
        var full = StoredNameRule.PathUnder(folder, name);
        Assert.Equal(safe, full is not null);
        // The separator at the end keeps a sibling such as "vokra-rule2" from matching.
        if (full is not null) Assert.StartsWith(Path.GetFullPath(folder) + Path.DirectorySeparatorChar, full);
    }

    [Fact]
    public void Address_segments_are_percent_encoded_and_the_separators_kept()
    {
        // Left bare, "#" and "?" would end the path and begin a fragment or a query.
        Assert.Equal("UISpine/a%20b/c%2Bd%23e%3F.x", StoredNameRule.UrlPath("UISpine/a b/c+d#e?.x"));
    }
}
