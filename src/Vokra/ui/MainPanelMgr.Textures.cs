using System.Collections;
using Orvel;

namespace VOKRA;

/// <summary>The stream-texture cache: textures read straight from UI bundle files, shown by CommonTools.SetLoadImage.</summary>
public partial class MainPanelMgr
{
    private static readonly Dictionary<string, Texture2D> m_TextureSet = new(StringComparer.Ordinal);

    /// <summary>
    /// A routine (the caller starts it) that caches the texture "UI/" + <paramref name="res"/> (which carries an
    /// extension) under <paramref name="realName"/>, or under <paramref name="res"/> when that is empty. When the
    /// texture or its bundle is missing, <paramref name="defaultRes"/> (if given) is loaded the same way instead.
    /// The bundle file is read and deciphered like the bundle loader's; a bundle the load module already holds is used
    /// as it is and left loaded.
    /// </summary>
    public static IEnumerator LoadStreamTexture(string res, string realName, string defaultRes)
    {
        string path = "UI/" + res;
        int dot = path.LastIndexOf('.');
        string withoutExt = dot > path.LastIndexOf('/') ? path[..dot] : path;
        string bundleName = FileHelper.CheckBundleName(withoutExt);
        string assetName = withoutExt[(withoutExt.LastIndexOf('/') + 1)..];

        Texture2D? texture = null;
        AssetBundle? own = null;
        bool loaded;
        var record = LoadedBundleCtrl.Instance.GetLoadedBundle(bundleName);
        if (record is not null)
        {
            loaded = true;
            texture = record.LoadAsset<Texture2D>(assetName);
        }
        else
        {
            own = ReadUiBundle(bundleName);
            loaded = own is not null;
            if (own is not null) texture = own.LoadAsset<Texture2D>(assetName);
        }

        if (loaded)
        {
            if (texture is not null)
            {
                m_TextureSet[string.IsNullOrEmpty(realName) ? res : realName] = texture;
                own?.Unload(false);
            }
            else if (string.IsNullOrEmpty(defaultRes))
            {
                EngineLog.Error("load " + res + " error");
                own?.Unload(true);
            }
            else
            {
                yield return LoadStreamTexture(defaultRes, realName, "");
                own?.Unload(true);
            }
        }
        else if (string.IsNullOrEmpty(defaultRes))
        {
            EngineLog.Error("load " + res + " error：");
        }
        else
        {
            yield return LoadStreamTexture(defaultRes, realName, "");
        }
        yield return null;
    }

    /// <summary>The UI bundle read from the data folder or the package, deciphered, its data starting
    /// <c>AppConst.ByteNum</c> bytes in; null when it cannot be read or decoded.</summary>
    private static AssetBundle? ReadUiBundle(string bundleName)
    {
        var file = FileHelper.GetAPKPath(FileHelper.SearchFilePath(AppConst.UIBundName, bundleName));
        if (string.IsNullOrEmpty(file)) return null;
        var bytes = BundleFiles.IsArchivePath(file)
            ? BundleFiles.ReadArchiveDeciphered(BundleFiles.Address(file))
            : BundleFiles.ReadDeciphered(file, out _);
        if (bytes is null || AppConst.ByteNum > (ulong)bytes.Length) return null;
        return AssetBundle.LoadFromMemory(bytes, (int)AppConst.ByteNum);
    }

    public static Texture2D? GetTexture2D(string strKey) => m_TextureSet.GetValueOrDefault(strKey);

    /// <summary>Empties the cache; the textures themselves stay.</summary>
    public static void ClearTexture2D() => m_TextureSet.Clear();
}
