using Moonshell.Engine;
using Moonshell.Engine.Assets;

namespace Moonshell;

/// <summary>
/// The tile texture and material of the block view, drawn in code so no asset has to ship. The
/// texture is cut in quarters: white and red in the top row, blue and green below them, the
/// hiding-place grey below blue; every tile has a darker rim so neighbouring cells stay apart.
/// </summary>
public static class BlockTileAssets
{
    public const int TextureSize = 64;
    private const int Quarter = TextureSize / 4;

    private static Texture2D? _texture;
    private static Material? _material;

    /// <summary>Fill colour of a code's tile (codes of 5 and above are shown as blocked).</summary>
    public static Color32 TileColor(int code) => code switch
    {
        (int)BlockType.white => new Color32(240, 240, 240, 255),
        (int)BlockType.blue => new Color32(40, 96, 224, 255),
        (int)BlockType.green => new Color32(40, 176, 72, 255),
        (int)BlockType.grep => new Color32(128, 128, 128, 255),
        _ => new Color32(216, 40, 40, 255),
    };

    public static Texture2D Texture => _texture ??= CreateTexture();

    /// <summary>An unlit material over <see cref="Texture"/>, shared by every block view.</summary>
    public static Material Material => _material ??= new Material(Shader.Find("Unlit/Texture") ?? new Shader("Unlit/Texture", Shader.QueueGeometry))
    {
        Name = "BlockTiles",
        MainTexture = Texture,
    };

    /// <summary>Draws a fresh tile texture.</summary>
    public static Texture2D CreateTexture()
    {
        var t = new Texture2D(TextureSize, TextureSize) { Name = "BlockTiles", FilterMode = FilterMode.Point };
        t.Fill(new Color32(0, 0, 0, 0));
        // Quarter column and row, counted from the bottom left as texture coordinates are.
        Paint(t, 0, 3, TileColor((int)BlockType.white));
        Paint(t, 1, 3, TileColor((int)BlockType.red));
        Paint(t, 0, 2, TileColor((int)BlockType.blue));
        Paint(t, 1, 2, TileColor((int)BlockType.green));
        Paint(t, 0, 1, TileColor((int)BlockType.grep));
        t.Apply();
        return t;
    }

    private static void Paint(Texture2D t, int column, int row, Color32 fill)
    {
        var rim = new Color32((byte)(fill.R * 3 / 5), (byte)(fill.G * 3 / 5), (byte)(fill.B * 3 / 5), fill.A);
        for (var y = 0; y < Quarter; y++)
            for (var x = 0; x < Quarter; x++)
            {
                var edge = x == 0 || y == 0 || x == Quarter - 1 || y == Quarter - 1;
                t.SetPixel(column * Quarter + x, row * Quarter + y, edge ? rim : fill);
            }
    }
}
