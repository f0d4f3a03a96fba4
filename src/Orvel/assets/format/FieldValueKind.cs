namespace Orvel;

/// <summary>The stored kind of a serialised field value; the number is the tag byte in bundle data.</summary>
public enum FieldValueKind : byte
{
    Null = 0,
    Bool = 1,
    Int = 3,
    Float = 4,
    String = 5,
    Floats = 6,
    List = 7,
    ObjectRef = 8,
    ComponentRef = 9,
    Asset = 10,
}
