namespace Orvel.TestSupport;

/// <summary>Folder copies for fixtures.</summary>
internal static class FileTree
{
    /// <summary>Copies every file under <paramref name="from"/> to the same relative path under <paramref name="to"/>, over what is there.</summary>
    public static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = System.IO.Path.Combine(to, System.IO.Path.GetRelativePath(from, file));
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
