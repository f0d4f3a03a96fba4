using Orvel;

namespace VOKRA;

/// <summary>Stands for an asset addressed by its project path when bundles are not used; it always delivers null.</summary>
public class AssetLoader : Loader
{
    protected EngineObject? m_data;
    protected Type? m_assetType;

    public AssetLoader() : base(LoaderType.ASSET) { }

    public void Init(string path, Type type, LoadedCallback? onLoaded, bool async)
    {
        base.Init(path, onLoaded, async);
        m_assetType = type;
    }

    public override void Load()
    {
        base.Load();
        if (!m_async) OnLoadCompleted(null);
    }

    public override void Update()
    {
        if (m_state != LoaderState.LOADING) return;
        var data = m_data;
        OnLoadCompleted(data);
        m_data = null;
    }
}
