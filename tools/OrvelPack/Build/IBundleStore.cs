namespace OrvelPack;

/// <summary>Where a build puts its bundles: the build's own output folder, or straight into a publication being made.</summary>
internal interface IBundleStore
{
    /// <summary>Whether the bundle made from inputs of this key is in place already; it is then neither encoded nor written.</summary>
    bool TryKeep(string relPath, string key);

    /// <summary>Enciphers and stores one encoded bundle. May be called from several threads at once.</summary>
    void Write(string relPath, string key, byte[] plain);

    /// <summary>The whole build succeeded: puts every bundle in place.</summary>
    void Commit(IReadOnlyList<string> relPaths);

    /// <summary>Throws away whatever was written and not committed.</summary>
    void Discard();
}
