namespace OrvelPack;

/// <summary>The outcome of a build. On failure nothing in the output folder was changed.</summary>
public sealed class BuildResult
{
    public bool Success;
    /// <summary>One line per error: "file:line: field: message".</summary>
    public List<string> Errors = new();
    /// <summary>Every bundle file of the build (rebuilt or kept), relative to the output folder with '/' separators, including the manifest bundles.</summary>
    public List<string> Outputs = new();
    public int Rebuilt;
    public int Skipped;
}
