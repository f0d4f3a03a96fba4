namespace VOKRA;

/// <summary>
/// The completion callback of every load: a <see cref="LoadedBundle"/> for a bundle, the asset for an asset, a boolean
/// for a scene, or null on failure. Combined callbacks run in the order they were added; the number combined is
/// <c>GetInvocationList().Length</c>.
/// </summary>
public delegate void LoadedCallback(object? data);
