namespace VOKRA;

/// <summary>
/// The steps that change the installed set, in order: those of a commit (its commit point is
/// <see cref="WriteManifest"/>), then those that end a pending set: its confirmation, or its rollback (whose commit
/// point is <see cref="RestoreManifest"/>). A kill before any of them leaves a data folder the next launch converges from.
/// </summary>
public enum UpdateCommitStep
{
    /// <summary>Copying the set in force ("files.txt", "resversion.ver", "files.sig") aside as the last-known-good set.</summary>
    KeepLastGood,
    /// <summary>Writing the marker that makes the new set pending (the list of the files it puts in place is written first).</summary>
    MarkPending,
    /// <summary>Moving one staged file into the data folder (the index counts the files).</summary>
    MoveFile,
    /// <summary>Replacing the data folder's "files.txt" with the staged one: the commit point.</summary>
    WriteManifest,
    /// <summary>Writing the new resource version to "resversion.ver".</summary>
    WriteVersion,
    /// <summary>Moving aside (last-known-good files) or deleting (files of earlier updates) what the new manifest no longer names.</summary>
    RemoveUnnamed,
    /// <summary>Emptying the staging folder.</summary>
    ClearStaging,
    /// <summary>Deleting the pending marker once the new set reached the login scene: it is the last-known-good set now.</summary>
    Confirm,
    /// <summary>Emptying the folder of the set that is no longer needed (after a confirmation or a rollback).</summary>
    DropLastGood,
    /// <summary>Adding the failed publication to the list of publications not to install again.</summary>
    RememberBad,
    /// <summary>Moving the last-known-good files that the update displaced back into place.</summary>
    RestoreFiles,
    /// <summary>Writing the last-known-good "resversion.ver" and "files.sig" back.</summary>
    RestoreVersion,
    /// <summary>Writing the last-known-good "files.txt" back: the rollback's commit point.</summary>
    RestoreManifest,
    /// <summary>Taking out the files the update put in place (into the staging folder, or deleted for a bad publication).</summary>
    TakeOutAdded,
}
