using Orvel;
using VOKRA;

namespace Vokra.Tests;

/// <summary>
/// A headless engine on a manual clock with every framework static reset; records the engine log.
/// Dispose resets again.
/// </summary>
public sealed class Framework : IDisposable
{
    public Engine Engine { get; }
    public List<(LogKind Kind, string Text)> Log { get; } = new();

    public Framework()
    {
        ResetStatics();
        Engine = new Engine();
        Engine.Log.WriteToConsole = false;
        Engine.Log.MessageReceived += (t, _, k) => { lock (Log) Log.Add((k, t)); };
    }

    public string[] Lines(LogKind kind)
    {
        lock (Log) return Log.Where(l => l.Kind == kind).Select(l => l.Text).ToArray();
    }

    public void Step(int frames = 1) => Engine.StepFrames(frames);

    /// <summary>A fresh temporary folder (with '/' separators, no trailing '/').</summary>
    public static string TempFolder(string tag)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"vokra-{tag}-{Guid.NewGuid():N}").Replace('\\', '/');
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static void ResetStatics()
    {
        CoreEntry.ResetStatics();
        LogMgr.ResetStatics();
        ClientSetting.ResetInstances();
        SingletonResets.ResetAll();
        LoaderPool.ResetInstance();
        BundleLoaderCtrl.ResetInstance();
        LoadedBundleCtrl.ResetInstance();
        LoadModule.ResetInstance();
        LevelLoader.ResetStatics();
        RecordeBundles.ResetInstance();
        AtlasSpriteManager.ResetInstance();
        FileHelper.m_bigBundles.Clear();
        FileLookupSources.Reset();
        EventParameter.ClearPool();
        MainPanelMgr.ResetStatics();
    }

    public void Dispose()
    {
        Engine.Dispose();
        ResetStatics();
    }
}
