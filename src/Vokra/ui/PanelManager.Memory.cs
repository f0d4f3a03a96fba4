using Orvel;

namespace VOKRA;

/// <summary>
/// The memory policy of the panel manager: a count check after every hide keeps at most
/// <see cref="MaxCacheNumber"/> evictable hidden panels loaded, an idle check run by the game logic destroys one
/// panel left hidden longer than its allowance, plus explicit destruction, loading ahead of use and Release.
/// Each check destroys at most one panel and decides before it changes the map.
/// </summary>
public partial class PanelManager
{
    /// <summary>The count check: with more than <see cref="MaxCacheNumber"/> hidden panels that are neither marked
    /// <c>cache</c> nor preloaded by configuration, destroys the least recently shown one (never the current one).</summary>
    public void CheckMaxCache()
    {
        int count = 0;
        PanelBase? chosen = null;
        foreach (var kv in panelDic)
        {
            var panel = kv.Value;
            if (!IsAlive(panel) || panel.IsShown) continue;
            var cfg = panel.mCfg;
            if (cfg is null || cfg.cache || cfg.preload) continue;
            count++;
            if (chosen is null || (panel.LastShowTime > 0 && panel.LastShowTime < chosen.LastShowTime)) chosen = panel;
        }
        if (chosen is not null && IsAlive(chosen.SceneObject) && chosen.SceneObject.Name == m_curPanelName) chosen = null;
        if (count > MaxCacheNumber && chosen is not null) DestroyPanel(chosen.PanelName);
    }

    /// <summary>The idle check: destroys the first hidden panel (not "UIMain", not preloaded, not stacked, on the
    /// hidden layer) idle longer than its <c>InMemoryTime</c> + 20 s per show request.</summary>
    public void CheckDestroyMemery()
    {
        string? victim = null;
        float now = Time.GameTime;
        foreach (var kv in panelDic)
        {
            var panel = kv.Value;
            if (!IsAlive(panel) || !IsAlive(panel.SceneObject)) continue;
            if (kv.Key == UIMainName || panel.mCfg is null || panel.mCfg.preload) continue;
            if (PanelNameStack.Contains(kv.Key) || panel.SceneObject.Layer != layerHide) continue;
            int n = m_showTimesMap.GetValueOrDefault(kv.Key);
            if (now - panel.LastShowTime > panel.InMemoryTime + n * 20)
            {
                victim = kv.Key;
                break;
            }
        }
        if (victim is null) return;
        panelDic.Remove(victim, out var gone);
        Destroy(gone!.SceneObject);
    }

    /// <summary>Destroys a loaded panel's object and forgets it; the dialog list and the stack are not touched.</summary>
    public void DestroyPanel(string panelName)
    {
        if (panelName is null || !panelDic.Remove(panelName, out var panel)) return;
        if (IsAlive(panel) && IsAlive(panel.SceneObject)) Destroy(panel.SceneObject);
    }

    public void DestroyDialog(string panelName)
    {
        HideDialog(panelName, false);
        DestroyPanel(panelName);
    }

    /// <summary>Loads a registered panel ahead of use (it stays evictable unless its configuration says otherwise).</summary>
    public void preLoad(string panelName)
    {
        if (GetPanelConfig(panelName) is { } cfg && !isLoadedPanel(panelName)) LoadPanel(cfg, panelName);
    }

    public bool IsPreload(string? pname) => GetPanelConfig(pname) is { preload: true };

    /// <summary>
    /// Drops everything but the preloaded panels, which stay loaded and hidden. Hiding raises events whose listeners
    /// may open, query or destroy panels: the panels are walked from a copy, and whatever such a listener loaded or
    /// listed meanwhile is dropped too, so the release ends with only the preloaded panels and no current panel.
    /// </summary>
    public virtual void Release()
    {
        DropUnkept();
        var keptPanels = new List<PanelBase>();
        foreach (var panel in panelDic.Values.ToArray())
        {
            if (!IsLiveObject(panel)) continue;
            if (panel.mCfg is { preload: true })
            {
                panel.Hide();
                panel.SceneObject.SetActive(false);
                keptPanels.Add(panel);
            }
            else Destroy(panel.SceneObject);
        }
        // Loaded by a listener during the walk: destroyed at the end of the frame, announcing its close then.
        foreach (var panel in panelDic.Values.ToArray())
            if (IsLiveObject(panel) && !keptPanels.Contains(panel)) Destroy(panel.SceneObject);
        DropUnkept();
        panelDic.Clear();
        foreach (var panel in keptPanels)
            if (IsLiveObject(panel)) panelDic[panel.PanelName] = panel;
        m_curPanelName = "";
    }

    /// <summary>Keeps only preloaded names on the stack and preloaded dialogs in the list, and forgets the show counts.</summary>
    private void DropUnkept()
    {
        var kept = PanelNameStack.Where(IsPreload).Reverse().ToArray();
        PanelNameStack.Clear();
        foreach (var name in kept) PanelNameStack.Push(name);
        m_showTimesMap.Clear();
        mShowDlgList.RemoveAll(d => !IsAlive(d) || d.mCfg is not { preload: true });
    }
}
