namespace VOKRA;

/// <summary>
/// An asset bundle opened from memory, as far as the settings loader needs it: its asset names, loading a text asset
/// by name, and unloading (keeping or dropping the assets already loaded).
/// </summary>
public sealed class SettingsBundle
{
    public SettingsBundle(string[] assetNames, Func<string, string?> loadText, Action<bool> unload)
    {
        AssetNames = assetNames;
        LoadText = loadText;
        Unload = unload;
    }

    public string[] AssetNames { get; }

    /// <summary>The text of the text asset of that name, or null when there is none.</summary>
    public Func<string, string?> LoadText { get; }

    public Action<bool> Unload { get; }

    /// <summary>
    /// Opens deciphered bundle bytes; null (no bundle decoder yet) or a null result means the bytes cannot be opened.
    /// The asset-bundle layer sets this.
    /// </summary>
    public static Func<byte[], SettingsBundle?>? OpenFromMemory { get; set; }
}
