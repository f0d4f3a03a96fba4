namespace OrvelPack;

/// <summary>One logical resource that differs between two publications (Old null: new; New null: gone).</summary>
public sealed record DiffEntry(string LogicalName, ManifestRecord? Old, ManifestRecord? New);
