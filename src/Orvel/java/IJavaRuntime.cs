namespace Orvel;

/// <summary>
/// The Java side of the application, as the engine reaches it: classes by fully qualified name, static and instance
/// calls by name with boxed arguments, and field reads. Handles are opaque to the engine; a call returns a string,
/// a boxed primitive, null, or another handle (which <see cref="JavaObject"/> wraps). Anything that goes wrong on the
/// Java side (a missing class, method or field, a Java exception) is thrown as a <see cref="JavaException"/>.
/// <para>The desktop player has no Java side (<see cref="InertJavaRuntime"/>); tests install a simulated one on
/// <see cref="Engine.Java"/>.</para>
/// </summary>
public interface IJavaRuntime
{
    /// <summary>A handle for the class named <paramref name="className"/> ("com.example.Name").</summary>
    object FindClass(string className);

    object? CallStatic(object classHandle, string method, object?[] args);

    object? Call(object instance, string method, object?[] args);

    object? GetStatic(object classHandle, string field);

    object? Get(object instance, string field);

    /// <summary>Releases a handle made by this runtime; releasing twice is harmless.</summary>
    void Release(object handle);
}
