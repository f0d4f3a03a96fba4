namespace Orvel;

/// <summary>An event of the UI event system; a handler may mark it used.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) => CurrentEventSystem = eventSystem;

    public EventSystem? CurrentEventSystem { get; }
    public SceneObject? SelectedObject => CurrentEventSystem?.CurrentSelectedObject;
    public bool Used { get; private set; }

    public void Use() => Used = true;
    public void Reset() => Used = false;
}
