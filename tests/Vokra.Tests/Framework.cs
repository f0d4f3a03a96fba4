/*
 * Gives each framework test a fresh engine and framework statics in their starting state. The
 * constructor resets the statics and then creates the TestEngine, and Dispose shuts the engine
 * down and resets them again. Because the statics belong to the whole process, two instances must
 * not be alive at once.
 */
using Orvel;
using VOKRA;

namespace Vokra.Tests;

/// <summary>
/// A headless test engine (<see cref="TestEngine"/>) with every framework static reset; records the engine log.
/// Dispose resets again.
/// </summary>
public sealed class Framework : IDisposable
{
    private readonly TestEngine m_test;

    public Engine Engine => m_test.Engine;
    internal List<LogLine> Log => m_test.Log;

    /// <param name="clock">The engine's clock; a manual one by default.</param>
    public Framework(IClock? clock = null)
    {
        // Resetting before the engine exists keeps it from starting with state left by code that
        // ran without a Framework.
        ResetStatics();
        m_test = new TestEngine(clock);
    }

    public string[] Lines(LogKind kind) => m_test.Lines(kind);

    public void Step(int frames = 1) => m_test.Step(frames);

    /// <summary>A fresh temporary folder (with '/' separators, no trailing '/').</summary>
    public static string TempFolder(string tag)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"vokra-{tag}-{Guid.NewGuid():N}").Replace('\\', '/');
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Framework state held in a static has to be reset here, or one test's values leak into the
    /// next.
    /// </summary>
    private static void ResetStatics()
    {
        CoreEntry.ResetStatics();
        LogMgr.ResetStatics();
        ClientSetting.ResetInstances();
        ShowFps.ResetStatics();
        TimeScaleCore.ResetStatics();
        SingletonResets.ResetAll();
        LoaderPool.ResetInstance();
        BundleLoaderCtrl.ResetInstance();
        LoadedBundleCtrl.ResetInstance();
        LoadModule.ResetInstance();
        CVersionManager.ResetStatics();
        WinUpdate.ResetStatics();
        LevelLoader.ResetStatics();
        RecordeBundles.ResetInstance();
        AtlasSpriteManager.ResetInstance();
        FileHelper.m_bigBundles.Clear();
        FileLookupSources.Reset();
        EventParameter.ClearPool();
        ScrollRectUtil.isHorizontal = false;
        MainPanelMgr.ResetStatics();
        MapMgr.ResetInstance();
        SettingManager.ResetInstance();
        Miscellaneous.ResetStatics();
        MainUIScene.ResetStatics();
        InitGame.ResetStatics();
    }

    public void Dispose()
    {
        // The engine goes first, so anything its shutdown leaves in the statics is cleared as
        // well.
        m_test.Dispose();
        ResetStatics();
    }
}
