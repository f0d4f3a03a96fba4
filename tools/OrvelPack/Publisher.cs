/*
 * Runs a publication as a chain of steps that share one PublishResult: check the inputs, build,
 * gather and encipher the files, stage them, compare versions, write the manifest, sign and
 * commit. Steps record problems in result.Errors, and Publish stops at its next look at
 * result.Success, so a single run can report several faults together. The order is fixed by the
 * data: AddFile fills result.Records, which CheckVersion and Manifest.Write read, and signing
 * reads back the files just written to the staging folder. Until Commit runs, the target folder is
 * only read.
 */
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
/// </summary>
public static class Publisher
{
    public const string AssetFolder = "Asset";
    /// <summary>
    /// The "Dll/" prefix shared with MetadataImages belongs to the assemblies; CollectBuilt refuses
    /// build outputs under it, so the two sources cannot claim the same logical name.
    /// </summary>
    public const string LogicName = "Dll/HotUpdate.dll.bytes";

    /// <summary>Logical name → file in the runtime folder, for the three metadata images.</summary>
    public static readonly IReadOnlyList<(string Logical, string RuntimeFile)> MetadataImages =
    [
        ("Dll/mscorlib.dll.bytes", "System.Private.CoreLib.dll"),
        ("Dll/System.dll.bytes", "System.dll"),
        ("Dll/System.Core.dll.bytes", "System.Core.dll"),
    ];

    /// <summary>
    /// The build argument stands in for ContentBuilder.Build when given. The exception types listed
    /// in the catch filter become entries in the returned result; any other type reaches the
    /// caller.
    /// </summary>
    public static PublishResult Publish(PublishOptions options, Func<BuildOptions, BuildResult>? build = null, IProgress<ProgressReport>? progress = null)
    {
        var result = new PublishResult();
        var outDir = Path.GetFullPath(options.OutDir);
        string? temp = null;
        try
        {
            // A null here does not mean failure: it also stands for a first publication or an
            // unreadable previous one. That is why result.Success, not previous, decides whether
            // to go on.
            var previous = CheckInputs(options, outDir, result);
            if (!result.Success) return result;

            // 1. Bundles.
            var buildDir = Path.GetFullPath(options.BuildDir ?? DefaultBuildDir(options.ContentDir, outDir));
            Directory.CreateDirectory(buildDir);
            progress?.Report(new ProgressReport("build", 0, 0));
            // The build receives the cipher key because AddFile later publishes built files byte
            // for byte as they lie on disk; only the assemblies are enciphered in this class.
            var built = RunBuild(build ?? ContentBuilder.Build, new BuildOptions(options.ContentDir, buildDir, options.Deployment.CipherKey) { TypeAssemblies = [options.LogicDll] }, result);
            if (built is null) return result;
            progress?.Report(new ProgressReport("build", 1, 1));

            // 2. Every file of the publication, as (logical name, enciphered bytes or built file).
            var sources = CollectBuilt(buildDir, built, result);
            // Runs even when CollectBuilt has added errors, so that bad build outputs and missing
            // assemblies are reported in the same run; the check below then stops before anything
            // is staged.
            var dlls = ReadAssemblies(options, new PackCipher(options.Deployment), result);
            if (!result.Success) return result;

            // 3. The new publication in a temporary folder beside the target.
            temp = MakeTempDir(outDir);
            var total = sources.Count + dlls.Count;
            // Counts both loops together: with 4 assemblies and 10 built files the reports run
            // from 1 of 14 to 14 of 14.
            var done = 0;
            foreach (var (logical, bytes) in dlls)
            {
                AddFile(logical, bytes, null, outDir, temp, result);
                progress?.Report(new ProgressReport("publish", ++done, total));
            }
            foreach (var (logical, path) in sources)
            {
                AddFile(logical, null, path, outDir, temp, result);
                progress?.Report(new ProgressReport("publish", ++done, total));
            }
            // Records arrive with the assemblies first; the ordinal sort makes their order depend
            // on the logical names alone, not on staging order or culture.
            result.Records.Sort((a, b) => string.CompareOrdinal(a.LogicalName, b.LogicalName));

            var version = options.Switches.WithResVer(options.ResVersion);
            // Must follow the staging loops, since it compares the complete record list with the
            // previous one. On an error the staged files are dropped by the finally block and the
            // target stays as it was.
            CheckVersion(previous, version.ResVer, result);
            if (!result.Success) return result;
            Manifest.Write(Path.Combine(temp, Manifest.FileName), result.Records, options.Deployment);
            File.WriteAllText(Path.Combine(temp, VersionInfo.FileName), version.ToJson(), new UTF8Encoding(false));
            // SignFolder reads both files back from the staging folder, so it has to come after
            // the two writes above; changing either file later would break the signature.
            if (options.SignKey is { } signKey) result.Signature = Signing.SignFolder(temp, signKey, DateTimeOffset.UtcNow);

            // 4. Into place.
            Commit(temp, outDir);
            // Commit has moved or deleted the folder itself, so null tells the finally block that
            // nothing is left to remove. If Commit throws, temp is still set and the remains are
            // cleaned up.
            temp = null;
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

    /// <summary>The previous publication in the target folder, if there is one.</summary>
    private sealed record Previous(int ResVer, Dictionary<string, ManifestRecord> Records);

    /// <summary>
    /// Adds errors only for faults that must stop the run. A missing, empty or damaged target gives
    /// null without an error, and CheckVersion then has nothing to compare with.
    /// </summary>
    private static Previous? CheckInputs(PublishOptions options, string outDir, PublishResult result)
    {
        if (!Directory.Exists(options.ContentDir))
            result.Errors.Add($"content folder not found: {options.ContentDir}");
        if (!File.Exists(options.LogicDll))
            result.Errors.Add($"game-logic assembly not found: {options.LogicDll}");
        else if (!IsManagedAssembly(File.ReadAllBytes(options.LogicDll)))
            result.Errors.Add($"{options.LogicDll} is not a managed assembly"); // before the build, which loads its types
        if (File.Exists(outDir))
            result.Errors.Add($"output is a file, not a folder: {outDir}");
        if (!result.Success || !Directory.Exists(outDir)) return null;

        var manifestPath = Path.Combine(outDir, Manifest.FileName);
        // A folder with content but no manifest may belong to something else, so it is refused; an
        // existing empty folder is accepted as a first publication.
        if (!File.Exists(manifestPath))
        {
            if (Directory.EnumerateFileSystemEntries(outDir).Any())
                result.Errors.Add($"output folder {outDir} is not empty and holds no {Manifest.FileName}; refusing to publish into it");
            return null;
        }
        var manifest = Manifest.Read(manifestPath, options.Deployment);
        var faults = new List<string>();
        var versionPath = Path.Combine(outDir, VersionInfo.FileName);
        var version = File.Exists(versionPath)
            ? VersionInfo.Parse(File.ReadAllText(versionPath), faults, VersionInfo.FileName, requireResVer: true)
            : null;
        // A missing version file counts as damage too. This run then skips the version comparison,
        // but AddFile can still reuse intact files, because it checks their bytes and not the old
        // manifest.
        if (manifest.Faults.Count > 0 || faults.Count > 0 || version is null)
        {
            result.Warnings.Add($"the publication in {outDir} is damaged or made with other keys; its files are replaced where needed");
            return null;
        }
        // ToDictionary throws ArgumentException on a repeated stored name; Publish catches that
        // and reports it as an error.
        return new Previous(version.ResVer, manifest.Records.ToDictionary(r => r.StoredName, StringComparer.Ordinal));
    }

    /// <summary>
    /// With 1005 published, 1006 passes, 1004 is an error, and 1005 passes only if the records are
    /// unchanged, which allows the same publication to be repeated. A version of 1000 or less only
    /// adds a warning.
    /// </summary>
    private static void CheckVersion(Previous? previous, int resVer, PublishResult result)
    {
        if (resVer <= 1000)
            result.Warnings.Add($"resource version {resVer} is not above 1000, the version of a fresh install: fresh installs will not update");
        if (previous is null) return;
        // Equal counts are needed as well as the lookup: without them, a publication that merely
        // dropped files would pass as the same.
        var same = previous.Records.Count == result.Records.Count &&
                   result.Records.All(r => previous.Records.TryGetValue(r.StoredName, out var p) && p == r);
        if (resVer < previous.ResVer || (resVer == previous.ResVer && !same))
            result.Errors.Add($"resource version {resVer} is not above the published {previous.ResVer}: clients would not update");
    }

    /// <summary>
    /// Returns null only after adding at least one error. InvalidDataException is caught here
    /// because the filter in Publish does not list it.
    /// </summary>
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
        // Stored before the success test, so the caller can also inspect a failed build.
        result.Build = built;
        // Errors count as failure even if the build claims success, and a failure without messages
        // still gets the text "build failed".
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
            // Combining proves nothing about the name: an absolute name would replace buildDir
            // altogether. The path is therefore not used until IsSafeRelativePath has accepted the
            // name. A rejected name does not end the loop, so each bad output is reported.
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

    /// <summary>The game-logic assembly and the metadata images, enciphered.</summary>
    private static List<(string Logical, byte[] Bytes)> ReadAssemblies(PublishOptions options, PackCipher cipher, PublishResult result)
    {
        var list = new List<(string, byte[])>();
        var logic = File.ReadAllBytes(options.LogicDll);
        // The file is read again after the build, so this tests the very bytes that are published,
        // not those CheckInputs saw. The list may hold bad or too few entries after an error; the
        // caller must check result first.
        if (!IsManagedAssembly(logic))
            result.Errors.Add($"{options.LogicDll} is not a managed assembly");
        list.Add((LogicName, cipher.CipherBytes(logic)));

        // Without a given folder, the images come from the runtime that is running this tool.
        var runtimeDir = options.RuntimeDir ?? RuntimeEnvironment.GetRuntimeDirectory();
        foreach (var (logical, file) in MetadataImages)
        {
            var path = Path.Combine(runtimeDir, file);
            if (!File.Exists(path))
            {
                result.Errors.Add($"metadata image source not found: {path}");
                continue;
            }
            list.Add((logical, cipher.CipherBytes(File.ReadAllBytes(path))));
        }
        return list;
    }

    /// <summary>
    /// Tells a managed assembly from a native image, which has no metadata, from a module without
    /// an assembly manifest, and from data that is no valid image, where the reader's exception
    /// becomes false.
    /// </summary>
    internal static bool IsManagedAssembly(byte[] bytes)
    {
        try
        {
            using var pe = new PEReader(new MemoryStream(bytes));
            return pe.HasMetadata && pe.GetMetadataReader().IsAssembly;
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// Lists one file and stages it in <paramref name="temp"/> unless the publication folder already holds the same
    /// content under the same stored name.
    /// </summary>
    private static void AddFile(string logical, byte[]? bytes, string? path, string outDir, string temp, PublishResult result)
    {
        // The caller passes either bytes or path; path is read only when bytes is null. The
        // checksum and length below describe the published content, so for assemblies the
        // enciphered form.
        bytes ??= File.ReadAllBytes(path!);
        var checksum = FileDigest.Md5Hex(bytes);
        var stored = StoredNames.Make(logical, checksum);
        // Recorded before the reuse test, because the manifest must list reused files as well as
        // newly staged ones.
        result.Records.Add(new ManifestRecord(stored, logical, checksum, bytes.LongLength));

        var existing = Path.Combine(outDir, AssetFolder, stored);
        // The length is compared first, so a truncated file is rejected without hashing it. A file
        // that differs is staged again and replaces the old one in Commit.
        if (File.Exists(existing) && new FileInfo(existing).Length == bytes.LongLength && FileDigest.Md5Hex(existing) == checksum)
        {
            result.Reused++;
            return;
        }
        var target = Path.Combine(temp, AssetFolder, stored);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target, bytes);
        result.Copied++;
    }

    private static string MakeTempDir(string outDir)
    {
        // GetDirectoryName gives null for a root, which has no parent to stage in. For /srv/game
        // the folder is named like /srv/.game.publishing-1a2b3c4d; the four random bytes keep runs
        // from sharing a folder.
        var parent = Path.GetDirectoryName(outDir) ?? throw new PackException($"cannot publish to a root folder: {outDir}");
        Directory.CreateDirectory(parent);
        var temp = Path.Combine(parent, $".{Path.GetFileName(outDir)}.publishing-{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4))}");
        Directory.CreateDirectory(temp);
        return temp;
    }

    /// <summary>Moves the staged publication into place: resource files first, then "files.txt", "version.json" and "files.sig".</summary>
    private static void Commit(string temp, string outDir)
    {
        // With no target yet, one rename brings in the whole publication at once, signature
        // included.
        if (!Directory.Exists(outDir))
        {
            Directory.Move(temp, outDir);
            return;
        }
        var stagedAssets = Path.Combine(temp, AssetFolder);
        // The staged asset folder is missing when every file was reused.
        if (Directory.Exists(stagedAssets))
        {
            foreach (var file in Directory.EnumerateFiles(stagedAssets, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(outDir, AssetFolder, Path.GetRelativePath(stagedAssets, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Move(file, target, overwrite: true);
            }
        }
        // The manifest follows the resources so that it does not list files that have yet to
        // arrive. Resources listed only by the previous manifest are left where they are.
        File.Move(Path.Combine(temp, Manifest.FileName), Path.Combine(outDir, Manifest.FileName), overwrite: true);
        File.Move(Path.Combine(temp, VersionInfo.FileName), Path.Combine(outDir, VersionInfo.FileName), overwrite: true);
        // The signature last; an unsigned publication removes the previous one's, which no longer matches.
        var signature = Path.Combine(temp, VOKRA.PublicationSignature.FileName);
        if (File.Exists(signature)) File.Move(signature, Path.Combine(outDir, VOKRA.PublicationSignature.FileName), overwrite: true);
        else File.Delete(Path.Combine(outDir, VOKRA.PublicationSignature.FileName));
        // Recursive because moving the files out leaves their empty folders behind.
        Directory.Delete(temp, recursive: true);
    }

    /// <summary>
    /// Runs from a finally block, where a throw would hide the real outcome, so a failed removal
    /// becomes a warning. It still reaches the caller, who holds the same result object.
    /// </summary>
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

    /// <summary>
    /// The same pair of folders gives the same build folder on each run, while another pair gets
    /// its own. The tag is the first 16 hex digits, 8 bytes, of the hash.
    /// </summary>
    internal static string DefaultBuildDir(string contentDir, string outDir)
    {
        var key = Path.GetFullPath(contentDir) + "|" + Path.GetFullPath(outDir);
        var tag = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)))[..16];
        return Path.Combine(Path.GetTempPath(), "orvelpack", "build-" + tag);
    }
}
