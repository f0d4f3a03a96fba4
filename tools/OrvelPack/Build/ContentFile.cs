namespace OrvelPack;

/// <summary>One content file and where it goes: its resource path, asset name, bundle and output folder.</summary>
internal sealed class ContentFile
{
    public required string RelPath;      // relative to the content folder, '/' separators
    public required string FullPath;
    public required string ResourcePath; // e.g. UI/Prefabs/VersionUpdate/VersionUpdatePanel
    public required string AssetName;    // last segment of the resource path
    public required ContentType Type;
    public string? SubPack;              // sub-pack folder name, null for main content
    public required string Bundle;       // bundle name (sub-pack bundles carry the lower-case sub-pack prefix)
    public required string Folder;       // output folder of the bundle, e.g. "UISpine" or "Extra/UISpine"
    public string? SidecarRel;           // image settings file next to a .png
    public string? SidecarFull;
}
