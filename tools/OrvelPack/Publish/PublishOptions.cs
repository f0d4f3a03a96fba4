namespace OrvelPack;

/// <summary>What to publish and where.</summary>
public sealed record PublishOptions(string ContentDir, string LogicDll, string OutDir, int ResVersion, DeploymentKeys Deployment)
{
    /// <summary>The server switches written to "version.json" beside the resource version.</summary>
    public VersionInfo Switches { get; init; } = new();

    /// <summary>Where the bundle build keeps its output between runs; null picks a folder under the temp folder.</summary>
    public string? BuildDir { get; init; }

    /// <summary>The folder of the running .NET's reference assemblies; null means the current runtime's.</summary>
    public string? RuntimeDir { get; init; }

    /// <summary>The P-256 private key that signs the finished "files.txt" and "version.json"; null publishes unsigned.</summary>
    public System.Security.Cryptography.ECDsa? SignKey { get; init; }

    /// <summary>How many bundles are built at once; 0 means one per core. The publication is the same for any number.</summary>
    public int MaxParallelism { get; init; }

    /// <summary>
    /// When set, the nginx caching rules (<see cref="CdnRules"/>) are written into the publication's ".cdn" folder,
    /// with the texts cached for this many seconds.
    /// </summary>
    public int? CdnRulesTextSeconds { get; init; }

    /// <summary>Earlier publication folders whose stored files are patch bases for the new one.</summary>
    public IReadOnlyList<string> Previous { get; init; } = [];

    /// <summary>The folder of earlier publications the pipeline keeps itself (<see cref="PublicationHistory"/>); null keeps none.</summary>
    public string? HistoryDir { get; init; }

    /// <summary>How many publications the history keeps, the new one included.</summary>
    public int HistoryKeep { get; init; } = PublicationHistory.DefaultKeep;

    /// <summary>A patch is kept only when it is smaller than this share of the new file (0 to 1).</summary>
    public double PatchShare { get; init; } = 0.5;
}
