namespace VOKRA;

/// <summary>
/// Optional record of the bundle paths the game uses (client setting "RecordeBundle"). Queued per-minute lines are
/// appended to the record file by a background thread, which takes the queue under the lock and writes outside it;
/// the thread stops at quit.
/// </summary>
public sealed class RecordeBundles
{
    private static RecordeBundles? s_instance;
    private static readonly object _lockObj = new();

    private readonly bool _recordeBundle;
    private readonly string _recordFile = "";
    private readonly List<string> _bundles = new();
    private readonly Queue<(int Level, string Path)> _subBundles = new();
    private readonly DateTime startTime;
    private readonly Thread? _thread;
    private readonly ManualResetEventSlim m_stop = new(false);

    public static RecordeBundles Instance
    {
        get
        {
            if (s_instance is not null) return s_instance;
            lock (_lockObj) return s_instance ??= new RecordeBundles();
        }
    }

    private RecordeBundles()
    {
        _recordeBundle = ClientSetting.Instance.GetBoolValue("RecordeBundle");
        if (!_recordeBundle) return;
        var folder = Util.DataPath + "FirstResTool/Config";
        try
        {
            Directory.CreateDirectory(folder);
            _recordFile = folder + "/" + DateTime.Now.ToString("MMdd_HHmm", System.Globalization.CultureInfo.InvariantCulture) + "_log.log";
            if (File.Exists(_recordFile)) File.Delete(_recordFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.LogError(e.Message + " path:" + folder);
        }
        Recorde(AppConst.UIBundName + "/ui/prefabs/versionupdate.orvel3d");
        startTime = DateTime.UtcNow;
        _thread = new Thread(WriteLoop) { IsBackground = true, Name = "RecordeBundles" };
        _thread.Start();
    }

    public bool Enabled => _recordeBundle;

    /// <summary>The record file; empty when recording is off.</summary>
    public string RecordFile => _recordFile;

    /// <summary>The distinct paths recorded so far.</summary>
    public string[] Bundles
    {
        get { lock (_lockObj) return _bundles.ToArray(); }
    }

    /// <summary>Records the use of a bundle path (any thread).</summary>
    public void Recorde(string path)
    {
        if (!_recordeBundle || path is null) return;
        lock (_lockObj)
        {
            var p = path.Replace(Util.DataPath, "", StringComparison.Ordinal).Replace(Util.AppContentPath(), "", StringComparison.Ordinal);
            LogMgr.Log("{0}", "RecordeBundle:" + p);
            if (!_bundles.Contains(p)) _bundles.Add(p);
        }
    }

    /// <summary>Queues one line for the record file: a level and a path (any thread).</summary>
    public void RecordeLevel(int level, string path)
    {
        if (!_recordeBundle) return;
        lock (_lockObj) _subBundles.Enqueue((level, path));
    }

    /// <summary>Stops the writer thread after one last write of what is queued.</summary>
    public void Stop()
    {
        m_stop.Set();
        _thread?.Join(TimeSpan.FromSeconds(2));
    }

    private void WriteLoop()
    {
        try
        {
            bool stopping;
            do
            {
                stopping = m_stop.Wait(1000);
                WriteQueued();
            } while (!stopping);
        }
        catch (Exception e)
        {
            // Any failure ends the writer; on its own thread it would otherwise end the process.
            Orvel.EngineLog.Error("RecordeBundles: " + e.Message);
        }
    }

    /// <summary>Takes the queued lines under the lock and appends them to the file outside it.</summary>
    internal void WriteQueued()
    {
        (int Level, string Path)[] batch;
        lock (_lockObj)
        {
            if (_subBundles.Count == 0) return;
            batch = _subBundles.ToArray();
            _subBundles.Clear();
        }
        int minute = (int)Math.Floor((DateTime.UtcNow - startTime).TotalMinutes) + 1;
        using var writer = new StreamWriter(_recordFile, append: true);
        foreach (var (level, path) in batch) writer.WriteLine(string.Format("{0}minute:Lv:{1}:{2}", minute, level, path));
    }

    /// <summary>Stops a running recorder (at quit).</summary>
    internal static void StopIfRunning() => s_instance?.Stop();

    internal static void ResetStatics()
    {
        StopIfRunning();
        s_instance = null;
    }
}
