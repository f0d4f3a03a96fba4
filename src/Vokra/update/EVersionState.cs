namespace VOKRA;

/// <summary>
/// What an update progress record reports. The framework emits some of these; the others belong to the update
/// window's contract and may be sent by the game logic.
/// </summary>
public enum EVersionState
{
    Extracting = 0,
    ExtracSuccess = 1,
    NoInternet = 2,
    ApkUpdate = 3,
    ResUpdating = 4,
    ResUpdateSuccess = 5,
    ResUpdateFail = 6,
    ResExtractSuccess = 7,
    ResExtractFail = 8,
    PackageCfgFail = 9,
    PackageUpdating = 10,
    PackageUpdateSuccess = 11,
    PackageUpdateFail = 12,
    AllPackageDownloaded = 13,
    PackageExtracting = 14,
    PackageExtractSuccess = 15,
    PackageExtractFail = 16,
    ShowPross = 17,
    ShowTips = 18,
}
