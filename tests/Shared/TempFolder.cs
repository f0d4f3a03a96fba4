namespace Orvel.TestSupport;

/// <summary>
/// A new empty folder under the system's temporary folder, deleted with everything in it on <see cref="Dispose"/>.
/// Its <see cref="Path"/> uses '/' separators and has no trailing '/'.
/// </summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder(string tag = "test")
    {
        Path = Directory.CreateTempSubdirectory($"orvel-{tag}-").FullName.Replace('\\', '/').TrimEnd('/');
    }

    public string Path { get; }

    /// <summary>A path inside the folder (nothing is created).</summary>
    public string this[string relative] => Path + "/" + relative.TrimStart('/');

    /// <summary>A folder that lives until the test process exits, for what a whole run shares (a publication made once).</summary>
    public static TempFolder UntilExit(string tag)
    {
        var folder = new TempFolder(tag);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => folder.Dispose();
        return folder;
    }

    public static implicit operator string(TempFolder folder) => folder.Path;

    public override string ToString() => Path;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (DirectoryNotFoundException) { }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
