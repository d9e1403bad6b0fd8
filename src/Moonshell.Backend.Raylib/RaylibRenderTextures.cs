/*
 * Maps an engine render texture to a raylib frame buffer, which Get makes again when the size or
 * generation no longer matches. A weak table finds the entry for a texture without keeping that
 * texture alive, while a plain list keeps the entries themselves, so Sweep can still unload a
 * buffer whose owner was collected. Release and Dispose free buffers too, and like Get they need
 * the window's GPU context.
 */
using System.Runtime.CompilerServices;
using Raylib_cs;
using EngineFilter = Moonshell.Engine.Assets.FilterMode;
using EngineRenderTexture = Moonshell.Engine.Rendering.RenderTexture;

namespace Moonshell.Backend.Raylib;

/// <summary>
/// The GPU frame buffers behind engine render textures, made on first use and again after the
/// texture was released or resized; those of destroyed or collected textures are freed now and then.
/// </summary>
internal sealed class RaylibRenderTextures : IDisposable
{
    private sealed class Entry
    {
        public RenderTexture2D Target;
        public int Width;
        public int Height;
        public int Generation = -1;
        public EngineFilter Filter;
        public required WeakReference<EngineRenderTexture> Owner;
    }

    private readonly ConditionalWeakTable<EngineRenderTexture, Entry> _table = new();
    private readonly List<Entry> _entries = new();

    public int Count => _entries.Count;

    public RenderTexture2D Get(EngineRenderTexture texture)
    {
        if (!_table.TryGetValue(texture, out var e))
        {
            e = new Entry { Owner = new WeakReference<EngineRenderTexture>(texture) };
            _table.Add(texture, e);
            _entries.Add(e);
        }
        // Id 0 means there is no buffer: the entry is new, was released, or its last load failed,
        // in which case the next call tries again.
        if (e.Target.Id == 0 || e.Width != texture.Width || e.Height != texture.Height || e.Generation != texture.Generation)
        {
            Unload(e);
            e.Target = Raylib_cs.Raylib.LoadRenderTexture(texture.Width, texture.Height);
            e.Width = texture.Width;
            e.Height = texture.Height;
            e.Generation = texture.Generation;
            if (e.Target.Id == 0) Moonshell.Engine.Debug.LogError($"render texture '{texture.Name}' could not be made on the GPU");
            else
            {
                // Fresh buffers hold garbage; start transparent black.
                Raylib_cs.Raylib.BeginTextureMode(e.Target);
                Raylib_cs.Raylib.ClearBackground(new Color(0, 0, 0, 0));
                Raylib_cs.Raylib.EndTextureMode();
                Raylib_cs.Raylib.SetTextureWrap(e.Target.Texture, TextureWrap.Clamp);
                SetFilter(e, texture.FilterMode);
            }
        }
        // A changed filter is applied to the existing buffer, without remaking it and losing its
        // pixels.
        if (e.Filter != texture.FilterMode) SetFilter(e, texture.FilterMode);
        return e.Target;
    }

    public void Release(EngineRenderTexture texture)
    {
        // The entry stays in both collections with an empty Target, so the next Get makes a new
        // buffer for it.
        if (_table.TryGetValue(texture, out var e)) Unload(e);
    }

    private static void SetFilter(Entry e, EngineFilter filter)
    {
        e.Filter = filter;
        if (e.Target.Id != 0)
            Raylib_cs.Raylib.SetTextureFilter(e.Target.Texture, filter == EngineFilter.Point ? TextureFilter.Point : TextureFilter.Bilinear);
    }

    private static void Unload(Entry e)
    {
        if (e.Target.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(e.Target);
        e.Target = default;
    }

    /// <summary>Frees the buffers of render textures that no longer exist.</summary>
    public void Sweep()
    {
        // Runs backwards, so RemoveAt does not shift entries still to be visited.
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Owner.TryGetTarget(out var t) && !t.IsDestroyed) continue;
            Unload(e);
            // A destroyed texture may still be referenced; dropping its table entry too means a
            // later Get adds a fresh one to both collections.
            if (t is not null) _table.Remove(t);
            _entries.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries) Unload(e);
        _entries.Clear();
        _table.Clear();
    }
}
