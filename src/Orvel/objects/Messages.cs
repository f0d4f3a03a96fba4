namespace Orvel;

/// <summary>
/// Calls a method by name on every behaviour of an object: the method may take the sent value (a parameter that
/// accepts its type) or nothing. Behaviours receive the message enabled or not; an inactive or destroyed object
/// receives nothing. A receiver that throws is logged and the others still run. Once a behaviour type has received
/// a message of a name and value type, sending it again allocates nothing.
/// </summary>
public static class Messages
{
    /// <summary>Sends a message without a value; returns whether any behaviour received it.</summary>
    public static bool SendMessage(this SceneObject? target, string methodName, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => Send(target, methodName, default(NoMessageValue), options);

    /// <summary>Sends a message with a value; returns whether any behaviour received it.</summary>
    public static bool SendMessage<T>(this SceneObject? target, string methodName, T value, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => Send(target, methodName, value, options);

    /// <summary>Sends a message to the object of a component.</summary>
    public static bool SendMessage(this Component? target, string methodName, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => Send(EngineObject.IsAlive(target) ? target!.m_owner : null, methodName, default(NoMessageValue), options);

    /// <summary>Sends a message with a value to the object of a component.</summary>
    public static bool SendMessage<T>(this Component? target, string methodName, T value, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => Send(EngineObject.IsAlive(target) ? target!.m_owner : null, methodName, value, options);

    private static bool Send<T>(SceneObject? go, string methodName, T value, SendMessageOptions options)
    {
        if (!EngineObject.IsAlive(go) || string.IsNullOrEmpty(methodName) || !go!.m_activeInHierarchy) return false;
        bool received = false;
        var comps = go.m_components;
        // By index: a receiver may add or remove components; those added are reached too.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.m_destroyed) continue;
            var receiver = MessageReceivers<T>.Of(b.GetType(), methodName);
            if (receiver is null) continue;
            received = true;
            try { receiver(b, value); }
            catch (Exception e) { EngineLog.Exception(e); }
            if (go.m_destroyed) break;
        }
        if (!received && options == SendMessageOptions.RequireReceiver)
            EngineLog.Error($"SendMessage '{methodName}' on '{go.RawName}' has no receiver.");
        return received;
    }
}
