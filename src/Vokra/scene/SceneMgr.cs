using System.Collections;
using Orvel;

namespace VOKRA;

/// <summary>
/// The scene manager on the core root: loads content scenes from bundles through the load module, tracks a preload in
/// flight (<see cref="SceneLoading"/>), and offers per-scene hooks to the game logic.
/// </summary>
public class SceneMgr : Behaviour
{
    public const string SceneMusicObject = "Audio1";

    private List<SceneObject> m_brokedObjList = null!;
#pragma warning disable CS0649 // read through curOpenZoneID; nothing opens a zone, so it stays 0
    private int m_curOpenZoneID;
#pragma warning restore CS0649
    private AudioSource? m_audioSource;

    public float m_fBossSkillNum = 1;

    /// <summary>True while a preload started by <see cref="PreloadScene"/> is in flight (two overlapping preloads share it).</summary>
    public bool SceneLoading { get; private set; }

    /// <summary>A new array on every read, even when empty.</summary>
    public SceneObject[] brokedObjArray
    {
        get
        {
            var copy = new SceneObject[m_brokedObjList?.Count ?? 0];
            m_brokedObjList?.CopyTo(copy);
            return copy;
        }
    }

    public int curOpenZoneID => m_curOpenZoneID;

    protected override void Awake() => m_brokedObjList = new List<SceneObject>();

    public void LoadScene(string sceneName, LoadedCallback? onLoaded, bool async = false) =>
        Module()?.LoadScene(sceneName, onLoaded, async, enter: true);

    public void LoadScene(string sceneName, bool async = false) => LoadScene(sceneName, null, async);

    /// <summary>Loads the scene's resources without entering it; <see cref="SceneLoading"/> is true until they are loaded.</summary>
    public void PreloadScene(string sceneName)
    {
        SceneLoading = true;
        var module = Module();
        if (module is null)
        {
            SceneLoading = false;
            return;
        }
        module.LoadScene(sceneName, _ => SceneLoading = false, async: true, enter: false);
    }

    public void InitPools(int mapID) { }

    public void ClearPools(int mapID) { }

    public void CloseDoor() { }

    /// <summary>Restarts the scene music on "Audio1" after 0.1 seconds, following the music switch.</summary>
    public IEnumerator LoadAudio()
    {
        m_audioSource = null;
        var music = SceneObject.Find(SceneMusicObject);
        if (music is not null) m_audioSource = music.GetComponent<AudioSource>();
        if (m_audioSource is not null)
        {
            CoreEntry.g_CurrentSceneMusic = m_audioSource;
            m_audioSource.Mute = !CoreEntry.bMusicToggle;
            if (!m_audioSource.Mute) m_audioSource.Stop();
        }
        yield return new WaitSeconds(0.1f);
        CoreEntry.bMusicToggle = CoreEntry.bMusicToggle;
    }

    private static LoadModule? Module()
    {
        var module = LoadModule.Instance;
        if (module is null) Util.LogError("SceneMgr: the load module is not initialised; no scene can be loaded.");
        return module;
    }
}
