namespace Orvel;

/// <summary>One asset of a bundle being written: its name, kind and encoded payload (see <see cref="AssetPayloads"/>).</summary>
public sealed record BundleEntry(string Name, AssetKind Kind, byte[] Payload);
