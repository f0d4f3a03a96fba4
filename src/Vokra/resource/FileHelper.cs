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
}
