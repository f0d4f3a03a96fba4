namespace Orvel;

public sealed partial class Engine
{
    private ArmatureFactory? m_armatures;

    /// <summary>The armature data and atlases of this engine.</summary>
    public ArmatureFactory Armatures => m_armatures ??= new ArmatureFactory();
}
