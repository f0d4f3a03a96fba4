namespace VOKRA;

/// <summary>What <see cref="PublicationTrust.Check"/> found about a publication.</summary>
public enum TrustOutcome
{
    /// <summary>No public key is configured: the publication is taken unchecked, as before signatures.</summary>
    Unsigned,

    /// <summary>Signed by the configured key, not a rollback, not frozen.</summary>
    Trusted,

    /// <summary>Refused: a key is configured and the publication has no signature file.</summary>
    Missing,

    /// <summary>Refused: the signature file is not of the format.</summary>
    Malformed,

    /// <summary>Refused: the signature is not the configured key's over these "files.txt" and "version.json".</summary>
    Wrong,

    /// <summary>Refused: signed, but its resource version is lower than the installed one.</summary>
    Rollback,

    /// <summary>Refused: signed, but older than the installed publication's signing time by more than allowed.</summary>
    Freeze,
}
