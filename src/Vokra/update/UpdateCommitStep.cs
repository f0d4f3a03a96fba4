namespace VOKRA;

/// <summary>The steps of an update commit, in order. The commit point is <see cref="WriteManifest"/>.</summary>
public enum UpdateCommitStep
{
    /// <summary>Moving one staged file into the data folder (the index counts the files).</summary>
    MoveFile,
    /// <summary>Replacing the data folder's "files.txt" with the staged one: the commit point.</summary>
    WriteManifest,
    /// <summary>Writing the new resource version to "resversion.ver".</summary>
    WriteVersion,
    /// <summary>Deleting the stored files that the new manifest no longer names.</summary>
    RemoveUnnamed,
    /// <summary>Emptying the staging folder.</summary>
    ClearStaging,
}
