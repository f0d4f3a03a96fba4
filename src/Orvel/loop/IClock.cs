namespace Orvel;

/// <summary>Real time source of an engine, in seconds from an arbitrary origin.</summary>
public interface IClock
{
    double Now { get; }
}
