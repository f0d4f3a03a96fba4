namespace SlotGame.Tests.machine;

/// <summary>Tests that make an engine (the current engine is one per process) run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class EngineCollection
{
    public const string Name = "engine";
}
