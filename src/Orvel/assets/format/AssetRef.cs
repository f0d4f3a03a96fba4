namespace Orvel;

/// <summary>A reference from one asset to another: bundle name ("" for the same bundle), asset name and kind.</summary>
public readonly record struct AssetRef(string Bundle, string Name, AssetKind Kind)
{
    public bool IsLocal => Bundle.Length == 0;
    public override string ToString() => IsLocal ? $"{Name} ({Kind})" : $"{Bundle}:{Name} ({Kind})";
}
