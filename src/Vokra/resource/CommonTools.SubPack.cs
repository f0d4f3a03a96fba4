using System.Globalization;
using System.Text;
using VOKRA;

public static partial class CommonTools
{
    /// <summary>Whether a sub-pack is available: a configured one when present; any other name is reported available.</summary>
    public static bool CheckSubPack(string name) => !CheckSubConfigPackName(name) || checkUpdateSubPack(name);

    /// <summary>Whether <paramref name="name"/> is one of the update controller's sub-pack names (ordinal).</summary>
    public static bool CheckSubConfigPackName(string name)
    {
        var names = FileLookupSources.CurrentSubPackNames;
        if (names is null) return false;
        foreach (var n in names)
            if (string.Equals(n, name, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Whether the sub-pack is present in the data folder or shipped in the package.</summary>
    public static bool checkUpdateSubPack(string name)
    {
        var folder = Util.DataPath + AppConst.SubName + "/" + SubPackFolder(name) + "/" + AppConst.MainName;
        if (Directory.Exists(folder)) return true;
        return AppConst.SubPackArr.Contains(name, StringComparison.Ordinal);
    }

    /// <summary>
    /// The folder of a sub-pack under "AssetRes/": its enciphered name as one folder name, the same for the download
    /// and for the lookup. See <see cref="FolderNameOf"/>.
    /// </summary>
    public static string SubPackFolder(string name) => FolderNameOf(EncryptDES(name ?? ""));

    /// <summary>
    /// An opaque name as a single folder name, reversibly: the Base64 letters, digits, '+' and '=' stay, '/' becomes
    /// '_', and anything else (only seen when the cipher failed and gave the name back) is written as "-XXXX" (its UTF-16
    /// code in hex). So a Base64 text that begins with '/' or holds "//" is still one safe segment, never "." or "..", and
    /// two names never share a folder. Text without '/' (most cipher texts) is its own folder name.
    /// </summary>
    public static string FolderNameOf(string opaque)
    {
        var sb = new StringBuilder(opaque.Length);
        foreach (var c in opaque)
        {
            if (char.IsAsciiLetterOrDigit(c) || c is '+' or '=') sb.Append(c);
            else if (c == '/') sb.Append('_');
            else sb.Append('-').Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
