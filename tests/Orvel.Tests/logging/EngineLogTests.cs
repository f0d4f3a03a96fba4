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

    [Fact]
    public void Records_held_on_a_worker_reach_the_listeners_only_when_replayed_in_order_also_when_the_work_throws()
    {
        using var e = new Engine();
        e.Log.WriteToConsole = false;
        var heard = new List<(string, int)>();
        e.Log.MessageReceived += (text, _, _) => heard.Add((text, Environment.CurrentManagedThreadId));
        var held = new List<EngineLog.HeldRecord>();

        var worker = new Thread(() =>
        {
            try
            {
                EngineLog.Hold(() =>
                {
                    EngineLog.Info("one");
                    EngineLog.Error("two");
                    throw new InvalidOperationException("stop");
                }, held);
            }
            catch (InvalidOperationException) { }
            EngineLog.Warning("after"); // no longer held
        });
        worker.Start();
        worker.Join();
        Assert.Equal(["after"], heard.Select(h => h.Item1));

        heard.Clear();
        EngineLog.Replay(held);
        Assert.Equal([("one", Environment.CurrentManagedThreadId), ("two", Environment.CurrentManagedThreadId)], heard);
        Assert.Contains(nameof(Records_held_on_a_worker_reach_the_listeners_only_when_replayed_in_order_also_when_the_work_throws), held[1].StackTrace);
    }
}
