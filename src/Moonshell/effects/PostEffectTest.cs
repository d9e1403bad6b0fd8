using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Rendering;

namespace Moonshell;

/// <summary>
/// Bloom at the camera's image-effect stage with a three-pass material: pass 0 takes the bright
/// parts of the picture into a quarter-size image, pass 1 blurs that into a second one, which
/// becomes the material's "_BloomTex", and pass 2 adds it over the picture.
/// </summary>
public sealed class PostEffectTest : Behaviour, ICameraImageEffect
{
    public const string BloomTextureName = "_BloomTex";

    public Material? _matScreenBloom;

    private bool _warnedPasses;

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        var material = _matScreenBloom;
        if (material is null || material.IsDestroyed)
        {
            Graphics.Blit(source, destination);
            return;
        }
        if (material.Shader.PassCount < 3 && !_warnedPasses)
        {
            _warnedPasses = true;
            Debug.LogWarning($"PostEffectTest on '{GameObject.Name}': material '{material.Name}' has {material.Shader.PassCount} passes, the bloom needs 3");
        }
        var w = source.Width / 4;
        var h = source.Height / 4;
        var bright = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.ARGB32, FilterMode.Bilinear);
        var blurred = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.ARGB32, FilterMode.Bilinear);
        try
        {
            Graphics.Blit(source, bright, material, 0);
            Graphics.Blit(bright, blurred, material, 1);
            material.SetTexture(BloomTextureName, blurred);
            Graphics.Blit(source, destination, material, 2);
        }
        finally
        {
            RenderTexture.ReleaseTemporary(bright);
            RenderTexture.ReleaseTemporary(blurred);
        }
    }
}
