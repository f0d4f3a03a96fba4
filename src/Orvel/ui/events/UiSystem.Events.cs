/*
 * Gives each UiSystem its own list of EventSystem objects, empty at first.
 */
namespace Orvel;

internal sealed partial class UiSystem
{
    internal readonly List<EventSystem> m_eventSystems = new();
}
