using System.Globalization;
using Orvel;

namespace VOKRA;

/// <summary>The local version file "resversion.ver": "{application version},{resource version}", no line end.</summary>
public static class ResVersionFile
{
    public const string FileName = "resversion.ver";
    public const string StagingFolder = "DirVersion";

    /// <summary>The file's text for an application version and a resource version.</summary>
    public static string Format(string appVersion, int resVersion) =>
        string.Format(CultureInfo.InvariantCulture, "{0},{1}", appVersion, resVersion);

    /// <summary>The resource version of a version file's text; <see cref="AppConst.ResVersion"/> when it has none.</summary>
    public static int Parse(string? text)
    {
        if (text is null) return AppConst.ResVersion;
        var parts = text.Replace("\r", "").Replace("\n", "").Split(',');
        if (parts.Length < 2) return AppConst.ResVersion;
        return int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : AppConst.ResVersion;
    }

    /// <summary>The local resource version held in <paramref name="dataPath"/> (1000 when absent or unreadable).</summary>
    public static int Read(string dataPath)
    {
        var path = dataPath + FileName;
        try
        {
            if (!File.Exists(path)) return AppConst.ResVersion;
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"resversion.ver read failed: {path}: {e.Message}");
            return AppConst.ResVersion;
        }
    }

    /// <summary>
    /// Writes the version file: makes sure data folder + "DirVersion" exists, then replaces the file atomically (a
    /// temporary file flushed to disk and renamed over it), so a crash or a full disk never leaves a half-written file.
    /// False (with an error line) when the file system refuses; the old file then stays as it was.
    /// </summary>
    public static bool Write(string dataPath, string appVersion, int newVersion) => Write(dataPath, appVersion, newVersion, out _);

    /// <summary>As <see cref="Write(string, string, int)"/>, with the file system's failure when it refused.</summary>
    public static bool Write(string dataPath, string appVersion, int newVersion, out Exception? error)
    {
        var path = dataPath + FileName;
        error = null;
        try
        {
            Directory.CreateDirectory(dataPath + StagingFolder);
            UpdateFiles.WriteAtomic(path, Format(appVersion, newVersion));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e;
            EngineLog.Error($"resversion.ver write failed: {path}: {e.Message}");
            try { File.Delete(path + ".tmp"); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }
}
