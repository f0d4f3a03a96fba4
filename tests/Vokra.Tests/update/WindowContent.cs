using Orvel;
using Vokra.Tests.resource;
using VOKRA;

namespace Vokra.Tests.update;

/// <summary>
/// The sample content (with the update window's template) plus a login scene, built with the pipeline into the
/// package folder, the load module started, an event system for clicks, and the window shown. The address opener
/// only records.
/// </summary>
internal sealed class WindowContent : IDisposable
{
    public readonly ResContent C = new();
    public readonly List<string> Opened = new();
    public int SplashOvers;

    public Engine E => C.F.Engine;
    public WinUpdate Win => WinUpdate._instance!;

    /// <param name="withSample">False builds content without the window's template.</param>
    /// <param name="more">Changes to the content before it is built.</param>
    public WindowContent(bool withSample = true, Action<ResContent>? more = null, bool show = true)
    {
        if (withSample) CopyFolder(SampleContent(), C.Content);
        else C.WithGame();
        C.Write("Scenes/LoginUI.scene.json", """{ "roots": [ { "name": "LoginRoot" } ] }""");
        more?.Invoke(C);
        C.Start();
        E.Platform.UrlOpener = Opened.Add;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        WinUpdate.OnSplashOver += () => SplashOvers++;
        if (show) WinUpdate.ShowUI();
    }

    /// <summary>The window's object at <paramref name="path"/>.</summary>
    public SceneObject At(string path) => Win.Transform.Find(path)?.SceneObject ?? throw new Xunit.Sdk.XunitException("no " + path);

    public bool Shown(string path) => At(path).ActiveSelf;
    public string TextAt(string path) => At(path).GetComponent<Text>()!.Value;
    public float FillAt(string path) => At(path).GetComponent<Image>()!.FillAmount;

    public void Send(EVersionState state, long cur = 0, long total = 0, string info = "") =>
        Win.OnUpdateResEvent(new VersionProgressEvent { state = state, curPro = cur, dataLength = total, info = info });

    /// <summary>Press and release at (x, y) render pixels from the top-left corner, one frame each.</summary>
    public void Click(float x, float y)
    {
        foreach (var held in new[] { true, false })
        {
            E.Input.BeginFrame();
            E.Input.PointerPosition = new System.Numerics.Vector2(x, y);
            E.Input.SetPointerButton(held);
            E.Step();
        }
    }

    public static string SampleContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Slot.slnx"))) return Path.Combine(dir.FullName, "samples", "SampleContent");
        throw new DirectoryNotFoundException("The repository root (Slot.slnx) is not above the test folder.");
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    public void Dispose() => C.Dispose();
}
