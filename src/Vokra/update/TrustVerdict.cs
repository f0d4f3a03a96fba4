namespace VOKRA;

/// <summary>The outcome of one publication check, with the signature when it read and the line that was logged.</summary>
public sealed record TrustVerdict(TrustOutcome Outcome, PublicationSignature? Signature, string Message)
{
    /// <summary>Whether the publication may be used: trusted, or unsigned with no key configured.</summary>
    public bool Accepted => Outcome is TrustOutcome.Trusted or TrustOutcome.Unsigned;
}
