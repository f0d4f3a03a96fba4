using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Orvel;
using Vokra.Launcher;
using VOKRA;

namespace Vokra.Harness;

/// <summary>
/// A long play, headless on the manual clock: the sample game launched in-process and played through its own panels
/// (spins one after another as autoplay does, back to the lobby and its list scrolled, the settings dialog switched,
/// the machine opened again, so panels and their bundles come and go while the resource system's periodic clean-up
/// runs), first on the installed resources with the CDN unreachable, then, half-way, launched again so the update to
/// the CDN's version is downloaded and installed, and played on. Every simulated minute (at the next moment the reels
/// stand still) it samples the managed heap, the engine's live objects, textures and audio clips, the loaded bundles,
/// the pooled instances and the event listeners. After each phase's warm-up a line is fitted through each measure;
/// the play fails when one grows over the phase by more than its tolerance, or when an exception is logged.
/// </summary>
public static class Soak
{
    private const double Frame = 1.0 / 60;
    private const int FramesPerMinute = 3600;

    public sealed record Sample(int Minute, int Phase, long Heap, int Live, int SceneObjects, int Textures, int AudioClips, int Bundles, int Pooled, int Listeners, int Spins);

    /// <param name="Growth">The fitted line's rise over the phase's measured span.</param>
    /// <param name="Tolerance">The most it may rise over that span.</param>
    public sealed record Fit(string Measure, int Phase, double PerHour, double Growth, double Tolerance)
    {
        public bool Ok => Growth <= Tolerance;
    }

    public sealed record Result(List<Sample> Samples, List<Fit> Fits, List<string> Failures, int Spins, int PanelRounds, TimeSpan Wall);

    /// <summary>
    /// The measures, as named in the fits, with how much each may grow over a phase past its warm-up (the fitted
    /// line's rise). The room is for noise and for pools filling to their steady size: coins in flight when a sample
    /// is taken, the object pool growing to the most coins one win shows. A leak of one object per spin, or of 300
    /// bytes per spin over an hour, exceeds them.
    /// </summary>
    private static readonly (string Name, Func<Sample, double> Value, double Tolerance)[] Measures =
    [
        ("heap", s => s.Heap, 512 << 10),
        ("live objects", s => s.Live, 50),
        ("scene objects", s => s.SceneObjects, 20),
        ("textures", s => s.Textures, 1),
        ("audio clips", s => s.AudioClips, 1),
        ("bundles", s => s.Bundles, 1),
        ("pooled", s => s.Pooled, 10),
        ("listeners", s => s.Listeners, 1),
    ];

    /// <summary>Plays for <paramref name="minutes"/> of game time (the update at half-way); the first
    /// <paramref name="warmup"/> minutes of each phase are not fitted.</summary>
    public static Result Run(string logicDll, string dataFolder, int minutes, int warmup, Action<string>? log = null)
    {
        log ??= Console.WriteLine;
        var wall = Stopwatch.StartNew();
        var samples = new List<Sample>();
        var failures = new List<string>();
        int spins = 0, rounds = 0, minute = 0;
        int half = minutes / 2;
        for (int phase = 1; phase <= 2; phase++)
        {
            // The first phase cannot reach a CDN and starts on the installed resources; the second updates from the embedded one.
            string[] args = phase == 1 ? ["--data", dataFolder, "--cdn", "http://127.0.0.1:9/", "--offline-after", "1"] : ["--data", dataFolder];
            int end = phase == 1 ? half : minutes;
            var play = new Play(logicDll, args, log);
            try
            {
                if (play.Start(phase == 1 ? SampleContent.InstalledVersion : SampleContent.CdnVersion) is { } startFault)
                {
                    failures.Add($"phase {phase}: {startFault}");
                    break;
                }
                long frames = 0;
                int nextMinute = minute + 1;
                while (minute < end)
                {
                    play.PlayRound(ref frames, ref spins, () =>
                    {
                        if (frames < (long)(nextMinute - (phase == 1 ? 0 : half)) * FramesPerMinute) return;
                        minute = nextMinute++;
                        samples.Add(play.Measure(minute, phase, spins));
                        if (minute % 10 == 0 || minute == end) log($"minute {minute}: {samples[^1]}");
                    }, () => minute >= end);
                    rounds++;
                }
                failures.AddRange(play.Exceptions().Select(e => $"phase {phase}: exception logged: {e}"));
            }
            catch (Exception e) when (e is InvalidOperationException or Microsoft.CSharp.RuntimeBinder.RuntimeBinderException or TargetInvocationException)
            {
                failures.Add($"phase {phase}: the play stopped at minute {minute}: {e.Message}\n{play.Tail()}");
                break;
            }
            finally
            {
                play.Dispose();
            }
        }
        var fits = FitAll(samples, warmup);
        failures.AddRange(fits.Where(f => !f.Ok).Select(f => string.Create(CultureInfo.InvariantCulture,
            $"phase {f.Phase}: {f.Measure} grows without bound: {f.PerHour:0.###} per hour, {f.Growth:0.#} over the phase (tolerance {f.Tolerance:0.#})")));
        return new Result(samples, fits, failures, spins, rounds, wall.Elapsed);
    }

    /// <summary>A least-squares line through each measure of each phase, past its warm-up.</summary>
    public static List<Fit> FitAll(List<Sample> samples, int warmup)
    {
        var fits = new List<Fit>();
        foreach (var phase in samples.GroupBy(s => s.Phase))
        {
            int first = phase.Min(s => s.Minute);
            var kept = phase.Where(s => s.Minute >= first + warmup).ToList();
            if (kept.Count < 3) continue;
            double span = kept[^1].Minute - kept[0].Minute;
            foreach (var (name, value, tolerance) in Measures)
            {
                double slope = Slope(kept.Select(s => ((double)s.Minute, value(s))).ToList());
                fits.Add(new Fit(name, phase.Key, slope * 60, slope * span, tolerance));
            }
        }
        return fits;
    }

    internal static double Slope(IReadOnlyList<(double X, double Y)> points)
    {
        double mx = points.Average(p => p.X), my = points.Average(p => p.Y);
        double sxx = points.Sum(p => (p.X - mx) * (p.X - mx));
        return sxx == 0 ? 0 : points.Sum(p => (p.X - mx) * (p.Y - my)) / sxx;
    }

    public static void WriteCsv(string path, IEnumerable<Sample> samples)
    {
        using var w = new StreamWriter(path);
        w.WriteLine("minute,phase,heap,live,scene_objects,textures,audio_clips,bundles,pooled,listeners,spins");
        foreach (var s in samples)
            w.WriteLine(string.Join(",", new object[] { s.Minute, s.Phase, s.Heap, s.Live, s.SceneObjects, s.Textures, s.AudioClips, s.Bundles, s.Pooled, s.Listeners, s.Spins }
                .Select(v => Convert.ToString(v, CultureInfo.InvariantCulture))));
    }

    /// <summary>One launch on its own engine and the game played on it.</summary>
    private sealed class Play : IDisposable
    {
        private readonly Engine m_engine;
        private readonly Launch? m_launch;
        private readonly string? m_startError;
        private readonly List<string> m_log = new();
        private readonly Action<string> m_out;
        private readonly Random m_random = new(28);

        public Play(string logicDll, string[] args, Action<string> log)
        {
            m_out = log;
            FrameworkStatics.ResetAll();
            m_engine = new Engine();
            m_engine.Log.WriteToConsole = false;
            m_engine.Log.MessageReceived += (text, trace, kind) =>
            {
                lock (m_log) m_log.Add($"{kind}: {text}" + (kind == LogKind.Exception ? "\n" + trace : ""));
            };
            // Frames run far faster than real time while reads on loopback take real time.
            m_engine.Web.ConnectTimeout = TimeSpan.FromMinutes(10);
            m_engine.Web.StallTimeout = TimeSpan.FromMinutes(10);
            m_engine.SeedRandom(28);
            m_engine.TrackObjects();
            var options = LauncherOptions.Parse(args, out var error) ?? throw new InvalidOperationException(error);
            m_launch = Launch.Start(m_engine, options, out m_startError, logicDll: logicDll);
        }

        /// <summary>Launches and plays to the slot screen; why not, or null.</summary>
        public string? Start(int version)
        {
            if (m_launch is null) return "the launch did not start: " + m_startError;
            int code = HeadlessRun.Run(m_launch, 120, () => Thread.Sleep(1));
            if (code != 0) return "the launch did not reach the login scene: " + m_launch.Failure + "\n" + Tail();
            if (CVersionManager.Instance!.GetLocalResVersion() != version)
                return $"the game runs on resource version {CVersionManager.Instance.GetLocalResVersion()}, not {version}";
            var panels = MainPanelMgr.Instance;
            long ignored = 0;
            Until(() => panels.IsShow("UISlotLogin"), "the login panel", ref ignored);
            Frames(2, ref ignored);
            var login = Panel("UISlotLogin");
            login.nameInput.Text = "soak";
            ((Button)login.enterButton).OnClick.Invoke();
            Until(() => panels.CurPanelName == "UISlotLobby" && !panels.IsShow(MainPanelMgr.WaitDialogName), "the lobby", ref ignored);
            OpenMachine(ref ignored);
            return null;
        }

        private dynamic Panel(string name) => (dynamic)MainPanelMgr.Instance.GetLoadedPanel(name)!;

        private void OpenMachine(ref long frames)
        {
            var panels = MainPanelMgr.Instance;
            Panel("UISlotLobby").OpenMachine();
            Until(() => panels.CurPanelName == "UISlotMachine" && !panels.IsShow(MainPanelMgr.WaitDialogName), "the slot screen", ref frames);
            Frames(2, ref frames);
        }

        /// <summary>
        /// About twenty spins, each waited out with its win shown, then the lobby (its list scrolled down and up),
        /// the settings dialog (music off and on again) and the machine again. <paramref name="tick"/> runs after
        /// every spin, while the reels stand still.
        /// </summary>
        public void PlayRound(ref long frames, ref int spins, Action tick, Func<bool> done)
        {
            var panels = MainPanelMgr.Instance;
            var slot = Panel("UISlotMachine");
            int count = 15 + m_random.Next(10);
            for (int i = 0; i < count && !done(); i++)
            {
                dynamic state = ((object)slot).GetType().Assembly.GetType("SlotGame.Logic.SlotGameState")!.GetProperty("Current")!.GetValue(null)!;
                object session = state.Session;
                if (!(bool)((dynamic)session).CanSpin)
                    session.GetType().GetProperty("Balance")!.SetValue(session, 10_000L); // the player buys coins
                if (!(bool)slot.Spin()) throw new InvalidOperationException("a spin was refused with enough coins");
                spins++;
                Until(() => !(bool)slot.Spinning, "the reels stopping", ref frames);
                // The win counter, coins and big win play out; autoplay waits a moment between spins.
                Frames(60 + m_random.Next(90), ref frames);
                tick();
            }
            if (done()) return;

            slot.Back();
            Until(() => panels.CurPanelName == "UISlotLobby", "back in the lobby", ref frames);
            var lobby = Panel("UISlotLobby");
            var scroll = (ScrollRect?)lobby.scroll;
            for (int step = 0; step <= 20; step++)
            {
                if (scroll is not null) scroll.VerticalNormalizedPosition = step <= 10 ? 1 - step / 10f : (step - 10) / 10f;
                Frames(3, ref frames);
            }
            // A stream texture loaded from its bundle (read and unloaded again unless the resource system holds it), then dropped from the cache.
            var load = MainPanelMgr.LoadStreamTexture("Textures/Logo.png", "soak-logo", "");
            var routine = CoreEntry.Helper.StartRoutine(load);
            Until(() => routine.IsDone, "the stream texture", ref frames);
            if (MainPanelMgr.GetTexture2D("soak-logo") is null) throw new InvalidOperationException("the stream texture did not load");
            MainPanelMgr.ClearTexture2D();
            ((Button)lobby.settingsButton).OnClick.Invoke();
            Until(() => panels.IsShow("UISlotSettings"), "the settings dialog", ref frames);
            Frames(2, ref frames);
            var settings = Panel("UISlotSettings");
            ((Button)settings.musicButton).OnClick.Invoke();
            Frames(20, ref frames);
            ((Button)settings.musicButton).OnClick.Invoke();
            ((Button)settings.closeButton).OnClick.Invoke();
            Until(() => !panels.IsShow("UISlotSettings"), "the settings dialog closing", ref frames);
            OpenMachine(ref frames);
        }

        public Sample Measure(int minute, int phase, int spins)
        {
            var census = m_engine.TakeCensus();
            long heap = GC.GetTotalMemory(false);
            var pool = CoreEntry.gGameObjPoolMgr;
            int pooled = (pool?.spawnPool?.Pools.Values.Sum(p => p.TotalCount) ?? 0) + (pool?.AutoReleaseList.Count ?? 0);
            return new Sample(minute, phase, heap, census.Live, census.SceneObjects, census.Textures, census.AudioClips,
                m_engine.LoadedAssetBundles.Count, pooled, CoreEntry.gEventMgr?.TotalListenerCount ?? 0, spins);
        }

        private void Frames(int count, ref long frames)
        {
            for (int i = 0; i < count; i++) m_engine.Step(Frame);
            frames += count;
        }

        /// <summary>Steps until the condition holds, at most a minute of game time.</summary>
        private void Until(Func<bool> condition, string what, ref long frames)
        {
            for (int i = 0; i < FramesPerMinute; i++)
            {
                if (condition()) return;
                m_engine.Step(Frame);
                frames++;
            }
            throw new InvalidOperationException($"{what} did not come within a minute of game time");
        }

        public List<string> Exceptions()
        {
            lock (m_log) return m_log.Where(l => l.StartsWith(nameof(LogKind.Exception), StringComparison.Ordinal)).ToList();
        }

        public string Tail()
        {
            lock (m_log) return string.Join("\n", m_log.TakeLast(15));
        }

        public void Dispose()
        {
            m_launch?.Dispose();
            m_engine.Dispose();
            FrameworkStatics.ResetAll();
            m_out($"launch ended; {Exceptions().Count} exceptions logged");
        }
    }
}
