namespace Vokra.Tests.launcher;

/// <summary>A launcher home (cache and kept data) in a temporary folder.</summary>
public sealed class LauncherHome : IDisposable
{
    public string Folder { get; } = Framework.TempFolder("launcher-home");

    public LauncherHome() => Environment.SetEnvironmentVariable("VOKRA_LAUNCHER_HOME", Folder);

    public static string LogicDll => Path.Combine(AppContext.BaseDirectory, "logic", "SlotGame.Logic.dll");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("VOKRA_LAUNCHER_HOME", null);
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

/// <summary>The launcher tests share one home, so the sample content is published once.</summary>
[CollectionDefinition(Name)]
public sealed class LauncherCollection : ICollectionFixture<LauncherHome>
{
    public const string Name = "launcher";
}
