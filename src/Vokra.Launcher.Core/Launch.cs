using Orvel;
using OrvelPack;
using VOKRA;

namespace Vokra.Launcher;

/// <summary>
/// One launch: the package, data and CDN of this run set up on an engine, the built-in scenes registered and the first
/// scene loaded. It watches the road: <see cref="LoginEntered"/> once the login scene is active, <see cref="Failure"/>
/// once the launch has stopped.
/// </summary>
public sealed class Launch : IDisposable
{
    private readonly Engine m_engine;
    private readonly LauncherOptions m_options;
    private LocalCdn? m_cdn;
    private string? m_tempData;
    private int m_firstFrame = -1;
    private string? m_logicDll;
    private Func<SceneObject, CVersionManager>? m_controller;
    private bool m_begun;
    private DataFolderLock? m_lock;
    private int m_exitCode = 1;

    /// <summary>The exit code of a launcher whose data folder another launcher holds.</summary>
    public const int DataFolderBusyExitCode = 3;

    private Launch(Engine engine, LauncherOptions options)
    {
        m_engine = engine;
        m_options = options;
    }

    public Engine Engine => m_engine;
    public string PackageFolder { get; private set; } = "";
    public string DataRoot { get; private set; } = "";
    /// <summary>The folder of the preference store.</summary>
    public string PrefsFolder { get; private set; } = "";
    public string CdnUrl { get; private set; } = "";
    public LocalCdn? Cdn => m_cdn;
    public SampleContent? Content { get; private set; }

    /// <summary>True once the login scene is the active scene and its first frame has run.</summary>
    public bool LoginEntered { get; private set; }

    /// <summary>Frames from the first scene's frame to the one that entered the login scene.</summary>
    public int FramesToLogin { get; private set; }

    /// <summary>Why the launch stopped; null while it runs or once it has succeeded.</summary>
    public string? Failure { get; private set; }

    /// <summary>Every line the embedded CDN logged.</summary>
    public List<string> CdnRequests { get; } = new();

    /// <summary>Prepares a launch on <paramref name="engine"/>; null and the reason in <paramref name="error"/> when it cannot.</summary>
    /// <param name="begin">False to set up only; <see cref="Begin"/> then loads the first scene (once the window is open).</param>
    public static Launch? Start(Engine engine, LauncherOptions options, out string? error, Func<SceneObject, CVersionManager>? controller = null,
        string? logicDll = null, bool begin = true) =>
        Start(engine, options, out error, out _, controller, logicDll, begin);

    /// <summary>As the other <c>Start</c>, with the process exit code for a launch that cannot start (1, or <see cref="DataFolderBusyExitCode"/>).</summary>
    public static Launch? Start(Engine engine, LauncherOptions options, out string? error, out int exitCode,
        Func<SceneObject, CVersionManager>? controller = null, string? logicDll = null, bool begin = true)
    {
        var launch = new Launch(engine, options) { m_logicDll = logicDll, m_controller = controller };
        exitCode = 0;
        try
        {
            error = launch.Prepare();
            if (error is null && begin) error = launch.Begin();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PackException or InvalidOperationException)
        {
            error = e.Message;
        }
        if (error is null) return launch;
        exitCode = launch.m_exitCode;
        launch.Dispose();
        return null;
    }

    private string? Prepare()
    {
        var repo = RepoRoot();
        var deployment = m_options.DeploymentFile ?? (repo is null ? null : Path.Combine(repo, "samples", "deployment.json"));
        if (deployment is null || !File.Exists(deployment))
            return "no deployment settings: pass --deployment FILE (the sample one is samples/deployment.json).";
        // Checked before anything else reads it: a bad file is one line, whatever else this run is given.
        if (CheckDeployment(deployment) is { } deploymentError) return deploymentError;

        // One launcher per data folder, told before anything is published or read.
        DataRoot = m_options.DataDir ?? (m_options.KeepData ? Path.Combine(UserFolder(), "data") : NewTempData());
        m_lock = DataFolderLock.TryTake(DataRoot, out var lockError, out var busy);
        if (m_lock is null)
        {
            if (busy) m_exitCode = DataFolderBusyExitCode;
            return lockError;
        }

        // The sample content is published only for what this run does not get from outside.
        if (m_options.PackageDir is null || m_options.CdnUrl is null)
        {
            if (repo is null) return "the sample content (samples/ beside Slot.slnx) was not found; pass --package DIR and --cdn URL.";
            var logic = m_logicDll ?? Path.Combine(AppContext.BaseDirectory, "logic", "SlotGame.Logic.dll");
            if (!File.Exists(logic)) return $"the game-logic assembly {logic} is missing; build the launcher again.";
            Content = new SampleContent(repo, logic, deployment, CacheRoot());
            var errors = Content.Ensure(Console.WriteLine);
            if (errors.Count > 0) return string.Join("\n", errors);
        }

        var platform = m_engine.Platform;
        PackageFolder = m_options.PackageDir ?? Content!.PackageFolder;
        platform.DataRoot = DataRoot;
        // The preference store (the player's name, balance and switches) lives in the per-user folder, so a run on a
        // fresh data folder keeps it; a data folder given with --data keeps its own.
        PrefsFolder = m_options.DataDir is null ? Path.Combine(UserFolder(), "prefs") : Path.Combine(DataRoot, "persistent");
        platform.PersistentFolder = PrefsFolder;
        platform.InstallDataFolder = Path.GetDirectoryName(PackageFolder) ?? PackageFolder;
        platform.PackageFolder = PackageFolder;

        DeploymentSettings.OverridePath = deployment;
        var settings = AppConst.ReloadDeployment();
        if (m_options.CdnUrl is { } cdn) CdnUrl = cdn;
        else
        {
            m_cdn = new LocalCdn(new LocalCdnOptions { Root = Content!.CdnFolder, Port = 0, Log = line => { lock (CdnRequests) CdnRequests.Add(line); } });
            m_cdn.Start();
            CdnUrl = m_cdn.BaseUrl;
            // The embedded CDN's publication is signed with the launcher's own key: this run's client accepts only that signature.
            AppConst.Apply(settings.WithUpdatePublicKey(Content.UpdatePublicKey));
            Console.WriteLine($"Embedded CDN publications are signed by the key in {Content.KeyFolder}; the client checks them with its public half.");
        }
        // This run's CDN, for this run only: the settings file is left as it is.
        AppConst.CdnUrl = CdnUrl;
        AppConst.CdnFallbackUrl = CdnUrl;

        if (m_options.OfflineAfter > 0 && !settings.OfferOfflineStart)
            Console.WriteLine($"--offline-after is not used: the deployment settings turn the offline start off ({nameof(DeploymentSettings.OfferOfflineStart)}).");
        Console.WriteLine($"Package {PackageFolder}, data {DataRoot}, preferences {PrefsFolder}, CDN {CdnUrl}");
        return null;
    }

    /// <summary>The one line for a deployment file that cannot be used; null when it reads.</summary>
    private static string? CheckDeployment(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"deployment settings {path}: {e.Message}";
        }
        return DeploymentSettings.TryParse(text, path, out _, out var fault) ? null : $"deployment settings {path}: {fault}";
    }

    /// <summary>The first scene's update controller, with this run's settings.</summary>
    private CVersionManager MakeController(SceneObject go)
    {
        var ctrl = m_controller is null ? go.AddComponent<CVersionManager>() : m_controller(go);
        ctrl.OfflineStartAfter = m_options.OfflineAfter;
        return ctrl;
    }

    /// <summary>Registers the built-in scenes and loads the first one; the reason when it cannot.</summary>
    public string? Begin()
    {
        if (m_begun) return null;
        m_begun = true;
        InitGame.OnLaunchFailed += OnLaunchFailed;
        m_engine.SceneLoader.SceneLoaded += OnSceneLoaded;
        LaunchScenes.Register(m_engine, MakeController);
        if (!m_engine.SceneLoader.Load(LaunchScenes.First)) return "the first scene could not be loaded.";
        m_firstFrame = m_engine.TimeState.FrameCount;
        if (CVersionManager.Instance is { } ctrl) ctrl.OnVersionProgressEvent += OnProgress;
        return null;
    }

    /// <summary>The last update state the controller reported, with its text.</summary>
    public string LastUpdateState { get; private set; } = "none";

    private void OnProgress(VersionProgressEvent e)
    {
        LastUpdateState = string.IsNullOrEmpty(e.info) || e.state is EVersionState.ResUpdating ? e.state.ToString() : $"{e.state} ({e.info})";
        var now = m_clock.Elapsed;
        if (e.state == EVersionState.ResUpdating && m_downloadStart is null) m_downloadStart = (now, m_engine.TimeState.FrameCount);
        else if (e.state == EVersionState.ResUpdateSuccess && m_downloadStart is { } start && DownloadTime is null)
            (DownloadTime, DownloadFrames) = (now - start.Time, m_engine.TimeState.FrameCount - start.Frame);
        else if (e.state == EVersionState.ResExtractSuccess && m_downloadStart is { } begun && CommitTime is null)
            CommitTime = now - begun.Time - (DownloadTime ?? TimeSpan.Zero);
        if (e.state == EVersionState.PackageUpdateSuccess && ReadyTime is null)
            (ReadyTime, ReadyFrames) = (now, m_engine.TimeState.FrameCount - m_firstFrame);
    }

    /// <summary>
    /// Real time from the launch's start to the resources in force and the game's initialisation begun (with or
    /// without an update); null before. What follows, up to the login scene, is the same work in every launch.
    /// </summary>
    public TimeSpan? ReadyTime { get; private set; }

    /// <summary>Frames from the first scene to <see cref="ReadyTime"/>.</summary>
    public long ReadyFrames { get; private set; }

    private readonly System.Diagnostics.Stopwatch m_clock = System.Diagnostics.Stopwatch.StartNew();
    private (TimeSpan Time, long Frame)? m_downloadStart;

    /// <summary>Real time from the start of the download (its first progress) to every file staged; null without one.</summary>
    public TimeSpan? DownloadTime { get; private set; }

    /// <summary>Frames the download took.</summary>
    public long DownloadFrames { get; private set; }

    /// <summary>Real time from every file staged to the update committed; null without one.</summary>
    public TimeSpan? CommitTime { get; private set; }

    private void OnLaunchFailed(string reason) => Fail("the game logic could not be started: " + reason);

    private void OnSceneLoaded(Scene scene)
    {
        if (scene.Name != "LoginUI" || LoginEntered) return;
        FramesToLogin = m_engine.TimeState.FrameCount - m_firstFrame;
        // The scene's behaviours (the game's login screen) start on the next frame.
        m_engine.Post(() => m_engine.Post(() => LoginEntered = true));
    }

    /// <summary>Records why the launch stopped (the first reason wins).</summary>
    public void Fail(string reason)
    {
        Failure ??= reason;
    }

    /// <summary>The repository that holds the sample content, found above the program's folder.</summary>
    public static string? RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Slot.slnx")) && Directory.Exists(Path.Combine(dir.FullName, "samples"))) return dir.FullName;
        return null;
    }

    /// <summary>The per-user folder of the launcher (cache and kept data).</summary>
    public static string UserFolder()
    {
        var root = Environment.GetEnvironmentVariable("VOKRA_LAUNCHER_HOME");
        if (!string.IsNullOrEmpty(root)) return root;
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(local)) local = Path.GetTempPath();
        return Path.Combine(local, "Vokra.Launcher");
    }

    private static string CacheRoot() => Path.Combine(UserFolder(), "cache");

    private string NewTempData()
    {
        var root = Path.GetTempPath();
        TempDataFolders.RemoveStale(root, Console.WriteLine);
        m_tempData = TempDataFolders.Create(root);
        // The data folder holds the client's files only; the owner file sits beside it.
        return Path.Combine(m_tempData, "data");
    }

    public void Dispose()
    {
        m_engine.SceneLoader.SceneLoaded -= OnSceneLoaded;
        InitGame.OnLaunchFailed -= OnLaunchFailed;
        if (CVersionManager.Instance is { } ctrl) ctrl.OnVersionProgressEvent -= OnProgress;
        m_cdn?.Dispose();
        m_cdn = null;
        m_lock?.Dispose();
        m_lock = null;
        if (m_tempData is not null)
        {
            try { Directory.Delete(m_tempData, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"The data folder {m_tempData} could not be removed: {e.Message}"); }
            m_tempData = null;
        }
    }
}
