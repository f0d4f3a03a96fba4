namespace OrvelPack;

/// <summary>
/// The tool's commands once their arguments are read: each writes its report and its faults to a
/// <see cref="CommandOutput"/> and returns the exit status, 0 when done and 1 on a fault (a <see cref="PackException"/>
/// becomes one "error: ..." line).
/// </summary>
public static class Commands
{
    /// <summary>Builds the asset bundles of <paramref name="contentDir"/> into <paramref name="outDir"/>.</summary>
    public static int Build(string contentDir, string outDir, string deploymentPath, IReadOnlyList<string> logic, CommandOutput output) => Guard(output, () =>
    {
        var deployment = DeploymentKeys.Load(deploymentPath);
        if (!Directory.Exists(contentDir)) throw new PackException($"content folder not found: {contentDir}");
        var options = new BuildOptions(contentDir, outDir, deployment.CipherKey) { TypeAssemblies = logic };
        Directory.CreateDirectory(options.OutDir);
        var result = output.WithProgress(p =>
        {
            p.Report(new ProgressReport("build", 0, 0));
            var built = ContentBuilder.Build(options);
            p.Report(new ProgressReport("build", 1, 1));
            return built;
        });
        foreach (var e in result.Errors) output.Error.WriteLine("error: " + e);
        if (!result.Success)
        {
            if (result.Errors.Count == 0) output.Error.WriteLine("error: build failed");
            return 1;
        }
        output.Out.WriteLine($"built {result.Outputs.Count} files into {options.OutDir} ({result.Rebuilt} rebuilt, {result.Skipped} up to date)");
        return 0;
    });

    /// <summary>Builds and publishes a whole resource publication; <paramref name="switchesPath"/> holds the server switches of version.json.</summary>
    public static int Publish(string contentDir, string logicDll, string outDir, int resVersion, string? switchesPath, string deploymentPath,
        string? buildDir, string? signKeyPath, CommandOutput output, int? cdnRulesTextSeconds = null, PatchSettings? patches = null) => Guard(output, () =>
    {
        var keys = DeploymentKeys.Load(deploymentPath);
        using var key = signKeyPath is null ? null : Signing.LoadPrivateKey(signKeyPath);
        var options = new PublishOptions(contentDir, logicDll, outDir, resVersion, keys)
        {
            Switches = switchesPath is null ? new VersionInfo() : VersionInfo.LoadSwitches(switchesPath),
            BuildDir = buildDir,
            SignKey = key,
            CdnRulesTextSeconds = cdnRulesTextSeconds,
            Previous = patches?.Previous ?? [],
            HistoryDir = patches?.HistoryDir,
            HistoryKeep = patches?.HistoryKeep ?? PublicationHistory.DefaultKeep,
            PatchShare = patches?.Share ?? 0.5,
        };
        var result = output.WithProgress(p => Publisher.Publish(options, progress: p));
        foreach (var w in result.Warnings) output.Error.WriteLine("warning: " + w);
        foreach (var e in result.Errors) output.Error.WriteLine("error: " + e);
        if (!result.Success)
        {
            output.Error.WriteLine("nothing was published");
            return 1;
        }
        output.Out.WriteLine($"published resVer {options.ResVersion} to {Path.GetFullPath(options.OutDir)}: " +
                             $"{result.Records.Count} records, {result.Copied} files written, {result.Reused} unchanged");
        if (result.PatchBases > 0)
            output.Out.WriteLine($"{result.Patches.Entries.Count} patches, {result.Patches.PatchBytes} bytes, from {result.PatchBases} earlier publications" +
                                 $" ({result.Patches.OverShare} not smaller than {options.PatchShare:P0} of their file, left out)");
        if (result.Signature is { } sig) output.Out.WriteLine($"signed at {sig.SignedAtText} by key {sig.KeyIdText} (format {sig.Format})");
        if (cdnRulesTextSeconds is not null)
            output.Out.WriteLine($"nginx cache rules written to {Path.Combine(Path.GetFullPath(options.OutDir), CdnRules.Folder)} ({CdnRules.OriginFile}, {CdnRules.EdgeFile})");
        return 0;
    });

    /// <summary>Lists what changed from <paramref name="oldPath"/> to <paramref name="newPath"/>; 1 on a fault in either.</summary>
    /// <remarks>
    /// With <paramref name="morePrevious"/> (further earlier publications) one more line follows per earlier
    /// publication, OLD first: the bytes a client on it downloads, whole and with the new publication's patches.
    /// </remarks>
    public static int Diff(string oldPath, string newPath, string deploymentPath, CommandOutput output, IReadOnlyList<string>? morePrevious = null) => Guard(output, () =>
    {
        var keys = DeploymentKeys.Load(deploymentPath);
        var diff = PublicationDiff.Compare(oldPath, newPath, keys);
        foreach (var line in diff.Describe()) output.Out.WriteLine(line);
        var faults = diff.Faults.Count;
        if (morePrevious is { Count: > 0 })
        {
            foreach (var (path, each) in morePrevious.Prepend(oldPath).Select(p => (p, p == oldPath ? diff : PublicationDiff.Compare(p, newPath, keys))))
            {
                if (each != diff)
                {
                    foreach (var f in each.Faults) output.Out.WriteLine($"fault: {path}: {f}");
                    faults += each.Faults.Count;
                }
                if (!each.Comparable) continue;
                var on = each.OldResVer is { } v ? $"resVer {v}" : "an unknown version";
                output.Out.WriteLine($"client on {on} ({path}): {each.DownloadSummary()}");
            }
        }
        return faults > 0 ? 1 : 0;
    });

    /// <summary>Checks a publication folder, its signature too when a public key is given or in the deployment settings.</summary>
    public static int Verify(string dir, string deploymentPath, string? publicKeyPath, CommandOutput output) => Guard(output, () =>
    {
        var keys = DeploymentKeys.Load(deploymentPath);
        using var key = publicKeyPath is not null ? Signing.LoadPublicKey(publicKeyPath)
            : keys.Settings.UpdatePublicKey.Length > 0 ? Signing.ParsePublicKey(keys.Settings.UpdatePublicKey, "UpdatePublicKey") : null;
        var result = output.WithProgress(p => Verifier.Verify(dir, keys, p, key));
        foreach (var f in result.Faults) output.Out.WriteLine(f);
        if (key is null) output.Out.WriteLine("signature not checked: no public key (--public-key, or UpdatePublicKey in the deployment settings)");
        else if (result.Signature is { } sig) output.Out.WriteLine($"signature ok: key {sig.KeyIdText}, signed at {sig.SignedAtText}");
        if (!result.Success)
        {
            output.Error.WriteLine($"{result.Faults.Count} faults");
            return 1;
        }
        output.Out.WriteLine($"ok: {result.Records} records, {result.Bytes} bytes" + (result.Patches > 0 ? $", {result.Patches} patches" : ""));
        return 0;
    });

    /// <summary>Makes an ECDSA P-256 key pair for signing publications.</summary>
    public static int Keygen(string outDir, string name, CommandOutput output) => Guard(output, () =>
    {
        var (privatePath, publicPath) = Signing.GenerateKeys(outDir, name);
        output.Out.WriteLine($"private key: {privatePath} (for publish --sign-key; keep it off the client and out of version control)");
        output.Out.WriteLine($"public key:  {publicPath} (its text goes into UpdatePublicKey of deployment.json)");
        return 0;
    });

    /// <summary>
    /// Serves <see cref="LocalCdnOptions.Root"/> until <paramref name="stop"/> is cancelled. Its log lines go to
    /// <see cref="LocalCdnOptions.LogWriter"/>, which should be <see cref="CommandOutput.Out"/> when that is synchronized.
    /// </summary>
    public static int Serve(LocalCdnOptions options, CommandOutput output, CancellationToken stop) => Guard(output, () =>
    {
        using var cdn = new LocalCdn(options);
        cdn.Start();
        output.Out.WriteLine($"serving {Path.GetFullPath(options.Root)} at {cdn.BaseUrl} (Ctrl+C stops)");
        stop.WaitHandle.WaitOne();
        output.Out.WriteLine("stopped");
        return 0;
    });

    /// <summary>Runs a command body; user-facing faults become "error: ..." lines and exit status 1.</summary>
    private static int Guard(CommandOutput output, Func<int> body)
    {
        try
        {
            return body();
        }
        catch (PackException e)
        {
            output.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }
}

/// <summary>The patch options of publish: earlier publication folders, the kept history and the share a patch must stay under.</summary>
public sealed record PatchSettings(IReadOnlyList<string> Previous, string? HistoryDir, int HistoryKeep, double Share);
