namespace VOKRA;

/// <summary>One registration of the event bus: a typed or an untyped callback and its scene-load flag.</summary>
public struct EventNode
{
    public EventFunction? function;
    public EventFunctionLua? functionLua;
    public bool removeOnLoadScene;

    public EventNode(EventFunction? function, bool removeOnLoadScene)
    {
        this.function = function;
        functionLua = null;
        this.removeOnLoadScene = removeOnLoadScene;
    }

    public EventNode(EventFunctionLua? functionLua, bool removeOnLoadScene)
    {
        function = null;
        this.functionLua = functionLua;
        this.removeOnLoadScene = removeOnLoadScene;
    }

    /// <summary>Same callback (same target and method); the scene-load flag takes no part.</summary>
    public readonly bool IsEqual(EventNode node)
    {
        if (function is not null) return function.Equals(node.function);
        if (functionLua is not null) return functionLua.Equals(node.functionLua);
        return node.function is null && node.functionLua is null;
    }

    public readonly void Trigger(int ge, EventParameter? parameter)
    {
        if (function is not null) function((GameEvent)ge, parameter);
        else functionLua?.Invoke(ge, parameter);
    }

    /// <summary>Equality of all three fields.</summary>
    internal readonly bool SameAs(EventNode other) =>
        Equals(function, other.function) && Equals(functionLua, other.functionLua) && removeOnLoadScene == other.removeOnLoadScene;
}
