/*
 * Stores a shader together with named property values, one table for each kind of value, so the
 * same name can hold both a number and a colour. Getters give a default for a name that was not
 * set instead of failing. The colour and main texture properties are shortcuts into these tables
 * under two fixed names. Copying, directly or through CloneAsset, duplicates the tables but shares
 * the shader and textures.
 */
using System.Numerics;

namespace Moonshell.Engine.Assets;

/// <summary>A shader plus its properties (colours, numbers, vectors, textures by name).</summary>
public sealed class Material : EngineObject, ICloneableAsset
{
    public const string MainTexName = "_MainTex";
    public const string ColorName = "_Color";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> _offsets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> _scales = new(StringComparer.Ordinal);
    /// <summary>
    /// Null means not set; the queue then follows the current shader, even after Shader is
    /// replaced.
    /// </summary>
    private int? _renderQueue;

    public Material(Shader shader)
    {
        Shader = shader;
        Name = shader.Name;
    }

    /// <summary>
    /// Entries are copied one by one so that a later change to either material does not show in the
    /// other.
    /// </summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name;
        _renderQueue = source._renderQueue;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in source._offsets) _offsets[kv.Key] = kv.Value;
        foreach (var kv in source._scales) _scales[kv.Key] = kv.Value;
    }

    public Shader Shader { get; set; }

    /// <summary>Draw order bucket; the shader's queue unless set.</summary>
    public int RenderQueue
    {
        get => _renderQueue ?? Shader.RenderQueue;
        set => _renderQueue = value;
    }

    public Color Color
    {
        get => GetColor(ColorName);
        set => SetColor(ColorName, value);
    }

    public Texture2D? MainTexture
    {
        get => GetTexture(MainTexName);
        set => SetTexture(MainTexName, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTexName);
        set => SetTextureOffset(MainTexName, value);
    }

    public Vector2 MainTextureScale
    {
        // An unset scale must read as (1, 1); the plain default of the vector would be (0, 0) and
        // collapse the texture to a point.
        get => _scales.TryGetValue(MainTexName, out var s) ? s : Vector2.One;
        set => _scales[MainTexName] = value;
    }

    /// <summary>
    /// Offsets and scales do not count as properties, but a texture stored as null does.
    /// </summary>
    public bool HasProperty(string name) =>
        _floats.ContainsKey(name) || _colors.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    /// <summary>
    /// An unset number reads as 0, just like a stored 0; HasProperty tells them apart, unless the
    /// name is also used in another table.
    /// </summary>
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public void SetFloat(string name, float value) => _floats[name] = value;
    /// <summary>
    /// Unset colours read as white, unlike numbers and vectors, which read as zero.
    /// </summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;
    public void SetColor(string name, Color value) => _colors[name] = value;
    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);
    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    public Texture2D? GetTexture(string name) => _textures.GetValueOrDefault(name);
    public void SetTexture(string name, Texture2D? value) => _textures[name] = value;
    public Vector2 GetTextureOffset(string name) => _offsets.GetValueOrDefault(name);
    public void SetTextureOffset(string name, Vector2 value) => _offsets[name] = value;

    /// <summary>
    /// These are live views of the tables, so adding a new name while enumerating one breaks the
    /// enumeration; copy the names first.
    /// </summary>
    public IEnumerable<string> FloatNames => _floats.Keys;
    public IEnumerable<string> ColorNames => _colors.Keys;
    public IEnumerable<string> VectorNames => _vectors.Keys;
    public IEnumerable<string> TextureNames => _textures.Keys;

    /// <summary>
    /// The initializer runs after the copy constructor has taken the source's name, so "Gray"
    /// becomes "Gray(Clone)" and a clone of that gets the suffix twice.
    /// </summary>
    public EngineObject CloneAsset() => new Material(this) { Name = Name + "(Clone)" };
}
