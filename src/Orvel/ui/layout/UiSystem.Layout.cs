namespace Orvel;

internal sealed partial class UiSystem
{
    // Enabled layout components in the order they were enabled; each knows its slot, so disabling one is O(1).
    internal readonly SlotList<VerticalLayoutGroup> m_layoutGroups = new(static g => ref g.m_layoutSlot);
    internal readonly SlotList<ContentSizeFitter> m_fitters = new(static f => ref f.m_layoutSlot);

    partial void ApplyLayout()
    {
        for (int i = 0; i < m_fitters.Count; i++) m_fitters[i].Apply();
        for (int i = 0; i < m_layoutGroups.Count; i++) m_layoutGroups[i].Apply();
    }
}
