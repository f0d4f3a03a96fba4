using System.Collections;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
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

    // ---- settings of the network road ------------------------------------------------------------------------

    /// <summary>
    /// Most resource files downloaded at once: the download's workers, each on a connection of its own (the web
    /// reader's <see cref="WebReader.MaxConnectionsPerServer"/> is raised to it when lower). 16 by measurement: 5,000
    /// small files (256 MiB) from loopback nginx took 0.50 s with 8, 0.44 to 0.50 s with 16 and 0.43 s with 32
    /// (medians of 3 rounds); 100 and 1,000 files did not tell them apart.
    /// </summary>
    public int MaxParallelDownloads = 16;

    /// <summary>Pause before the first retry of a failed read, in seconds of real time; doubled per failure.</summary>
    public float RetryBaseSeconds = 0.5f;

    /// <summary>Longest pause between retries, in seconds of real time.</summary>
    public float RetryMaxSeconds = 8f;

    /// <summary>Failed attempts in a row after which the window is told the update failed (the retries go on).</summary>
    public int FailTipAfter = 3;

    /// <summary>Reads of a CDN text ("version.json", "files.txt") that arrived whole but bad, before it is refused.</summary>
    public int BadTextAttempts = 3;

    /// <summary>
    /// Reads of "files.txt" (or "files.sig") that "version.json" names by size and MD5 (or signing time) but that
    /// arrive as another one, a cache still answering with the previous publication, before the launch goes on with
    /// the installed resources.
    /// </summary>
    public int TextMatchAttempts = 4;

    /// <summary>
    /// Length, in seconds, of the time bucket in the query of a "version.json" read: clients of one bucket share one
    /// cached copy at an edge, and an edge that ignores the text's caching headers still answers a new address each bucket.
    /// </summary>
    public int VersionQuerySeconds = 60;

    /// <summary>The resource version that "version.json" announced this launch; the query of the texts tied to it.</summary>
    private int m_textVersion;

    private bool m_splashOver;

    public int GetLocalResVersion() => m_localResVersion;

    /// <summary>The data folder (per application version), ending with "/".</summary>
    protected virtual string DataPath => Util.DataPath;

    // ---- creation ----------------------------------------------------------------------------------------------

    private Engine? m_engine;

    protected override void Awake()
    {
        Instance = this;
        SceneObject.Name = "CUpdateCtrl";
        KeepAcrossScenes(SceneObject);
        m_engine = Engine.Current;
        m_engine.SceneLoader.SceneLoaded += OnLaunchSceneLoaded;
        RecoverInterrupted();
        FileLookupSources.FileTable = static () => Instance?.fileDic;
        FileLookupSources.SubPackNames = static () => Instance?.SubPackNameArr;
        StartRoutine(CheckSecondInstall());
        WebReader.ServerCertificateCheck = MyRemoteCertificateValidationCallback;
        if (File.Exists(DataPath + ResManifest.FileName)) awakeCallBack(null);
        else StartRoutine(SaveAssetFiles(Util.AppContentPath() + ResManifest.FileName, awakeCallBack, cdn: false));
    }

    protected override void OnDestroy()
    {
        if (m_engine is not null) m_engine.SceneLoader.SceneLoaded -= OnLaunchSceneLoaded;
        m_engine = null;
        if (!ReferenceEquals(Instance, this)) return;
        Instance = null;
        FileLookupSources.FileTable = null;
        FileLookupSources.SubPackNames = null;
        WinUpdate.OnSplashOver -= CheckExtractResource;
    }

    /// <summary>Forgets the live controller (test fixture reset).</summary>
    internal static void ResetStatics() => Instance = null;

    /// <summary>The start-up step: the data folder's manifest (written from <paramref name="text"/> when given), the index, the load module, the window.</summary>
    public void awakeCallBack(string? text)
    {
        var data = DataPath;
        bool written = true;
        try
        {
            Directory.CreateDirectory(data);
            if (text is not null) UpdateFiles.WriteAtomic(data + ResManifest.FileName, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            written = false;
            Util.LogError($"files.txt could not be written to {data}: {e.Message}");
        }
        RefillFileDic();
        // Without a copy in the data folder the launch still indexes the package manifest it read.
        if (!written && text is not null && fileDic.Count == 0) ResManifest.ReadLines(text.Split('\n').Select(l => l.TrimEnd('\r')), fileDic);
        var module = CoreEntry.CoreRootObj.GetComponent<LoadModule>() ?? CoreEntry.CoreRootObj.AddComponent<LoadModule>();
        module.Init(null);
        m_eventVersion = new VersionProgressEvent();
        m_localResVersion = 0;
        m_urlResVersion = 0;
        ShowUpdateWindow();
    }

    /// <summary>Reads the data folder's manifest into <see cref="fileDic"/> again.</summary>
    protected void RefillFileDic()
    {
        fileDic.Clear();
        // Right after a commit the records of the manifest it put in force are known already.
        if (m_inForceRecords is { } records)
        {
            m_inForceRecords = null;
            fileDic.EnsureCapacity(records.Count);
            foreach (var record in records) fileDic[record[ResManifest.LogicalNameField]] = record;
            return;
        }
        var path = DataPath + ResManifest.FileName;
        if (File.Exists(path)) ResManifest.ReadFile(path, fileDic);
    }

    /// <summary>The records of the manifest the last commit put in force, until the index is filled from them.</summary>
    private List<string[]>? m_inForceRecords;

    /// <summary>Shows the update window, whose end of splash calls <see cref="CheckExtractResource"/>.</summary>
    protected virtual void ShowUpdateWindow()
    {
        WinUpdate.OnSplashOver += CheckExtractResource;
        WinUpdate.ShowUI();
    }

    // ---- end of splash and version check ----------------------------------------------------------------------

    /// <summary>The end of the splash: writes the first-run version file when there is none and starts the version check.</summary>
    public void CheckExtractResource()
    {
        WinUpdate.OnSplashOver -= CheckExtractResource;
        if (m_splashOver) return;
        m_splashOver = true;
        if (AppConst.UpdateMode && !File.Exists(DataPath + STR_VERSION_FILE) && !AppConst.DebugMode)
        {
            Notify(EVersionState.ExtracSuccess);
            UpdateLocalResVersionFile(AppConst.ResVersion);
        }
        StartRoad(CheckResVersion());
    }

    private IEnumerator CheckResVersion()
    {
        m_localResVersion = ResVersionFile.Read(DataPath);
        if (UpdateAddress.IsCdnBase(AppConst.CdnUrl) && !AppConst.DebugMode)
        {
            string? versionText = null;
            yield return ReadCdnText(VersionJsonInfo.FileName, text => VersionJsonInfo.Parse(text) is null ? "it cannot be read" : null,
                text => versionText = text);
            m_versionText = versionText;
            m_textVersion = VersionJsonInfo.Parse(versionText)?.resVer ?? 0;
            yield return CheckPublication();
            // A signed client takes no switch from a version.json it could not check; an unsigned one takes them as ever.
            if (!PublicationRefused && !(CdnBehind && m_trust is { IsConfigured: true })) OnVersionJson(m_versionText);
            if (CdnBehind) m_urlResVersion = m_localResVersion;
            Util.LogError(string.Format("m_isShow1:{0}", m_isShow));
        }
        else
        {
            if (!string.IsNullOrEmpty(AppConst.CdnUrl)) Util.LogError($"CDN address \"{AppConst.CdnUrl}\" is not an http, https or file address; no update check.");
            AlPayLimt = m_isShow = WxPayLimit = isLimit = true;
            Util.LogError(string.Format("m_isShow2:{0}", true));
            m_urlResVersion = m_localResVersion;
        }
        if (m_localResVersion < m_urlResVersion)
        {
            Util.Log("触发热更.................................");
            StartRoad(ResDown());
        }
        else
        {
            FinishInterruptedCleanUp();
            OnResourceInited();
        }
    }

    /// <summary>Reads "version.json" into the fields. A body that cannot be read leaves the installed resources in use.</summary>
    private void OnVersionJson(string? text)
    {
        var info = VersionJsonInfo.Parse(text);
        if (info is null)
        {
            Util.LogError("version.json could not be read; the installed resources are used.");
            m_urlResVersion = m_localResVersion;
            return;
        }
        m_urlResVersion = info.resVer;
        m_ip = info.ip;
        m_port = info.port;
        m_backstage = info.backstage;
        isLimit = info.limit;
        dyLimit = info.dyLimit;
        isTest = info.isTest;
        timeDifference = info.timeDifference;
        m_isShow = info.isShow;
        AlPayLimt = info.AlPayLimt;
        WxPayLimit = info.WxPayLimit;
        if (getChannle() == 3000)
        {
            isLimit = dyLimit;
            Util.LogError(string.Format("dyLimit:{0}   isLimit:{1}", dyLimit, isLimit));
        }
        Util.LogError(string.Format("isLimit:{0}  dyLimit:{1}  isTest:{2}  timeDifference:{3}", isLimit, dyLimit, isTest, timeDifference));
    }

    // ---- resource initialisation -------------------------------------------------------------------------------

    /// <summary>Initialises the load module; its completion reports <see cref="EVersionState.PackageUpdateSuccess"/> and enters "Init".</summary>
    public void OnResourceInited()
    {
        m_resourcesStarted = true;
        WithdrawOfflineStart();
        var module = CoreEntry.CoreRootObj.GetComponent<LoadModule>() ?? CoreEntry.CoreRootObj.AddComponent<LoadModule>();
        module.Init(OnInitialize);
    }

    private void OnInitialize(object? _)
    {
        Util.LogWarning("资源初始化结束---------");
        Notify(EVersionState.PackageUpdateSuccess);
        EnterInitScene();
    }

    /// <summary>Enters the scene "Init", where the launch sequence takes over.</summary>
    protected virtual void EnterInitScene()
    {
        if (!Scenes.Load("Init")) Util.LogError("The scene \"Init\" could not be loaded.");
    }

    // ---- notifications -----------------------------------------------------------------------------------------

    /// <summary>Sends the reused record, with its current fields, to every subscriber.</summary>
    protected void Notify(EVersionState state)
    {
        m_eventVersion.state = state;
        OnVersionProgressEvent?.Invoke(m_eventVersion);
    }

    private void Notify(EVersionState state, long curPro, long dataLength)
    {
        m_eventVersion.curPro = curPro;
        m_eventVersion.dataLength = dataLength;
        Notify(state);
    }

    internal bool HasErrorSubscribers => OnVersionErrorEvent is not null;

    // ---- platform ---------------------------------------------------------------------------------------------

    /// <summary>
    /// The distribution channel of the installed package: the Android activity's "getChannle()", reached through the
    /// engine's player class; 1 when the platform cannot tell.
    /// </summary>
    public virtual int getChannle()
    {
        try
        {
            using var player = new JavaClass(Engine.JavaPlayerClass);
            using var activity = player.GetStatic<JavaObject>("currentActivity");
            return activity?.Call<int?>("getChannle") ?? 1;
        }
        catch (JavaException)
        {
            // No Java side (not on Android), no activity or no such method: the default channel.
            return 1;
        }
    }

    /// <summary>The server-certificate check: true exactly when the platform's standard validation found no error.</summary>
    public static bool MyRemoteCertificateValidationCallback(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors sslPolicyErrors) =>
        sslPolicyErrors == SslPolicyErrors.None;

    /// <summary>Writes the local version file atomically (see <see cref="ResVersionFile.Write"/>).</summary>
    public bool UpdateLocalResVersionFile(int newVersion) => ResVersionFile.Write(DataPath, EnginePlatform.AppVersion, newVersion);

    // ---- text read ---------------------------------------------------------------------------------------------

    /// <summary>
    /// Reads a whole text and hands it to <paramref name="completion"/>. A failed read is retried after a capped,
    /// growing pause; a failed CDN read moves this and every later CDN read of the run to the fallback address (when
    /// one is set), and after <see cref="FailTipAfter"/> failures in a row (or one read that nothing answered in time)
    /// the window is told the update failed and offered the installed resources.
    /// </summary>
    public IEnumerator SaveAssetFiles(string path, Action<string?>? completion, bool cdn)
    {
        int failures = 0;
        while (true)
        {
            Util.Log(path);
            var op = WebReader.Get(path);
            yield return op;
            if (op.Error is null)
            {
                if (cdn) NoteSuccess();
                completion?.Invoke(op.Text);
                yield break;
            }
            failures++;
            if (cdn)
            {
                Util.LogError(string.Format("加载失败:{0}", path));
                path = SwitchToFallback(path);
                NoteFailure(op);
            }
            else
            {
                Util.LogWarning(string.Format("request.error：{0}", op.Error));
            }
            yield return Pause(RetryDelay(failures));
        }
    }

    /// <summary>
    /// Reads a CDN text whose content <paramref name="fault"/> judges (null for good). A body that arrived whole but is
    /// bad (a byte changed on the way, a cache serving a damaged copy) is read again after the usual pause, up to
    /// <see cref="BadTextAttempts"/> reads in all; the last body is handed on either way, so the caller's own refusal
    /// still decides when it stays bad.
    /// </summary>
    private IEnumerator ReadCdnText(string name, Func<string?, string?> fault, Action<string?> completion)
    {
        string? text = null;
        for (int attempt = 1; ; attempt++)
        {
            yield return SaveAssetFiles(TextUrl(name, attempt), t => text = t, cdn: true);
            var why = fault(text);
            if (why is null || attempt >= BadTextAttempts) break;
            Util.LogError($"The CDN's {name} arrived but {why}; reading it again ({attempt}/{BadTextAttempts}).");
            yield return Pause(RetryDelay(attempt));
        }
        completion(text);
    }

    /// <summary>
    /// The address of a CDN text. Under an http or https base the query defeats caches that kept an earlier text
    /// under the same address: "version.json" carries the time bucket (<see cref="VersionQuerySeconds"/>), the texts
    /// of one publication ("files.txt", "files.sig") the version that "version.json" announced. A read again after
    /// a bad or mismatching answer adds its attempt number, so it is not answered from the same cached copy.
    /// Servers ignore the query for the file they serve.
    /// </summary>
    internal string TextUrl(string name, int attempt = 1)
    {
        var address = UpdateAddress.Join(AppConst.CdnUrl, name);
        if (!UpdateAddress.IsHttp(AppConst.CdnUrl)) return address;
        string query;
        if (name == VersionJsonInfo.FileName)
            query = "t=" + (DateTimeOffset.UtcNow.ToUnixTimeSeconds() / Math.Max(1, VersionQuerySeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        else if (m_textVersion > 0) query = "v=" + m_textVersion.ToString(System.Globalization.CultureInfo.InvariantCulture);
        else query = "";
        if (attempt > 1) query += (query.Length > 0 ? "&" : "") + "n=" + attempt.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return query.Length > 0 ? address + "?" + query : address;
    }

    /// <summary>The address of the same file under the fallback base; the base stays when no usable fallback is set.</summary>
    private static string SwitchToFallback(string path)
    {
        var fallback = AppConst.CdnFallbackUrl;
        if (!UpdateAddress.IsCdnBase(fallback)) return path;
        var current = AppConst.CdnUrl;
        var rel = path.StartsWith(UpdateAddress.Base(current), StringComparison.Ordinal) ? path[UpdateAddress.Base(current).Length..] : null;
        if (rel is null) return path;
        AppConst.CdnUrl = fallback;
        return UpdateAddress.Join(fallback, rel);
    }

    /// <summary>The pause before retry number <paramref name="failures"/>: doubled per failure, capped.</summary>
    protected float RetryDelay(int failures)
    {
        double delay = RetryBaseSeconds * Math.Pow(2, Math.Min(failures - 1, 30));
        return (float)Math.Min(Math.Max(0, RetryMaxSeconds), delay);
    }
}
