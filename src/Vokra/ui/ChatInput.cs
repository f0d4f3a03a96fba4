using System.Text;
using Orvel;

namespace VOKRA;

/// <summary>
/// A chat input box in which stretches of the text stand for hidden data (<see cref="AddExtraInfo"/>). Each edit is
/// found as the span between the common prefix and the common suffix of the old and the new text: ranges that
/// meet the replaced span are dropped, ranges after it move with it. The text to send has each range replaced by
/// its data.
/// </summary>
public class ChatInput : Behaviour
{
    /// <summary>A tagged range [<see cref="StartIndex"/>, <see cref="EndIndex"/>) of the text, sent as <see cref="ExtraData"/>.</summary>
    public class ExtraInfo
    {
        public int StartIndex;
        public int EndIndex;
        public string ExtraData;

        public ExtraInfo(int start, int end, string data)
        {
            StartIndex = start;
            EndIndex = end;
            ExtraData = data ?? "";
        }
    }

    private string m_LastText = "";
    private readonly List<ExtraInfo> m_SendInfo = new();
    [NotCopied] private InputField? m_input;

    /// <summary>The text as of the last accepted change.</summary>
    public string LastText => m_LastText;

    /// <summary>The tagged ranges, in text order.</summary>
    public IReadOnlyList<ExtraInfo> SendInfo => m_SendInfo;

    protected override void Awake()
    {
        m_input = GetComponent<InputField>();
        m_input?.OnValueChanged.AddListener(OnValueChange);
    }

    protected override void OnDestroy()
    {
        if (IsAlive(m_input)) m_input!.OnValueChanged.RemoveListener(OnValueChange);
    }

    public void OnValueChange(string text)
    {
        text ??= "";
        if (text.Length == 0)
        {
            m_LastText = "";
            m_SendInfo.Clear();
            return;
        }
        if (text == m_LastText) return;
        ApplyEdit(m_LastText, text);
        m_LastText = text;
    }

    private void ApplyEdit(string old, string text)
    {
        int shorter = Math.Min(old.Length, text.Length);
        int prefix = 0;
        while (prefix < shorter && old[prefix] == text[prefix]) prefix++;
        int suffix = 0;
        while (suffix < shorter && old[old.Length - 1 - suffix] == text[text.Length - 1 - suffix]) suffix++;
        int d = text.Length - old.Length;
        int start, removed;
        if (prefix + suffix >= shorter)
        {
            // A pure insert or delete of |d| units: every start from (shorter - suffix) to prefix gives the same text.
            // Take the one that keeps the most ranges, nearest the end of the common prefix.
            removed = Math.Max(0, -d);
            start = BestStart(Math.Max(0, shorter - suffix), Math.Min(prefix, shorter), removed);
        }
        else
        {
            start = prefix;
            removed = old.Length - prefix - suffix;
        }
        int end = start + removed;

        for (int i = m_SendInfo.Count - 1; i >= 0; i--)
        {
            var r = m_SendInfo[i];
            if (Meets(r, start, end)) m_SendInfo.RemoveAt(i);
            else if (r.StartIndex >= end)
            {
                r.StartIndex += d;
                r.EndIndex += d;
            }
        }
    }

    /// <summary>Whether a range loses or gains text from an edit that replaces the old span [start, end).</summary>
    private static bool Meets(ExtraInfo r, int start, int end)
        => end > start ? r.StartIndex < end && r.EndIndex > start : r.StartIndex < start && start < r.EndIndex;

    private int BestStart(int lo, int hi, int removed)
    {
        int best = hi, bestDrops = Drops(hi, removed);
        if (bestDrops == 0 || lo >= hi) return best;
        foreach (var r in m_SendInfo)
        {
            foreach (int p in stackalloc[] { r.EndIndex, r.StartIndex - removed })
            {
                if (p < lo || p > hi) continue;
                int drops = Drops(p, removed);
                if (drops < bestDrops || (drops == bestDrops && p > best)) (best, bestDrops) = (p, drops);
            }
        }
        return best;
    }

    private int Drops(int start, int removed)
    {
        int n = 0;
        foreach (var r in m_SendInfo)
            if (Meets(r, start, start + removed)) n++;
        return n;
    }

    /// <summary>Appends <paramref name="show"/> to the text as a range that is sent as <paramref name="data"/>.</summary>
    public void AddExtraInfo(string show, string data)
    {
        show ??= "";
        int start = m_LastText.Length;
        m_SendInfo.Add(new ExtraInfo(start, start + show.Length, data));
        m_LastText += show;
        if (IsAlive(m_input)) m_input!.Text = m_LastText;
    }

    /// <summary>The text with every range replaced by its data.</summary>
    public string GetSendText()
    {
        var sb = new StringBuilder(m_LastText.Length);
        int cursor = 0;
        foreach (var r in m_SendInfo)
        {
            int s = Math.Clamp(r.StartIndex, 0, m_LastText.Length);
            if (cursor < s) sb.Append(m_LastText, cursor, s - cursor);
            sb.Append(r.ExtraData);
            cursor = Math.Max(cursor, Math.Clamp(r.EndIndex, 0, m_LastText.Length));
        }
        if (cursor < m_LastText.Length) sb.Append(m_LastText, cursor, m_LastText.Length - cursor);
        return sb.ToString();
    }
}
