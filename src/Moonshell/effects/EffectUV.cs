/*
 * Keeps a running offset per axis, seeded from the start values and advanced by speed times frame
 * time. Awake finds the shared material, or disables the component when something it needs is
 * missing; Update moves the offsets and writes them to the material. OnDisable writes the start
 * offset back, for every user of that material, and lets go of it.
 */
using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Rendering;

namespace Moonshell;

/// <summary>
/// Scrolls the main texture of the object's renderer by changing its shared material's texture
/// offset, so every object sharing that material scrolls with it. An offset past ±10 moves 10
/// back towards zero, which keeps it small without a visible jump on a repeating texture.
/// </summary>
public sealed class EffectUV : EffectTool
{
    private const float Wrap = 10f;

    [NonSerialized] public Material? _mainMaterial;
    public float scrollStartX;
    public float scrollStartY;
    public float scrollSpeedX;
    public float scrollSpeedY;
    public float _scrollX;
    public float _scrollY;
    public Vector2 cacheVec;

    protected override void Awake()
    {
        base.Awake();
        _scrollX = scrollStartX;
        _scrollY = scrollStartY;
        var renderer = GetComponent<Renderer>();
        string? missing = renderer is null ? "a renderer"
            : renderer.SharedMaterial is null ? "a material on its renderer"
            : renderer.SharedMaterial.MainTexture is null ? "a main texture on its material" : null;
        if (missing is not null)
        {
            Debug.LogWarning($"EffectUV on '{GameObject.Name}' has no {missing}; it is switched off");
            Enabled = false;
            return;
        }
        _mainMaterial = renderer!.SharedMaterial;
    }

    protected override void Update()
    {
        // Null after OnDisable has cleared it, so the first update after re-enabling looks the
        // material up again.
        _mainMaterial ??= GetComponent<Renderer>()?.SharedMaterial;
        if (_mainMaterial is null) return;
        var dt = Time.DeltaTime;
        _scrollX = Step(_scrollX, scrollSpeedX * dt);
        _scrollY = Step(_scrollY, scrollSpeedY * dt);
        cacheVec = new Vector2(_scrollX, _scrollY);
        _mainMaterial.MainTextureOffset = cacheVec;
    }

    protected override void OnDisable()
    {
        _scrollX = scrollStartX;
        _scrollY = scrollStartY;
        cacheVec = new Vector2(_scrollX, _scrollY);
        if (_mainMaterial is not null) _mainMaterial.MainTextureOffset = cacheVec;
        _mainMaterial = null;
    }

    protected override void OnDestroy()
    {
        _mainMaterial = null;
    }

    public override void restart()
    {
        base.restart();
        _scrollX = scrollStartX;
        _scrollY = scrollStartY;
    }

    private static float Step(float offset, float delta)
    {
        var v = offset + delta;
        // A NaN or infinity would stay in every later sum, so the axis starts again from 0.
        if (!float.IsFinite(v)) return 0f;
        // Takes off a single 10 towards zero: 9.9 + 0.3 = 10.2 becomes 0.2, and -10.2 becomes
        // -0.2.
        if (MathF.Abs(v) > Wrap) v -= MathF.Sign(v) * Wrap;
        return v;
    }
}
