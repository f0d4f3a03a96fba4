using Orvel;

namespace VOKRA;

/// <summary>An empty marker placed in scenes.</summary>
public class CurentScene : Behaviour
{
}
