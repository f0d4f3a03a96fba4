using System.Runtime.CompilerServices;

namespace VOKRA;

/// <summary>
/// The rules from a resource path to its bundle name, and the search from a bundle name to the file to read
/// (data folder first, then a sub-pack, then the package). The naming rules are pure; the content pipeline uses the same.
/// </summary>
public static class FileHelper
{
    private const string Ext = AppConst.ExtName;

    /// <summary>Path fragments whose whole tree is packed into one bundle, in insertion order.</summary>
    public static List<string> m_bigBundles = new();

    internal static void ResetStatics() => m_bigBundles = new();

    /// <summary>The bundle name (lower case, '/'-separated, ending in ".orvel3d") of a resource path.</summary>
    public static string CheckBundleName(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string name = CheckInBigBundles(path).ToLowerInvariant();
        if (name.StartsWith("data/", StringComparison.Ordinal) || name.StartsWith("lua/", StringComparison.Ordinal))
        {
            name = name.Substring(0, name.LastIndexOf('/'));
        }
        else if (name.StartsWith("ui/prefabs/", StringComparison.Ordinal))
        {
            name = FolderOf(name, "ui/prefabs/");
        }
        else if (name.StartsWith("sound/", StringComparison.Ordinal) && !name.StartsWith("sound/scene/", StringComparison.Ordinal))
        {
            name = FolderOf(name, "sound/");
        }
        else if (name.StartsWith("ui/font/", StringComparison.Ordinal))
        {
            name = "ui/font";
        }
        if (!name.Contains(Ext, StringComparison.Ordinal)) name += Ext;
        // The name is lower case already; a second lowering (as the rule states) would change nothing.
        return name;
    }

    /// <summary>prefix + the part after prefix without its last segment (when it has more than one).</summary>
    private static string FolderOf(string name, string prefix)
    {
        int slash = name.LastIndexOf('/');
        return slash >= prefix.Length ? name.Substring(0, slash) : name;
    }

    /// <summary>Adds a big-bundle fragment unless it is already present.</summary>
    public static void AddBigBundleName(string name)
    {
        if (string.IsNullOrEmpty(name) || m_bigBundles.Contains(name)) return;
        m_bigBundles.Add(name);
    }

    /// <summary>The first big-bundle fragment that <paramref name="path"/> contains (ordinal, case-sensitive), else the path.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static string CheckInBigBundles(string path)
    {
        var list = m_bigBundles;
        for (int i = 0; i < list.Count; i++)
            if (path.Contains(list[i], StringComparison.Ordinal)) return list[i];
        return path;
    }

    /// <summary>
    /// The file of bundle <paramref name="subpath"/> of bundle folder <paramref name="manifest"/>: the data folder's copy
    /// (under its stored name when the manifest index lists it), else a sub-pack's copy, else the package's copy.
    /// Empty when the load module knows no manifest that lists the bundle.
    /// </summary>
    public static string SearchFilePath(string manifest, string subpath)
    {
        var hasInfo = FileLookupSources.ManifestHasBundleInfo;
        if (hasInfo is not null && !hasInfo(subpath, true))
        {
            Util.LogWarning("SearchFilePath: null");
            return "";
        }
        var dataPath = Util.DataPath;
        string relative = manifest + "/" + subpath;
        var table = FileLookupSources.CurrentFileTable;
        if (table is not null && table.TryGetValue(relative, out var record) && ResManifest.StoredName(record) is { } stored)
            relative = AppConst.MainName + "/" + stored;
        string candidate = dataPath + relative;
        if (File.Exists(candidate)) return candidate;
        // A sub-pack's own manifest is listed under the main manifest's name: never take it for the main one.
        if (subpath != manifest && FileLookupSources.CurrentSubPackNames is { } subPacks)
        {
            foreach (var name in subPacks)
            {
                var found = SearchSubFilePath(name, manifest, subpath);
                if (!string.IsNullOrEmpty(found)) return found;
            }
        }
        return Util.AppContentPath() + relative;
    }

    /// <summary>The file of that bundle inside sub-pack <paramref name="subName"/>; empty when the sub-pack does not have it.</summary>
    public static string SearchSubFilePath(string subName, string manifest, string subpath)
    {
        var table = FileLookupSources.CurrentFileTable;
        if (table is null || !table.TryGetValue(subName + "/" + manifest + "/" + subpath, out var record)) return "";
        var stored = ResManifest.StoredName(record);
        if (stored is null) return "";
        string tail = AppConst.SubName + "/" + CommonTools.SubPackFolder(subName) + "/" + AppConst.MainName + "/" + stored;
        var inData = Util.DataPath + tail;
        if (File.Exists(inData)) return inData;
        if (AppConst.SubPackArr.Contains(subName, StringComparison.Ordinal)) return Util.AppContentPath() + tail;
        return "";
    }

    /// <summary>
    /// On Android, the path with the package address replaced by the archive path + "!/assets", which fails the
    /// existence test and is then read with the "jar:file://" scheme; a data-folder path is unchanged.
    /// Elsewhere the package folder is a plain folder, so the path is returned unchanged.
    /// </summary>
    public static string GetAPKPath(string path)
    {
        if (EnginePlatform.Kind != Orvel.RuntimePlatform.Android) return path;
        var streaming = Utils.GetStreamingAssetPath();
        if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(streaming)) return path;
        return path.Replace(streaming, EnginePlatform.InstallDataFolder + "!/assets", StringComparison.Ordinal);
    }

    /// <summary>The path unchanged when it contains the streaming-assets path, else "file:///" + the path.</summary>
    public static string GetWWWPath(string path)
    {
        var streaming = Utils.GetStreamingAssetPath();
        if (!string.IsNullOrEmpty(streaming) && path.Contains(streaming, StringComparison.Ordinal)) return path;
        return string.Format("file:///{0}", path);
    }

    public static bool CheckFileExist(string path, bool isFile) => isFile ? File.Exists(path) : Directory.Exists(path);

    /// <summary>The whole text of a file; "" when it cannot be opened.</summary>
    public static string LoadFile(string path)
    {
        try
        {
            using var reader = new StreamReader(path);
            return reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "";
        }
    }

    /// <summary>The whole content of a file; null (logged) on any failure.</summary>
    public static byte[]? LoadFileBytes(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Util.LogError(e.Message + " path:" + path);
            return null;
        }
    }
}
