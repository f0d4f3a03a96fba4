namespace OrvelPack;

/// <summary>Settings of a <see cref="LocalCdn"/>. Rates are chances per request, 0 to 1, drawn from <see cref="Seed"/>.</summary>
public sealed class LocalCdnOptions
{
    /// <summary>The folder served as the CDN base address.</summary>
    public required string Root { get; init; }

    /// <summary>Port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Chance of answering HTTP 500.</summary>
    public double FailRate { get; init; }

    /// <summary>Chance of dropping the connection in the middle of the body.</summary>
    public double ResetRate { get; init; }

    /// <summary>Chance of ending the body before its announced length.</summary>
    public double TruncateRate { get; init; }

    /// <summary>Chance of sending the whole body with one byte changed.</summary>
    public double CorruptRate { get; init; }

    /// <summary>Chance of sending half of the body and then nothing until the client gives up.</summary>
    public double StallRate { get; init; }

    /// <summary>Chance of sending half of the body without a Content-Length, ended as if whole.</summary>
    public double NoLengthRate { get; init; }

    /// <summary>Only request paths that start with this get faults (default "/": every path).</summary>
    public string FaultPaths { get; init; } = "/";

    /// <summary>Wait before every answer, in milliseconds.</summary>
    public int DelayMs { get; init; }

    public int Seed { get; init; }

    /// <summary>Receives one line per request.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>Receives one line per request, written from the stack (no string per line); calls may come from many
    /// threads at once, so give a synchronized writer.</summary>
    public TextWriter? LogWriter { get; init; }

    internal void Validate()
    {
        if (!Directory.Exists(Root)) throw new PackException($"folder to serve not found: {Root}");
        if (Port is < 0 or > 65535) throw new PackException($"port must be 0 to 65535, not {Port}");
        if (DelayMs < 0) throw new PackException("delay must not be negative");
        foreach (var (name, rate) in new[] { ("fail", FailRate), ("reset", ResetRate), ("truncate", TruncateRate), ("corrupt", CorruptRate), ("stall", StallRate), ("no-length", NoLengthRate) })
            if (rate is < 0 or > 1 || double.IsNaN(rate)) throw new PackException($"{name} rate must be between 0 and 1, not {rate}");
        if (FailRate + ResetRate + TruncateRate + CorruptRate + StallRate + NoLengthRate > 1)
            throw new PackException(CorruptRate + StallRate + NoLengthRate > 0
                ? "fault rates add up to more than 1"
                : "fail, reset and truncate rates add up to more than 1");
    }
}
