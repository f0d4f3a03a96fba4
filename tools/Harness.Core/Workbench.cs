using System.Diagnostics;
using OrvelPack;
using Vokra.Launcher;

namespace Vokra.Harness;

/// <summary>
/// What every harness run shares: the sample publications (installed package 1000, CDN 1001) in a harness home, their
/// manifests, and the launcher started as its own process on a data folder. With <c>patches</c> (the default) the CDN
/// the harnesses serve is the publication with a patch from the installed file for each changed record
/// (<see cref="PatchedCdnFolder"/>), so the client on the installed version takes the patch road.
/// </summary>
public sealed class Workbench
{
    public Workbench(string home, Action<string>? log = null, bool patches = true)
    {
        Home = Path.GetFullPath(home);
        Log = log ?? Console.WriteLine;
        var repo = Launch.RepoRoot() ?? throw new InvalidOperationException("the repository (Slot.slnx with samples/) was not found above " + AppContext.BaseDirectory);
        Deployment = Path.Combine(repo, "samples", "deployment.json");
        var logic = Path.Combine(AppContext.BaseDirectory, "logic", "SlotGame.Logic.dll");
        Content = new SampleContent(repo, logic, Deployment, Path.Combine(Home, "cache"));
        var errors = Content.Ensure(Log);
        if (errors.Count > 0) throw new InvalidOperationException(string.Join("\n", errors));
        Keys = DeploymentKeys.Load(Deployment);
        Installed = ReadManifest(Content.PackageFolder);
        Published = ReadManifest(Content.CdnFolder);
        var installed = Installed.Select(r => r.StoredName).ToHashSet(StringComparer.Ordinal);
        WholeUpdateBytes = Published.Where(r => !installed.Contains(r.StoredName)).Sum(r => r.Size);
        CdnFolder = patches ? PatchedCdnFolder : Content.CdnFolder;
        UpdateBytes = patches ? WholeUpdateBytes - m_patchSavings : WholeUpdateBytes;
    }

    /// <summary>The publication the fault and kill harnesses serve: <see cref="PatchedCdnFolder"/> with patches, else the CDN's.</summary>
    public string CdnFolder { get; }

    /// <summary>Bytes of the stored files the CDN's publication has and the package has not.</summary>
    public long WholeUpdateBytes { get; }

    private long m_patchSavings;

    /// <summary>
    /// The CDN's publication with patches: for every record whose logical name the package has with other bytes, a
    /// patch from the package's file, kept when smaller than the file (every record that can take the patch road takes it), listed in "patches.txt", which
    /// "version.json" names; signed again (format 2) by the embedded CDN's key at the signing time version.json names.
    /// Made once per CDN publication.
    /// </summary>
    public string PatchedCdnFolder
    {
        get
        {
            var folder = Path.Combine(Home, "cdn-patched-" + SampleContent.CdnVersion);
            var done = folder + ".made";
            // Made again whenever the CDN's publication is another one (the sample content was published again).
            var source = FileDigest.Md5Hex(Path.Combine(Content.CdnFolder, Manifest.FileName)) + " " + FileDigest.Md5Hex(Path.Combine(Content.CdnFolder, VersionInfo.FileName));
            if (!File.Exists(done) || File.ReadAllText(done) != source)
            {
                if (Directory.Exists(folder)) Directory.Delete(folder, true);
                CopyTree(Content.CdnFolder, folder);
                var entries = new List<VOKRA.PatchEntry>();
                var installed = Installed.ToDictionary(r => r.LogicalName, StringComparer.Ordinal);
                foreach (var r in Published)
                {
                    if (!installed.TryGetValue(r.LogicalName, out var old) || old.Checksum == r.Checksum) continue;
                    var baseBytes = File.ReadAllBytes(Path.Combine(Content.PackageFolder, Publisher.AssetFolder, old.StoredName));
                    var target = File.ReadAllBytes(Path.Combine(folder, Publisher.AssetFolder, r.StoredName));
                    var patch = VOKRA.PatchCodec.Make(baseBytes, target);
                    if (patch.LongLength >= target.LongLength) continue;
                    var name = VOKRA.PatchIndex.PatchStoredName(r.Checksum, old.Checksum);
                    var path = Path.Combine(folder, Publisher.AssetFolder, name);
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    File.WriteAllBytes(path, patch);
                    entries.Add(new VOKRA.PatchEntry(r.StoredName, old.Checksum, name, patch.LongLength, FileDigest.Md5Hex(path)));
                }
                if (entries.Count == 0) throw new InvalidOperationException("no changed record of the sample publications makes a patch smaller than itself");
                var index = Path.Combine(folder, VOKRA.PatchIndex.FileName);
                File.WriteAllText(index, VOKRA.PatchIndex.ToText(entries));
                var versionPath = Path.Combine(folder, VersionInfo.FileName);
                var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(versionPath))!.AsObject();
                var indexBytes = File.ReadAllBytes(index);
                json["patchesTxtSize"] = indexBytes.Length;
                json["patchesTxtMd5"] = FileDigest.Md5Hex(index);
                var signedAt = DateTimeOffset.Parse((string)json["filesSigTime"]!, System.Globalization.CultureInfo.InvariantCulture);
                File.WriteAllText(versionPath, json.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
                using var key = Signing.LoadPrivateKey(Content.PrivateKeyFile);
                var signature = VOKRA.PublicationSignature.Sign(key, signedAt, File.ReadAllBytes(Path.Combine(folder, Manifest.FileName)), File.ReadAllBytes(versionPath), indexBytes);
                File.WriteAllText(Path.Combine(folder, VOKRA.PublicationSignature.FileName), signature.ToText());
                File.WriteAllText(done, source);
            }
            var listed = VOKRA.PatchIndex.ReadStrict(File.ReadAllText(Path.Combine(folder, VOKRA.PatchIndex.FileName)), out _) ?? [];
            var sizes = Published.ToDictionary(r => r.StoredName, r => r.Size, StringComparer.Ordinal);
            m_patchSavings = listed.Sum(e => sizes[e.TargetStoredName] - e.PatchSize);
            return folder;
        }
    }

    public string Home { get; }
    public Action<string> Log { get; }
    public string Deployment { get; }
    public SampleContent Content { get; }
    public DeploymentKeys Keys { get; }
    public IReadOnlyList<ManifestRecord> Installed { get; }
    public IReadOnlyList<ManifestRecord> Published { get; }

    /// <summary>The launcher program: the program that runs a harness copies the launcher's build output to launcher/ beside it.</summary>
    public static string LauncherDll => Path.Combine(AppContext.BaseDirectory, "launcher", "Vokra.Launcher.dll");

    /// <summary>Bytes a client on the installed version downloads from <see cref="CdnFolder"/> (a patched record counts its patch).</summary>
    public long UpdateBytes { get; }

    /// <summary>
    /// A copy of the CDN's publication that fails only when it runs: its login scene's bundle is served (and listed,
    /// with its size and MD5) as bytes that do not decode. A client installs it, fails to load the login scene and
    /// rolls back. Made once per home.
    /// </summary>
    public string FailingCdnFolder
    {
        get
        {
            var folder = Path.Combine(Home, "cdn-failing-" + SampleContent.CdnVersion);
            var done = folder + ".made";
            if (File.Exists(done)) return folder;
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
            foreach (var file in Directory.EnumerateFiles(Content.CdnFolder, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(folder, Path.GetRelativePath(Content.CdnFolder, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            File.Delete(Path.Combine(folder, VOKRA.PublicationSignature.FileName));
            var login = Published.Single(r => r.LogicalName.EndsWith("/loginui.orvel3d", StringComparison.Ordinal));
            var bundle = Path.Combine(folder, Publisher.AssetFolder, login.StoredName);
            File.WriteAllBytes(bundle, new byte[512]);
            Manifest.Write(Path.Combine(folder, Manifest.FileName),
                Published.Select(r => r == login ? r with { Size = 512, Checksum = FileDigest.Md5Hex(bundle) } : r), Keys);
            VersionInfo.TieToManifest(folder);
            File.WriteAllText(done, "");
            return folder;
        }
    }

    /// <summary>The deployment settings with the public key that signed the CDN's publication: the client takes only signed publications.</summary>
    public string SignedDeployment
    {
        get
        {
            var path = Path.Combine(Home, "deployment-signed.json");
            var text = File.ReadAllText(Deployment);
            var brace = text.IndexOf('{');
            File.WriteAllText(path, text[..(brace + 1)] + $"\n  \"UpdatePublicKey\": {System.Text.Json.JsonSerializer.Serialize(Content.UpdatePublicKey)}," + text[(brace + 1)..]);
            return path;
        }
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private List<ManifestRecord> ReadManifest(string folder)
    {
        var m = Manifest.Read(Path.Combine(folder, Manifest.FileName), Keys);
        if (m.Faults.Count > 0) throw new InvalidOperationException($"{folder}: " + string.Join("; ", m.Faults));
        return m.Records;
    }

    /// <summary>A fresh, empty data folder under the home.</summary>
    public string NewData(string name)
    {
        var dir = Path.Combine(Home, "data", name);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>The launcher, headless, on <paramref name="data"/> against <paramref name="cdnUrl"/>; killed at <paramref name="timeout"/>.</summary>
    public LauncherResult RunLauncher(string data, string cdnUrl, TimeSpan timeout, IReadOnlyDictionary<string, string>? environment = null, string? deployment = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(LauncherDll);
        foreach (var a in new[] { "--headless", "--data", data, "--package", Content.PackageFolder, "--cdn", cdnUrl, "--deployment", deployment ?? Deployment,
                     "--timeout", ((int)timeout.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        psi.Environment["VOKRA_LAUNCHER_HOME"] = Home;
        psi.Environment.Remove(StopPoint.Variable);
        if (environment is not null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        bool exited = p.WaitForExit(timeout + TimeSpan.FromSeconds(30));
        if (!exited) p.Kill(true);
        p.WaitForExit();
        return new LauncherResult(exited ? p.ExitCode : -1, stdout.Result, stderr.Result, watch.Elapsed, !exited);
    }
}
