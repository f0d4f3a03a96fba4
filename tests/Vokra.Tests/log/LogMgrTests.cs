/*
 * Checks the logging front end LogMgr together with the crash log and the terminal colour
 * conversion. Each test but the last creates its own Framework, calls the logging methods and
 * compares the lines that reached the engine log, by kind and in order. The switches are static,
 * so tests set the ones they rely on or load them from client settings. Messages and errors from
 * worker threads arrive only when a frame is stepped, and files are closed before they are read
 * back.
 */
using Orvel;
using VOKRA;

namespace Vokra.Tests.log;

public class LogMgrTests
{
    [Fact]
    public void DebugGateStopsOrdinaryLoggingButNotSingleArgumentErrorsAndWarnings()
    {
        using var f = new Framework();
        // With the switch off, the calls below split by method, not by severity. WarningLog,
        // ErrorLog, Util.LogError and WriteLog still write, while LogError, OrvelError and
        // Util.LogWarning are dropped.
        LogMgr.SetLogSwitch(false);
        LogMgr.DebugLog("d");
        LogMgr.Log("l {0}", 1);
        LogMgr.LogError("e {0}", 1);
        LogMgr.DebugLog("fmt {0}", 1);
        LogMgr.OrvelLog("w1");
        LogMgr.OrvelError("w2");
        LogMgr.WarningLog("warn");
        LogMgr.ErrorLog("err");
        Util.Log("u");
        Util.LogWarning("uw");
        Util.LogError("ue");
        LogMgr.WriteLog("wl", LogMgr.LOG_TYPE.WARNING_LOG);
        Assert.Equal(["warn", "wl"], f.Lines(LogKind.Warning));
        Assert.Equal(["err", "ue"], f.Lines(LogKind.Error));
        Assert.Empty(f.Lines(LogKind.Log));
    }

    [Fact]
    public void FormsAndColourTags()
    {
        using var f = new Framework();
        LogMgr.SetLogSwitch(true);
        Assert.Equal(0, Time.TargetFrameRate);
        // A placeholder without an argument can't be filled, so the text is written unchanged
        // instead of throwing.
        LogMgr.ErrorLog("keep {0}", Array.Empty<object>());
        LogMgr.DebugLog("a {0}", "b");
        LogMgr.Log_LW("net {0}", 1);
        LogMgr.Log_NetWork("net {0}", 2);
        LogMgr.LogWarning_Resource("res {0}", 3);
        LogMgr.LogError_Importance("imp {0}");
        // Util.LogWarning takes its text literally, so a stray brace does no harm; it only gains
        // the colour tag.
        Util.LogWarning("braces {0} {");
        // This overload takes a message, a stack and a kind. The stack is not written into the
        // line, a Warning keeps its kind without a colour tag, and the Assert message appears in
        // none of the lists checked below.
        LogMgr.Log("x", "stack", LogKind.Warning);
        LogMgr.Log("y", "stack", LogKind.Assert);
        // Dropped, because AI messages have a switch of their own, which the next line turns on.
        // They are written as warnings.
        LogMgr.LogAI("ai");
        LogMgr.ShowAILog = true;
        LogMgr.LogAI("ai {0}", 2);

        Assert.Equal(["keep {0}", "<color=#90EE90>imp {0}</color>"], f.Lines(LogKind.Error));
        Assert.Equal(["a b", "<color=#FFFF00><<NetWork>> net 1</color>", "<color=#FFA500><<NetWork>> net 2</color>"], f.Lines(LogKind.Log));
        Assert.Equal(["<color=#00FFFF>res 3</color>", "<color=#00FFFF>braces {0} {</color>", "x", "ai 2"], f.Lines(LogKind.Warning));
    }

    /// <summary>
    /// Formatting is tried even without arguments, so doubled braces shrink to single ones. If it
    /// fails, the whole text stays as it was: "x {{{0}}}" keeps its doubled braces too, because {0}
    /// has no value.
    /// </summary>
    [Theory]
    [InlineData("a {{b}}", "a {b}")]          // filled even with no arguments
    [InlineData("a {{b}} }}", "a {b} }")]
    [InlineData("keep {0}", "keep {0}")]      // cannot be filled: written as it stands
    [InlineData("stray { brace", "stray { brace")]
    [InlineData("x {{{0}}}", "x {{{0}}}")]
    [InlineData("plain", "plain")]
    public void FormsFillTheirFormatWithoutArguments(string format, string written)
    {
        using var f = new Framework();
        LogMgr.Log(format);
        LogMgr.DebugLog(format, Array.Empty<object>());
        // A null argument array must behave like an empty one.
        LogMgr.LogError(format, null);
        LogMgr.ErrorLog(format, Array.Empty<object>());
        LogMgr.LogWarning(format);
        LogMgr.Log_NetWork(format);
        Assert.Equal([written, written, "<color=#FFA500><<NetWork>> " + written + "</color>"], f.Lines(LogKind.Log));
        Assert.Equal([written, written], f.Lines(LogKind.Error));
        Assert.Equal([written], f.Lines(LogKind.Warning));
    }

    /// <summary>
    /// Each row gives the two settings, then the expected debug flag and whether a log, an error
    /// and a warning get through. IS_DEBUG=1 opens all three; IS_PT_ERROR=1 alone opens only
    /// errors, as in the first row. The last row loads no settings and everything stays shut.
    /// </summary>
    [Theory]
    [InlineData("0", "1", false, false, true, false)]
    [InlineData("1", "0", true, true, true, true)]
    [InlineData("1", "1", true, true, true, true)]
    [InlineData(null, null, false, false, false, false)]
    public void LoginInitTakesTheSwitchesFromTheSettings(string? isDebug, string? ptError, bool debug, bool log, bool error, bool warning)
    {
        using var f = new Framework();
        if (isDebug is not null) ClientSetting.Instance.ReloadBackParam($"IS_DEBUG={isDebug}\nIS_PT_ERROR={ptError}\nGMSwitch=1");
        // Removes lines written while the settings were loaded, so that only the three calls below
        // are judged.
        f.Log.Clear();
        LogMgr.LoginInit();
        Assert.Equal(debug, LogMgr.isDebug);
        Assert.Equal(isDebug is not null, LogMgr.GMSwitch);
        Assert.False(LogMgr.DebugInfo);
        LogMgr.OrvelLog("l");
        LogMgr.OrvelError("e");
        LogMgr.OrvelWarning("w");
        Assert.Equal(log, f.Lines(LogKind.Log).Contains("l"));
        Assert.Equal(error, f.Lines(LogKind.Error).Contains("e"));
        Assert.Equal(warning, f.Lines(LogKind.Warning).Contains("w"));
    }

    [Fact]
    public void BehaviourRunsInitAndLoginInitBeforeItsFirstFrame()
    {
        using var f = new Framework();
        ClientSetting.Instance.ReloadBackParam("IS_DEBUG=1\nDebugInfo=1");
        // Cleared first, so that the true found below can only come from the stepped frame.
        LogMgr.mDebugInfo = false;
        // The value is not needed; reading the property is what brings the log behaviour into
        // being.
        _ = CoreEntry.gLogMgr;
        f.Step();
        Assert.True(LogMgr.DebugInfo);
        Assert.True(LogMgr.isDebug);
    }

    [Fact]
    public void WorkerMessagesAreForwardedOnePerFrameAndNeverFormatted()
    {
        using var f = new Framework();
        ClientSetting.Instance.ReloadBackParam("IS_DEBUG=1");
        var mgr = CoreEntry.gLogMgr;
        // Lets the behaviour finish its start-up before messages are queued.
        f.Step();
        var t = new Thread(() => { mgr.ThreadLog("one {0}"); mgr.ThreadLog("two"); mgr.ThreadLog("three"); });
        t.Start();
        // Joining guarantees that all three messages are queued, in order, before the next frame.
        t.Join();
        f.Log.Clear();
        f.Step();
        // One message leaves the queue per frame. "{0}" survives because forwarded text is not
        // treated as a format.
        Assert.Equal(["one {0}"], f.Lines(LogKind.Log));
        f.Step(2);
        Assert.Equal(["one {0}", "two", "three"], f.Lines(LogKind.Log));
        // The queue is empty by now, so another frame adds nothing.
        f.Step();
        Assert.Equal(3, f.Lines(LogKind.Log).Length);
    }

    [Fact]
    public void CapturedRingKeepsTheLast20AndAnnouncesEach()
    {
        using var f = new Framework();
        int announced = 0;
        CoreEntry.gEventMgr.AddListener(GameEvent.GE_RECORD_LOG, (_, p) => { announced++; Assert.NotNull(p); });
        LogMgr.StartSaveLog();
        EngineLog.Warning("ignored");
        EngineLog.Info("ignored");
        for (int i = 1; i <= 20; i++) EngineLog.Error("error " + i);
        EngineLog.Write(LogKind.Exception, "ex", "at Somewhere()");
        // 20 errors and one exception make 21 announcements; the warning and the info line don't
        // count. The ring holds 20, so the 21st entry pushed out "error 1" and "error 2" is now
        // the oldest.
        Assert.Equal(21, announced);
        Assert.Equal(20, LogMgr.Records.Count);
        Assert.Equal("error 2", LogMgr.Records.Peek().Condition);

        var nl = Environment.NewLine;
        var text = LogMgr.GetLosShow();
        Assert.StartsWith("Error - error 2" + nl + "Error - error 3" + nl, text);
        // An entry is shown as its kind and message, and the exception's stack follows on a line
        // of its own.
        Assert.EndsWith("Error - error 20" + nl + "Exception - ex" + nl + "at Somewhere()" + nl, text);

        LogMgr.StopSaveLog();
        EngineLog.Error("not captured");
        Assert.Equal(21, announced);
    }

    [Fact]
    public void ErrorsFromWorkerThreadsAreCapturedOnTheMainThread()
    {
        using var f = new Framework();
        // Managed thread ids are positive, so -1 means that the listener has not run.
        int main = Environment.CurrentManagedThreadId, seenOn = -1;
        CoreEntry.gEventMgr.AddListener(GameEvent.GE_RECORD_LOG, (_, _) => seenOn = Environment.CurrentManagedThreadId);
        LogMgr.StartSaveLog();
        var t = new Thread(() => EngineLog.Error("from worker"));
        t.Start();
        t.Join();
        // The worker's error is only held back so far. It is recorded and announced during the
        // next step, so listeners run on the main thread.
        Assert.Empty(LogMgr.Records);
        f.Step();
        Assert.Equal("from worker", Assert.Single(LogMgr.Records).Condition);
        Assert.Equal(main, seenOn);
    }

    [Fact]
    public void AListenerThatLogsAnErrorDoesNotLoop()
    {
        using var f = new Framework();
        int announced = 0;
        // The listener's own error is recorded but not announced, which gives two records for one
        // announcement. Announcing it would call the listener again without end.
        CoreEntry.gEventMgr.AddListener(GameEvent.GE_RECORD_LOG, (_, _) => { announced++; EngineLog.Error("listener error"); });
        LogMgr.StartSaveLog();
        EngineLog.Error("first");
        Assert.Equal(1, announced);
        Assert.Equal(2, LogMgr.Records.Count);
    }

    [Theory]
    [InlineData(RuntimePlatform.DesktopPlayer, false)]
    [InlineData(RuntimePlatform.Android, false)]
    [InlineData(RuntimePlatform.WindowsEditor, true)]
    public void ChannelLogOnlyInTheWindowsEditor(RuntimePlatform kind, bool written)
    {
        using var project = new TempFolder("proj");
        using var f = new Framework();
        f.Engine.Platform.InstallDataFolder = project + "/Assets";
        f.Engine.Platform.Kind = kind;
        // Three frames of 0.5 seconds put the clock at 1.5 seconds, which the channel log writes
        // as 1500 milliseconds.
        f.Engine.StepFrames(3, 0.5);
        var mgr = CoreEntry.gLogMgr;
        mgr.Log(LogLevel.WARNING, "net", "hello");
        // The Log folder is made beside the Assets folder, not inside it.
        var file = project + "/Log/log.log";
        Assert.Equal(written, File.Exists(file));
        if (written)
        {
            LogMgr.ResetStatics(); // closes the file
            Assert.Equal(" <1500, WARNING, net>: hello" + Environment.NewLine, File.ReadAllText(file));
        }
    }

    [Fact]
    public void ChannelLogThatCannotBeOpenedReportsOnceAndNeverThrows()
    {
        using var project = new TempFolder("proj");
        using var f = new Framework();
        // A plain file stands where a folder is needed, so creating the log folder under it must
        // fail.
        File.WriteAllText(project + "/blocker", "a file where the log folder would go");
        f.Engine.Platform.InstallDataFolder = project + "/blocker/Assets";
        f.Engine.Platform.Kind = RuntimePlatform.WindowsEditor;
        var mgr = CoreEntry.gLogMgr;
        mgr.Log(LogLevel.INFO, "net", "one");
        mgr.Log(LogLevel.ERROR, "net", "two");
        // Both calls meet the same failure, but it is reported only once.
        Assert.Single(f.Lines(LogKind.Error), l => l.StartsWith("Channel log unavailable"));
    }

    [Fact]
    public void CrashLogOnlyInsideAnAssetsFolder()
    {
        using var project = new TempFolder("proj");
        using var f = new Framework();
        f.Engine.Platform.InstallDataFolder = project + "/Assets";
        var catcher = new SceneObject("c").AddComponent<ExceptionCatch>();
        EngineLog.Warning("w1");
        EngineObject.DestroyImmediate(catcher.SceneObject); // closes the file
        var nl = Environment.NewLine;
        // The file starts with three bare line feeds and a line end, followed by the entry: kind,
        // message and an empty line for the missing stack. It lies beside the Assets folder.
        Assert.Equal("\n\n\n" + nl + "Warning" + nl + "w1" + nl + nl, File.ReadAllText(project + "/crash.log"));

        // The install folder is no longer named Assets, so no crash log is opened and the path
        // stays empty.
        f.Engine.Platform.InstallDataFolder = project + "/bin";
        var none = new SceneObject("d").AddComponent<ExceptionCatch>();
        Assert.Equal("", none.LogFilePath);
    }

    /// <summary>
    /// Hex pairs become decimal parts: #90EE90 gives 144, 238, 144. Closing an inner tag restores
    /// the outer colour, closing the outermost resets, and a tag left open is reset at the end of
    /// the text. Named colours are not converted, so their opening and closing tags both stay.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<color=#FFFF00>y</color>", "\u001b[38;2;255;255;0my\u001b[0m")]
    [InlineData("a<color=#00FFFF>b<color=#FF0000>c</color>d</color>e", "a\u001b[38;2;0;255;255mb\u001b[38;2;255;0;0mc\u001b[38;2;0;255;255md\u001b[0me")]
    [InlineData("<color=red>x</color>", "<color=red>x</color>")]
    [InlineData("<color=#90EE90>open", "\u001b[38;2;144;238;144mopen\u001b[0m")]
    public void ColourTagsBecomeTerminalColours(string text, string ansi) => Assert.Equal(ansi, ConsoleLogWriter.ToAnsi(text));
}
