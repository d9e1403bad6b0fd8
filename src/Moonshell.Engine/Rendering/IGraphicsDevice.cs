using Moonshell.Engine.Assets;

namespace Moonshell.Engine.Rendering;

/// <summary>What a drawing backend does for <see cref="Graphics"/> and <see cref="RenderTexture"/>.</summary>
public interface IGraphicsDevice
{
    /// <summary>Draws <paramref name="source"/> over all of <paramref name="destination"/> (null: the current camera's screen area) with one pass of the material (null: a plain copy).</summary>
    void Blit(Texture2D source, RenderTexture? destination, Material? material, int pass);

    /// <summary>Frees the backend's copy of a render texture.</summary>
    void Release(RenderTexture texture);
}
