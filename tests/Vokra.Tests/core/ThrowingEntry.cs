using Orvel;

namespace Vokra.Tests.core;

/// <summary>A game-logic entry (a behaviour of "UICtrl") that throws when it starts.</summary>
public sealed class ThrowingEntry : Behaviour
{
    public const string Message = "the entry fails";

    protected override void Awake() => throw new InvalidOperationException(Message);

    /// <summary>Makes the content's "UICtrl" template carry this entry.</summary>
    public static void PutInto(string content) => UICtrl(content, typeof(ThrowingEntry));

    /// <summary>Writes the content's "UICtrl" template with one behaviour of <paramref name="entry"/>.</summary>
    public static void UICtrl(string content, Type entry) =>
        File.WriteAllText(Path.Combine(content, "UI", "Prefabs", "root", "FirstRes", "UICtrl.prefab.json"),
            $$"""{ "components": [ { "type": "{{entry.FullName}}" } ], "children": [ { "name": "Logic" } ] }""");
}
