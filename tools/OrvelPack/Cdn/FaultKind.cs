namespace OrvelPack;

/// <summary>What a <see cref="LocalCdn"/> does wrong with one request.</summary>
public enum FaultKind
{
    None,
    /// <summary>HTTP 500, no body.</summary>
    Fail,
    /// <summary>Half of the body, then the connection is dropped.</summary>
    Reset,
    /// <summary>Half of the body, then the response ends short of its length.</summary>
    Truncate,
    /// <summary>The whole body with its length, one byte of it changed.</summary>
    Corrupt,
    /// <summary>Half of the body, then nothing more until the client gives up.</summary>
    Stall,
    /// <summary>No Content-Length: half of the body, ended as if it were all of it.</summary>
    NoLength,
}
