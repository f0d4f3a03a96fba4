namespace VOKRA;

/// <summary>A typed listener of the event bus.</summary>
public delegate void EventFunction(GameEvent ge, EventParameter? parameter);
