using Orvel;

namespace VOKRA;

/// <summary>Binds the main UI scene's own background music (on this object) to the global music switch.</summary>
public class MainUIScene : Behaviour
{
    public static bool bLoginPanel = true;

    protected override void Start()
    {
        if (bLoginPanel) bLoginPanel = false;
        var source = SceneObject.GetComponent<AudioSource>();
        CoreEntry.g_CurrentSceneMusic = source;
        if (source is null) return;
        source.Mute = !CoreEntry.bMusicToggle;
        if (!source.Mute) source.Play();
    }

    /// <summary>Restores the static (tests).</summary>
    internal static void ResetStatics() => bLoginPanel = true;
}
