namespace Orvel;

/// <summary>A tween of a float through a getter and a setter.</summary>
public sealed class FloatTween : Tween
{
    private readonly Func<float> m_getter;
    private readonly Action<float> m_setter;
    private float m_from;
    private bool m_hasFrom;

    internal FloatTween(Func<float> getter, Action<float> setter, float endValue, float duration) : base(duration)
    {
        m_getter = getter ?? throw new ArgumentNullException(nameof(getter));
        m_setter = setter ?? throw new ArgumentNullException(nameof(setter));
        EndValue = endValue;
    }

    public float StartValue => m_from;
    public float EndValue { get; }

    /// <summary>Starts from <paramref name="value"/> instead of reading the getter on the first step.</summary>
    public FloatTween From(float value)
    {
        m_from = value;
        m_hasFrom = true;
        return this;
    }

    protected override void Begin()
    {
        if (!m_hasFrom) m_from = m_getter();
    }

    protected override void Apply(float eased) => m_setter(eased == 1f ? EndValue : m_from + (EndValue - m_from) * eased);
}
