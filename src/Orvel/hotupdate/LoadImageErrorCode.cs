namespace Orvel;

/// <summary>Result of <see cref="HotUpdateRuntime.LoadMetadataForAOTAssembly"/>; anything but <see cref="OK"/> is a refusal.</summary>
public enum LoadImageErrorCode
{
    OK = 0,
    /// <summary>No bytes, or bytes that are not a portable executable image with managed metadata.</summary>
    BadImage = 1,
    /// <summary>A managed image that is a module, not an assembly.</summary>
    NotAssembly = 2,
    /// <summary>The image mode is not one of <see cref="HomologousImageMode"/>.</summary>
    InvalidMode = 3,
    /// <summary>Metadata for an assembly of this name was loaded already; the first one is kept.</summary>
    AlreadyLoaded = 4,
}
