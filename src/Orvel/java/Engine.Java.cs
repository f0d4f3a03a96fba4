namespace Orvel;

public sealed partial class Engine
{
    private IJavaRuntime m_java = InertJavaRuntime.Instance;

    /// <summary>The application's Java side: none on the desktop player; tests install a simulated one.</summary>
    public IJavaRuntime Java
    {
        get => m_java;
        set => m_java = value ?? InertJavaRuntime.Instance;
    }

    /// <summary>The engine's Java player class, whose static field "currentActivity" is the running activity.</summary>
    public const string JavaPlayerClass = "org.orvel.player.OrvelPlayer";
}
