using Moonshell.Engine.Assets;

namespace Moonshell.Engine.UI;

/// <summary>Textures the UI draws with when a graphic has none of its own.</summary>
public static class UITextures
{
    private static Texture2D? _white;

    /// <summary>A small opaque white texture: untextured graphics show their vertex colour.</summary>
    public static Texture2D White
    {
        get
        {
            if (_white is not null) return _white;
            var t = new Texture2D(4, 4) { Name = "White", FilterMode = FilterMode.Point };
            t.Fill(new Color32(255, 255, 255, 255));
            return _white = t;
        }
    }
}
