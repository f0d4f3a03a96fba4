using System.Numerics;

namespace Orvel;

/// <summary>A tween of a 2D vector through a getter and a setter.</summary>
public sealed class Vector2Tween : Tween
{
    private readonly Func<Vector2> m_getter;
    private readonly Action<Vector2> m_setter;
    private Vector2 m_from;
    private bool m_hasFrom;

    internal Vector2Tween(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) : base(duration)
    {
        m_getter = getter ?? throw new ArgumentNullException(nameof(getter));
        m_setter = setter ?? throw new ArgumentNullException(nameof(setter));
        EndValue = endValue;
    }

    public Vector2 StartValue => m_from;
    public Vector2 EndValue { get; }

    /// <summary>Starts from <paramref name="value"/> instead of reading the getter on the first step.</summary>
    public Vector2Tween From(Vector2 value)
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
