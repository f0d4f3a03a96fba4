namespace Orvel;

/// <summary>A Java class by fully qualified name, for static calls and static field reads. Dispose releases it.</summary>
public sealed class JavaClass : JavaObject
{
    /// <summary>Looks the class up on the running engine's Java side; throws <see cref="JavaException"/> when it is missing.</summary>
    public JavaClass(string className) : this(Engine.Current.Java, className) { }

    public JavaClass(IJavaRuntime runtime, string className) : base(runtime, runtime.FindClass(className))
    {
        ClassName = className;
    }

    public string ClassName { get; }

    public T? CallStatic<T>(string method, params object?[] args) => Convert<T>(Runtime.CallStatic(Handle, method, Unwrap(args)));

    public void CallStatic(string method, params object?[] args) => Runtime.CallStatic(Handle, method, Unwrap(args));

    public T? GetStatic<T>(string field) => Convert<T>(Runtime.GetStatic(Handle, field));
}
