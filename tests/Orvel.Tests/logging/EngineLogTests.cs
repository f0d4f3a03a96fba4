using Orvel;

namespace Orvel.Tests;

public class EngineLogTests
{
    [Fact]
    public void A_throwing_listener_is_reported_and_the_others_still_hear_the_record()
    {
        using var e = new Engine();
        e.Log.WriteToConsole = false;
        var heard = new List<string>();
        e.Log.MessageReceived += (_, _, _) => throw new InvalidOperationException("listener broke");
        e.Log.MessageReceived += (text, _, _) => heard.Add(text);

        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try { EngineLog.Warning("careful"); }
        finally { Console.SetError(old); }

        Assert.Equal(["careful"], heard);
        Assert.Contains("Log listener failed", err.ToString());
        Assert.Contains("listener broke", err.ToString());
    }
}
