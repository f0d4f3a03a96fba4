using System.Numerics;

namespace Orvel;

/// <summary>A tween of a 3D vector through a getter and a setter.</summary>
public sealed class Vector3Tween : Tween
{
    private readonly Func<Vector3> m_getter;
    private readonly Action<Vector3> m_setter;
    private Vector3 m_from;
    private bool m_hasFrom;

    internal Vector3Tween(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) : base(duration)
    {
        m_getter = getter ?? throw new ArgumentNullException(nameof(getter));
        m_setter = setter ?? throw new ArgumentNullException(nameof(setter));
        EndValue = endValue;
    }

    public Vector3 StartValue => m_from;
    public Vector3 EndValue { get; }

    /// <summary>Starts from <paramref name="value"/> instead of reading the getter on the first step.</summary>
    public Vector3Tween From(Vector3 value)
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
