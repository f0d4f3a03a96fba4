/*
 * Serves as an engine's Java side until another is set, so code such as JavaClass fails with a
 * JavaException at construction instead of meeting a null runtime.
 */
namespace Orvel;

/// <summary>The Java side of a platform that has none: every lookup fails with a <see cref="JavaException"/>.</summary>
public sealed class InertJavaRuntime : IJavaRuntime
{
    /// <summary>
    /// One instance can serve several engines because it holds no state.
    /// </summary>
    public static readonly InertJavaRuntime Instance = new();

    private InertJavaRuntime() { }

    public object FindClass(string className) => throw new JavaException($"Java class '{className}' is not available: this platform has no Java side.");
    public object? CallStatic(object classHandle, string method, object?[] args) => throw Missing(method);
    public object? Call(object instance, string method, object?[] args) => throw Missing(method);
    public object? GetStatic(object classHandle, string field) => throw Missing(field);
    public object? Get(object instance, string field) => throw Missing(field);
    /// <summary>
    /// Nothing to free: the other methods throw before handing out a handle.
    /// </summary>
    public void Release(object handle) { }

    /// <summary>
    /// Builds the exception without throwing it, so callers can use it in a throw expression.
    /// </summary>
    private static JavaException Missing(string member) => new($"Java member '{member}' is not available: this platform has no Java side.");
}
