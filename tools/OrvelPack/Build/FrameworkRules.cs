using VOKRA;

namespace OrvelPack;

/// <summary>
/// The framework's rules that the build must agree with: the bundle-name rule, the folder names and the file cipher.
/// Every call into those rules goes through here.
/// </summary>
internal static class FrameworkRules
{
    private static readonly object s_cipherGate = new();

    public static string UIFolder => AppConst.UIBundName;
    public static string WorldFolder => AppConst.WorldBundName;
    /// <summary>The content folder that holds sub-packs (one folder per sub-pack inside it).</summary>
    public static string SubPackFolder => AppConst.SubPackName;
    public const string BundleExtension = AppConst.ExtName;

    /// <summary>The bundle name of a resource path. Shaders all live in the one bundle the load module asks for ("shaders").</summary>
    public static string BundleName(string resourcePath)
    {
        if (resourcePath.StartsWith("shaders/", StringComparison.OrdinalIgnoreCase)) resourcePath = "shaders";
        // The load module registers this big bundle at start-up; the build must name bundles the same way.
        FileHelper.AddBigBundleName("UI/Materials");
        return FileHelper.CheckBundleName(resourcePath);
    }

    /// <summary>The bundle folder of a (main-content) bundle name: UI for names under "ui/", world otherwise.</summary>
    public static string FolderOf(string bundleName) => bundleName.StartsWith("ui/", StringComparison.Ordinal) ? UIFolder : WorldFolder;

    /// <summary>The manifest bundle file name of an output folder ("UISpine", "SceneSpine", or "Sub/UISpine" of a sub-pack).</summary>
    public static string UIFolderOrWorld(string folder) => folder == WorldFolder ? WorldFolder : UIFolder;

    /// <summary>The framework's byte cipher with this build's key (the framework reads its key from its settings).</summary>
    public static byte[] Encipher(byte[] plain, byte key)
    {
        lock (s_cipherGate)
        {
            var saved = AppConst.EncryptKey;
            AppConst.EncryptKey = key.ToString(System.Globalization.CultureInfo.InvariantCulture);
            try { return CommonTools.DeEncrypthFile(plain); }
            finally { AppConst.EncryptKey = saved; }
        }
    }
}
