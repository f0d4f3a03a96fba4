namespace VOKRA;

/// <summary>An untyped listener of the event bus, for callers that hold event ids as plain integers.</summary>
public delegate void EventFunctionLua(int ge, EventParameter? parameter);
