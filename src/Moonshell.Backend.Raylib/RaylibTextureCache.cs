/*
 * Keeps one GPU texture per engine texture and hands out its id for drawing. Get finds or creates
 * the entry, uploads pixels when version or size differ, and reapplies sampling settings when only
 * those changed. The weak table finds an entry without keeping its texture alive, while the list
 * keeps the entry itself, so Sweep and Dispose can still free the id after the texture is
 * collected. Calls that reach the GPU need the window's GL context current.
 */
using System.Runtime.CompilerServices;
using Moonshell.Engine.Assets;
using Raylib_cs;
using EngineTexture = Moonshell.Engine.Assets.Texture2D;

namespace Moonshell.Backend.Raylib;

/// <summary>
/// GPU copies of engine textures, uploaded on first use and again whenever the texture's version
/// changes. Rows are uploaded bottom first, so a texture coordinate v (up) samples the GPU texture
/// directly. Copies of textures that were destroyed or collected are released now and then.
/// </summary>
internal sealed class RaylibTextureCache : IDisposable
{
    private sealed class Entry
    {
        public uint Id;
        public int Width;
        public int Height;
        public int Version = -1;
        public FilterMode Filter;
        public TextureWrapMode Wrap;
        public required WeakReference<EngineTexture> Owner;
    }

    private readonly ConditionalWeakTable<EngineTexture, Entry> _table = new();
    private readonly List<Entry> _entries = new();
    private byte[] _scratch = Array.Empty<byte>();

    public int Count => _entries.Count;

    public uint Get(EngineTexture texture)
    {
        // Checked before an entry exists, so Upload can rely on at least width × height × 4 bytes.
        if (texture.Width <= 0 || texture.Height <= 0 || texture.Rgba.Length < texture.Width * texture.Height * 4)
            return Rlgl.GetTextureIdDefault();
        if (!_table.TryGetValue(texture, out var e))
        {
            e = new Entry { Owner = new WeakReference<EngineTexture>(texture) };
            _table.Add(texture, e);
            _entries.Add(e);
        }
        if (e.Id == 0 || e.Version != texture.Version || e.Width != texture.Width || e.Height != texture.Height)
            Upload(e, texture);
        if (e.Filter != texture.FilterMode || e.Wrap != texture.WrapMode) ApplyParameters(e, texture);
        return e.Id;
    }

    private unsafe void Upload(Entry e, EngineTexture t)
    {
        var w = t.Width;
        var h = t.Height;
        var rowBytes = w * 4;
        // The buffer only grows, so it may be longer than this image; the upload reads just the
        // first rowBytes * h bytes.
        if (_scratch.Length < rowBytes * h) _scratch = new byte[rowBytes * h];
        var src = t.Rgba;
        // For a 2 × 3 texture (8 bytes per row), row 0 lands at byte 16 and row 2 at byte 0.
        for (var row = 0; row < h; row++)
            Buffer.BlockCopy(src, row * rowBytes, _scratch, (h - 1 - row) * rowBytes, rowBytes);
        fixed (byte* p = _scratch)
        {
            // An unchanged size keeps the id; a resize replaces it, so callers should ask Get
            // again rather than hold an id.
            if (e.Id != 0 && e.Width == w && e.Height == h)
            {
                Rlgl.UpdateTexture(e.Id, 0, 0, w, h, PixelFormat.UncompressedR8G8B8A8, p);
            }
            else
            {
                if (e.Id != 0) Rlgl.UnloadTexture(e.Id);
                e.Id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
                e.Width = w;
                e.Height = h;
                // A new GPU texture has none of the entry's settings, even when the recorded ones
                // already match.
                ApplyParameters(e, t);
            }
        }
        e.Version = t.Version;
    }

    private static void ApplyParameters(Entry e, EngineTexture t)
    {
        var filter = t.FilterMode;
        e.Filter = filter;
        e.Wrap = t.WrapMode;
        if (e.Id == 0) return;
        var rl = new Raylib_cs.Texture2D { Id = e.Id, Width = e.Width, Height = e.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib_cs.Raylib.SetTextureFilter(rl, filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(rl, t.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    /// <summary>Releases the GPU copies of textures that no longer exist.</summary>
    public void Sweep()
    {
        // Backwards, so RemoveAt shifts only entries already visited.
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Owner.TryGetTarget(out var t) && !t.IsDestroyed) continue;
            if (e.Id != 0) Rlgl.UnloadTexture(e.Id);
            e.Id = 0;
            // A destroyed texture may still be referenced; without this, a later Get would reuse
            // an entry the list no longer tracks.
            if (t is not null) _table.Remove(t);
            _entries.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries)
            if (e.Id != 0) Rlgl.UnloadTexture(e.Id);
        _entries.Clear();
        _table.Clear();
    }
}
