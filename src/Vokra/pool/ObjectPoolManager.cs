using Orvel;

namespace VOKRA;

/// <summary>The pool of plain objects. Its members arrive with its own work; until then it is an empty behaviour that the core hub can create.</summary>
public class ObjectPoolManager : Behaviour
{
}
