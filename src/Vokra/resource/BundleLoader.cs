using Orvel;

namespace VOKRA;

/// <summary>
/// Reads one bundle file: first makes sure every direct dependency is loaded or on its way, then reads the file,
/// deciphers it with the byte cipher, decodes it and registers the record in <see cref="LoadedBundleCtrl"/> with one
/// reference per waiting request and per waiting parent. Asynchronous reads and decodes run as engine background
/// work and never block the main thread.
/// </summary>
public class BundleLoader : Loader
{
    public enum BundleState
    {
        /// <summary>No loaded manifest lists the bundle; the callback was called with null.</summary>
        NotExist = 0,
        /// <summary>A loader was in flight; the callback and the parent were attached to it.</summary>
        Loading = 1,
        /// <summary>The bundle was loaded; one reference was added and the callback called with its record.</summary>
        Loaded = 2,
        /// <summary>A new loader was started (it may have finished already when synchronous).</summary>
        JustLoad = 3,
    }

    protected string m_abName = "";
    protected AssetBundleCreateRequest? m_abRequest;
    protected WebReadOperation? m_wwwRequest;
    protected int m_stateCurrent;
    protected int m_stageCount = 1;
    protected readonly List<BundleLoader> m_parents = new();
    protected readonly List<string> m_childs = new();
    protected bool allChildsPassed;
    protected LoadedCallback? m_onRefLoaded;
    // Dependencies skipped because they close a cycle: this bundle holds no reference on them.
    private readonly List<string> m_cycleChilds = new();

    // The background read of the asynchronous path: pending until its result is posted back.
    private bool m_reading;
    private bool m_started;
    private int m_generation;
    private string m_url = "";

    public BundleLoader() : base(LoaderType.BUNDLE) { }

    /// <summary>The bundle name this loader registers.</summary>
    public string AbName => m_abName;

    public void Init(string path, string abName, LoadedCallback? refCallback, bool async, BundleLoader? parent, bool manifest)
    {
        base.Init(path, null, async);
        m_started = false;
        m_abName = abName;
        AddHandleCallBack(refCallback);
        AddParent(parent);
        BundleLoaderCtrl.Instance.AddBundleLoader(abName, this);
        if (manifest)
        {
            StartLoad();
            return;
        }
        var module = LoadModule.Instance;
        var deps = module is null ? [] : module.GetDependencies(abName);
        for (int i = 0; i < deps.Length; i++)
        {
            var dep = deps[i];
            if (i == deps.Length - 1) allChildsPassed = true;
            if (IsCycle(dep)) continue;
            m_childs.Add(dep);
            var state = module!.LoadAssetBundleByName(dep, null, async, this);
            if (state is BundleState.NotExist or BundleState.Loaded) m_childs.Remove(dep);
        }
        if (m_childs.Count == 0 && m_state != LoaderState.FINISHED) StartLoad();
    }

    /// <summary>
    /// Whether waiting for <paramref name="dep"/> would close a cycle (the bundle itself, or a loader that already waits
    /// for this one). Such an edge is not waited for and holds no reference: it is logged once, and the record
    /// remembers it so that unloading does not release a reference it never took.
    /// </summary>
    private bool IsCycle(string dep)
    {
        if (dep != m_abName && !WaitsForThis(dep)) return false;
        if (BundleLoaderCtrl.Instance.FirstCycleReport(m_abName, dep))
            Util.LogError("包依赖形成循环，不再等待该依赖包： " + m_abName + " -> " + dep);
        m_cycleChilds.Add(dep);
        return true;
    }

    /// <summary>Whether the loader in flight for <paramref name="abName"/> waits, directly or not, for this loader.</summary>
    private bool WaitsForThis(string abName)
    {
        if (BundleLoaderCtrl.Instance.GetBundleLoader(abName) is null || m_parents.Count == 0) return false;
        var seen = new HashSet<BundleLoader>();
        var stack = new Stack<BundleLoader>(m_parents);
        while (stack.Count > 0)
        {
            var p = stack.Pop();
            if (!seen.Add(p)) continue;
            if (p.m_abName == abName) return true;
            foreach (var pp in p.m_parents) stack.Push(pp);
        }
        return false;
    }

    public void AddHandleCallBack(LoadedCallback? callback)
    {
        if (callback is null) return;
        m_onRefLoaded += callback;
    }

    public void AddParent(BundleLoader? parent)
    {
        if (parent is null) return;
        m_parents.Add(parent);
    }

    public void ChildLoadEnd(string abName)
    {
        if (string.IsNullOrEmpty(abName)) Util.LogWarning("移出依赖包失败，包名为空");
        if (m_childs.Count == 0 || !m_childs.Remove(abName)) Util.LogWarning("移出刚加载完的依赖包失败，因为不存在该依赖包");
        if (m_childs.Count == 0 && allChildsPassed) StartLoad();
    }

    private void StartLoad()
    {
        // Once started (or ended) a loader is never handed to the module a second time.
        if (m_state != LoaderState.NONE || m_started) return;
        m_started = true;
        LoadModule.Instance?.StartLoad(this, m_async);
    }

    public override void Load()
    {
        base.Load();
        if (string.IsNullOrEmpty(m_path))
        {
            OnLoaded(null);
            Util.LogError("路径不能为空--------");
            return;
        }
        var file = FileHelper.GetAPKPath(m_path);
        m_url = BundleFiles.Address(file);
        if (!m_async)
        {
            OnLoaded(ReadNow(file));
            return;
        }
        if (BundleFiles.IsArchivePath(file))
        {
            m_wwwRequest = WebReader.Get(m_url);
            return;
        }
        // A plain file: read and decipher as background work, then decode from memory as background work.
        var engine = Engine.Current;
        int generation = m_generation;
        var url = m_url;
        m_reading = true;
        engine.Work.Run(() =>
        {
            var bytes = BundleFiles.ReadDeciphered(file, out var error);
            engine.Post(() => ReadEnded(generation, bytes, error, url));
        });
    }

    private AssetBundle? ReadNow(string file)
    {
        try
        {
            byte[]? bytes = BundleFiles.IsArchivePath(file)
                ? BundleFiles.ReadArchiveDeciphered(m_url)
                : BundleFiles.ReadDeciphered(file, out _);
            if (bytes is null)
            {
                EngineLog.Error("error : " + m_url);
                return null;
            }
            return AssetBundle.LoadFromMemory(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Util.LogError(e.Message + "  path:" + m_path);
            return null;
        }
    }

    private void ReadEnded(int generation, byte[]? bytes, string? error, string url)
    {
        if (generation != m_generation || m_state != LoaderState.LOADING) return;
        m_reading = false;
        if (bytes is null)
        {
            EngineLog.Error("error : " + url);
            m_stateCurrent++;
            OnLoaded(null);
            return;
        }
        m_abRequest = AssetBundle.LoadFromMemoryAsync(bytes);
    }

    public override void Update()
    {
        if (m_state != LoaderState.LOADING) return;
        float progress;
        if (m_abRequest is not null)
        {
            if (m_abRequest.IsDone)
            {
                m_stateCurrent++;
                OnLoaded(m_abRequest.AssetBundle);
                return;
            }
            progress = m_abRequest.Progress;
        }
        else if (m_wwwRequest is not null)
        {
            if (m_wwwRequest.IsDone)
            {
                var www = m_wwwRequest;
                m_wwwRequest = null;
                if (www.Error is not null || www.Bytes is null)
                {
                    m_stateCurrent++;
                    EngineLog.Error("error : " + m_url);
                    Util.LogError(www.Error + " path:" + www.Address);
                    OnLoaded(null);
                    return;
                }
                // The package read is enciphered like every other bundle file.
                var plain = www.Bytes;
                CommonTools.DecipherInPlace(plain);
                m_abRequest = AssetBundle.LoadFromMemoryAsync(plain);
                progress = 0;
            }
            else progress = m_wwwRequest.Progress;
        }
        else
        {
            if (!m_reading) return;
            progress = 0;
        }
        OnLoadProgress((progress + m_stateCurrent) / m_stageCount);
    }

    private void OnLoaded(AssetBundle? bundle)
    {
        if (bundle is null) Util.LogError("加载包失败 " + m_path);
        OnLoadCompleted(bundle);
        BundleLoaderCtrl.Instance.RemoveBundleLoader(m_abName);
        var callbacks = m_onRefLoaded;
        int count = (callbacks is null ? 0 : callbacks.GetInvocationList().Length) + m_parents.Count;
        LoadedBundle? record = bundle is null ? null : LoadedBundleCtrl.Instance.AddLoadedBundle(m_abName, bundle, count);
        if (record is not null && m_cycleChilds.Count > 0) record.NotHeld(m_cycleChilds);
        if (callbacks is not null) Invoke(callbacks, record);
        var parents = m_parents.ToArray();
        m_parents.Clear();
        foreach (var p in parents) p.ChildLoadEnd(m_abName);
    }

    /// <summary>Calls each request's callback in order; one that throws is logged and the others still run.</summary>
    private static void Invoke(LoadedCallback callbacks, LoadedBundle? record)
    {
        if (callbacks.HasSingleTarget)
        {
            Call(callbacks, record);
            return;
        }
        foreach (LoadedCallback cb in callbacks.GetInvocationList()) Call(cb, record);
    }

    private static void Call(LoadedCallback cb, LoadedBundle? record)
    {
        try { cb(record); }
        catch (Exception e)
        {
            Util.LogError(e.ToString());
        }
    }

    public override void Reset()
    {
        base.Reset();
        m_generation++;
        m_reading = false;
        m_started = false;
        m_stateCurrent = 0;
        m_stageCount = 1;
        m_parents.Clear();
        m_childs.Clear();
        m_cycleChilds.Clear();
        allChildsPassed = false;
        m_onRefLoaded = null;
        m_abRequest = null;
        if (m_wwwRequest is not null)
        {
            m_wwwRequest.Abort();
            m_wwwRequest = null;
        }
    }
}
