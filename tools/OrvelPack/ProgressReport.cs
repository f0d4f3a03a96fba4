namespace OrvelPack;

/// <summary>Progress of one step of a long job: <see cref="Done"/> of <see cref="Total"/> items (Total 0: size unknown).</summary>
public readonly record struct ProgressReport(string Step, int Done, int Total);
