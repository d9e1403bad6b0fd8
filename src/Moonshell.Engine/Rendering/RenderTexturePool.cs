/*
 * Keeps one world's temporary render textures, with `_lent` holding those handed out and `_free`
 * those returned. Take first drops stale free entries, then reuses a match or makes a new texture,
 * and records it as lent; Give moves it back, stamped with the current frame. Ageing runs only
 * inside Take, so idle textures stay until the next request.
 */
using Moonshell.Engine.Assets;

namespace Moonshell.Engine.Rendering;

/// <summary>The temporary render textures of one world: lent ones and returned ones waiting for reuse.</summary>
internal sealed class RenderTexturePool
{
    private readonly struct Idle(RenderTexture texture, int returnedFrame)
    {
        public readonly RenderTexture Texture = texture;
        public readonly int ReturnedFrame = returnedFrame;
    }

    private readonly List<Idle> _free = new();
    private readonly HashSet<RenderTexture> _lent = new(ReferenceEqualityComparer.Instance);
    private int _made;

    public static RenderTexturePool Current => WorldLocal<RenderTexturePool>.Get(static _ => new RenderTexturePool());

    public int InUse => _lent.Count;
    public int Free => _free.Count;

    public RenderTexture Take(int width, int height, int depth, RenderTextureFormat format, FilterMode filter)
    {
        var frame = Time.FrameCount;
        DropIdle(frame);
        // Rounded as the RenderTexture constructor does: a request for 10 bits must look for 16,
        // since no texture has a Depth of 10.
        var wantDepth = depth <= 0 ? 0 : depth <= 16 ? 16 : 24;
        RenderTexture? texture = null;
        // The most recently returned match first: it is the likeliest to still be warm in the backend.
        for (var i = _free.Count - 1; i >= 0; i--)
        {
            var t = _free[i].Texture;
            if (t.Width != width || t.Height != height || t.Depth != wantDepth || t.Format != format || t.IsDestroyed) continue;
            texture = t;
            _free.RemoveAt(i);
            break;
        }
        texture ??= new RenderTexture(width, height, depth, format) { IsTemporary = true, Name = $"TempBuffer {++_made} {width}x{height}" };
        texture.FilterMode = filter;
        _lent.Add(texture);
        return texture;
    }

    public void Give(RenderTexture texture)
    {
        // A second return fails here, so one texture can't enter `_free` twice and be lent to two
        // callers.
        if (!_lent.Remove(texture))
        {
            Debug.LogWarning($"'{texture.Name}' was given back to the temporary pool but is not lent out from it");
            return;
        }
        _free.Add(new Idle(texture, Time.FrameCount));
    }

    private void DropIdle(int frame)
    {
        // Walks backwards so that RemoveAt doesn't shift entries still to be visited.
        for (var i = _free.Count - 1; i >= 0; i--)
        {
            var idle = _free[i];
            // Returned in frame 100, a texture survives through frame 129 and goes at 130; a
            // destroyed one goes at once.
            if (frame - idle.ReturnedFrame < RenderTexture.IdleFramesBeforeRelease && !idle.Texture.IsDestroyed) continue;
            _free.RemoveAt(i);
            idle.Texture.IsTemporary = false;
            idle.Texture.Release();
            EngineObject.DestroyImmediate(idle.Texture);
        }
    }
}
