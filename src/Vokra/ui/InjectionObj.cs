using Orvel;

namespace VOKRA;

/// <summary>A named object reference that templates carry for the game logic.</summary>
[Serializable]
public class InjectionObj
{
    public string name = "";
    public SceneObject? value;
}
