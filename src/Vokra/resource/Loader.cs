namespace VOKRA;

/// <summary>
/// Base of every piece of loading work. The load module starts a loader (<see cref="Load"/>), calls
/// <see cref="Update"/> once per frame while it is active, and hands it to the <see cref="LoaderPool"/> once it is
/// finished; <see cref="Init"/> readies a pooled loader for its next job.
/// </summary>
public abstract class Loader
{
    public enum LoaderType
    {
        BUNDLE = 0,
        ASSET = 1,
        SCENE = 2,
    }

    public enum LoaderState
    {
        /// <summary>Initialised, not started.</summary>
        NONE = 0,
        /// <summary><see cref="Load"/> has run; the result is not yet delivered.</summary>
        LOADING = 1,
        /// <summary>The result has been delivered.</summary>
        FINISHED = 2,
    }

    protected readonly LoaderType m_type;
    protected string m_path = "";
    protected bool m_async = true;
    protected LoaderState m_state;
    protected ProgressHandle? m_onProgress;
    protected LoadedCallback? m_onloaded;

    protected Loader(LoaderType type) => m_type = type;

    public LoaderType Type => m_type;
    public string Path => m_path;
    public bool IsAsync => m_async;
    public bool IsFinish => m_state == LoaderState.FINISHED;

    public virtual void Init(string path, LoadedCallback? onloaded, bool async)
    {
        m_path = path;
        m_onloaded = onloaded;
        m_async = async;
        m_state = LoaderState.NONE;
    }

    public virtual void Load()
    {
        m_state = LoaderState.LOADING;
        OnLoadProgress(0f);
    }

    public virtual void Stop() => Reset();

    public virtual void Update() { }

    /// <summary>Back to the pooled state; the callback and the state stay until the next <see cref="Init"/>.</summary>
    public virtual void Reset()
    {
        m_async = true;
        m_path = "";
    }

    protected virtual void OnLoadProgress(float rate) => m_onProgress?.Invoke(this, rate);

    /// <summary>Finished first, then the callback, then the final progress report of 1.</summary>
    protected virtual void OnLoadCompleted(object? data)
    {
        m_state = LoaderState.FINISHED;
        m_onloaded?.Invoke(data);
        OnLoadProgress(1f);
    }
}
