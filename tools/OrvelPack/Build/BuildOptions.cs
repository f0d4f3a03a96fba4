namespace OrvelPack;

/// <summary>What to build: the content folder, the output folder and the key byte of the file cipher.</summary>
public sealed record BuildOptions(string ContentDir, string OutDir, byte CipherKey)
{
    /// <summary>Assemblies (the game logic) whose component types the content may name, besides the tool's own.</summary>
    public IReadOnlyList<string> TypeAssemblies { get; init; } = [];
}
