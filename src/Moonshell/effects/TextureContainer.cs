using Moonshell.Engine;
using Moonshell.Engine.Assets;

namespace Moonshell;

/// <summary>Textures an asset carries for the scripts (and keeps loaded with it).</summary>
public sealed class TextureContainer : Component
{
    public Texture2D?[] Textures = Array.Empty<Texture2D?>();
}
