using Orvel;

namespace VOKRA;

/// <summary>
/// The update controller: runs the start of every launch up to the scene "Init". Reads the local manifest into
/// <see cref="fileDic"/>, brings up the load module and the update window, compares the local resource version with
/// the CDN's, downloads and commits changed resources, then initialises the load module and enters "Init".
/// Progress goes out as one reused <see cref="VersionProgressEvent"/>.
/// </summary>
public partial class CVersionManager : Behaviour
{
    public const string APPLICATION_RESDIR_KEY = "ApplicationResDirKey";
    public const string STR_VERSION_FILE = "resversion.ver";
    public const string STR_VERSION_DIR = "DirVersion";
    public const string STR_SUB_VERSION_DIR = "DirSubVersion";

    /// <summary>The live controller; set at creation.</summary>
    public static CVersionManager? Instance { get; private set; }

    /// <summary>Progress notifications, delivered on the main thread in subscription order.</summary>
    public event Action<VersionProgressEvent>? OnVersionProgressEvent;

    /// <summary>Subscribable; the controller never raises it.</summary>
    public event Action? OnVersionErrorEvent;

    /// <summary>The one progress record, reused for every notification.</summary>
    public VersionProgressEvent m_eventVersion = new();

    /// <summary>The manifest index: logical name → record fields.</summary>
    public Dictionary<string, string[]> fileDic = new(StringComparer.Ordinal);

    /// <summary>Sub-pack names; set on the scene object or by the game logic, never by the controller.</summary>
    public string[]? SubPackNameArr;

    public int m_localResVersion;
    public int m_urlResVersion;

    /// <summary>Records to download.</summary>
    public List<string[]> updateFileArr = new();

    public string m_ip = "";
    public string m_port = "";
    public string m_backstage = "";
    public bool isLimit;
    public bool dyLimit;
    public bool isTest;
    public bool m_isShow;
    public bool WxPayLimit;
    public bool AlPayLimt;
    public int timeDifference;

    public int GetLocalResVersion() => m_localResVersion;

    protected override void Awake()
    {
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Forgets the live controller (test fixture reset).</summary>
    internal static void ResetStatics() => Instance = null;

    /// <summary>Sends the reused record, with its current fields, to every subscriber.</summary>
    protected void Notify(EVersionState state)
    {
        m_eventVersion.state = state;
        OnVersionProgressEvent?.Invoke(m_eventVersion);
    }

    internal bool HasErrorSubscribers => OnVersionErrorEvent is not null;
}
