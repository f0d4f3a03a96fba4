/*
 * Checks which behaviours SendMessage reaches, how it matches a method to the value sent, and what
 * it returns and logs. The two receivers share method names but differ in signatures and effects:
 * CellReceiver records text, PlainReceiver adds to a number. Each test sends by name and reads
 * those records, with the engine's log lines collected in m_log.
 */
namespace Orvel.Tests;

internal sealed class CellReceiver : Behaviour
{
    public readonly List<string> Got = new();
    /// <summary>
    /// Private and taking an int, while PlainReceiver's method of this name is public and takes
    /// nothing; one send of 7 must reach both.
    /// </summary>
    private void ScrollCellIndex(int index) => Got.Add($"index {index}");
    public void Refresh() => Got.Add("refresh");
    public void Named(string text) => Got.Add($"text {text}");
    public void Fails() => throw new InvalidOperationException("boom");
}

internal sealed class PlainReceiver : Behaviour
{
    public int Calls;
    public void ScrollCellIndex() => Calls++;
    /// <summary>
    /// Adds 10 rather than 1, so a total of 10 shows exactly one call of this method and none of
    /// ScrollCellIndex.
    /// </summary>
    public void Fails() => Calls += 10;
}

public sealed class MessagesTests : IDisposable
{
    private readonly Engine m_engine = new();
    private readonly List<(string Text, LogKind Kind)> m_log = new();

    public MessagesTests()
    {
        m_engine.Log.WriteToConsole = false;
        m_engine.Log.MessageReceived += (text, _, kind) => m_log.Add((text, kind));
    }

    public void Dispose() => m_engine.Dispose();

    [Fact]
    public void Message_reaches_every_behaviour_with_a_method_of_that_name_with_or_without_the_value()
    {
        var go = new SceneObject("cell");
        var cell = go.AddComponent<CellReceiver>();
        var plain = go.AddComponent<PlainReceiver>();
        plain.Enabled = false; // disabled behaviours receive messages too

        Assert.True(go.SendMessage("ScrollCellIndex", 7));
        Assert.True(cell.SendMessage("Named", "hi"));
        Assert.True(go.SendMessage("Refresh"));
        Assert.Equal(new[] { "index 7", "text hi", "refresh" }, cell.Got);
        Assert.Equal(1, plain.Calls);
        Assert.Empty(m_log);
    }

    [Fact]
    public void A_throwing_receiver_is_logged_and_the_next_still_runs()
    {
        var go = new SceneObject("cell");
        // Added before the plain receiver, so its exception comes first and must not stop the next
        // one. The send still returns true.
        go.AddComponent<CellReceiver>();
        var plain = go.AddComponent<PlainReceiver>();
        Assert.True(go.SendMessage("Fails"));
        Assert.Equal(10, plain.Calls);
        Assert.Contains(m_log, l => l.Kind == LogKind.Exception && l.Text.Contains("boom"));
    }

    [Theory]
    [InlineData(SendMessageOptions.RequireReceiver, 1)]
    [InlineData(SendMessageOptions.DontRequireReceiver, 0)]
    public void Without_a_receiver_nothing_is_called_and_an_error_is_logged_when_one_was_required(SendMessageOptions options, int errors)
    {
        var go = new SceneObject("cell");
        var cell = go.AddComponent<CellReceiver>();
        Assert.False(go.SendMessage("Missing", 1, options));
        Assert.False(go.SendMessage("Named", 3, options)); // a string parameter does not take an int, and there is no parameterless form
        Assert.Empty(cell.Got);
        // Two sends found no receiver, so one error for each is expected when a receiver is
        // required, and none otherwise.
        Assert.Equal(errors * 2, m_log.Count(l => l.Kind == LogKind.Error));
    }

    [Fact]
    public void Inactive_destroyed_and_null_objects_receive_nothing()
    {
        var go = new SceneObject("cell");
        var cell = go.AddComponent<CellReceiver>();
        go.SetActive(false);
        Assert.False(go.SendMessage("Refresh", SendMessageOptions.DontRequireReceiver));
        go.SetActive(true);
        EngineObject.DestroyImmediate(go);
        Assert.False(go.SendMessage("Refresh"));
        // The call gets through on null only because SendMessage is bound as an extension method;
        // an instance method would throw here.
        Assert.False(((SceneObject?)null).SendMessage("Refresh"));
        Assert.Empty(cell.Got);
    }
}
