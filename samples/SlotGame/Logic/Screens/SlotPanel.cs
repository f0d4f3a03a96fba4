/*
 * Plays back a result that the session has already decided. Start fetches the game state, builds a
 * ReelView per reel and wires the buttons; Spin has the session settle a result, starts the reels
 * and sets a timer for each. A timer calls StopReel, the reel reports back through ReelSettled,
 * and the last report ends the spin and calls ShowWin for the lines, counter, coins and big win.
 * While Spinning is true Spin refuses to start, so this screen does not replace the session's
 * Result before it has been shown.
 */
using System.Numerics;
using Orvel;
using VOKRA;

namespace SlotGame.Logic;

/// <summary>
/// The slot screen: bet up and down, spin by button or space key; the reels stop one after another on timers of the
/// time manager, then the winning lines are drawn, the win counter climbs, coins fly from the pool, and a big win
/// bursts. The outcome is settled when the spin starts; the screen only shows it. Back returns through the panel stack.
/// </summary>
public sealed class SlotPanel : PanelBase
{
    public const float FirstStop = 0.6f;
    public const float StopGap = 0.25f;
    public const float CoinTime = 1.2f;
    /// <summary>
    /// A win of this many times the total bet counts as big: with a bet of 50, from 500 up.
    /// </summary>
    public const int BigWinBets = 10;
    /// <summary>
    /// Timer ids start here: reel r uses 9100 + r and the hiding of the big win uses 9110, so an
    /// eleventh reel would share that id.
    /// </summary>
    private const int TimerBase = 9100;
    private const float Cell = 128f;
    private const int DotsPerSegment = 9;

    public Text? balanceText;
    public Text? betText;
    public Text? winText;
    public Text? messageText;
    public Button? betUpButton;
    public Button? betDownButton;
    public Button? spinButton;
    public Button? backButton;
    public RectTransform? reelArea;
    public RectTransform? symbolSprites;
    public RectTransform? lineLayer;
    public RectTransform? effectLayer;
    public RectTransform? bigWin;

    private static readonly Color[] s_lineColours =
    [
        new(1f, 0.85f, 0.2f), new(0.3f, 0.9f, 1f), new(1f, 0.35f, 0.5f), new(0.5f, 1f, 0.4f), new(0.9f, 0.5f, 1f),
    ];

    private ReelView[] m_reels = [];
    /// <summary>
    /// Delegates made once in Start, one per reel, so that a spin passes stored ones on instead of
    /// creating closures.
    /// </summary>
    private Action[] m_stopTimers = [];
    private Action[] m_settled = [];
    private readonly List<Image> m_dots = new();
    private int m_dotsShown;
    private int m_stopped;
    private long m_shownWin;
    private TweenFloat? m_counter;
    private SlotGameState? m_state;

    /// <summary>True from the spin's start until the last reel has settled.</summary>
    public bool Spinning { get; private set; }
    /// <summary>The number of completed spins this screen showed.</summary>
    public int SpinsShown { get; private set; }
    /// <summary>
    /// Follows the counter: after a win it climbs from 0 and equals the result's TotalWin once the
    /// tween has finished.
    /// </summary>
    public long ShownWin => m_shownWin;
    public int LinesDrawn { get; private set; }
    /// <summary>The symbol number the screen shows at a reel and row of the window.</summary>
    public int ShownSymbol(int reel, int row) => m_reels[reel].ShownAt(row);
    public bool BigWinShown => bigWin is not null && bigWin.SceneObject.ActiveSelf;

    protected override void Start()
    {
        m_state = SlotGameState.Current;
        if (m_state is null || reelArea is null) return;
        var table = m_state.Paytable;
        var sprites = new Sprite?[table.SymbolCount];
        for (int s = 0; s < sprites.Length; s++)
            sprites[s] = symbolSprites?.Find(table.Names[s])?.GetComponent<Image>()?.Sprite;
        m_reels = new ReelView[Paytable.Reels];
        m_stopTimers = new Action[Paytable.Reels];
        m_settled = new Action[Paytable.Reels];
        for (int r = 0; r < Paytable.Reels; r++)
        {
            // The lambda below captures this copy; capturing r itself would give the timers the
            // loop's final value, one past the last reel.
            int reel = r;
            m_reels[r] = new ReelView(reelArea.GetChild(r), table.Strips[r], sprites, Cell);
            m_reels[r].Show(m_state.Session.Result.Stops[r]);
            m_stopTimers[r] = () => StopReel(reel);
            m_settled[r] = ReelSettled;
        }
        betUpButton?.OnClick.AddListener(() => { m_state.Session.BetUp(); SlotGameState.Sound(SlotGameState.ClickId); Refresh(); });
        betDownButton?.OnClick.AddListener(() => { m_state.Session.BetDown(); SlotGameState.Sound(SlotGameState.ClickId); Refresh(); });
        spinButton?.OnClick.AddListener(() => Spin());
        backButton?.OnClick.AddListener(Back);
        Refresh();
    }

    public override void OnShow()
    {
        if (messageText is not null) messageText.Value = "按空格键或旋转按钮开始 Press space or SPIN";
        // m_state is null until Start has run, and Start then does its own Refresh.
        if (m_state is not null) Refresh();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        for (int r = 0; r < m_reels.Length; r++) m_reels[r].Update(dt);
        if (Engine.Current.Input.GetKeyDown(Key.Space)) Spin();
    }

    /// <summary>Starts a spin; false while one runs or when the balance cannot pay the bet.</summary>
    public bool Spin()
    {
        if (m_state is null || Spinning) return false;
        var session = m_state.Session;
        if (!session.Spin())
        {
            if (messageText is not null) messageText.Value = "余额不足 Not enough coins";
            return false;
        }
        Spinning = true;
        m_stopped = 0;
        ClearWins();
        SlotGameState.Sound(SlotGameState.ClickId);
        // The session's balance already includes the win, so it is taken off here to keep the
        // outcome hidden: with 1150 after a win of 200, the text shows 950 until ShowWin.
        if (balanceText is not null) balanceText.Value = (session.Balance - session.Result.TotalWin).ToString("N0");
        if (messageText is not null) messageText.Value = "";
        for (int r = 0; r < m_reels.Length; r++)
        {
            m_reels[r].StartSpin();
            // With five reels the stops begin at 0.6, 0.85, 1.1, 1.35 and 1.6 seconds.
            CoreEntry.gTimeMgr.AddTimer(FirstStop + r * StopGap, false, m_stopTimers[r], TimerBase + r);
        }
        return true;
    }

    private void StopReel(int reel)
    {
        // The time manager holds this callback, so it can fire after the panel has been destroyed.
        if (m_state is null || !IsAlive(this)) return;
        m_reels[reel].Stop(m_state.Session.Result.Stops[reel], m_settled[reel]);
    }

    private void ReelSettled()
    {
        SlotGameState.Sound(SlotGameState.ReelStopId);
        if (++m_stopped < m_reels.Length || m_state is null) return;
        // Cleared before the win display and the notifications, so that a listener already finds
        // the screen ready for Spin or Back.
        Spinning = false;
        SpinsShown++;
        ShowWin(m_state.Session);
        m_state.RaiseBalanceChanged();
        CoreEntry.gEventMgr.TriggerEvent(SlotGameState.SpinFinished, new EventParameter { longParameter = m_state.Session.Result.TotalWin });
    }

    private void ShowWin(SlotSession session)
    {
        var result = session.Result;
        LinesDrawn = 0;
        // LinesDrawn both counts the lines and picks the colour; a sixth line takes the first of
        // the five colours again.
        foreach (var win in result.Wins) DrawLine(win.Line, s_lineColours[LinesDrawn++ % s_lineColours.Length]);
        if (balanceText is not null) balanceText.Value = session.Balance.ToString("N0");
        if (result.TotalWin == 0)
        {
            if (winText is not null) winText.Value = "";
            return;
        }
        SlotGameState.Sound(SlotGameState.WinId);
        if (messageText is not null)
            messageText.Value = result.ScatterWin > 0 ? $"{result.ScatterCount} 个金币 scatter · 中奖 {result.Wins.Length} 线" : $"中奖 {result.Wins.Length} 线 Lines won";
        // The counter climbs to the win through a float tween.
        long target = result.TotalWin;
        StopCounter();
        var counterObj = winText?.SceneObject;
        // The tween works in float, which cannot hold every whole number above 16,777,216, so its
        // end callback writes the exact long target. Without a text object the win is set at once.
        if (counterObj is not null)
            m_counter = TweenFloat.Begin(counterObj, 1.0f, 0, target, v => SetWin((long)v), () => SetWin(target), false);
        else SetWin(target);
        // Two coins plus one per total bet won, at most 12: a win of 250 on a bet of 50 gives 7,
        // and 500 reaches the limit. Max avoids a division by a zero bet.
        SpawnCoins((int)Math.Min(12, 2 + target / Math.Max(1, result.TotalBet)));
        if (target >= BigWinBets * result.TotalBet) ShowBigWin();
    }

    /// <summary>The counter's tween removes itself when it arrives; one still running is dropped.</summary>
    private void StopCounter()
    {
        if (IsAlive(m_counter))
        {
            m_counter!.PauseTweenFloat();
            Destroy(m_counter);
        }
        m_counter = null;
    }

    private void SetWin(long value)
    {
        m_shownWin = value;
        if (winText is not null) winText.Value = "赢 WIN " + value.ToString("N0");
    }

    private void SpawnCoins(int count)
    {
        var pool = CoreEntry.gGameObjPoolMgr;
        if (effectLayer is null) return;
        for (int i = 0; i < count; i++)
        {
            // The pool takes the coin back after CoinTime, which is also the length of the flight,
            // so the setter below checks that the transform is alive before moving it.
            var coin = pool.InstantiateEffectAutoRelease(SlotGameState.CoinEffect, CoinTime);
            if (coin?.Transform is not RectTransform rt) continue;
            rt.SetParent(effectLayer, false);
            coin.SetActive(true);
            var start = new Vector2(Engine.Current.RandomRange(-300, 300), -120);
            var end = start + new Vector2(Engine.Current.RandomRange(-120, 120), Engine.Current.RandomRange(260, 420));
            rt.AnchoredPosition = start;
            Tween.To(() => rt.AnchoredPosition, v => { if (IsAlive(rt)) rt.AnchoredPosition = v; }, end, CoinTime).SetEase(Ease.OutCubic).SetTarget(coin);
        }
    }

    private void ShowBigWin()
    {
        if (bigWin is null) return;
        bigWin.SceneObject.SetActive(true);
        bigWin.LocalScale = new Vector3(0.2f, 0.2f, 1);
        Tween.To(() => bigWin.LocalScale, v => bigWin.LocalScale = v, Vector3.One, 0.5f).SetEase(Ease.OutBack).SetTarget(bigWin.SceneObject);
        CoreEntry.gTimeMgr.AddTimer(2.0f, false, () => { if (IsAlive(bigWin)) bigWin.SceneObject.SetActive(false); }, TimerBase + 10);
    }

    /// <summary>A dotted line through the centres of the line's cells.</summary>
    private void DrawLine(int line, Color colour)
    {
        if (m_state is null || lineLayer is null) return;
        var rows = m_state.Paytable.Lines[line];
        for (int r = 0; r + 1 < rows.Length; r++)
        {
            var a = CellCentre(r, rows[r]);
            var b = CellCentre(r + 1, rows[r + 1]);
            // A segment leaves out its end point because the next one begins there; the call after
            // the loop adds the last. Five reels give 4 x 9 + 1 = 37 dots.
            for (int d = 0; d < DotsPerSegment; d++) Dot(Vector2.Lerp(a, b, d / (float)DotsPerSegment), colour);
        }
        Dot(CellCentre(rows.Length - 1, rows[^1]), colour);
    }

    /// <summary>
    /// Reel 2, row 1 is the origin; columns lie 130 apart and rows 128. Reel 0, row 0 gives (-260,
    /// 128) and reel 4, row 2 gives (260, -128).
    /// </summary>
    private static Vector2 CellCentre(int reel, int row) => new((reel - 2) * 130f, (1 - row) * Cell);

    private void Dot(Vector2 at, Color colour)
    {
        Image dot;
        // The first m_dotsShown entries of m_dots are the visible ones. The next hidden dot is
        // reused if there is one; otherwise the list grows.
        if (m_dotsShown < m_dots.Count) dot = m_dots[m_dotsShown];
        else
        {
            var obj = new SceneObject("Dot", typeof(RectTransform)) { Layer = lineLayer!.SceneObject.Layer };
            obj.Transform.SetParent(lineLayer, false);
            dot = obj.AddComponent<Image>();
            dot.RaycastTarget = false;
            ((RectTransform)obj.Transform).SizeDelta = new Vector2(14, 14);
            m_dots.Add(dot);
        }
        m_dotsShown++;
        dot.Color = colour;
        dot.RectTransform.AnchoredPosition = at;
        dot.SceneObject.SetActive(true);
    }

    private void ClearWins()
    {
        for (int i = 0; i < m_dotsShown; i++) m_dots[i].SceneObject.SetActive(false);
        m_dotsShown = 0;
        LinesDrawn = 0;
        // The counter must stop first, or a running tween would write the old win again. SetWin(0)
        // also puts a zero into the text, which is why the text is emptied after it.
        StopCounter();
        SetWin(0);
        if (winText is not null) winText.Value = "";
        bigWin?.SceneObject.SetActive(false);
    }

    private void Refresh()
    {
        if (m_state is null) return;
        var session = m_state.Session;
        // During a spin the balance text is left alone: the bet buttons call this too, and the
        // session's balance would give away the win.
        if (!Spinning && balanceText is not null) balanceText.Value = session.Balance.ToString("N0");
        if (betText is not null) betText.Value = $"押注 {session.LineBet} x {m_state.Paytable.Lines.Length} = {session.TotalBet}";
    }

    /// <summary>Back to the lobby through the panel stack (not while the reels turn).</summary>
    public void Back()
    {
        if (Spinning) return;
        SlotGameState.Sound(SlotGameState.ClickId);
        MainPanelMgr.Instance.ReturnPrePanel();
    }
}
