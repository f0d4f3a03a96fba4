namespace OrvelPack;

/// <summary>A reference from an asset of one bundle to an asset of another, with where it is written.</summary>
internal sealed record DependencyEdge(string FromBundle, string ToBundle, string File, int Line, string Field);
