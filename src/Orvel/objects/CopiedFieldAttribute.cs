namespace Orvel;

/// <summary>Marks a non-public field of a component to be copied when its template is instantiated.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class CopiedFieldAttribute : Attribute { }
