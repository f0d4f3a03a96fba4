using System.Numerics;

namespace Orvel;

/// <summary>The stored description of one object of a template or scene: placement, components and children.</summary>
public sealed class ObjectNode
{
    public ObjectNode(string name) => Name = name;

    public string Name { get; set; }
    public bool Active { get; set; } = true;
    public int Layer { get; set; }
    /// <summary>Full name of a derived transform type; null for the plain transform.</summary>
    public string? TransformType { get; set; }
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Vector3 Scale { get; set; } = Vector3.One;
    /// <summary>Fields and settable properties of a derived transform, by name.</summary>
    public List<KeyValuePair<string, FieldValue>> TransformFields { get; } = new();
    public List<ComponentNode> Components { get; } = new();
    public List<ObjectNode> Children { get; } = new();
}
