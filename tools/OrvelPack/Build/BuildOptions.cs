namespace OrvelPack;

/// <summary>What to build: the content folder, the output folder and the key byte of the file cipher.</summary>
public sealed record BuildOptions(string ContentDir, string OutDir, byte CipherKey);
