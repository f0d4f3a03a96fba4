namespace Orvel;

/// <summary>The stored description of one component: its full type name, enabled flag and field values by name.</summary>
public sealed class ComponentNode
{
    public ComponentNode(string typeName) => TypeName = typeName;

    public string TypeName { get; set; }
    public bool Enabled { get; set; } = true;
    public List<KeyValuePair<string, FieldValue>> Fields { get; } = new();
}
