namespace OrvelPack;

/// <summary>The outcome of one publication.</summary>
public sealed class PublishResult
{
    public bool Success => Errors.Count == 0;
    public List<string> Errors { get; } = new();
    public List<string> Warnings { get; } = new();

    /// <summary>The records of the written "files.txt", in file order.</summary>
    public List<ManifestRecord> Records { get; } = new();

    /// <summary>Resource files newly written to the publication folder.</summary>
    public int Copied { get; set; }

    /// <summary>Resource files already in the publication folder with the same content, left as they were.</summary>
    public int Reused { get; set; }

    /// <summary>The bundle build's own result, when the build ran.</summary>
    public BuildResult? Build { get; set; }

    /// <summary>The patches written with the publication (none without earlier publications).</summary>
    public PatchOutcome Patches { get; set; } = new();

    /// <summary>How many earlier publications gave patch bases.</summary>
    public int PatchBases { get; set; }

    /// <summary>The signature written beside "files.txt" and "version.json"; null for an unsigned publication.</summary>
    public VOKRA.PublicationSignature? Signature { get; set; }
}
