using System.Numerics;
using Orvel;
using VOKRA;

namespace SlotGame.Logic;

/// <summary>
/// The slot screen: bet up and down, spin by button or space key, autoplay of 10, 25 or 50 spins; the reels stop one
/// after another on timers of the time manager, then the wins are shown one after another (a smooth line of the line's
/// colour through the paying cells, which are framed and pulse), the win counter climbs, coins fly from the pool, and a
/// big win plays a sprite-sheet effect material for two seconds. A player short of the smallest bet sees the free
/// top-up's countdown, and is paid when it is due. The outcome is settled when the spin starts; the screen only shows
/// it. The info button opens the paytable; back returns through the panel stack.
/// </summary>
public sealed class SlotPanel : PanelBase
{
    public const float FirstStop = 0.6f;
    public const float StopGap = 0.25f;
    public const float CoinTime = 1.2f;
    public const int BigWinBets = Autoplay.BigWinBets;
    /// <summary>How long each win is shown when several pay.</summary>
    public const float WinShowTime = 1.5f;
    /// <summary>The pause between autoplay spins, and after a win.</summary>
    public const float AutoPause = 0.5f, AutoWinPause = 1.6f;
    public const float LineWidth = 16f;
    private const int TimerBase = 9100;
    private const int BetSize = 26, WinSize = 34, BalanceSize = 32, SpinSize = 26;

    public Text? balanceText;
    public Text? betText;
    public Text? winText;
    public Text? messageText;
    public Button? betUpButton;
    public Button? betDownButton;
    public Button? spinButton;
    public Text? spinText;
    public Button? backButton;
    public Button? infoButton;
    public Button? autoButton;
    public RectTransform? autoMenu;
    public Button? auto10Button;
    public Button? auto25Button;
    public Button? auto50Button;
    public RectTransform? topUpBanner;
    public Text? topUpText;
    public RectTransform? reelArea;
    public RectTransform? symbolSprites;
    public RectTransform? lineLayer;
    public Image? segmentSprite;
    public Image? jointSprite;
    public Image? frameSprite;
    public RectTransform? effectLayer;
    public RectTransform? bigWin;

    private ReelView[] m_reels = [];
    private Action[] m_stopTimers = [];
    private Action[] m_settled = [];
    private readonly Image[] m_segments = new Image[Paytable.Reels - 1];
    private readonly Image[] m_joints = new Image[Paytable.Reels];
    private readonly Image[] m_frames = new Image[Paytable.Reels * Paytable.Rows];
    private readonly Vector2[] m_path = new Vector2[Paytable.Reels];
    private readonly (int Reel, int Row)[] m_cells = new (int, int)[Paytable.Reels * Paytable.Rows];
    private int m_pathCount, m_cellCount;
    private Color m_shownColour;
    private int m_stopped;
    private long m_shownWin;
    private TweenFloat? m_counter;
    private SlotGameState? m_state;
    private readonly Autoplay m_auto = new();
    private float m_autoDelay;
    private int m_autoFrame = -1;
    private bool m_swallowClick;
    private int m_entries, m_entry = -1;
    private float m_entryTime, m_pulse;
    private int m_countdownShown = -1;

    /// <summary>True from the spin's start until the last reel has settled.</summary>
    public bool Spinning { get; private set; }
    /// <summary>The number of completed spins this screen showed.</summary>
    public int SpinsShown { get; private set; }
    public long ShownWin => m_shownWin;
    /// <summary>The paying lines of the last spin, shown one after another.</summary>
    public int LinesDrawn { get; private set; }
    /// <summary>The win shown now (an index into the last spin's wins; the scatter win after them), or -1.</summary>
    public int ShownEntry => m_entry;
    /// <summary>The polyline drawn now, in the reel area's units.</summary>
    public Vector2[] DrawnPath => m_path.AsSpan(0, m_pathCount).ToArray();
    /// <summary>The cells framed now.</summary>
    public (int Reel, int Row)[] FramedCells => m_cells.AsSpan(0, m_cellCount).ToArray();
    public Autoplay Autoplay => m_auto;
    public bool TopUpShown => topUpBanner is not null && topUpBanner.SceneObject.ActiveSelf;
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
            int reel = r;
            m_reels[r] = new ReelView(reelArea.GetChild(r), table.Strips[r], sprites, WinPath.Cell);
            m_reels[r].Show(m_state.Session.Result.Stops[r]);
            m_stopTimers[r] = () => StopReel(reel);
            m_settled[r] = ReelSettled;
        }
        MakeWinGraphics();
        betUpButton?.OnClick.AddListener(() => ChangeBet(+1));
        betDownButton?.OnClick.AddListener(() => ChangeBet(-1));
        spinButton?.OnClick.AddListener(() => { if (!Swallowed()) Spin(); });
        backButton?.OnClick.AddListener(Back);
        infoButton?.OnClick.AddListener(OpenPaytable);
        autoButton?.OnClick.AddListener(() => { if (!Swallowed()) ToggleAutoMenu(); });
        auto10Button?.OnClick.AddListener(() => StartAutoplay(Autoplay.Counts[0]));
        auto25Button?.OnClick.AddListener(() => StartAutoplay(Autoplay.Counts[1]));
        auto50Button?.OnClick.AddListener(() => StartAutoplay(Autoplay.Counts[2]));
        autoMenu?.SceneObject.SetActive(false);
        topUpBanner?.SceneObject.SetActive(false);
        Refresh();
    }

    public override void OnShow()
    {
        SetMessage(SlotTexts.Hint);
        if (m_state is not null) Refresh();
    }

    public override void OnHide() => StopAutoplay(AutoplayStop.Click);

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        for (int r = 0; r < m_reels.Length; r++) m_reels[r].Update(dt);
        if (m_state is null) return;
        var input = Engine.Current.Input;
        bool space = input.GetKeyDown(Key.Space) && !MainPanelMgr.Instance.IsShow(SlotGameState.PaytableDialog);
        if (m_auto.Active)
        {
            // Any click or the space key stops autoplay; the spin under way still shows.
            if ((input.PointerDown || space) && Engine.Current.TimeState.FrameCount != m_autoFrame)
            {
                m_swallowClick = input.PointerDown;
                StopAutoplay(AutoplayStop.Click);
            }
            else if (!Spinning && (m_autoDelay -= dt) <= 0) AutoSpin();
        }
        else
        {
            if (input.PointerDown) m_swallowClick = false;
            if (space) Spin();
            if (!Spinning) TopUp();
        }
        CycleWins(dt);
    }

    /// <summary>True (once) for the click whose press stopped autoplay.</summary>
    private bool Swallowed()
    {
        if (!m_swallowClick) return false;
        m_swallowClick = false;
        return true;
    }

    private void ChangeBet(int step)
    {
        if (m_state is null || Spinning || m_auto.Active) return;
        if (step > 0) m_state.Session.BetUp();
        else m_state.Session.BetDown();
        SlotGameState.Sound(SlotGameState.ClickId);
        Refresh();
    }

    /// <summary>
    /// Starts a spin; false while one runs, while autoplay runs (which it stops), or when the balance cannot pay the
    /// bet (the bet is then lowered to what the balance pays).
    /// </summary>
    public bool Spin()
    {
        if (m_auto.Active)
        {
            StopAutoplay(AutoplayStop.Click);
            return false;
        }
        if (m_state is null || Spinning) return false;
        return SpinNow();
    }

    private bool SpinNow()
    {
        var session = m_state!.Session;
        if (!session.Spin())
        {
            if (!session.Short)
            {
                session.FitBet();
                Refresh();
                SetMessage(SlotTexts.BetLowered);
            }
            else SetMessage(SlotTexts.NotEnough);
            return false;
        }
        Spinning = true;
        m_stopped = 0;
        ClearWins();
        autoMenu?.SceneObject.SetActive(false);
        SlotGameState.Sound(SlotGameState.ClickId);
        SetBalance(session.Balance - session.Result.TotalWin);
        SetMessage(m_auto.Active ? SlotTexts.AutoplayRunning : "");
        for (int r = 0; r < m_reels.Length; r++)
        {
            m_reels[r].StartSpin();
            CoreEntry.gTimeMgr.AddTimer(FirstStop + r * StopGap, false, m_stopTimers[r], TimerBase + r);
        }
        return true;
    }

    private void ToggleAutoMenu()
    {
        if (autoMenu is null) return;
        if (m_auto.Active) { StopAutoplay(AutoplayStop.Click); return; }
        SlotGameState.Sound(SlotGameState.ClickId);
        autoMenu.SceneObject.SetActive(!autoMenu.SceneObject.ActiveSelf);
    }

    /// <summary>Starts autoplay of <paramref name="spins"/> spins (the first at once when the reels are still).</summary>
    public void StartAutoplay(int spins)
    {
        if (m_state is null) return;
        autoMenu?.SceneObject.SetActive(false);
        SlotGameState.Sound(SlotGameState.ClickId);
        m_auto.Start(spins);
        m_autoFrame = Engine.Current.TimeState.FrameCount;
        m_autoDelay = 0;
        if (!Spinning) AutoSpin();
        Refresh();
    }

    private void AutoSpin()
    {
        if (m_auto.TakeSpin(m_state!.Session)) SpinNow();
        else AutoplayEnded();
        Refresh();
    }

    private void StopAutoplay(AutoplayStop why)
    {
        if (!m_auto.Active) return;
        if (why == AutoplayStop.Click) m_auto.Click();
        AutoplayEnded();
        Refresh();
    }

    private void AutoplayEnded() => SetMessage(SlotTexts.AutoplayEnded(m_auto.LastStop));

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
        Spinning = false;
        SpinsShown++;
        ShowWin(m_state.Session);
        m_state.RaiseBalanceChanged();
        CoreEntry.gEventMgr.TriggerEvent(SlotGameState.SpinFinished, new EventParameter { longParameter = m_state.Session.Result.TotalWin });
        if (!m_auto.Active) return;
        m_auto.SpinShown(m_state.Session);
        m_autoDelay = m_state.Session.Result.TotalWin > 0 ? AutoWinPause : AutoPause;
        if (!m_auto.Active) AutoplayEnded();
        Refresh();
    }

    private void ShowWin(SlotSession session)
    {
        var result = session.Result;
        LinesDrawn = result.WinCount;
        m_entries = result.WinCount + (result.ScatterWin > 0 ? 1 : 0);
        SetBalance(session.Balance);
        if (m_entries > 0) ShowEntry(0);
        if (result.TotalWin == 0)
        {
            if (winText is not null) winText.Value = "";
            return;
        }
        SlotGameState.Sound(SlotGameState.WinId);
        // The counter climbs to the win through a float tween.
        long target = result.TotalWin;
        StopCounter();
        var counterObj = winText?.SceneObject;
        if (counterObj is not null)
            m_counter = TweenFloat.Begin(counterObj, 1.0f, 0, target, v => SetWin((long)v), () => SetWin(target), false);
        else SetWin(target);
        SpawnCoins((int)Math.Min(12, 2 + target / Math.Max(1, result.TotalBet)));
        if (target >= BigWinBets * result.TotalBet) ShowBigWin();
    }

    /// <summary>Shows the wins one after another, and pulses the frames of the paying cells.</summary>
    private void CycleWins(float dt)
    {
        if (m_entry < 0) return;
        m_pulse += dt;
        float a = 0.65f + 0.35f * MathF.Sin(m_pulse * 7f);
        for (int i = 0; i < m_cellCount; i++) m_frames[i].Color = m_shownColour with { A = a };
        if (m_entries < 2) return;
        m_entryTime += dt;
        if (m_entryTime >= WinShowTime) ShowEntry((m_entry + 1) % m_entries);
    }

    /// <summary>One win on the reels: a line's path through its paying cells, or the scatters, with the cells framed.</summary>
    private void ShowEntry(int entry)
    {
        var table = m_state!.Paytable;
        var result = m_state.Session.Result;
        HideWinGraphics();
        m_entry = entry;
        m_entryTime = 0;
        if (entry < result.WinCount)
        {
            var win = result.WinAt(entry);
            m_shownColour = WinPath.Colour(win.Line);
            m_cellCount = WinPath.Cells(table, win, m_cells);
            m_pathCount = WinPath.Points(table, win, m_path);
            DrawPath();
            SetMessage(SlotTexts.LineWinMessage(win.Line, table.Titles[win.Symbol], win.Count, win.Amount));
        }
        else
        {
            m_shownColour = new Color(1f, 0.9f, 0.3f);
            m_cellCount = WinPath.ScatterCells(table, result, m_cells);
            SetMessage(SlotTexts.ScatterMessage(result.ScatterCount, table.Titles[table.Scatter], result.ScatterWin));
        }
        for (int i = 0; i < m_cellCount; i++)
        {
            var frame = m_frames[i];
            frame.Color = m_shownColour;
            frame.RectTransform.AnchoredPosition = WinPath.Centre(m_cells[i].Reel, m_cells[i].Row);
            frame.SceneObject.SetActive(true);
        }
    }

    /// <summary>Segments turned to join the points, with round joints over their ends.</summary>
    private void DrawPath()
    {
        for (int i = 0; i < m_pathCount; i++)
        {
            var joint = m_joints[i];
            joint.Color = m_shownColour;
            joint.RectTransform.AnchoredPosition = m_path[i];
            joint.SceneObject.SetActive(true);
            if (i == 0) continue;
            var a = m_path[i - 1];
            var b = m_path[i];
            var d = b - a;
            var seg = m_segments[i - 1];
            seg.Color = m_shownColour;
            var rt = seg.RectTransform;
            rt.AnchoredPosition = (a + b) / 2;
            rt.SizeDelta = new Vector2(d.Length(), LineWidth);
            rt.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(d.Y, d.X));
            seg.SceneObject.SetActive(true);
        }
    }

    private void MakeWinGraphics()
    {
        if (lineLayer is null) return;
        // Frames first, so the lines are drawn over them.
        for (int i = 0; i < m_frames.Length; i++) m_frames[i] = WinGraphic("Frame", frameSprite, new Vector2(WinPath.Cell - 2, WinPath.Cell - 2));
        for (int i = 0; i < m_segments.Length; i++) m_segments[i] = WinGraphic("Segment", segmentSprite, new Vector2(WinPath.ReelPitch, LineWidth));
        for (int i = 0; i < m_joints.Length; i++) m_joints[i] = WinGraphic("Joint", jointSprite, new Vector2(LineWidth, LineWidth) * 1.3f);
    }

    private Image WinGraphic(string name, Image? sprite, Vector2 size)
    {
        var obj = new SceneObject(name, typeof(RectTransform)) { Layer = lineLayer!.SceneObject.Layer };
        obj.Transform.SetParent(lineLayer, false);
        var image = obj.AddComponent<Image>();
        image.Sprite = sprite?.Sprite;
        image.RaycastTarget = false;
        ((RectTransform)obj.Transform).SizeDelta = size;
        obj.SetActive(false);
        return image;
    }

    private void HideWinGraphics()
    {
        foreach (var g in m_segments) g?.SceneObject.SetActive(false);
        foreach (var g in m_joints) g?.SceneObject.SetActive(false);
        foreach (var g in m_frames) g?.SceneObject.SetActive(false);
        m_pathCount = m_cellCount = 0;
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
        if (winText is not null) LabelFit.Set(winText, SlotTexts.Win(value), WinSize);
    }

    private void SetBalance(long value)
    {
        if (balanceText is not null) LabelFit.Set(balanceText, SlotTexts.Coins(value), BalanceSize);
    }

    private void SetMessage(string text)
    {
        if (messageText is not null) messageText.Value = text;
    }

    /// <summary>The free top-up of a player short of the smallest bet: its countdown, then the coins.</summary>
    private void TopUp()
    {
        var session = m_state!.Session;
        var wait = session.TopUpWait;
        if (wait is null)
        {
            if (m_countdownShown >= 0) { topUpBanner?.SceneObject.SetActive(false); m_countdownShown = -1; }
            return;
        }
        if (session.BetIndex > 0) { session.FitBet(); Refresh(); }
        if (wait.Value == TimeSpan.Zero && session.TryTopUp())
        {
            topUpBanner?.SceneObject.SetActive(false);
            m_countdownShown = -1;
            SetMessage(SlotTexts.TopUpPaid(SlotSession.TopUpCoins));
            SetBalance(session.Balance);
            SlotGameState.Sound(SlotGameState.WinId);
            m_state.RaiseBalanceChanged();
            Refresh();
            return;
        }
        int seconds = (int)Math.Ceiling(wait.Value.TotalSeconds);
        if (seconds == m_countdownShown) return;
        m_countdownShown = seconds;
        topUpBanner?.SceneObject.SetActive(true);
        if (topUpText is not null) topUpText.Value = SlotTexts.Countdown(wait.Value);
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

    private void ClearWins()
    {
        HideWinGraphics();
        m_entry = -1;
        m_entries = 0;
        LinesDrawn = 0;
        StopCounter();
        SetWin(0);
        if (winText is not null) winText.Value = "";
        bigWin?.SceneObject.SetActive(false);
    }

    private void Refresh()
    {
        if (m_state is null) return;
        var session = m_state.Session;
        if (!Spinning) SetBalance(session.Balance);
        if (betText is not null) LabelFit.Set(betText, SlotTexts.Bet(session.LineBet, m_state.Paytable.Lines.Length, session.TotalBet), BetSize);
        if (spinText is not null) LabelFit.Set(spinText, SlotTexts.SpinCaption(m_auto.Active ? Math.Max(1, m_auto.Remaining + (Spinning ? 1 : 0)) : 0), SpinSize);
    }

    /// <summary>Opens the paytable over the slot screen.</summary>
    public void OpenPaytable()
    {
        if (m_auto.Active) StopAutoplay(AutoplayStop.Click);
        SlotGameState.Sound(SlotGameState.ClickId);
        MainPanelMgr.Instance.ShowDialog(SlotGameState.PaytableDialog, false, null);
    }

    /// <summary>Back to the lobby through the panel stack (not while the reels turn).</summary>
    public void Back()
    {
        if (Spinning) return;
        StopAutoplay(AutoplayStop.Click);
        SlotGameState.Sound(SlotGameState.ClickId);
        MainPanelMgr.Instance.ReturnPrePanel();
    }
}
