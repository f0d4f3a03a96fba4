using System.Text;

namespace VOKRA;

/// <summary>File steps of the update that must survive a crash: atomic replacement and folder clean-up.</summary>
internal static class UpdateFiles
{
    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="text"/> (UTF-8, no byte-order mark): written to a
    /// temporary file beside it, flushed to disk, then renamed over it, so a reader sees the old file or the new one.
    /// </summary>
    public static void WriteAtomic(string path, string text) => WriteAtomic(path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>As <see cref="WriteAtomic(string, string)"/>, for bytes.</summary>
    public static void WriteAtomic(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Deletes everything inside <paramref name="folder"/> and keeps the folder; false (logged) when something stays.</summary>
    public static bool EmptyFolder(string folder)
    {
        try
        {
            if (!Directory.Exists(folder)) return true;
            foreach (var file in Directory.EnumerateFiles(folder)) File.Delete(file);
            foreach (var sub in Directory.EnumerateDirectories(folder)) Directory.Delete(sub, recursive: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.LogError($"{folder} could not be emptied: {e.Message}");
            return false;
        }
    }

    /// <summary>Whether a failure is a full disk: by its error code, so a message in any language is recognised.</summary>
    public static bool IsDiskFull(Exception? failure) => Orvel.StorageErrors.IsDiskFull(failure);

    /// <summary>Free bytes on the volume of <paramref name="folder"/>; null when it cannot be told.</summary>
    public static long? FreeSpace(string folder)
    {
        try
        {
            var full = Path.GetFullPath(folder);
            // The volume holding the deepest existing folder on the path.
            var probe = full;
            while (!Directory.Exists(probe) && Path.GetDirectoryName(probe) is { } up) probe = up;
            return new DriveInfo(probe).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }
}
