namespace Orvel;

/// <summary>Raised when an engine member of a destroyed object or component is touched.</summary>
public sealed class DestroyedObjectException : InvalidOperationException
{
    public DestroyedObjectException(string typeName, string name)
        : base($"The {typeName} '{name}' has been destroyed but is still being accessed.")
    {
        TypeName = typeName;
        ObjectName = name;
    }

    public string TypeName { get; }
    public string ObjectName { get; }
}
