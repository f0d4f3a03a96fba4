/*
 * Drives the launcher and its slot game without a window, stepping the engine frame by frame and
 * comparing what the panels show with values worked out again from the session and the paytable.
 * The nested Run starts a launch and takes it through the headless road in its constructor; the
 * tests then wait with Until, settle with Frames and reach panels through Panel. Both tests use
 * two runs in sequence, the first disposed before the second starts, since panels, preferences and
 * managers are reached through statics. The first test shares one data folder between its runs,
 * the second relies on the per-user preference folder.
 */
using Orvel;
using Vokra.Launcher;
using VOKRA;

namespace Vokra.Tests.launcher;

/// <summary>
/// The sample game played headless from the launch with update to the lobby and back: login, lobby, slot screen,
/// fifty spins checked against the paytable, the settings dialog, and a second launch that keeps the balance.
/// The game logic lives in its own load context, so the test reaches it through <c>dynamic</c>.
/// </summary>
[Collection(LauncherCollection.Name)]
public class SlotGameRoadTests
{
    /// <summary>
    /// One step of game time in seconds. Until's limit of 600 steps at this length gives its ten
    /// seconds.
    /// </summary>
    private const double Frame = 1.0 / 60;

    /// <summary>
    /// Construction does the launching: once the constructor returns, the headless road has ended
    /// with code 0 and a test can start waiting for panels.
    /// </summary>
    private sealed class Run : IDisposable
    {
        public readonly Framework F = new();
        public readonly Launch Launch;

        public Run(params string[] args)
        {
            // Seeded before the launch starts, so whatever draws from the engine's random source
            // during the run begins from the same state each time.
            F.Engine.SeedRandom(14);
            var options = LauncherOptions.Parse(args, out var error);
            Assert.Null(error);
            Launch = Launch.Start(F.Engine, options!, out error, logicDll: LauncherHome.LogicDll)!;
            Assert.True(Launch is not null, error);
            // The callback sleeps a real millisecond because the CDN answers on its own threads,
            // which need wall-clock time however fast the frames are stepped. A code other than 0
            // fails with the launch's reason and the logged errors.
            int code = HeadlessRun.Run(Launch, 60, () => Thread.Sleep(1));
            Assert.True(code == 0, Launch.Failure + "\n" + string.Join("\n", F.Lines(LogKind.Error)));
        }

        /// <summary>
        /// The second space-separated word of each recorded request, which is its path, such as
        /// "/version.json". The list is locked while it is copied because the CDN's threads may be
        /// adding to it.
        /// </summary>
        public string[] Requests()
        {
            lock (Launch.CdnRequests) return Launch.CdnRequests.Select(r => r.Split(' ')[1]).ToArray();
        }

        /// <summary>The kit's StepUntil: at most ten seconds of game time; a failure shows the state and the log's tail.</summary>
        public void Until(Func<bool> condition, string what) =>
            F.StepUntil(condition, 600, Frame, what: what,
                detail: () => Diagnose?.Invoke() + "\n" + string.Join("\n", F.Lines(LogKind.Log).TakeLast(14)));

        /// <summary>
        /// Extra state for Until's failure text. It is called only when that text is built, so it
        /// reports the values of that moment; left null, it adds an empty line.
        /// </summary>
        public Func<string>? Diagnose;

        /// <summary>
        /// Steps a fixed number of frames with no condition, for letting a panel settle after it is
        /// shown or for proving that nothing more happens.
        /// </summary>
        public void Frames(int count)
        {
            for (int i = 0; i < count; i++) F.Engine.Step(Frame);
        }

        /// <summary>
        /// The panel must already be loaded. The null-forgiving mark checks nothing, so a missing
        /// panel surfaces only when a member is first used on the result.
        /// </summary>
        public dynamic Panel(string name) => (dynamic)MainPanelMgr.Instance.GetLoadedPanel(name)!;

        /// <summary>
        /// The launch goes first because it was started on the framework's engine, which must still
        /// be there while it shuts down.
        /// </summary>
        public void Dispose()
        {
            Launch.Dispose();
            F.Dispose();
        }
    }

    [Fact]
    public void ThePlayerLogsInPlaysFiftySpinsPaidByThePaytableAndKeepsTheBalanceOnTheNextLaunch()
    {
        // Declared outside both runs, so the folder outlives the first launch and the second finds
        // its installed resources.
        using var data = new TempFolder("slot-road");
        long balance;
        using (var run = new Run("--data", data))
        {
            Assert.Equal(1001, CVersionManager.Instance!.GetLocalResVersion());
            var panels = MainPanelMgr.Instance;
            run.Until(() => panels.IsShow("UISlotLogin"), "the login panel");
            run.Frames(2);
            var login = run.Panel("UISlotLogin");
            // The update brought the later logic build with it.
            Assert.Equal("逻辑版本 Logic 1.1.0 · 赔付表 1001 · 资源 1001", (string)login.logicText.Value);
            Assert.Equal("Sound/Slot/Music", CoreEntry.gAudioMgr!.musicCmp!.Clip!.Name);
            login.nameInput.Text = "测试玩家";
            ((Button)login.enterButton).OnClick.Invoke();
            // Being the current panel is not enough: the wait dialog must be gone too before the
            // lobby is read or used.
            run.Until(() => panels.CurPanelName == "UISlotLobby" && !panels.IsShow(MainPanelMgr.WaitDialogName), "the lobby");
            run.Frames(2);

            var lobby = run.Panel("UISlotLobby");
            Assert.Equal("欢迎 测试玩家", (string)lobby.playerText.Value);
            // The starting balance in the current culture's number format, so the separator
            // expected here follows the machine.
            Assert.Equal(10_000L.ToString("N0"), (string)lobby.balanceText.Value);
            var list = (RecyclingListView)lobby.list;
            Assert.Equal(5, list.ItemCount);
            Assert.NotEmpty(list.ShownItems);

            lobby.OpenMachine();
            run.Until(() => panels.CurPanelName == "UISlotMachine" && !panels.IsShow(MainPanelMgr.WaitDialogName), "the slot screen");
            run.Frames(2);
            var slot = run.Panel("UISlotMachine");
            // The state type is looked up in the assembly the panel itself came from. That reaches
            // the copy that is running, in its own load context, and its static Current.
            dynamic state = slot.GetType().Assembly.GetType("SlotGame.Logic.SlotGameState").GetProperty("Current").GetValue(null);
            dynamic session = state.Session;
            dynamic table = state.Paytable;
            int wild = table.Wild, scatter = table.Scatter;
            long wins = 0;
            run.Diagnose = () => $"shown {(long)slot.ShownWin}";
            for (int spin = 0; spin < 50; spin++)
            {
                // Taken before the bet is deducted; the balance check after the spin starts from
                // it.
                long before = session.Balance;
                // Even spins call the panel's method and odd ones press Space, so both ways of
                // starting a spin are covered.
                if (spin % 2 == 0) Assert.True((bool)slot.Spin());
                else
                {
                    // The window backend opens each frame's input; headless, the test does.
                    var input = run.F.Engine.Input;
                    // The press is set after the frame's input is opened and must be followed by a
                    // step, or the game would not see it. The release then gets its own frame, and
                    // a last BeginFrame closes it before Until steps on.
                    input.BeginFrame();
                    input.SetKey(Key.Space, true);
                    run.F.Engine.Step(Frame);
                    input.BeginFrame();
                    input.SetKey(Key.Space, false);
                    input.BeginFrame();
                }
                Assert.True((bool)slot.Spinning);
                run.Until(() => !(bool)slot.Spinning, "the reels stopping");
                dynamic result = session.Result;
                // What the spin should pay is summed here from the symbols and the paytable, apart
                // from the game's own TotalWin. A whole bet is twenty line bets.
                long lineBet = result.LineBet, paid = 0;
                int scatters = 0;
                // Scatters count anywhere on the five reels by three rows, whatever the lines.
                for (int r = 0; r < 5; r++)
                    for (int row = 0; row < 3; row++)
                        if ((int)slot.ShownSymbol(r, row) == scatter) scatters++;
                Assert.Equal(scatters, (int)result.ScatterCount);
                // Scatters pay on the whole bet, not on one line, and more than five pay as five.
                // With a line bet of 10, a table entry of 2 would add 2 × 10 × 20 = 400.
                paid += (long)table.Pay(scatter, Math.Min(scatters, 5)) * lineBet * 20;
                for (int w = 0; w < (int)result.WinCount; w++)
                {
                    var win = result.WinAt(w);
                    // A line is one row index per reel, so rows[r] is the cell it crosses on reel
                    // r.
                    int[] rows = table.Lines[win.Line];
                    // A win runs from the leftmost reel over Count reels. Each cell must show the
                    // winning symbol or a wild standing in for it.
                    for (int r = 0; r < win.Count; r++)
                    {
                        int shown = slot.ShownSymbol(r, rows[r]);
                        Assert.True(shown == win.Symbol || shown == wild, $"spin {spin}: line {win.Line} reel {r} shows {shown}");
                    }
                    long listed = table.Pay(win.Symbol, win.Count);
                    Assert.True(listed > 0);
                    paid += listed * lineBet;
                }
                // With a balance of 10,000, a line bet of 10 and one line paying 60, the result is
                // 10,000 − 200 + 600 = 10,400.
                Assert.Equal(before - lineBet * 20 + paid, (long)session.Balance);
                Assert.Equal(paid, (long)result.TotalWin);
                // The threshold is counted in whole bets. The check runs one way only: a smaller
                // win showing the effect would not fail here.
                if (paid >= (long)slot.GetType().GetField("BigWinBets").GetValue(null) * lineBet * 20) Assert.True((bool)slot.BigWinShown);
                if (paid > 0)
                {
                    wins++;
                    // A win from scatters alone has a WinCount of 0, so no line is drawn and the
                    // path checks below are skipped.
                    Assert.Equal((int)result.WinCount, (int)slot.LinesDrawn);
                    if ((int)result.WinCount > 0)
                    {
                        // The first win is drawn through its paying cells only, which are framed.
                        var first = result.WinAt(0);
                        int[] rows = table.Lines[first.Line];
                        Assert.Equal(0, (int)slot.ShownEntry);
                        System.Numerics.Vector2[] path = slot.DrawnPath;
                        Assert.Equal((int)first.Count, path.Length);
                        // Reels are 130 apart and rows 128, centred on the middle cell: reel 0 in
                        // row 0 lies at (−260, 128), reel 2 in row 1 at (0, 0).
                        for (int r = 0; r < path.Length; r++) Assert.Equal(new System.Numerics.Vector2((r - 2) * 130f, (1 - rows[r]) * 128f), path[r]);
                        Assert.Equal(Enumerable.Range(0, (int)first.Count).Select(r => (r, rows[r])), ((ValueTuple<int, int>[])slot.FramedCells).Select(c => (c.Item1, c.Item2)));
                    }
                    // The counter reaches the win some frames after the reels stop, so it is
                    // waited for before the next spin begins.
                    run.Until(() => (long)slot.ShownWin == paid, $"the win counter reaching the win {paid} on spin {spin}");
                }
            }
            // Guards against an empty proof: without a single win the payout checks above would
            // have had nothing to compare.
            Assert.True(wins > 0);
            Assert.Equal(50, (int)slot.SpinsShown);
            balance = session.Balance;
            Assert.Equal(balance.ToString(System.Globalization.CultureInfo.InvariantCulture), Prefs.GetString("SlotGame_balance"));

            // The big-win effect: a sprite sheet on an effect material, its frame moving on, hidden after its time.
            ((object)slot).GetType().GetMethod("ShowBigWin", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(slot, null);
            RectTransform bigWin = slot.bigWin;
            Assert.True((bool)slot.BigWinShown);
            var fx = bigWin.SceneObject.GetComponent<EffectMaterialScript>()!;
            Assert.Same(fx.material, bigWin.SceneObject.GetComponent<EffectRenderer>()!.Material);
            Assert.Equal("BurstSheet", fx.mainTex!.Name);
            // The set keeps distinct tile vectors only. Forty frames, two thirds of a second, must
            // bring exactly eight different ones.
            var uvs = new HashSet<System.Numerics.Vector4>();
            for (int i = 0; i < 40; i++)
            {
                run.Frames(1);
                uvs.Add(fx.material!.GetVector(EffectRenderer.UvTile));
            }
            Assert.Equal(8, uvs.Count);
            run.Until(() => !(bool)slot.BigWinShown, "the big win hiding");

            // The paytable from the info button: what the content's table (1001) pays, and its twenty lines.
            ((Button)slot.infoButton).OnClick.Invoke();
            run.Until(() => panels.IsShow("UISlotPaytable"), "the paytable");
            run.Frames(2);
            var sheet = run.Panel("UISlotPaytable");
            Assert.Equal("赔付表 Paytable · 1001", (string)sheet.titleText.Value);
            var shownRows = ((System.Collections.IEnumerable)sheet.SymbolRows).Cast<object>()
                .Select(o => ((Text)((dynamic)o).Item1).Value + " | " + ((Text)((dynamic)o).Item2).Value).ToArray();
            Assert.Equal(10, shownRows.Length);
            Assert.Contains("幸运七 SEVEN | 5× 1,200   4× 300   3× 60", shownRows);
            Assert.Contains("金条 BAR | 5× 300   4× 110   3× 40", shownRows);
            Assert.Contains("樱桃 CHERRY | 5× 150   4× 45   3× 15   2× 2", shownRows);
            Assert.StartsWith("返还率 Return to player 96.18 %", (string)sheet.returnText.Value);
            var diagrams = ((System.Collections.IEnumerable)sheet.LineCells).Cast<Image[]>().ToArray();
            Assert.Equal(20, diagrams.Length);
            for (int l = 0; l < 20; l++)
            {
                int[] rows = table.Lines[l];
                // Each diagram is a flat array of fifteen cells, reel by reel: reel 2, row 1 is
                // index 7. Only the cell the line crosses on each reel may be more than half
                // opaque.
                for (int r = 0; r < 5; r++)
                    for (int row = 0; row < 3; row++)
                        Assert.Equal(rows[r] == row, diagrams[l][r * 3 + row].Color.A > 0.5f);
            }
            ((Button)sheet.closeButton).OnClick.Invoke();
            run.Until(() => !panels.IsShow("UISlotPaytable"), "the paytable closing");

            // Autoplay of ten spins, stopped by a click on its third spin: that spin still shows, no other starts.
            int shownBefore = slot.SpinsShown;
            slot.StartAutoplay(10);
            dynamic auto = slot.Autoplay;
            Assert.True((bool)auto.Active);
            // SpinsShown rises when a spin has settled, so two more with the reels turning means
            // the third is under way. The button then reads 8, ten less the two settled.
            run.Until(() => (int)slot.SpinsShown == shownBefore + 2 && (bool)slot.Spinning, "two autoplay spins");
            Assert.Equal("停止\nSTOP 8", (string)slot.spinText.Value);
            var pointer = run.F.Engine.Input;
            pointer.BeginFrame();
            // Press and release each get their own stepped frame, so the game sees a complete
            // click.
            pointer.PressPointer(new System.Numerics.Vector2(640, 300));
            run.F.Engine.Step(Frame);
            pointer.BeginFrame();
            pointer.ReleasePointer(new System.Numerics.Vector2(640, 300));
            run.F.Engine.Step(Frame);
            pointer.BeginFrame();
            Assert.False((bool)auto.Active);
            Assert.Equal("Click", auto.LastStop.ToString());
            run.Until(() => !(bool)slot.Spinning, "the last autoplay spin settling");
            // Two seconds of game time in which a further autoplay spin would show itself; the
            // count must stay at three.
            run.Frames(120);
            Assert.Equal(shownBefore + 3, (int)slot.SpinsShown);
            Assert.Equal("旋转\nSPIN", (string)slot.spinText.Value);
            // Read again because the autoplay spins changed it; the lobby and the second launch
            // are compared with this value.
            balance = session.Balance;

            slot.Back();
            run.Until(() => panels.CurPanelName == "UISlotLobby", "back in the lobby");
            Assert.Equal(balance.ToString("N0"), (string)lobby.balanceText.Value);

            ((Button)lobby.settingsButton).OnClick.Invoke();
            run.Until(() => panels.IsShow("UISlotSettings"), "the settings dialog");
            run.Frames(2);
            var settings = run.Panel("UISlotSettings");
            Assert.True((bool)settings.MusicOn);
            ((Button)settings.musicButton).OnClick.Invoke();
            // The stored value is 1 for music off: the switch was on before the click, and the
            // manager is muted after it.
            Assert.Equal(1, Prefs.GetInt(AudioMgr.MusicPrefsKey));
            Assert.True(CoreEntry.gAudioMgr!.musicMute);
            ((Button)settings.closeButton).OnClick.Invoke();
            run.Until(() => !panels.IsShow("UISlotSettings"), "the settings dialog closing");
            Assert.Empty(run.F.Lines(LogKind.Exception));
            Assert.DoesNotContain(run.F.Lines(LogKind.Error), l => l.Contains("Slot", StringComparison.Ordinal));
        }

        using (var again = new Run("--data", data))
        {
            // The second launch checks the version, the file list and its signature, and asks for
            // no asset because the first one installed them.
            Assert.Equal(["/version.json", "/files.txt", "/files.sig"], again.Requests());
            Assert.Equal(1001, CVersionManager.Instance!.GetLocalResVersion());
            var panels = MainPanelMgr.Instance;
            again.Until(() => panels.IsShow("UISlotLogin"), "the login panel");
            again.Frames(2);
            var login = again.Panel("UISlotLogin");
            Assert.Equal("测试玩家", (string)login.nameInput.Text);
            dynamic state = ((object)login).GetType().Assembly.GetType("SlotGame.Logic.SlotGameState")!.GetProperty("Current")!.GetValue(null)!;
            Assert.Equal(balance, (long)state.Session.Balance);
            Assert.Equal(1, Prefs.GetInt(AudioMgr.MusicPrefsKey));
        }
    }

    /// <summary>
    /// The default run starts on a fresh data folder each time, yet the player's name and balance last: the preference
    /// store lives in the launcher's per-user folder.
    /// </summary>
    [Fact]
    public void TheDefaultRunKeepsTheNameAndBalanceInThePerUserFolderOnAFreshDataFolder()
    {
        // Kept outside the run because the folders are compared after it has been disposed.
        string firstData, prefs;
        long balance;
        using (var run = new Run())
        {
            firstData = run.Launch.DataRoot;
            prefs = run.Launch.PrefsFolder;
            Assert.Equal(Path.Combine(Launch.UserFolder(), "prefs"), prefs);
            Assert.False(prefs.StartsWith(firstData, StringComparison.Ordinal));
            var panels = MainPanelMgr.Instance;
            run.Until(() => panels.IsShow("UISlotLogin"), "the login panel");
            run.Frames(2);
            var login = run.Panel("UISlotLogin");
            login.nameInput.Text = "回头客";
            ((Button)login.enterButton).OnClick.Invoke();
            // Read right after the click with no frame stepped, so entering must set up the
            // session at once. The cast to object makes GetType an ordinary call, leaving only the
            // final value dynamic.
            dynamic state = ((object)login).GetType().Assembly.GetType("SlotGame.Logic.SlotGameState")!.GetProperty("Current")!.GetValue(null)!;
            // Spins the session directly, without the slot screen, just to move the balance.
            for (int i = 0; i < 3; i++) Assert.True((bool)state.Session.Spin());
            balance = state.Session.Balance;
            // Checked while the run is still alive, so the store must reach the disk during play
            // and not only on shutdown.
            Assert.True(File.Exists(Path.Combine(prefs, "prefs.json")));
        }
        // Disposing the run removes its own data folder, so the name and balance found next cannot
        // have come from there.
        Assert.False(Directory.Exists(firstData));
        using (var again = new Run())
        {
            Assert.NotEqual(firstData, again.Launch.DataRoot);
            var panels = MainPanelMgr.Instance;
            again.Until(() => panels.IsShow("UISlotLogin"), "the login panel");
            again.Frames(2);
            var login = again.Panel("UISlotLogin");
            Assert.Equal("回头客", (string)login.nameInput.Text);
            dynamic state = ((object)login).GetType().Assembly.GetType("SlotGame.Logic.SlotGameState")!.GetProperty("Current")!.GetValue(null)!;
            // Compared with the first run's value and not a fixed number, since the per-user store
            // may already hold a balance from earlier runs.
            Assert.Equal(balance, (long)state.Session.Balance);
        }
    }
}
