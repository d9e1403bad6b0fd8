namespace Moonshell.Engine.Assets;

/// <summary>A named set of sprites, usually cut from one texture.</summary>
public sealed class SpriteAtlas : EngineObject
{
    private readonly List<Sprite> _sprites = new();
    private readonly Dictionary<string, Sprite> _byName = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, IEnumerable<Sprite>? sprites = null)
    {
        Name = name;
        if (sprites is not null) foreach (var s in sprites) Add(s);
    }

    public int SpriteCount => _sprites.Count;

    public void Add(Sprite sprite)
    {
        _sprites.Add(sprite);
        _byName.TryAdd(sprite.Name, sprite);
    }

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => _byName.GetValueOrDefault(name);

    public Sprite[] GetSprites() => _sprites.ToArray();
}
