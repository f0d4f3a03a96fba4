namespace VOKRA;

/// <summary>The bundle loaders in flight by bundle name, so that a second request joins the running loader.</summary>
public sealed class BundleLoaderCtrl
{
    private static BundleLoaderCtrl? s_instance;

    public readonly Dictionary<string, BundleLoader> m_BundleLoaders = new(StringComparer.Ordinal);

    /// <summary>Dependency edges already reported as part of a cycle, so each is logged once.</summary>
    private readonly HashSet<(string, string)> m_reportedCycles = new();

    private BundleLoaderCtrl() { }

    public static BundleLoaderCtrl Instance => s_instance ??= new BundleLoaderCtrl();

    /// <summary>Registers a loader; a name already in flight is an error (logged, then raised), the first loader staying registered.</summary>
    public void AddBundleLoader(string abName, BundleLoader loader)
    {
        if (m_BundleLoaders.ContainsKey(abName))
            Util.LogError("包已经在加载中了，你又重复加载了，包名：" + abName);
        m_BundleLoaders.Add(abName, loader);
    }

    public void RemoveBundleLoader(string abName)
    {
        if (!m_BundleLoaders.Remove(abName))
            Util.LogError("移出失败，包不在在加载队列中，包名：" + abName);
    }

    public BundleLoader? GetBundleLoader(string abName) => m_BundleLoaders.GetValueOrDefault(abName);

    /// <summary>True the first time the edge <paramref name="from"/> → <paramref name="to"/> is reported.</summary>
    internal bool FirstCycleReport(string from, string to) => m_reportedCycles.Add((from, to));

    internal static void ResetStatics() => s_instance = null;
}
