namespace Moonshell;

/// <summary>
/// The callback of every load: the loaded object (an asset, a bundle, a text, bytes or a texture;
/// null on failure) and the requested path.
/// </summary>
public delegate void LoadAssetFinish(object? obj, string? path);
