using Moonshell.Engine.Assets;

namespace Moonshell.Engine.Rendering;

/// <summary>One pass drawn by <see cref="Graphics.Blit(Texture2D?, RenderTexture?, Material?, int)"/>; destination null is the screen.</summary>
public readonly record struct BlitCall(Texture2D Source, RenderTexture? Destination, Material? Material, int Pass);
