/*
 * Covers the three readers behind an update: the manifest of resources, the small text file with
 * the installed version, and the version.json switches. Manifest lines are split at "|" into
 * fields and filed in a dictionary under a chosen field, while the other two turn text into a
 * number or an object. Much of the checking concerns bad input, which gives a default, a skipped
 * record, false or null and not an exception.
 */
using Orvel;
using VOKRA;

namespace Vokra.Tests.update;

public class ResManifestTests
{
    [Fact]
    public void ReadsCipheredAndPlainLinesUnderTheChosenField()
    {
        using var dep = new TestDeployment();
        // Ciphered and plain lines may be mixed in one manifest. The second has a fifth field, and
        // the third leaves its third field empty.
        string[] lines =
        [
            CommonTools.EncryptDES("s1.orvel3d|UISpine/ui/prefabs/loginpanel.orvel3d|ABC|100"),
            "s2.bytes|Dll/HotUpdate.dll.bytes|def|2048|extra",
            CommonTools.EncryptDES("s3|pack1/UISpine/a.orvel3d||0"),
        ];

        var byLogical = new Dictionary<string, string[]>();
        // With no field given, records are filed under the second one, the logical name.
        Assert.Equal(3, ResManifest.ReadLines(lines, byLogical));
        Assert.Equal(["s1.orvel3d", "UISpine/ui/prefabs/loginpanel.orvel3d", "ABC", "100"], byLogical["UISpine/ui/prefabs/loginpanel.orvel3d"]);
        Assert.Equal("extra", byLogical["Dll/HotUpdate.dll.bytes"][4]);
        Assert.Equal("", byLogical["pack1/UISpine/a.orvel3d"][2]); // empty field kept

        var byStored = new Dictionary<string, string[]>();
        // The same lines filed under their first field instead.
        ResManifest.ReadLines(lines, byStored, ResManifest.StoredNameField);
        Assert.Equal(["s1.orvel3d", "s2.bytes", "s3"], byStored.Keys);
    }

    [Fact]
    public void ShortRecordsAreSkippedAndDuplicatesKeepTheLaterOne()
    {
        using var e = new TestEngine();
        // Fetched before the reading and counted after it, so this has to be the live list.
        var warnings = e.Warnings;
        using var dep = new TestDeployment();

        var map = new Dictionary<string, string[]>();
        int n = ResManifest.ReadLines(["a|b|c", "", "s1|x|1|1", "s2|x|2|2"], map);

        // Counts the records taken, not the names: both s1 and s2 count although they share the
        // name x and only s2 stays in the map.
        Assert.Equal(2, n);
        Assert.Equal("s2", Assert.Single(map).Value[0]);
        Assert.Equal(2, warnings.Count);
    }

    [Fact]
    public void ReadFileReportsAMissingFile()
    {
        using var e = new TestEngine();
        // A random name makes sure that the file does not exist; the answer is false, not an
        // exception.
        Assert.False(ResManifest.ReadFile(Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".txt"), new Dictionary<string, string[]>()));
    }

    /// <summary>
    /// The number after the comma is used, and a line break behind it does no harm. A missing
    /// comma, a non-number, an empty file and no file at all (the null row) each give 1000.
    /// </summary>
    [Theory]
    [InlineData("1.0.3,1005\n", 1005)]
    [InlineData("1.0.3,1005\r\n", 1005)]
    [InlineData("1.0.3", 1000)]
    [InlineData("1.0.3,abc", 1000)]
    [InlineData("", 1000)]
    [InlineData(null, 1000)]
    public void VersionFileText(string? text, int expected)
    {
        using var folder = new TempFolder("ver");
        var dir = folder + "/";
        if (text is not null) File.WriteAllText(dir + ResVersionFile.FileName, text);
        Assert.Equal(expected, ResVersionFile.Read(dir));
    }

    [Fact]
    public void VersionFileWriteMakesStagingFolderAndReadsBack()
    {
        using var folder = new TempFolder("ver");
        var dir = folder["data"] + "/"; // not made yet
        Assert.True(ResVersionFile.Write(dir, "1.0.3", 1000));
        // The second write replaces the first entirely, so the file holds one pair and no line
        // break.
        Assert.True(ResVersionFile.Write(dir, "1.0.3", 1007));
        Assert.Equal("1.0.3,1007", File.ReadAllText(dir + "resversion.ver"));
        Assert.True(Directory.Exists(dir + "DirVersion"));
        Assert.Equal(1007, ResVersionFile.Read(dir));
    }

    [Fact]
    public void VersionJsonKeys()
    {
        using var e = new TestEngine();
        var v = VersionJsonInfo.Parse("""{"resVer":1003,"ip":"1.2.3.4","port":"99","limit":true,"dyLimit":false,"isShow":1,"timeDifference":-3,"WxPayLimit":"yes"}""")!;
        Assert.Equal(1003, v.resVer);
        Assert.Equal("1.2.3.4", v.ip);
        Assert.Equal("99", v.port);
        Assert.True(v.limit);
        Assert.True(v.isShow);
        Assert.Equal(-3, v.timeDifference);
        Assert.False(v.WxPayLimit); // wrong type reads as the default
        // Of the numbers tried, 1 turns the switch on and 2 does not.
        Assert.False(VersionJsonInfo.Parse("""{"resVer":1003,"isShow":2}""")!.isShow);
        Assert.Null(VersionJsonInfo.Parse("not json"));
    }
}
