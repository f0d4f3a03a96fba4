namespace Vokra.Tests.launcher;

/// <summary>A launcher home (cache and kept data) in a temporary folder.</summary>
public sealed class LauncherHome : IDisposable
{
    public string Folder { get; } = Framework.TempFolder("launcher-home");

    public LauncherHome() => Environment.SetEnvironmentVariable("VOKRA_LAUNCHER_HOME", Folder);

    public static string LogicDll => Path.Combine(AppContext.BaseDirectory, "logic", "SlotGame.Logic.dll");

    /// <summary>Copies every file under <paramref name="from"/> to the same place under <paramref name="to"/>.</summary>
    public static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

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
