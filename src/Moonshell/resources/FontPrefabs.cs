using Moonshell.Engine;
using Moonshell.Engine.Assets;

namespace Moonshell;

/// <summary>Carried by the font template ("FontPrefab"): the named fonts beside the game font.</summary>
public sealed class FontPrefabs : Component
{
    public Font?[] fonts = Array.Empty<Font?>();
}
