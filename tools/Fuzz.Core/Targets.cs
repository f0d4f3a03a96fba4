using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using Orvel;
using OrvelPack;
using VOKRA;

namespace Vokra.Fuzz;

/// <summary>
/// One entry point per reader of outside bytes. A target hands the bytes to the reader as the product does and
/// catches only the failures that reader documents as its way of refusing input; anything else escapes, and so does a
/// broken promise (a file written outside its folder, an original file lost), as a <see cref="FuzzFault"/>.
/// </summary>
public static class Targets
{
    /// <summary>The targets by name (also the corpus folder under tests/fuzz).</summary>
    public static readonly IReadOnlyDictionary<string, Action<byte[]>> All = new SortedDictionary<string, Action<byte[]>>(StringComparer.Ordinal)
    {
        ["bundle"] = Bundle,
        ["png"] = Png,
        ["ogg"] = Ogg,
        ["files-txt"] = FilesTxt,
        ["version-json"] = VersionJson,
        ["files-sig"] = FilesSig,
        ["deployment"] = Deployment,
        ["prefs"] = Prefs,
        ["zip"] = Zip,
        ["web-body"] = WebBody,
        ["publication"] = PublicationFolder,
    };

    /// <summary>Asset limits of the fuzz runs: lower than the defaults so one input stays fast, enforced the same way.
    /// Made on first use: instrumented code must not run before the fuzzer's loop starts.</summary>
    public static AssetLimits Limits => s_limits ??= new AssetLimits
    {
        MaxTextureSide = 2048,
        MaxTexturePixels = 1024L * 1024,
        MaxAudioSamples = 2_000_000,
    };

    private static AssetLimits? s_limits;

    /// <summary>Decoded bytes past which the web body target stops reading (the reader's caller has its own size limit).</summary>
    public const int MaxDecodedBody = 16 << 20;

    private static readonly object Gate = new();
    private static Engine? s_engine;
    private static string? s_scratch;
    private static DeploymentKeys? s_keys;

    /// <summary>
    /// The process-wide state the targets share: one headless engine on a manual clock (its log not printed), the
    /// sample deployment keys applied, a scratch folder. Call once from the thread that runs the targets.
    /// </summary>
    public static void Start(string repoRoot)
    {
        lock (Gate)
        {
            if (s_engine is not null) return;
            s_keys = DeploymentKeys.Load(Path.Combine(repoRoot, "samples", "deployment.json"));
            AppConst.Apply(s_keys.Settings);
            s_engine = new Engine();
            // FUZZ_LOG=1 prints the engine's log, to see how far an input gets.
            s_engine.Log.WriteToConsole = Environment.GetEnvironmentVariable("FUZZ_LOG") == "1";
            var limits = s_engine.AssetLimits;
            limits.MaxTextureSide = Limits.MaxTextureSide;
            limits.MaxTexturePixels = Limits.MaxTexturePixels;
            limits.MaxAudioSamples = Limits.MaxAudioSamples;
            s_scratch = Path.Combine(Path.GetTempPath(), $"vokra-fuzz-{Environment.ProcessId}");
            Directory.CreateDirectory(s_scratch);
        }
    }

    /// <summary>Ends the shared state: the engine and the scratch folder.</summary>
    public static void Stop()
    {
        lock (Gate)
        {
            s_engine?.Dispose();
            s_engine = null;
            if (s_scratch is not null && Directory.Exists(s_scratch)) Directory.Delete(s_scratch, true);
            s_scratch = null;
        }
    }

    private static Engine Engine => s_engine ?? throw new InvalidOperationException("Targets.Start was not called");

    private static DeploymentKeys Keys => s_keys ?? throw new InvalidOperationException("Targets.Start was not called");

    /// <summary>A fresh empty folder in the scratch folder.</summary>
    private static string Fresh(string name)
    {
        var path = Path.Combine(s_scratch ?? throw new InvalidOperationException("Targets.Start was not called"), name);
        if (Directory.Exists(path)) Directory.Delete(path, true);
        Directory.CreateDirectory(path);
        return path;
    }

    // ---- the targets ----------------------------------------------------------------------------------------

    /// <summary>
    /// A deciphered bundle: its checksum is set right first (and, when the reserved bytes are 0, its payload length
    /// fitted to the data), so mutants get past the header to the table and the payload decoders; then every asset is
    /// loaded, templates are instantiated, and the bundle unloaded.
    /// </summary>
    public static void Bundle(byte[] data)
    {
        var bytes = (byte[])data.Clone();
        FixHeader(bytes);
        var bundle = AssetBundle.LoadFromMemory(bytes);
        if (bundle is null) return;
        try
        {
            foreach (var asset in bundle.LoadAllAssets())
                if (asset is SceneObject template) EngineObject.Destroy(EngineObject.Instantiate(template));
        }
        finally
        {
            bundle.Unload(true);
            Engine.StepFrames(1);
        }
    }

    /// <summary>What the fuzz build bypasses: the header's checksum (and length) made to match the mutated bytes.</summary>
    public static void FixHeader(byte[] bytes)
    {
        const int header = 28;
        if (bytes.Length < header || !bytes.AsSpan(0, 4).SequenceEqual("OVAB"u8)) return;
        if (bytes[6] == 0 && bytes[7] == 0)
        {
            long table = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(8));
            if (table <= bytes.Length - header) BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(12), (ulong)(bytes.Length - header - table));
        }
        BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(20), XxHash3.HashToUInt64(bytes.AsSpan(header)));
    }

    /// <summary>The image check and decode of a texture payload (PNG or JPEG); a PNG's chunk checksums are set right
    /// first, so mutants reach the header checks, the inflater and the decoder.</summary>
    public static void Png(byte[] data)
    {
        var bytes = (byte[])data.Clone();
        FixPngChunks(bytes);
        try { ImageDecoder.Decode(bytes, Limits); }
        catch (BundleFormatException) { }
    }

    /// <summary>The Ogg Vorbis check and decode of an audio payload; page checksums are set right first.</summary>
    public static void Ogg(byte[] data)
    {
        var bytes = (byte[])data.Clone();
        FixOggPages(bytes);
        try { OggDecoder.Decode(bytes, Limits); }
        catch (BundleFormatException) { }
    }

    /// <summary>Each whole chunk's CRC made to match its type and data.</summary>
    public static void FixPngChunks(byte[] d)
    {
        if (d.Length < 8 || d[0] != 0x89 || d[1] != (byte)'P') return;
        for (long pos = 8; pos + 12 <= d.Length;)
        {
            long len = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan((int)pos));
            if (pos + 12 + len > d.Length) return;
            BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan((int)(pos + 8 + len)), Crc32.HashToUInt32(d.AsSpan((int)pos + 4, (int)len + 4)));
            pos += 12 + len;
        }
    }

    /// <summary>Each whole page's checksum made to match it.</summary>
    public static void FixOggPages(byte[] d)
    {
        for (int pos = 0; pos + 27 <= d.Length && d.AsSpan(pos).StartsWith("OggS"u8);)
        {
            int segments = d[pos + 26];
            if (pos + 27 + segments > d.Length) return;
            int body = 0;
            for (int i = 0; i < segments; i++) body += d[pos + 27 + i];
            int length = 27 + segments + body;
            if (pos + length > d.Length) return;
            BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(pos + 22), 0);
            BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(pos + 22), OggDecoder.PageCrc(d.AsSpan(pos, length)));
            pos += length;
        }
    }

    /// <summary>A CDN "files.txt" given as its deciphered lines: each is enciphered as served, then read as the client does.</summary>
    public static void FilesTxt(byte[] data)
    {
        var text = Encipher(Encoding.UTF8.GetString(data));
        var records = ResManifest.ReadStrict(text, out var fault);
        if (records is null)
        {
            if (string.IsNullOrEmpty(fault)) throw new FuzzFault("files.txt refused without a reason");
            return;
        }
        var logical = records.Select(r => r[ResManifest.LogicalNameField]).ToHashSet(StringComparer.Ordinal);
        PublicationRules.MissingManifests(logical);
        PublicationRules.MissingAssemblies(logical);
        foreach (var r in records) ResManifest.SizeOf(r);
    }

    /// <summary>"version.json" through the client's reader and the pipeline's.</summary>
    public static void VersionJson(byte[] data)
    {
        var text = Encoding.UTF8.GetString(data);
        VersionJsonInfo.Parse(text);
        OrvelPack.VersionInfo.Parse(text, new List<string>(), OrvelPack.VersionInfo.FileName, requireResVer: true);
    }

    /// <summary>"files.sig" and, read as a key file, the public key reader.</summary>
    public static void FilesSig(byte[] data)
    {
        var signature = PublicationSignature.Parse(data, out var fault);
        if (signature is null && string.IsNullOrEmpty(fault)) throw new FuzzFault("files.sig refused without a reason");
        using var key = PublicationSignature.ReadPublicKey(Encoding.UTF8.GetString(data), out _);
    }

    /// <summary>deployment.json through the framework's reader and the pipeline's.</summary>
    public static void Deployment(byte[] data)
    {
        var text = Encoding.UTF8.GetString(data);
        if (!DeploymentSettings.TryParse(text, "deployment.json", out _, out var error) && string.IsNullOrEmpty(error))
            throw new FuzzFault("deployment.json refused without a reason");
        try { DeploymentKeys.Parse(text, "deployment.json"); }
        catch (PackException) { }
    }

    /// <summary>The preference file read by a new store: values served, and the original bytes kept somewhere in the folder.</summary>
    public static void Prefs(byte[] data)
    {
        var folder = Fresh("prefs");
        File.WriteAllBytes(Path.Combine(folder, PreferenceStore.FileName), data);
        var store = new PreferenceStore(() => folder);
        store.GetString("good", "default");
        store.GetInt("n");
        store.GetFloat("f");
        if (!Directory.EnumerateFiles(folder).Any(f => File.ReadAllBytes(f).AsSpan().SequenceEqual(data)))
            throw new FuzzFault("the original preference file was lost");
    }

    /// <summary>An archive unpacked into a folder: nothing written outside it.</summary>
    public static void Zip(byte[] data)
    {
        var root = Fresh("zip");
        var inner = Path.Combine(root, "out", "inner");
        Directory.CreateDirectory(inner);
        ZipHelper.UnzipFile(data, inner);
        var outside = Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories)
            .Where(p => p != Path.Combine(root, "out") && p != inner && !p.StartsWith(inner + Path.DirectorySeparatorChar, StringComparison.Ordinal)).ToList();
        if (outside.Count > 0) throw new FuzzFault("written outside the folder: " + string.Join(", ", outside));
    }

    /// <summary>
    /// A response body's content decoding. Byte 0 picks gzip (even) or deflate (odd), byte 1 the size of the pieces
    /// the body arrives in (1 to 256 bytes); the rest is the body.
    /// </summary>
    public static void WebBody(byte[] data)
    {
        if (data.Length < 2) return;
        var decoder = ContentDecoder.For((data[0] & 1) == 0 ? "gzip" : "deflate")!;
        int piece = data[1] + 1;
        var output = new byte[16 * 1024];
        long decoded = 0;
        try
        {
            for (int at = 2; at < data.Length; at += piece)
            {
                decoder.Feed(data.AsSpan(at, Math.Min(piece, data.Length - at)));
                int n;
                while ((n = decoder.Read(output)) > 0)
                    if ((decoded += n) > MaxDecodedBody) return;
            }
            decoder.Complete();
        }
        catch (InvalidDataException) { }
    }

    /// <summary>
    /// A publication folder as verify and diff read it: the input is the deciphered "files.txt", a NUL byte, then
    /// "version.json" (no NUL: no version file). Every fault must be a line, never an exception.
    /// </summary>
    public static void PublicationFolder(byte[] data)
    {
        var folder = Fresh("publication");
        int nul = Array.IndexOf(data, (byte)0);
        var manifest = nul < 0 ? data : data[..nul];
        File.WriteAllText(Path.Combine(folder, OrvelPack.Manifest.FileName), Encipher(Encoding.UTF8.GetString(manifest)));
        if (nul >= 0) File.WriteAllBytes(Path.Combine(folder, OrvelPack.VersionInfo.FileName), data[(nul + 1)..]);
        Publication.Read(folder, Keys);
    }

    /// <summary>Each non-empty line enciphered as the pipeline writes "files.txt".</summary>
    private static string Encipher(string plain) =>
        string.Join("\n", plain.Split('\n').Select(l => l.TrimEnd('\r')).Select(l => l.Length == 0 ? l : CommonTools.EncryptDES(l)));
}

/// <summary>A reader broke one of its promises without throwing.</summary>
public sealed class FuzzFault(string message) : Exception(message);
