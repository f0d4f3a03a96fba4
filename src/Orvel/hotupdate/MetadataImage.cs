namespace Orvel;

/// <summary>A metadata image accepted by the hot-update run time.</summary>
public sealed record MetadataImage(string AssemblyName, Version Version, HomologousImageMode Mode, int Size);
