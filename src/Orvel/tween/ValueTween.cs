namespace Orvel;

/// <summary>
/// A tween of a value through a getter and a setter: it starts from the getter's value on its first step (or from
/// <see cref="From"/>) and ends exactly on <see cref="EndValue"/>. Each value kind supplies its interpolation.
/// </summary>
public abstract class ValueTween<T, TSelf> : Tween where TSelf : ValueTween<T, TSelf>
{
    private readonly Func<T> m_getter;
    private readonly Action<T> m_setter;
    private T m_from = default!;
    private bool m_hasFrom;

    private protected ValueTween(Func<T> getter, Action<T> setter, T endValue, float duration) : base(duration)
    {
        m_getter = getter ?? throw new ArgumentNullException(nameof(getter));
        m_setter = setter ?? throw new ArgumentNullException(nameof(setter));
        EndValue = endValue;
    }

    public T StartValue => m_from;
    public T EndValue { get; }

    /// <summary>Starts from <paramref name="value"/> instead of reading the getter on the first step.</summary>
    public TSelf From(T value)
    {
        m_from = value;
        m_hasFrom = true;
        return (TSelf)this;
    }

    protected abstract T Lerp(T from, T to, float t);

    protected override void Begin()
    {
        if (!m_hasFrom) m_from = m_getter();
    }

    protected override void Apply(float eased) => m_setter(eased == 1f ? EndValue : Lerp(m_from, EndValue, eased));
}
