using System.Collections.Concurrent;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace OrvelPack;

/// <summary>
/// Makes a whole publication: the bundles, the game-logic assembly and the metadata images under "Asset/" by stored
/// name, "files.txt" and "version.json". Everything is written to a temporary folder first; the publication folder
/// only changes once that folder is complete, and then new files go in before the manifest and the version file.
/// Bundles build on all cores straight into that folder, each enciphered and hashed as it is written; a publication
/// whose inputs did not change (by size, time and content hash) is decided from the cache in the build folder.
/// </summary>
public static class Publisher
{
    public const string AssetFolder = "Asset";
    public const string LogicName = "Dll/HotUpdate.dll.bytes";

    /// <summary>Logical name → file in the runtime folder, for the three metadata images.</summary>
    public static readonly IReadOnlyList<(string Logical, string RuntimeFile)> MetadataImages =
    [
        ("Dll/mscorlib.dll.bytes", "System.Private.CoreLib.dll"),
        ("Dll/System.dll.bytes", "System.dll"),
        ("Dll/System.Core.dll.bytes", "System.Core.dll"),
    ];

    public static PublishResult Publish(PublishOptions options, Func<BuildOptions, BuildResult>? build = null, IProgress<ProgressReport>? progress = null)
    {
        var result = new PublishResult();
        var outDir = Path.GetFullPath(options.OutDir);
        string? temp = null;
        try
        {
            var buildDir = Path.GetFullPath(options.BuildDir ?? DefaultBuildDir(options.ContentDir, outDir));
            // The cache and the digest of the inputs are read while the inputs are checked; the content is read to hash
            // it only when every name, size and time is as the cache knows it.
            var cacheRead = Task.Run(() => build is null ? PublishCache.Load(buildDir) : new PublishCache());
            var look = Task.Run(() =>
            {
                try
                {
                    if (build is not null || PublicationInputs.Read(options, outDir) is not { } read) return (Inputs: null, Digest: "");
                    var known = cacheRead.Result;
                    var same = known.Inputs.Length > 0 && read.Stamps == known.Stamps && known.Files.Count > 0 &&
                               string.Equals(known.OutDir, outDir, StringComparison.Ordinal) &&
                               known.Files.Values.AsParallel().All(e => PublishCache.Intact(outDir, e));
                    return (Inputs: read, Digest: same ? read.HashContent() : "");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
                {
                    return (Inputs: (PublicationInputs?)null, Digest: ""); // then everything is built
                }
            });
            var previous = CheckInputs(options, outDir, result, cacheRead);
            if (!result.Success) return result;

            Directory.CreateDirectory(buildDir);
            // Earlier versions built the bundles into the build folder. Only the folder the tool named itself is cleared of
            // them: one given with --build-dir may also be where `build` writes the same files for other uses.
            if (build is null && options.BuildDir is null) StaleBuildOutput.Remove(buildDir, result);
            var cipher = new PackCipher(options.Deployment);
            var version = options.Switches.WithResVer(options.ResVersion);
            progress?.Report(new ProgressReport("build", 0, 0));

            // 1. Every file of the publication: from the cache when no input changed since the last publication, else
            // built, enciphered and hashed straight into a temporary folder beside the target.
            var cache = cacheRead.Result;
            if (!string.Equals(cache.OutDir, outDir, StringComparison.Ordinal)) cache = new PublishCache();
            var (inputs, digest) = look.Result;
            var stamps = inputs?.Stamps ?? "";
            IReadOnlyDictionary<string, PublishCache.Entry> files;
            if (digest.Length > 0 && digest == cache.Inputs)
            {
                files = cache.Files;
                var bundles = cache.Files.Keys.Where(k => !k.StartsWith("Dll/", StringComparison.Ordinal)).ToList();
                result.Build = new BuildResult { Success = true, Skipped = bundles.Count, Outputs = bundles };
                result.Reused = cache.Files.Count;
            }
            else
            {
                temp = MakeTempDir(outDir);
                var stage = new PublicationStage(temp, outDir, cache, cipher);
                var sourceHashes = new ConcurrentDictionary<string, string>(StringComparer.Ordinal);
                var buildOptions = new BuildOptions(options.ContentDir, buildDir, options.Deployment.CipherKey)
                {
                    TypeAssemblies = [options.LogicDll], MaxParallelism = options.MaxParallelism, SourceHashes = sourceHashes,
                };
                // The assemblies are staged while the bundles build; the publication waits for both either way.
                var assemblyErrors = new List<string>();
                var assemblies = Task.Run(() => StageAssemblies(options, stage, cipher, inputs, assemblyErrors));
                bool built;
                try
                {
                    if (build is null) built = RunBuild(o => ContentBuilder.Build(o, stage), buildOptions, result) is not null;
                    else if (RunBuild(build, buildOptions, result) is { } done)
                    {
                        built = true;
                        foreach (var (logical, path) in CollectBuilt(buildDir, done, result))
                            stage.Stage(logical, "", w => { using var source = OpenRead(path); w.CopyFrom(source, null); });
                    }
                    else built = false;
                }
                finally
                {
                    try { assemblies.Wait(); }
                    catch (AggregateException) { } // rethrown below unless the build failed first
                }
                if (!built) return result;
                assemblies.GetAwaiter().GetResult();
                result.Errors.AddRange(assemblyErrors);
                if (!result.Success) return result;
                if (Directory.Exists(stage.StagingDir)) Directory.Delete(stage.StagingDir, recursive: true);
                files = stage.Entries;
                digest = inputs?.Digest(sourceHashes.GetValueOrDefault) ?? "";
                result.Copied = stage.Copied;
                result.Reused = stage.Reused;
            }
            progress?.Report(new ProgressReport("build", 1, 1));
            foreach (var (logical, e) in files) result.Records.Add(new ManifestRecord(e.Stored, logical, e.Md5, e.Size));
            result.Records.Sort((a, b) => string.CompareOrdinal(a.LogicalName, b.LogicalName));
            for (int i = 0; i < result.Records.Count; i++) progress?.Report(new ProgressReport("publish", i + 1, result.Records.Count));

            CheckVersion(previous, version.ResVer, result);
            if (!result.Success) return result;
            // Patches from every earlier publication given or kept, written beside the new stored files.
            var bases = PatchBases(options, outDir, version.ResVer, cipher, result);
            if (!result.Success) return result;
            byte[]? patchesBytes = null;
            if (bases.Count > 0)
            {
                temp ??= MakeTempDir(outDir);
                var staged = temp;
                result.PatchBases = bases.Count;
                result.Patches = PatchMaker.Make(bases, result.Records, r => NewStoredFile(staged, outDir, r), Path.Combine(temp, AssetFolder),
                    options.PatchShare, options.MaxParallelism, result.Warnings);
                if (result.Patches.Entries.Count > 0)
                {
                    patchesBytes = PatchMaker.IndexBytes(result.Patches.Entries, cipher);
                    version.PatchesTxtSize = patchesBytes.Length;
                    version.PatchesTxtMd5 = FileDigest.Md5Hex(patchesBytes);
                }
            }
            // "version.json" names the "files.txt" and the signing time of the "files.sig" it is published with, so a
            // client can tell a cache that still answers with another publication's texts.
            var manifestBytes = Manifest.Bytes(result.Records, cipher);
            version.FilesTxtSize = manifestBytes.Length;
            version.FilesTxtMd5 = FileDigest.Md5Hex(manifestBytes);
            DateTimeOffset? signedAt = options.SignKey is null ? null : DateTimeOffset.FromUnixTimeSeconds(DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            if (signedAt is { } at) version.FilesSigTime = VOKRA.PublicationSignature.FormatTime(at);
            var versionJson = version.ToJson();
            if (temp is null && options.SignKey is null && SamePublication(previous, result.Records, outDir, versionJson))
            {
                // Nothing to write; the cache is written only when it did not know the publication yet.
                if (!cache.DescribesPublication(outDir)) SaveCache(buildDir, outDir, version.ResVer, new PublishCache { Stamps = stamps, Inputs = digest, OutDir = outDir, Files = cache.Files }, result);
                if (options.CdnRulesTextSeconds is { } unchangedSeconds) CdnRules.Write(outDir, unchangedSeconds);
                if (options.HistoryDir is { } keptHistory) AddToHistory(keptHistory, outDir, version.ResVer, result, options.HistoryKeep, cipher);
                return result;
            }

            // 2. The manifest and the version file, then everything into place.
            temp ??= MakeTempDir(outDir);
            File.WriteAllBytes(Path.Combine(temp, Manifest.FileName), manifestBytes);
            File.WriteAllText(Path.Combine(temp, VersionInfo.FileName), versionJson, new UTF8Encoding(false));
            if (patchesBytes is not null) File.WriteAllBytes(Path.Combine(temp, VOKRA.PatchIndex.FileName), patchesBytes);
            if (options.SignKey is { } signKey) result.Signature = Signing.SignFolder(temp, signKey, signedAt!.Value);
            Commit(temp, outDir);
            temp = null;
            if (options.CdnRulesTextSeconds is { } textSeconds) CdnRules.Write(outDir, textSeconds);
            if (options.HistoryDir is { } history) AddToHistory(history, outDir, version.ResVer, result, options.HistoryKeep, cipher);
            if (build is null) SaveCache(buildDir, outDir, version.ResVer, new PublishCache { Stamps = stamps, Inputs = digest, OutDir = outDir, Files = new(files.ToDictionary(), StringComparer.Ordinal) }, result);
            return result;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or PackException)
        {
            result.Errors.Add(e.Message);
            return result;
        }
        finally
        {
            if (temp is not null) TryDelete(temp, result);
        }
    }

    /// <summary>The earlier publications that give bases: each --previous folder, then the history's, newest first.</summary>
    private static List<PatchBase> PatchBases(PublishOptions options, string outDir, int resVer, PackCipher cipher, PublishResult result)
    {
        var bases = new List<PatchBase>();
        foreach (var dir in options.Previous)
        {
            if (!Directory.Exists(dir))
            {
                result.Errors.Add($"previous publication not found: {dir}");
                continue;
            }
            var publication = Publication.Read(dir, cipher);
            if (!publication.HasManifest)
                result.Errors.Add($"previous publication {dir} has no {Manifest.FileName}");
            else if (publication.Faults.Count > 0)
                result.Warnings.Add($"previous publication {dir} has faults ({publication.Faults[0]}); no patches from it");
            else
                bases.Add(new PatchBase(dir, publication.Version?.ResVer, publication.Records, Path.Combine(dir, AssetFolder)));
        }
        if (options.HistoryDir is { } history)
        {
            // The history deletes the stored files it no longer needs: inside a publication it would delete published ones.
            var (realHistory, realOut) = (RealPath.Resolve(history), RealPath.Resolve(outDir));
            if (realHistory is null || realOut is null || realHistory == realOut || RealPath.IsInside(realHistory, realOut) || RealPath.IsInside(realOut, realHistory))
                result.Errors.Add($"the history {history} overlaps the publication folder {outDir}; it must be a folder of its own");
            else bases.AddRange(PublicationHistory.Load(history, resVer, cipher, result.Warnings));
        }
        if (options.PatchShare is not (> 0 and <= 1)) result.Errors.Add($"the patch share must be above 0 and at most 1, not {options.PatchShare}");
        if (options.HistoryKeep < 1) result.Errors.Add($"the history must keep at least 1 publication, not {options.HistoryKeep}");
        return bases;
    }

    /// <summary>Where a record's stored file of the publication being made is: staged, or kept in the publication folder.</summary>
    private static string NewStoredFile(string temp, string outDir, ManifestRecord record)
    {
        var staged = Path.Combine(temp, AssetFolder, record.StoredName);
        return File.Exists(staged) ? staged : Path.Combine(outDir, AssetFolder, record.StoredName);
    }

    /// <summary>Keeps the published files in the history; the publication stands whatever happens here.</summary>
    private static void AddToHistory(string history, string outDir, int resVer, PublishResult result, int keep, PackCipher cipher)
    {
        try
        {
            PublicationHistory.Add(history, outDir, resVer, result.Records, keep, cipher);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PackException)
        {
            result.Warnings.Add($"could not add the publication to the history {history}: {e.Message}; the next publish makes no patches from it");
        }
    }

    private static FileStream OpenRead(string path) =>
        new(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);

    /// <summary>Whether the target already holds exactly this publication (same records, same version file).</summary>
    private static bool SamePublication(Previous? previous, List<ManifestRecord> records, string outDir, string versionJson)
    {
        if (previous is null || previous.Records.Count != records.Count) return false;
        if (!records.All(r => previous.Records.TryGetValue(r.StoredName, out var p) && p == r)) return false;
        try
        {
            return File.ReadAllText(Path.Combine(outDir, VersionInfo.FileName)) == versionJson;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static void SaveCache(string buildDir, string outDir, int resVer, PublishCache cache, PublishResult result)
    {
        try
        {
            cache.StampPublication(outDir, resVer);
            cache.Save(buildDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            result.Warnings.Add($"could not write the publish cache in {buildDir}: {e.Message}; the next publication builds everything again");
        }
    }

    /// <summary>The previous publication in the target folder, if there is one.</summary>
    private sealed record Previous(int ResVer, Dictionary<string, ManifestRecord> Records);

    private static Previous? CheckInputs(PublishOptions options, string outDir, PublishResult result, Task<PublishCache> cacheRead)
    {
        if (options.ResVersion <= 0)
            result.Errors.Add($"the resource version must be above 0, not {options.ResVersion}");
        if (!Directory.Exists(options.ContentDir))
            result.Errors.Add($"content folder not found: {options.ContentDir}");
        if (!File.Exists(options.LogicDll))
            result.Errors.Add($"game-logic assembly not found: {options.LogicDll}");
        else if (!IsManagedAssembly(options.LogicDll))
            result.Errors.Add($"{options.LogicDll} is not a managed assembly"); // before the build, which loads its types
        if (File.Exists(outDir))
            result.Errors.Add($"output is a file, not a folder: {outDir}");
        if (!result.Success || !Directory.Exists(outDir)) return null;

        var manifestPath = Path.Combine(outDir, Manifest.FileName);
        if (!File.Exists(manifestPath))
        {
            if (Directory.EnumerateFileSystemEntries(outDir).Any())
                result.Errors.Add($"output folder {outDir} is not empty and holds no {Manifest.FileName}; refusing to publish into it");
            return null;
        }
        // The manifest and version file this tool wrote last, untouched since: their records and version are in the cache.
        var cache = cacheRead.Result;
        if (cache.DescribesPublication(outDir))
            return new Previous(cache.ResVer, cache.Files.ToDictionary(f => f.Value.Stored, f => new ManifestRecord(f.Value.Stored, f.Key, f.Value.Md5, f.Value.Size), StringComparer.Ordinal));
        var manifest = Manifest.Read(manifestPath, options.Deployment);
        var faults = new List<string>();
        var versionPath = Path.Combine(outDir, VersionInfo.FileName);
        var version = File.Exists(versionPath)
            ? VersionInfo.Parse(File.ReadAllText(versionPath), faults, VersionInfo.FileName, requireResVer: true)
            : null;
        if (manifest.Faults.Count > 0 || faults.Count > 0 || version is null)
        {
            result.Warnings.Add($"the publication in {outDir} is damaged or made with other keys; its files are replaced where needed");
            return null;
        }
        return new Previous(version.ResVer, manifest.Records.ToDictionary(r => r.StoredName, StringComparer.Ordinal));
    }

    private static void CheckVersion(Previous? previous, int resVer, PublishResult result)
    {
        if (resVer <= 1000)
            result.Warnings.Add($"resource version {resVer} is not above 1000, the version of a fresh install: fresh installs will not update");
        if (previous is null) return;
        var same = previous.Records.Count == result.Records.Count &&
                   result.Records.All(r => previous.Records.TryGetValue(r.StoredName, out var p) && p == r);
        if (resVer < previous.ResVer || (resVer == previous.ResVer && !same))
            result.Errors.Add($"resource version {resVer} is not above the published {previous.ResVer}: clients would not update");
    }

    private static BuildResult? RunBuild(Func<BuildOptions, BuildResult> build, BuildOptions buildOptions, PublishResult result)
    {
        BuildResult built;
        try
        {
            built = build(buildOptions);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or PackException)
        {
            result.Errors.Add($"build failed: {e.Message}");
            return null;
        }
        result.Build = built;
        if (!built.Success || built.Errors.Count > 0)
        {
            result.Errors.AddRange(built.Errors.Count > 0 ? built.Errors.Select(e => "build: " + e) : ["build failed"]);
            return null;
        }
        return built;
    }

    /// <summary>The files the build reports, by logical name (their path under the build folder).</summary>
    private static List<(string Logical, string Path)> CollectBuilt(string buildDir, BuildResult built, PublishResult result)
    {
        var files = new List<(string, string)>();
        foreach (var logical in built.Outputs.Distinct(StringComparer.Ordinal))
        {
            var path = Path.Combine(buildDir, logical);
            if (!Manifest.IsSafeRelativePath(logical))
                result.Errors.Add($"build reported {logical}, which is not a path inside its folder");
            else if (!File.Exists(path))
                result.Errors.Add($"build reported {logical} but did not write it");
            else if (logical.StartsWith("Dll/", StringComparison.OrdinalIgnoreCase))
                result.Errors.Add($"build wrote {logical}, a name reserved for the assemblies");
            else if (logical.Contains('|'))
                result.Errors.Add($"build wrote {logical}: a name with '|' cannot be listed in {Manifest.FileName}");
            else
                files.Add((logical, path));
        }
        files.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return files;
    }

    /// <summary>The game-logic assembly and the metadata images, enciphered; kept as published while their content stays.</summary>
    private static void StageAssemblies(PublishOptions options, PublicationStage stage, PackCipher cipher, PublicationInputs? inputs, List<string> errors)
    {
        StageFile(LogicName, options.LogicDll);
        var runtimeDir = options.RuntimeDir ?? RuntimeEnvironment.GetRuntimeDirectory();
        foreach (var (logical, file) in MetadataImages)
        {
            var path = Path.Combine(runtimeDir, file);
            if (!File.Exists(path))
            {
                errors.Add($"metadata image source not found: {path}");
                continue;
            }
            StageFile(logical, path);
        }

        void StageFile(string logical, string path)
        {
            // By content: a file replaced with one of the same size and time is published again.
            var key = $"file|{inputs?.AssemblyHash(path) ?? SourceHash.Of(path)}|{options.Deployment.CipherKey}";
            if (stage.TryKeep(logical, key)) return;
            stage.Stage(logical, key, w => { using var source = OpenRead(path); w.CopyFrom(source, cipher.CipherBytes); });
        }
    }

    internal static bool IsManagedAssembly(string path)
    {
        try
        {
            using var stream = OpenRead(path);
            return IsManagedAssembly(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    internal static bool IsManagedAssembly(byte[] bytes) => IsManagedAssembly(new MemoryStream(bytes));

    private static bool IsManagedAssembly(Stream stream)
    {
        try
        {
            using var pe = new PEReader(stream);
            return pe.HasMetadata && pe.GetMetadataReader().IsAssembly;
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException)
        {
            return false;
        }
    }

    private static string MakeTempDir(string outDir)
    {
        var parent = Path.GetDirectoryName(outDir) ?? throw new PackException($"cannot publish to a root folder: {outDir}");
        Directory.CreateDirectory(parent);
        var temp = Path.Combine(parent, $".{Path.GetFileName(outDir)}.publishing-{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4))}");
        Directory.CreateDirectory(temp);
        return temp;
    }

    /// <summary>
    /// Moves the staged publication into place in the order a CDN needs: resource files first (new stored names, which
    /// nothing names yet), then "files.txt" and "files.sig", and "version.json" last, which announces them.
    /// </summary>
    private static void Commit(string temp, string outDir)
    {
        if (!Directory.Exists(outDir))
        {
            Directory.Move(temp, outDir);
            return;
        }
        var stagedAssets = Path.Combine(temp, AssetFolder);
        if (Directory.Exists(stagedAssets))
        {
            foreach (var file in Directory.EnumerateFiles(stagedAssets, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(outDir, AssetFolder, Path.GetRelativePath(stagedAssets, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Move(file, target, overwrite: true);
            }
        }
        // The patch index of this publication, or none: a previous one's would name patches no longer made.
        var patches = Path.Combine(temp, VOKRA.PatchIndex.FileName);
        if (File.Exists(patches)) File.Move(patches, Path.Combine(outDir, VOKRA.PatchIndex.FileName), overwrite: true);
        else File.Delete(Path.Combine(outDir, VOKRA.PatchIndex.FileName));
        File.Move(Path.Combine(temp, Manifest.FileName), Path.Combine(outDir, Manifest.FileName), overwrite: true);
        // An unsigned publication removes the previous one's signature, which no longer matches.
        var signature = Path.Combine(temp, VOKRA.PublicationSignature.FileName);
        if (File.Exists(signature)) File.Move(signature, Path.Combine(outDir, VOKRA.PublicationSignature.FileName), overwrite: true);
        else File.Delete(Path.Combine(outDir, VOKRA.PublicationSignature.FileName));
        File.Move(Path.Combine(temp, VersionInfo.FileName), Path.Combine(outDir, VersionInfo.FileName), overwrite: true);
        Directory.Delete(temp, recursive: true);
    }

    private static void TryDelete(string dir, PublishResult result)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            result.Warnings.Add($"could not remove the temporary folder {dir}: {e.Message}");
        }
    }

    internal static string DefaultBuildDir(string contentDir, string outDir)
    {
        var key = Path.GetFullPath(contentDir) + "|" + Path.GetFullPath(outDir);
        var tag = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)))[..16];
        return Path.Combine(Path.GetTempPath(), "orvelpack", "build-" + tag);
    }
}
