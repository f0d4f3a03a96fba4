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

    [Theory]
    [InlineData("""{"resVer":1e400}""", 0)]           // out of range reads as the default
    [InlineData("""{"resVer":99999999999}""", 0)]
    [InlineData("""{"resVer":"1003"}""", 0)]          // wrong type
    [InlineData("""{"resVer":1003.5}""", 0)]
    [InlineData("\uFEFF{\"resVer\":1003}", 1003)]     // leading byte-order mark
    [InlineData("""{"resVer":1003,"ip":"\uD83C\uDFB0"}""", 1003)] // a pair is fine
    public void OddValuesReadAsTheDefault(string body, int resVer)
    {
        using var f = new Framework();
        Assert.Equal(resVer, VersionJsonInfo.Parse(body)!.resVer);
        Assert.Empty(f.Lines(LogKind.Error));
    }
}
