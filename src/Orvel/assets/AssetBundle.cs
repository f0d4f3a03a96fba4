using System.IO.Hashing;
using System.Runtime.CompilerServices;

namespace Orvel;

/// <summary>
/// A decoded asset bundle (format in docs/bundle-format.md). Decoding checks the header, the checksum and every
/// table entry and payload bound before the bundle exists; assets are decoded when they are loaded, once, and
/// kept until the bundle is unloaded. A loaded bundle is registered on the engine under its name; a second bundle
/// of the same name is refused until the first is unloaded. Loading and unloading happen on the main thread.
/// <para><see cref="ReleaseData"/> frees the file data early while the assets already taken out stay alive and stay
/// resolvable by bundle and asset name for templates of other bundles; such a bundle no longer blocks a fresh load of
/// its name.</para>
/// </summary>
public sealed class AssetBundle
{
    /// <summary>Slot in its engine's loaded-bundle list (-1: not loaded).</summary>
    internal int m_loadedSlot = -1;

    private readonly record struct Entry(string Name, AssetKind Kind, int Offset, int Length);

    private sealed record Parsed(string Name, Entry[] Entries, byte[] Data);

    private readonly Engine m_engine;
    private byte[]? m_data;
    private readonly Entry[] m_entries;
    /// <summary>First entry of each name and the asset taken out of it; <see cref="m_nextOfName"/> chains the others
    /// of that name in table order.</summary>
    private readonly AssetNameTable m_names;
    private readonly int[] m_nextOfName;
    /// <summary>The asset taken out of each entry, by entry index.</summary>
    private readonly EngineObject?[] m_loaded;
    private readonly Dictionary<string, List<SceneObject>> m_sceneTemplates = new(StringComparer.Ordinal);
    private readonly HashSet<(string, AssetKind)> m_decoding = new();
    private readonly HashSet<(string, AssetKind)> m_failed = new();
    private bool m_released;
    private bool m_unloaded;

    private AssetBundle(Engine engine, Parsed p)
    {
        m_engine = engine;
        Name = p.Name;
        m_entries = p.Entries;
        m_data = p.Data;
        m_nextOfName = new int[m_entries.Length];
        m_loaded = new EngineObject?[m_entries.Length];
        var lastOfName = new Dictionary<string, int>(m_entries.Length, StringComparer.Ordinal);
        var names = new List<(string, int, AssetKind)>();
        for (int i = 0; i < m_entries.Length; i++)
        {
            m_nextOfName[i] = -1;
            string n = m_entries[i].Name;
            if (lastOfName.TryGetValue(n, out int last)) m_nextOfName[last] = i;
            else names.Add((n, i, m_entries[i].Kind));
            lastOfName[n] = i;
        }
        m_names = new AssetNameTable(names);
    }

    /// <summary>The index of the first entry with that name, or -1.</summary>
    private int FirstOfName(string name)
    {
        ref var slot = ref m_names.Find(name);
        return Unsafe.IsNullRef(ref slot) ? -1 : slot.First;
    }

    /// <summary>Records the asset taken out of an entry (null: none).</summary>
    private void SetLoaded(int index, EngineObject? obj)
    {
        m_loaded[index] = obj;
        ref var slot = ref m_names.Find(m_entries[index].Name);
        if (slot.First == index) slot.Loaded = obj;
    }

    private int IndexOf(string name, AssetKind kind)
    {
        for (int i = FirstOfName(name); i >= 0; i = m_nextOfName[i])
            if (m_entries[i].Kind == kind) return i;
        return -1;
    }

    /// <summary>The bundle's name as stored in its header (for example "ui/prefabs/login.orvel3d").</summary>
    public string Name { get; }

    /// <summary>True while the bundle holds its data: false once <see cref="Unload"/> or <see cref="ReleaseData"/> ran.</summary>
    public bool IsLoaded => m_data is not null;

    /// <summary>True after <see cref="ReleaseData"/> until <see cref="Unload"/>: the assets taken out before are still served.</summary>
    public bool IsDataReleased => m_released && !m_unloaded;

    /// <summary>True when the bundle holds scenes.</summary>
    public bool IsStreamedSceneAssetBundle => m_entries.Any(e => e.Kind == AssetKind.Scene);

    public override string ToString() => Name;

    // ---- opening ----------------------------------------------------------------------------

    /// <summary>Decodes a bundle from plain bytes. The array is kept, not copied: do not change it afterwards.
    /// Returns null (with an error line) for data that is not a whole, valid bundle or whose name is already loaded.</summary>
    public static AssetBundle? LoadFromMemory(byte[] binary) => LoadFromMemory(binary, 0);

    /// <summary>Decodes a bundle whose data starts at byte <paramref name="offset"/> of <paramref name="bytes"/> and
    /// runs to the array's end (a file read whole and deciphered in place, with a prefix before the bundle). The array
    /// is kept, not copied: do not change it afterwards. Null with an error line as <see cref="LoadFromMemory(byte[])"/>,
    /// also for an offset outside the array.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes, int offset)
    {
        var engine = Engine.Current;
        var parsed = TryParse(bytes, offset, "memory");
        return parsed is null ? null : Register(engine, parsed);
    }

    /// <summary>Reads a bundle from a file whose bundle data begins at byte <paramref name="offset"/>.</summary>
    public static AssetBundle? LoadFromFile(string path, ulong offset = 0)
    {
        var engine = Engine.Current;
        var data = ReadFile(path, offset);
        if (data is null) return null;
        var parsed = TryParse(data, 0, path);
        return parsed is null ? null : Register(engine, parsed);
    }

    /// <summary>Decodes as background work (<see cref="Engine.Work"/>); the request completes on the main thread at the start of a later frame.</summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] binary) => LoadFromMemoryAsync(binary, 0);

    /// <summary>The asynchronous form of <see cref="LoadFromMemory(byte[], int)"/>, decoded as background work
    /// (<see cref="Engine.Work"/>); do not change the array until the request is done.</summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] bytes, int offset)
    {
        var engine = Engine.Current;
        var req = new AssetBundleCreateRequest();
        RunDecode(engine, req, () => TryParse(bytes, offset, "memory"));
        return req;
    }

    /// <summary>Reads and decodes as background work; the request completes on the main thread at the start of a later frame.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, ulong offset = 0)
    {
        var engine = Engine.Current;
        var req = new AssetBundleCreateRequest();
        RunDecode(engine, req, () =>
        {
            var data = ReadFile(path, offset);
            return data is null ? null : TryParse(data, 0, path);
        });
        return req;
    }

    private static void RunDecode(Engine engine, AssetBundleCreateRequest req, Func<Parsed?> decode)
    {
        engine.Work.Run(() =>
        {
            Parsed? parsed = null;
            Exception? fault = null;
            try { parsed = decode(); }
            catch (Exception e) { fault = e; }
            engine.Post(() =>
            {
                if (fault is not null) EngineLog.Exception(fault);
                req.Finish(parsed is null ? null : Register(engine, parsed));
            });
        });
    }

    /// <summary>Every bundle loaded on the running engine, in load order.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles() => Engine.Current.LoadedAssetBundles.ToArray();

    /// <summary>Unloads every bundle of the running engine, those whose data was released included.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        var engine = Engine.Current;
        foreach (var b in engine.LoadedAssetBundles.Concat(engine.ReleasedAssetBundles).ToArray()) b.Unload(unloadAllObjects);
    }

    private static byte[]? ReadFile(string path, ulong offset)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            long len = fs.Length;
            if (offset > (ulong)len) { EngineLog.Error($"AssetBundle file '{path}' is shorter ({len} bytes) than its data offset {offset}."); return null; }
            long n = len - (long)offset;
            if (n > Array.MaxLength) { EngineLog.Error($"AssetBundle file '{path}' is too large."); return null; }
            var data = new byte[n];
            fs.Position = (long)offset;
            fs.ReadExactly(data);
            return data;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"AssetBundle file '{path}' cannot be read: {e.Message}");
            return null;
        }
    }

    private static Parsed? TryParse(byte[]? data, int start, string source)
    {
        if (data is null) { EngineLog.Error("AssetBundle cannot be decoded from null data."); return null; }
        if ((uint)start > (uint)data.Length)
        {
            EngineLog.Error($"AssetBundle from {source} cannot be decoded: offset {start} lies outside the {data.Length} bytes.");
            return null;
        }
        try { return Parse(data, start); }
        catch (BundleFormatException e)
        {
            EngineLog.Error($"AssetBundle from {source} cannot be decoded: {e.Message}.");
            return null;
        }
    }

    private static Parsed Parse(byte[] data, int start)
    {
        var all = data.AsSpan(start);
        if (all.Length < AssetBundleWriter.HeaderSize) throw new BundleFormatException($"{all.Length} bytes is too short for a bundle");
        var h = new BundleBinaryReader(all[..AssetBundleWriter.HeaderSize]);
        if (!h.Bytes(4).SequenceEqual(AssetBundleWriter.Magic)) throw new BundleFormatException("not a bundle file (bad magic number)");
        ushort version = h.U16();
        if (version != AssetBundleWriter.FormatVersion) throw new BundleFormatException($"format version {version} is not supported (this engine reads {AssetBundleWriter.FormatVersion})");
        h.U16();
        ulong tableLength = h.U32();
        ulong payloadLength = h.U64();
        ulong checksum = h.U64();
        ulong body = (ulong)(all.Length - AssetBundleWriter.HeaderSize);
        if (tableLength > body || payloadLength != body - tableLength)
            throw new BundleFormatException($"sizes do not match the data (table {tableLength} + payload {payloadLength} bytes, {body} present): truncated or damaged");
        if (XxHash3.HashToUInt64(all[AssetBundleWriter.HeaderSize..]) != checksum) throw new BundleFormatException("checksum mismatch: the data is damaged");

        var r = new BundleBinaryReader(all.Slice(AssetBundleWriter.HeaderSize, (int)tableLength));
        var name = r.Str();
        if (name.Length == 0) throw new BundleFormatException("the bundle has no name");
        int count = r.Count(4);
        var entries = new Entry[count];
        var seen = new HashSet<(string, AssetKind)>();
        int payloadStart = start + AssetBundleWriter.HeaderSize + (int)tableLength;
        for (int i = 0; i < count; i++)
        {
            var an = r.Str();
            var kind = (AssetKind)r.U8();
            ulong off = r.VarU(), len = r.VarU();
            if (an.Length == 0) throw new BundleFormatException($"asset #{i} has no name");
            if (!Enum.IsDefined(kind)) throw new BundleFormatException($"asset '{an}' has unknown kind {(byte)kind}");
            if (off > payloadLength || len > payloadLength - off) throw new BundleFormatException($"asset '{an}' lies outside the payload");
            if (!seen.Add((an, kind))) throw new BundleFormatException($"asset '{an}' ({kind}) is listed twice");
            entries[i] = new Entry(an, kind, payloadStart + (int)off, (int)len);
        }
        if (!r.AtEnd) throw new BundleFormatException("the asset table has trailing data");
        return new Parsed(name, entries, data);
    }

    private static AssetBundle? Register(Engine engine, Parsed p)
    {
        if (engine.FindAssetBundle(p.Name) is not null)
        {
            EngineLog.Error($"AssetBundle '{p.Name}' cannot be loaded: a bundle with the same name is already loaded.");
            return null;
        }
        var bundle = new AssetBundle(engine, p);
        engine.RegisterAssetBundle(bundle);
        return bundle;
    }

    // ---- contents ---------------------------------------------------------------------------

    /// <summary>The names of the loadable assets (scenes excluded), each once, in table order.</summary>
    public string[] GetAllAssetNames()
        => m_entries.Where(e => e.Kind != AssetKind.Scene).Select(e => e.Name).Distinct(StringComparer.Ordinal).ToArray();

    /// <summary>The names of the scenes this bundle holds.</summary>
    public string[] GetAllSceneNames() => m_entries.Where(e => e.Kind == AssetKind.Scene).Select(e => e.Name).ToArray();

    public bool Contains(string name)
    {
        if (name is null) return false;
        for (int i = FirstOfName(name); i >= 0; i = m_nextOfName[i])
            if (m_entries[i].Kind != AssetKind.Scene) return true;
        return false;
    }

    /// <summary>The kind of each stored asset, in table order (scenes included).</summary>
    public IEnumerable<(string Name, AssetKind Kind)> GetAssetTable() => m_entries.Select(e => (e.Name, e.Kind));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public EngineObject? LoadAsset(string name)
    {
        if (m_data is null || string.IsNullOrEmpty(name)) return LoadAsset(name, typeof(EngineObject));
        ref var slot = ref m_names.Find(name);
        if (Unsafe.IsNullRef(ref slot)) return null;
        // Any kind but a scene fits, and the asset is itself.
        if (slot.Loaded is { m_destroyed: false } cached && slot.Kind != AssetKind.Scene) return cached;
        return LoadFirstFitting(slot.First, typeof(EngineObject));
    }

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>The asset of that name whose type is <paramref name="type"/> (or derives from it). A component type
    /// gives that component of a template's root. Null with an error line when it cannot be loaded.</summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!CheckLoaded(name)) return null;
        if (string.IsNullOrEmpty(name)) return null;
        ref var slot = ref m_names.Find(name);
        if (Unsafe.IsNullRef(ref slot)) return null;
        // The usual case: the first entry of the name fits and was taken out before.
        if (slot.Loaded is { m_destroyed: false } cached && Matches(slot.Kind, type)) return Narrow(cached, type);
        return LoadFirstFitting(slot.First, type);
    }

    /// <summary>The first entry of the chain from <paramref name="first"/> that fits the type, loaded and narrowed.</summary>
    private EngineObject? LoadFirstFitting(int first, Type type)
    {
        for (int i = first; i >= 0; i = m_nextOfName[i])
        {
            if (!Matches(m_entries[i].Kind, type)) continue;
            var obj = Load(i);
            if (obj is null) return null;
            return Narrow(obj, type);
        }
        return null;
    }

    public AssetBundleRequest LoadAssetAsync(string name) => LoadAssetAsync(name, typeof(EngineObject));
    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : EngineObject => LoadAssetAsync(name, typeof(T));

    /// <summary>Loads in a later frame; the request completes on the main thread.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        var req = new AssetBundleRequest();
        m_engine.Post(() => { var a = LoadAsset(name, type); req.Finish(a, a is null ? [] : [a]); });
        return req;
    }

    public EngineObject[] LoadAllAssets() => LoadAllAssets(typeof(EngineObject));
    public T[] LoadAllAssets<T>() where T : EngineObject => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    /// <summary>Every asset of the type, in table order; assets that fail to decode are left out (each with an error line).</summary>
    public EngineObject[] LoadAllAssets(Type type)
    {
        if (!CheckLoaded("*")) return [];
        var result = new List<EngineObject>();
        for (int i = 0; i < m_entries.Length; i++)
        {
            if (!Matches(m_entries[i].Kind, type)) continue;
            var obj = Load(i);
            if (obj is not null && Narrow(obj, type) is { } n) result.Add(n);
        }
        return result.ToArray();
    }

    public AssetBundleRequest LoadAllAssetsAsync(Type? type = null)
    {
        var req = new AssetBundleRequest();
        m_engine.Post(() => { var all = LoadAllAssets(type ?? typeof(EngineObject)); req.Finish(all.FirstOrDefault(), all); });
        return req;
    }

    /// <summary>
    /// Frees the bundle's file data; every asset already taken out stays alive, is still served by
    /// <see cref="LoadAsset(string, Type)"/>, and stays resolvable by bundle and asset name for templates of other
    /// bundles loaded later. Loading an asset that was not taken out before gives null and an error line. The bundle
    /// leaves <see cref="Engine.LoadedAssetBundles"/>, so a fresh load of the same name works; from then on references
    /// by that name resolve against the fresh bundle. <see cref="Unload"/> afterwards ends the bundle for good (with
    /// true, destroying the assets taken out). Does nothing on a bundle already released or unloaded.
    /// </summary>
    public void ReleaseData()
    {
        if (m_data is null) return;
        m_data = null;
        m_released = true;
        m_engine.ReleaseAssetBundle(this);
    }

    /// <summary>Drops the bundle's data and its registration. With true, every asset already loaded from it is destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (m_unloaded) return;
        m_unloaded = true;
        m_data = null;
        m_engine.UnregisterAssetBundle(this);
        if (unloadAllLoadedObjects)
        {
            foreach (var obj in m_loaded) if (obj is not null) EngineObject.DestroyImmediate(obj);
            foreach (var list in m_sceneTemplates.Values) foreach (var t in list) EngineObject.DestroyImmediate(t);
        }
        Array.Clear(m_loaded);
        for (int i = 0; i < m_names.Count; i++) m_names[i].Loaded = null;
        m_sceneTemplates.Clear();
        m_failed.Clear();
    }

    // ---- internals --------------------------------------------------------------------------

    private bool CheckLoaded(string name)
    {
        if (m_data is not null || IsDataReleased) return true;
        EngineLog.Error($"AssetBundle '{Name}' is unloaded; asset '{name}' cannot be loaded from it.");
        return false;
    }

    private static bool Matches(AssetKind kind, Type type)
    {
        if (kind == AssetKind.Scene) return false;
        if (type == typeof(EngineObject)) return true;
        var clr = AssetDecoder.ClrType(kind);
        if (type.IsAssignableFrom(clr)) return true;
        return kind == AssetKind.Template && typeof(Component).IsAssignableFrom(type);
    }

    private static EngineObject? Narrow(EngineObject obj, Type type)
        => type == typeof(EngineObject) || type.IsInstanceOfType(obj) ? obj : obj is SceneObject go ? go.GetComponent(type) : null;

    private EngineObject? Load(int index)
        => m_loaded[index] is { } cached && EngineObject.IsAlive(cached) ? cached : Decode(index);

    // Apart from Load: the decode callback's closure would otherwise be allocated on every cached hit too.
    private EngineObject? Decode(int index)
    {
        var e = m_entries[index];
        var key = (e.Name, e.Kind);
        if (m_data is null)
        {
            EngineLog.Error($"AssetBundle '{Name}': asset '{e.Name}' ({e.Kind}) cannot be loaded: the bundle's data was released before it was taken out.");
            return null;
        }
        if (m_failed.Contains(key))
        {
            EngineLog.Error($"AssetBundle '{Name}': asset '{e.Name}' ({e.Kind}) failed to decode before; it is not decoded again.");
            return null;
        }
        if (!m_decoding.Add(key))
        {
            EngineLog.Error($"AssetBundle '{Name}': asset '{e.Name}' ({e.Kind}) refers to itself through its references.");
            return null;
        }
        try
        {
            // A template is published before its fields are set, so templates that refer to each other resolve.
            var obj = AssetDecoder.Decode(e.Name, e.Kind, m_data.AsSpan(e.Offset, e.Length), m_engine.AssetLimits, Resolve, t => { SetLoaded(index, t); m_decoding.Remove(key); });
            SetLoaded(index, obj);
            return obj;
        }
        catch (BundleFormatException ex)
        {
            SetLoaded(index, null);
            // Image and sound data fail the same way every time; other kinds may depend on bundles loaded later.
            if (e.Kind is AssetKind.Texture or AssetKind.Audio) m_failed.Add(key);
            EngineLog.Error($"AssetBundle '{Name}': asset '{e.Name}' ({e.Kind}) cannot be loaded: {ex.Message}.");
            return null;
        }
        finally { m_decoding.Remove(key); }
    }

    /// <summary>Resolves a stored reference: in this bundle, or in the loaded bundle it names.</summary>
    internal EngineObject? Resolve(AssetRef r)
    {
        var bundle = r.IsLocal || r.Bundle == Name ? this : m_engine.FindResolvableBundle(r.Bundle);
        if (bundle is null || bundle.m_unloaded)
        {
            EngineLog.Error($"AssetBundle '{Name}': referenced bundle '{r.Bundle}' is not loaded; the reference to '{r.Name}' stays empty.");
            return null;
        }
        int i = bundle.IndexOf(r.Name, r.Kind);
        if (i >= 0) return bundle.Load(i);
        EngineLog.Error($"AssetBundle '{Name}': referenced asset {r} is not in bundle '{bundle.Name}'.");
        return null;
    }

    /// <summary>The scene builder for a stored scene, or null when the bundle does not hold it.</summary>
    internal Action<Scene>? FindScene(string sceneName)
    {
        if (m_unloaded || sceneName is null) return null;
        int idx = IndexOf(sceneName, AssetKind.Scene);
        if (idx < 0) return null;
        if (!m_sceneTemplates.TryGetValue(sceneName, out var roots))
        {
            if (m_data is null) return null;
            var e = m_entries[idx];
            try
            {
                roots = TemplateDecoder.BuildAll(AssetDecoder.ReadScene(m_data.AsSpan(e.Offset, e.Length)), Resolve);
            }
            catch (BundleFormatException ex)
            {
                EngineLog.Error($"AssetBundle '{Name}': scene '{sceneName}' cannot be loaded: {ex.Message}.");
                return null;
            }
            m_sceneTemplates[sceneName] = roots;
        }
        var templates = roots;
        return _ => TemplateCopier.InstantiateRoots(templates);
    }
}
