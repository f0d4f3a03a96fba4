using System.Security.Cryptography;

namespace OrvelPack;

/// <summary>
/// Bundles that publish once built into its build folder, with their <see cref="BuildCache"/>: publish no longer reads
/// them. Only a file the cache lists and that still has the size and SHA-256 the cache recorded is removed, then the
/// folders this emptied, then the cache once nothing it lists is left.
/// </summary>
internal static class StaleBuildOutput
{
    public static void Remove(string buildDir, PublishResult result)
    {
        var cachePath = Path.Combine(buildDir, BuildCache.FileName);
        if (!File.Exists(cachePath)) return;
        var cache = BuildCache.Load(buildDir);
        if (cache.Outputs.Count == 0) return; // unreadable or foreign: nothing is known to be ours
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(buildDir)) + Path.DirectorySeparatorChar;
        var left = 0;
        try
        {
            foreach (var (relative, record) in cache.Outputs)
            {
                var path = Path.GetFullPath(Path.Combine(root, relative));
                if (!Manifest.IsSafeRelativePath(relative.Replace('\\', '/')) || !path.StartsWith(root, StringComparison.Ordinal))
                {
                    left++;
                    continue;
                }
                var file = new FileInfo(path);
                if (!file.Exists) continue;
                if ((file.Attributes & FileAttributes.ReparsePoint) != 0 || !Written(file, record))
                {
                    left++;
                    continue;
                }
                file.Delete();
                RemoveEmptyFolders(file.DirectoryName!, root);
            }
            if (left == 0) File.Delete(cachePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            result.Warnings.Add($"could not remove the bundles an earlier version left in {buildDir}: {e.Message}");
        }
    }

    private static bool Written(FileInfo file, BuildCache.Record record)
    {
        if (file.Length != record.Size) return false;
        using var stream = file.OpenRead();
        return string.Equals(Convert.ToHexString(SHA256.HashData(stream)), record.Sha256, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Removes <paramref name="folder"/> and the folders above it while they are empty, up to the build folder.</summary>
    private static void RemoveEmptyFolders(string folder, string root)
    {
        for (var dir = folder; (dir + Path.DirectorySeparatorChar).StartsWith(root, StringComparison.Ordinal) && dir.Length + 1 > root.Length; dir = Path.GetDirectoryName(dir)!)
        {
            if (Directory.EnumerateFileSystemEntries(dir).Any()) return;
            Directory.Delete(dir);
        }
    }
}
