namespace OrvelPack;

/// <summary>
/// The framework's rules that the build must agree with: the bundle-name rule, the folder names and the file cipher.
/// Every call into those rules goes through here.
/// </summary>
internal static class FrameworkRules
{
    public const string UIFolder = "UISpine";
    public const string WorldFolder = "SceneSpine";
    public const string SubPackFolder = "SubSpine";
    public const string BundleExtension = ".orvel3d";
    /// <summary>Fragments whose whole tree is one bundle; the load module registers the same ones at start-up.</summary>
    private static readonly string[] s_bigBundles = ["UI/Materials"];

    /// <summary>The bundle name of a resource path. Shaders all live in the one bundle the load module asks for ("shaders").</summary>
    public static string BundleName(string resourcePath)
    {
        if (resourcePath.StartsWith("shaders/", StringComparison.OrdinalIgnoreCase)) resourcePath = "shaders";
        return CheckBundleName(resourcePath);
    }

    /// <summary>The bundle folder of a (main-content) bundle name: UI for names under "ui/", world otherwise.</summary>
    public static string FolderOf(string bundleName) => bundleName.StartsWith("ui/", StringComparison.Ordinal) ? UIFolder : WorldFolder;

    /// <summary>The manifest bundle file name of an output folder ("UISpine", "SceneSpine", or "Sub/UISpine" of a sub-pack).</summary>
    public static string UIFolderOrWorld(string folder) => folder == WorldFolder ? WorldFolder : UIFolder;

    public static byte[] Encipher(byte[] plain, byte key)
    {
        var result = new byte[plain.Length];
        for (int i = 0; i < plain.Length; i++) result[i] = (byte)(plain[i] ^ key);
        return result;
    }

    // Same steps as the framework's bundle-name rule; replaced by the call into it once that lands.
    private static string CheckBundleName(string path)
    {
        string name = path;
        foreach (var big in s_bigBundles)
            if (path.Contains(big, StringComparison.Ordinal)) { name = big; break; }
        name = name.ToLowerInvariant();
        if (name.StartsWith("data/", StringComparison.Ordinal) || name.StartsWith("lua/", StringComparison.Ordinal))
            name = name[..name.LastIndexOf('/')];
        if (name.StartsWith("ui/prefabs/", StringComparison.Ordinal)) name = "ui/prefabs/" + DropLast(name["ui/prefabs/".Length..]);
        if (name.StartsWith("sound/", StringComparison.Ordinal) && !name.StartsWith("sound/scene/", StringComparison.Ordinal)) name = "sound/" + DropLast(name["sound/".Length..]);
        if (name.StartsWith("ui/font/", StringComparison.Ordinal)) name = "ui/font";
        if (!name.Contains(BundleExtension, StringComparison.Ordinal)) name += BundleExtension;
        return name.ToLowerInvariant();
    }

    private static string DropLast(string rest) => rest.Contains('/') ? rest[..rest.LastIndexOf('/')] : rest;
}
