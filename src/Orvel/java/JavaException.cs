namespace Orvel;

/// <summary>A failure on the Java side: a missing class, method or field, a Java exception, or no Java side at all.</summary>
public sealed class JavaException : Exception
{
    public JavaException(string message) : base(message) { }
}
