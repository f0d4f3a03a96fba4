/*
 * Turns typed asset and scene requests into bundle requests, or into direct project-file loads
 * when AppConst.UseAssetBundle is off. The typed loaders reject an empty path, split off the asset
 * name and go through LoadNow or LoadAssetFromBundle; the bundle road ends in AssetOfRequest,
 * which settles the reference count and takes the asset. Scenes load their bundle first and then
 * run a LevelLoader, which gives the bundle back on completion. Bundles that must outlive their
 * request are recorded with HandLoad, so that Clear can release them.
 */
using Orvel;

namespace VOKRA;

public partial class LoadModule
{
    private const string EmptyPathWarning = "资源路径不能为空---";

    /// <summary>The asset name of a resource path: its last '/'-separated segment.</summary>
    private static string AssetNameOf(string path)
    {
        // Gives "BagPanel" for "UI/Prefabs/Bag/BagPanel", case kept, while CheckBundleName maps
        // the same path to "ui/prefabs/bag.orvel3d". A path ending in '/' gives an empty name, for
        // which AssetOfRequest hands out the bundle itself.
        int slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    /// <summary>Runs a request whose chain completes inside the call; null when it joined a load still in flight.</summary>
    private T? LoadNow<T>(string path, string assetName, Type type, AssetType assetType, bool bCheck) where T : EngineObject
    {
        // The bundle is loaded already: the request's reference and its completion, without the callback objects.
        if (AppConst.UseAssetBundle)
        {
            var name = FileHelper.CheckBundleName(path);
            // The manifest test comes first and logs nothing. A name listed only with a sub-pack
            // prefix fails it and takes the general road below, where the prefix is found.
            if (ManifestHasBundleInfo(name, false) && LoadedBundleCtrl.Instance.ReferenceLoadedBundle(name) is { } record)
                return AssetOfRequest(record, path, assetName, type, bCheck) as T;
        }
        // The callback normally fills the box before LoadAssetFromBundle returns. If the request
        // joins a loader already in flight, the callback runs later and Result is still null when
        // it is read here.
        var box = new ResultBox();
        LoadAssetFromBundle(path, assetName, type, box.Callback, false, assetType, bCheck);
        return box.Result as T;
    }

    private sealed class ResultBox
    {
        public object? Result;
        public readonly LoadedCallback Callback;
        public ResultBox() => Callback = d => Result = d;
    }

    public SceneObject? LoadPrefab(string strPath)
    {
        if (string.IsNullOrEmpty(strPath)) { Util.LogWarning(EmptyPathWarning); return null; }
        return LoadNow<SceneObject>(strPath, AssetNameOf(strPath), typeof(SceneObject), AssetType.GameObject, false);
    }

    public void LoadPrefab(string strPath, LoadedCallback? onLoaded)
    {
        if (string.IsNullOrEmpty(strPath)) { Util.LogWarning(EmptyPathWarning); return; }
        LoadAssetFromBundle(strPath, AssetNameOf(strPath), typeof(SceneObject), onLoaded, true, AssetType.GameObject, false);
    }

    public TextAsset? LoadTextAsset(string strPath, AssetType assetType, bool bCheck)
    {
        if (string.IsNullOrEmpty(strPath)) { Util.LogWarning(EmptyPathWarning); return null; }
        return LoadNow<TextAsset>(strPath, AssetNameOf(strPath), typeof(TextAsset), assetType, bCheck);
    }

    public Material? LoadMaterial(string strPath)
    {
        if (string.IsNullOrEmpty(strPath)) { Util.LogWarning(EmptyPathWarning); return null; }
        return LoadNow<Material>(strPath, AssetNameOf(strPath), typeof(Material), AssetType.Mat, false);
    }

    public Shader? LoadShader(string shaderName)
    {
        if (string.IsNullOrEmpty(shaderName)) { Util.LogWarning(EmptyPathWarning); return null; }
        // Shaders share one bundle, so the path is fixed and the whole shaderName, slashes
        // included, is the asset name.
        return LoadNow<Shader>("shaders", shaderName, typeof(Shader), AssetType.Shader, false);
    }

    public AudioClip? LoadAudio(string strPath, AssetType assetType)
    {
        if (string.IsNullOrEmpty(strPath)) { Util.LogWarning(EmptyPathWarning); return null; }
        return LoadNow<AudioClip>(strPath, AssetNameOf(strPath), typeof(AudioClip), assetType, false);
    }

    public Font? LoadFont(string strPath)
    {
        if (string.IsNullOrEmpty(strPath)) { Util.LogWarning(EmptyPathWarning); return null; }
        return LoadNow<Font>(strPath, AssetNameOf(strPath), typeof(Font), AssetType.Font, false);
    }

    public Texture2D? LoadTexture(string strPath)
    {
        if (string.IsNullOrEmpty(strPath)) { Util.LogWarning(EmptyPathWarning); return null; }
        return LoadNow<Texture2D>(strPath, AssetNameOf(strPath), typeof(Texture2D), AssetType.Texture, false);
    }

    /// <summary>A texture through a callback; the load itself is synchronous.</summary>
    public void LoadTextureAsync(string strPath, LoadedCallback? onLoaded)
    {
        if (string.IsNullOrEmpty(strPath)) { Util.LogWarning(EmptyPathWarning); return; }
        LoadAssetFromBundle(strPath, AssetNameOf(strPath), typeof(Texture2D), onLoaded, false, AssetType.Texture, false);
    }

    /// <summary>The road used when bundles are not used: an asset loader for the project file, when it exists.</summary>
    public void LoadAsset(string path, LoadedCallback? onLoaded, Type type, bool async, AssetType assetType, bool bCheck)
    {
        // The format puts no separator between ResDataDir and path, and assetType supplies the
        // extension: a Texture request for "UI/a" ends in "UI/a.png". The existence test runs
        // under DataRoot, but the loader is given the relative path.
        var file = string.Format("Assets/{0}{1}{2}", AppConst.ResDataDir, path, GetExtOfAsset(assetType));
        if (File.Exists(Path.Combine(EnginePlatform.DataRoot, file)))
        {
            var loader = LoaderPool.Instance.GetLoader<AssetLoader>();
            loader.Init(file, type, onLoaded, async);
            StartLoad(loader, async);
            return;
        }
        onLoaded?.Invoke(null);
    }

    private void LoadAssetFromBundle(string path, string assetName, Type type, LoadedCallback? onLoaded, bool async, AssetType assetType, bool bCheck)
    {
        if (!AppConst.UseAssetBundle)
        {
            // The caller's async flag is not passed on: project files load at once, so a request
            // made as asynchronous does not wait in the queue on this road.
            LoadAsset(path, onLoaded, type, false, assetType, bCheck);
            return;
        }
        LoadAssetBundle(path, d => onLoaded?.Invoke(AssetOfRequest(d as LoadedBundle, path, assetName, type, bCheck)), async, null);
    }

    /// <summary>
    /// The completion of an asset request: releases the request's reference (the module keeps one of its own when
    /// it was the last), takes the asset (the engine bundle itself for an empty name) and lets a template's bundle free
    /// its data once every asset was taken. Null, with a line unless checked or a localized atlas, when there is none.
    /// </summary>
    private object? AssetOfRequest(LoadedBundle? record, string path, string assetName, Type type, bool bCheck)
    {
        if (record is not null)
        {
            LoadedBundleCtrl.Instance.UnReferenceLoadedBundle(record.m_abName);
            // A first request raises the count to 1 and the release takes it to 0, so it is set
            // back to 1 and the name is recorded for Clear. A second request goes 1, 2, 1 and
            // changes nothing. Without this the periodic clean-up could remove the bundle soon
            // after its asset was taken.
            if (record.ReferencedCount == 0)
            {
                record.ReferencedCount = 1;
                HandLoad(record.m_abName);
            }
            object? asset;
            if (string.IsNullOrEmpty(assetName))
            {
                asset = record.Bundle;
            }
            else
            {
                asset = record.LoadAsset(assetName, type);
                if (type == typeof(SceneObject)) record.UnloadSelf();
            }
            if (asset is not null) return asset;
        }
        if (!bCheck && !path.StartsWith(LocalizedAtlasPrefix, StringComparison.OrdinalIgnoreCase))
            Util.LogError(string.Format("LoadAssetFromBundle, path:{0},name:{1}, asset is null", path, assetName));
        return null;
    }

    // ---- scenes --------------------------------------------------------------------------------------------

    public void LoadScene(string name, LoadedCallback? onLoaded, bool async, bool enter)
    {
        if (string.IsNullOrEmpty(name)) { Util.LogWarning(EmptyPathWarning); return; }
        var sceneName = AssetNameOf(name);
        if (!AppConst.UseAssetBundle)
        {
            if (enter) __LoadScene(sceneName, onLoaded, async);
            else onLoaded?.Invoke(null);
            return;
        }
        // The name is cut to its last segment, so "Map/City" asks for "scenes/city.orvel3d", the
        // same name LevelLoader builds when it releases the bundle.
        LoadAssetBundle("Scenes/" + sceneName, d =>
        {
            if (d is not LoadedBundle record)
            {
                Util.LogError("Load Scene Bundle Fail, name: " + sceneName);
                onLoaded?.Invoke(null);
                return;
            }
            if (enter)
            {
                // The request's reference is kept while the scene loads; LevelLoader drops it and
                // removes the bundle when it completes.
                __LoadScene(sceneName, onLoaded, async);
                return;
            }
            // Preloading keeps the reference this request took, so the bundle stays until Clear
            // gives it back. The callback gets the bundle record, not a scene.
            HandLoad(record.m_abName);
            onLoaded?.Invoke(record);
        }, async, null);
    }

    private void __LoadScene(string name, LoadedCallback? onLoaded, bool async)
    {
        var loader = LoaderPool.Instance.GetLoader<LevelLoader>();
        loader.Init(name, onLoaded, async);
        StartLoad(loader, async);
    }
}
