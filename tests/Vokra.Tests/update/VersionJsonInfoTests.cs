using Orvel;
using VOKRA;

namespace Vokra.Tests.update;

public class VersionJsonInfoTests
{
    /// <summary>Bodies a CDN or a man in the middle may send: each is a bad file (null, one error line), never an exception.</summary>
    [Theory]
    [InlineData("""{"ip":"\uD800"}""", "malformed")]              // lone high surrogate in a value
    [InlineData("""{"ip":"\uDC00x","resVer":1}""", "malformed")]  // lone low surrogate
    [InlineData("""{"\uD800":1,"resVer":1}""", "malformed")]      // in a key: every lookup in the object fails
    [InlineData("""{"resVer":1003""", "malformed")]
    [InlineData("""{"resVer":1003} {}""", "malformed")]
    [InlineData("""{"resVer":1003,}""", "malformed")]
    [InlineData("[1003]", "not a JSON object")]
    [InlineData("\"1003\"", "not a JSON object")]
    [InlineData("null", "not a JSON object")]
    [InlineData("   ", "empty")]
    [InlineData(null, "empty")]
    public void BadBodiesAreOneErrorLine(string? body, string expected)
    {
        using var f = new Framework();
        Assert.Null(VersionJsonInfo.Parse(body));
        Assert.Contains(expected, Assert.Single(f.Lines(LogKind.Error)));
    }

    [Theory]
    [InlineData(0)] // an unpaired surrogate in the text itself (attributes cannot carry one)
    [InlineData(1)] // nesting deeper than the reader allows
    public void UnreadableTextsAreOneErrorLine(int which)
    {
        using var f = new Framework();
        var body = which == 0 ? "{\"ip\":\"" + '\uD800' + "\"}" : "{\"a\":" + new string('[', 5000) + new string(']', 5000) + "}";
        Assert.Null(VersionJsonInfo.Parse(body));
        Assert.Contains("malformed", Assert.Single(f.Lines(LogKind.Error)));
    }

    /// <summary>A body that reads but names no resource version to compare with: refused like an unreadable one.</summary>
    [Theory]
    [InlineData("{}", "is missing")]
    [InlineData("""{"ip":"1.2.3.4","limit":true}""", "is missing")]
    [InlineData("""{"resVer":0}""", "is 0, not above 0")]
    [InlineData("""{"resVer":-1}""", "is -1, not above 0")]
    [InlineData("""{"resVer":null}""", "is not a whole number: null")]
    [InlineData("""{"resVer":"1003"}""", "is not a whole number: \"1003\"")]
    [InlineData("""{"resVer":1003.5}""", "is not a whole number: 1003.5")]
    [InlineData("""{"resVer":1e400}""", "is not a whole number: 1e400")]
    [InlineData("""{"resVer":99999999999}""", "is not a whole number: 99999999999")]
    [InlineData("""{"resVer":{"v":1001}}""", "is not a whole number: {")]
    public void ABodyWithoutAUsableResVerIsOneErrorLine(string body, string expected)
    {
        using var f = new Framework();
        Assert.Null(VersionJsonInfo.Parse(body));
        var line = Assert.Single(f.Lines(LogKind.Error));
        Assert.StartsWith("version.json has no usable resource version: \"resVer\" ", line);
        Assert.Contains(expected, line);
    }

    [Theory]
    [InlineData("\uFEFF{\"resVer\":1003}", 1003)]     // leading byte-order mark
    [InlineData("""{"resVer":1003,"ip":"\uD83C\uDFB0"}""", 1003)] // a pair is fine
    [InlineData("""{"resVer":1}""", 1)]
    public void GoodBodiesReadWithoutErrors(string body, int resVer)
    {
        using var f = new Framework();
        Assert.Equal(resVer, VersionJsonInfo.Parse(body)!.resVer);
        Assert.Empty(f.Lines(LogKind.Error));
    }
}
