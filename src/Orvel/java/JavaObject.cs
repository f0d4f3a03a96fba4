namespace Orvel;

/// <summary>
/// A Java object reached through the engine's <see cref="IJavaRuntime"/>. Dispose releases the handle. Results are
/// converted to the asked type: a handle becomes a <see cref="JavaObject"/>, numbers convert, null stays null (the
/// default of a value type).
/// </summary>
public class JavaObject : IDisposable
{
    private readonly IJavaRuntime m_runtime;
    private bool m_released;

    protected internal JavaObject(IJavaRuntime runtime, object handle)
    {
        m_runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        Handle = handle ?? throw new ArgumentNullException(nameof(handle));
    }

    /// <summary>The runtime's handle.</summary>
    public object Handle { get; }

    protected IJavaRuntime Runtime => m_runtime;

    public T? Call<T>(string method, params object?[] args) => Convert<T>(m_runtime.Call(Handle, method, Unwrap(args)));

    public void Call(string method, params object?[] args) => m_runtime.Call(Handle, method, Unwrap(args));

    public T? Get<T>(string field) => Convert<T>(m_runtime.Get(Handle, field));

    public void Dispose()
    {
        if (m_released) return;
        m_released = true;
        m_runtime.Release(Handle);
        GC.SuppressFinalize(this);
    }

    /// <summary>Arguments as the runtime takes them: wrapped objects become their handles.</summary>
    protected static object?[] Unwrap(object?[]? args)
    {
        if (args is null || args.Length == 0) return [];
        var copy = new object?[args.Length];
        for (int i = 0; i < args.Length; i++) copy[i] = args[i] is JavaObject j ? j.Handle : args[i];
        return copy;
    }

    protected T? Convert<T>(object? value)
    {
        if (value is null) return default;
        if (value is T t) return t;
        if (typeof(T) == typeof(JavaObject)) return (T)(object)new JavaObject(m_runtime, value);
        if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T)))
        {
            try { return (T)System.Convert.ChangeType(value, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), System.Globalization.CultureInfo.InvariantCulture); }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
            {
                throw new JavaException($"Java result {value} cannot be read as {typeof(T).Name}: {e.Message}");
            }
        }
        throw new JavaException($"Java result of type {value.GetType().Name} cannot be read as {typeof(T).Name}.");
    }
}
