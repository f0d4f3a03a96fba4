using Orvel;

namespace VOKRA;

/// <summary>
/// Loads a scene by name. Asynchronously the operation is held at 0.9 (activation off) and handed to the subscribers of
/// <see cref="OnAsyncLoading"/>, who allow activation. Completion releases the scene's bundle.
/// </summary>
public class LevelLoader : Loader
{
    protected SceneLoadOperation? m_request;

    /// <summary>Every progress report of every scene loader: (the operation, none before it exists or when synchronous; the rate).</summary>
    public static event Action<SceneLoadOperation?, float>? OnAsyncLoading;

    public LevelLoader() : base(LoaderType.SCENE) { }

    public override void Load()
    {
        base.Load();
        if (m_async)
        {
            // A scene that cannot be loaded gives no operation: the next update completes with false.
            m_request = Engine.Current.SceneLoader.LoadAsync(m_path);
            if (m_request is not null) m_request.AllowSceneActivation = false;
        }
        else
        {
            // A scene the engine cannot load is a failure, as on the asynchronous road.
            OnLoadCompleted(Engine.Current.SceneLoader.Load(m_path));
        }
    }

    public override void Update()
    {
        if (m_state != LoaderState.LOADING) return;
        if (m_request is null)
        {
            OnLoadCompleted(false);
            return;
        }
        if (m_request.Progress < 0.9f) OnLoadProgress(m_request.Progress);
        else OnLoadCompleted(true);
    }

    public override void Reset()
    {
        base.Reset();
        m_request = null;
    }

    protected override void OnLoadProgress(float rate)
    {
        base.OnLoadProgress(rate);
        OnAsyncLoading?.Invoke(m_request, rate);
    }

    protected override void OnLoadCompleted(object? data)
    {
        base.OnLoadCompleted(data);
        var abName = FileHelper.CheckBundleName("scenes/" + m_path);
        LoadedBundleCtrl.Instance.UnReferenceLoadedBundle(abName);
        LoadedBundleCtrl.Instance.HandRemoveBundle(abName);
    }

    /// <summary>Drops every subscriber (tests).</summary>
    internal static void ResetStatics() => OnAsyncLoading = null;
}
