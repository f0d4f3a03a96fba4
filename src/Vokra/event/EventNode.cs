namespace VOKRA;

/// <summary>One registration of the event bus: a typed or an untyped callback and its scene-load flag.</summary>
public struct EventNode
{
    public EventFunction? function;
    public EventFunctionLua? functionLua;
    public bool removeOnLoadScene;

    /// <summary>What a delivery calls: the typed callback itself, or a forwarder to the untyped one. Set on registration.</summary>
    internal EventFunction? call;

    public EventNode(EventFunction? function, bool removeOnLoadScene)
    {
        this.function = function;
        functionLua = null;
        this.removeOnLoadScene = removeOnLoadScene;
        call = null;
    }

    public EventNode(EventFunctionLua? functionLua, bool removeOnLoadScene)
    {
        function = null;
        this.functionLua = functionLua;
        this.removeOnLoadScene = removeOnLoadScene;
        call = null;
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

    /// <summary>The node as registered: <see cref="call"/> set, so a delivery makes one delegate call without a branch.</summary>
    internal readonly EventNode Registered()
    {
        var n = this;
        n.call = function ?? (functionLua is { } lua ? new UntypedCall(lua).Invoke : s_nothing);
        return n;
    }

    private static readonly EventFunction s_nothing = static (_, _) => { };

    private sealed class UntypedCall(EventFunctionLua target)
    {
        public void Invoke(GameEvent ge, EventParameter? parameter) => target((int)ge, parameter);
    }

    /// <summary>Equality of the callbacks and the scene-load flag (<see cref="call"/> takes no part).</summary>
    internal readonly bool SameAs(EventNode other) =>
        Equals(function, other.function) && Equals(functionLua, other.functionLua) && removeOnLoadScene == other.removeOnLoadScene;
}
