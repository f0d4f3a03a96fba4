using SlotGame.Logic;

namespace SlotGame.Tests.machine;

/// <summary>The machine's paytable as the content ships it.</summary>
public static class SampleTable
{
    public static readonly string Text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Paytable.txt"));
    public static readonly Paytable Table = Paytable.Parse(Text);

    /// <summary>The paytable the CDN version carries.</summary>
    public static readonly Paytable Update = Paytable.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "PaytableUpdate.txt")));
}
