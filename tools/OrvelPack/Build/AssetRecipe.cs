using Orvel;

namespace OrvelPack;

/// <summary>One asset of a bundle to build: its identity, a key of everything it is made from, and how to encode it.</summary>
internal sealed class AssetRecipe
{
    public required string Name;
    public required AssetKind Kind;
    public required ContentFile Source;
    public required byte[] Key;
    /// <summary>Encodes (and fully checks) the payload; may throw <see cref="ContentException"/>.</summary>
    public required Func<byte[]> Payload;
}
