namespace Orvel;

public sealed partial class Engine
{
    private Random m_random = new();

    /// <summary>The engine's random source for game decisions; seed it (<see cref="SeedRandom"/>) for repeatable runs.</summary>
    public Random Random
    {
        get => m_random;
        set => m_random = value ?? throw new ArgumentNullException(nameof(value));
    }

    public void SeedRandom(int seed) => m_random = new Random(seed);

    /// <summary>A number drawn uniformly from [min, max).</summary>
    public float RandomRange(float min, float max) => min + (float)m_random.NextDouble() * (max - min);
}
