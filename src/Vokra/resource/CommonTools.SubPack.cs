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
        var folder = Util.DataPath + AppConst.SubName + "/" + EncryptDES(name) + "/" + AppConst.MainName;
        if (Directory.Exists(folder)) return true;
        return AppConst.SubPackArr.Contains(name, StringComparison.Ordinal);
    }
}
