namespace VOKRA;

/// <summary>
/// One update progress notification. The update controller owns a single record and reuses it for every
/// notification, overwriting only the fields it sets.
/// </summary>
public class VersionProgressEvent
{
    /// <summary>What happened.</summary>
    public EVersionState state;

    /// <summary>Bytes downloaded for <see cref="EVersionState.ResUpdating"/>; percent (0-100) for <see cref="EVersionState.ShowPross"/>.</summary>
    public long curPro;

    /// <summary>Bytes to download for <see cref="EVersionState.ResUpdating"/>.</summary>
    public long dataLength;

    /// <summary>Text for <see cref="EVersionState.ShowTips"/>; for <see cref="EVersionState.ApkUpdate"/>, the address to open.</summary>
    public string info = "";

    public int DownCount;
    public int DownCurCount;
}
