namespace Orvel;

/// <summary>How a metadata image relates to the ahead-of-time compiled assembly it describes.</summary>
public enum HomologousImageMode
{
    /// <summary>The image is the exact assembly that was compiled ahead of time.</summary>
    Consistent = 0,
    /// <summary>The image may hold more than the compiled assembly (a super-set of it).</summary>
    SuperSet = 1,
}
