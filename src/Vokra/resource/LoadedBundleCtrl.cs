namespace VOKRA;

/// <summary>The registry of loaded bundles by name, with the set of names that are never removed.</summary>
public sealed class LoadedBundleCtrl
{
    private static LoadedBundleCtrl? s_instance;

    public readonly Dictionary<string, LoadedBundle> m_loadedBundles = new(StringComparer.Ordinal);
    public readonly HashSet<string> m_persistentBundles = new(StringComparer.Ordinal);

    private LoadedBundleCtrl() { }

    public static LoadedBundleCtrl Instance => s_instance ??= new LoadedBundleCtrl();

    public void SetPersistentBundles(string[] arrAB)
    {
        m_persistentBundles.Clear();
        foreach (var ab in arrAB)
        {
            var name = FileHelper.CheckBundleName(ab);
            m_persistentBundles.Add(name);
            // Reaches records already loaded; a bundle loaded later gets the flag in
            // AddLoadedBundle.
            if (m_loadedBundles.TryGetValue(name, out var record)) record.Persistent = true;
        }
    }

    public LoadedBundle AddLoadedBundle(string abName, Orvel.AssetBundle? bundle, int refCount)
    {
        if (m_loadedBundles.ContainsKey(abName))
            Util.LogWarning(string.Format("已经有同名的资源包加载完了: {0}，不应该出现该情况，将被新的覆盖", abName));
        var record = new LoadedBundle(abName, bundle, refCount);
        m_loadedBundles[abName] = record;
        if (m_persistentBundles.Contains(abName)) record.Persistent = true;
        return record;
    }

    public LoadedBundle? ReferenceLoadedBundle(string abName)
    {
        if (!m_loadedBundles.TryGetValue(abName, out var record)) return null;
        record.ReferencedCount++;
        return record;
    }

    /// <summary>
    /// Going from 1 to 0 also restarts the record's idle time, which a timed clear measures from
    /// this call.
    /// </summary>
    public LoadedBundle? UnReferenceLoadedBundle(string abName)
    {
        if (!m_loadedBundles.TryGetValue(abName, out var record))
        {
            Util.LogWarning("卸载包失败，不存在该包： " + abName);
            return null;
        }
        record.ReferencedCount--;
        return record;
    }

    /// <summary>The record of a loaded bundle, or null.</summary>
    public LoadedBundle? GetLoadedBundle(string abName) => m_loadedBundles.GetValueOrDefault(abName);

    private void RemoveLoadedBundle(string abName)
    {
        if (!m_loadedBundles.TryGetValue(abName, out var record))
        {
            Util.LogWarning(string.Format("移除加载完的包失败，不存在该包：{0}", abName));
            return;
        }
        record.Unload();
        m_loadedBundles.Remove(abName);
    }

    /// <summary>Removes every removable record (with <paramref name="onlyTimeout"/>, only those idle for the cache time).</summary>
    public void ClearNoneRefBundle(bool onlyTimeout)
    {
        if (m_loadedBundles.Count == 0) return;
        // The names are copied because removal changes the dictionary during the walk. If
        // unloading A drops its dependency B from 1 to 0, a full clear also removes B when B comes
        // later in the copy; otherwise B waits for another call. With onlyTimeout, that drop has
        // just restarted B's idle time.
        var names = new string[m_loadedBundles.Count];
        m_loadedBundles.Keys.CopyTo(names, 0);
        foreach (var name in names)
        {
            if (!m_loadedBundles.TryGetValue(name, out var record)) continue;
            if (record.IsCanRemove && (!onlyTimeout || record.IsTimeOut)) RemoveLoadedBundle(name);
        }
    }

    /// <summary>
    /// Ignores the idle time, but still refuses a record that is persistent or referenced.
    /// </summary>
    public void HandRemoveBundle(string abName)
    {
        if (m_loadedBundles.TryGetValue(abName, out var record))
        {
            if (record.IsCanRemove)
            {
                record.Unload();
                m_loadedBundles.Remove(abName);
            }
            else Util.LogWarning("手动移除包失败，该包还被引用中： " + abName);
            return;
        }
        Util.LogWarning("移除加载完的包失败，不存在该包： " + abName);
    }

    /// <summary>
    /// Unloads and forgets every bundle, referenced and persistent ones too (assets already taken out stay alive), so
    /// that later loads read the files of the set now installed (after a rollback).
    /// </summary>
    public void ReleaseAll()
    {
        var records = m_loadedBundles.Values.ToList();
        m_loadedBundles.Clear();
        foreach (var record in records) record.Drop();
    }

    internal static void ResetStatics() => s_instance = null;
}
