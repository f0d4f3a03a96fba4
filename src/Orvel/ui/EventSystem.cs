namespace Orvel;

/// <summary>Turns the engine's pointer and keys into UI events.</summary>
public sealed class EventSystem : Behaviour
{
}
