namespace VOKRA;

/// <summary>One event posted for delivery on the main thread.</summary>
public struct EventData
{
    public int gameevent;
    public EventParameter? parameter;

    public EventData(int gameevent, EventParameter? parameter)
    {
        this.gameevent = gameevent;
        this.parameter = parameter;
    }
}
