namespace Orvel;

/// <summary>Raised inside the bundle decoder when the data breaks the format; never leaves the engine's load calls.</summary>
internal sealed class BundleFormatException(string message) : Exception(message);
