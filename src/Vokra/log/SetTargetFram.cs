using Orvel;

namespace VOKRA;

/// <summary>An empty behaviour kept for templates that carry it.</summary>
public class SetTargetFram : Behaviour
{
}
