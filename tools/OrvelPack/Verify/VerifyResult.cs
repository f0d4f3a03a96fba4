namespace OrvelPack;

/// <summary>The outcome of checking one publication: one line per fault.</summary>
public sealed class VerifyResult
{
    public bool Success => Faults.Count == 0;
    public List<string> Faults { get; } = new();
    public int Records { get; set; }
    public long Bytes { get; set; }

    /// <summary>Lines of "patches.txt" (0 without one).</summary>
    public int Patches { get; set; }

    /// <summary>The signature that was checked and holds; null when none was checked or it failed (a fault says which).</summary>
    public VOKRA.PublicationSignature? Signature { get; set; }
}
