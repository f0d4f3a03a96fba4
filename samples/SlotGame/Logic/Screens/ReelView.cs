using System.Numerics;
using Orvel;

namespace SlotGame.Logic;

/// <summary>
/// One reel of the slot screen: four cells (one above the window) that scroll down through the strip while the
/// reel spins, then settle on the stop with an eased tween. Moving the cells allocates nothing.
/// </summary>
internal sealed class ReelView
{
    public const float Speed = 2600f;
    public const float SettleTime = 0.4f;

    private readonly RectTransform[] m_cells;
    private readonly Image[] m_images;
    private readonly int[] m_shown;
    private readonly int[] m_strip;
    private readonly Sprite?[] m_sprites;
    private readonly float m_cell;
    private int m_pos;
    private float m_offset;
    private Tween? m_settle;

    public ReelView(Transform reel, int[] strip, Sprite?[] sprites, float cell)
    {
        m_strip = strip;
        m_sprites = sprites;
        m_cell = cell;
        int n = reel.ChildCount;
        m_cells = new RectTransform[n];
        m_images = new Image[n];
        m_shown = new int[n];
        for (int i = 0; i < n; i++)
        {
            m_cells[i] = (RectTransform)reel.GetChild(i);
            m_images[i] = m_cells[i].GetComponent<Image>()!;
            m_shown[i] = -1;
        }
        Place();
    }

    public bool Spinning { get; private set; }
    public bool Settling => m_settle is { IsActive: true };
    public bool Moving => Spinning || Settling;

    /// <summary>The symbol number a cell of the window shows (row 0 at the top).</summary>
    public int ShownAt(int row) => m_strip[Wrap(m_pos + row)];

    public void Show(int stop)
    {
        m_settle?.Kill();
        Spinning = false;
        m_pos = stop;
        m_offset = 0;
        Place();
    }

    public void StartSpin()
    {
        m_settle?.Kill();
        Spinning = true;
    }

    /// <summary>Ends the spin: the stop comes in from above and settles with a small overshoot.</summary>
    public void Stop(int stop, Action? settled)
    {
        Spinning = false;
        m_pos = Wrap(stop + 1);
        m_offset = 0;
        Place();
        m_settle = Tween.To(() => m_offset, v => { m_offset = v; Place(); }, m_cell, SettleTime).SetEase(Ease.OutBack).OnComplete(() =>
        {
            m_pos = stop;
            m_offset = 0;
            Place();
            settled?.Invoke();
        });
    }

    public void Update(float dt)
    {
        if (!Spinning) return;
        m_offset += Speed * dt;
        while (m_offset >= m_cell)
        {
            m_offset -= m_cell;
            m_pos = Wrap(m_pos - 1);
        }
        Place();
    }

    /// <summary>Cell k shows strip[pos + k - 1] (2 - k) cells above the middle row, less the offset: cell 0 waits above the window.</summary>
    private void Place()
    {
        for (int k = 0; k < m_cells.Length; k++)
        {
            m_cells[k].AnchoredPosition = new Vector2(0, (2 - k) * m_cell - m_offset);
            int s = m_strip[Wrap(m_pos + k - 1)];
            if (m_shown[k] == s) continue;
            m_shown[k] = s;
            m_images[k].Sprite = m_sprites[s];
        }
    }

    private int Wrap(int i)
    {
        int n = m_strip.Length;
        i %= n;
        return i < 0 ? i + n : i;
    }
}
