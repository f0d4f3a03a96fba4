namespace Orvel;

/// <summary>Anything a routine can yield to wait on: polled once per frame until it stops waiting.</summary>
public interface IWaitable
{
    bool KeepWaiting { get; }
}
