namespace OrvelPack;

/// <summary>What to build: the content folder, the output folder and the key byte of the file cipher.</summary>
public sealed record BuildOptions(string ContentDir, string OutDir, byte CipherKey)
{
    /// <summary>Assemblies (the game logic) whose component types the content may name, besides the tool's own.</summary>
    public IReadOnlyList<string> TypeAssemblies { get; init; } = [];

    /// <summary>How many bundles are built at once; 0 means one per core. The output is the same for any number.</summary>
    public int MaxParallelism { get; init; }

    /// <summary>About how many bytes the bundles being built may hold at once (a larger bundle is built alone).</summary>
    public long MemoryBudget { get; init; } = 128L << 20;

    /// <summary>When set, receives the content hash of every source the build read, by full path.</summary>
    internal System.Collections.Concurrent.ConcurrentDictionary<string, string>? SourceHashes { get; init; }
}
