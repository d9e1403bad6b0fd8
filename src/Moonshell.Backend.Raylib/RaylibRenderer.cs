using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Rendering;
using Moonshell.Engine.UI;
using Raylib_cs;
using EngineColor = Moonshell.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Moonshell.Backend.Raylib;

/// <summary>
/// Draws the world into the window at the render step of every frame: per camera (ascending depth)
/// its clear colour, its sprites (render queue, sorting order, then back to front) and the canvases
/// placed in front of it; then the overlay canvases by sorting order. UI graphics are drawn in their
/// canvas's order with their vertex colours times their tint, clipped by rect and stencil masks
/// (scissor rects), with the program their material's shader names.
/// </summary>
public sealed class RaylibRenderer : IEngineSystem, IDisposable
{
    private readonly RaylibTextureCache _textures = new();
    private readonly RaylibShaders _shaders = new();
    private readonly List<SpriteRenderer> _sprites = new();
    private readonly Vector3[] _corners = new Vector3[4];
    private Vector2[] _projected = new Vector2[64];
    private RlColor[] _colors = new RlColor[64];
    private int _frame;
    private int _screenW;
    private int _screenH;
    private uint _programId;
    private BlendMode _blend = BlendMode.Alpha;
    private (int x, int y, int w, int h)? _scissor;
    private bool _disposed;

    /// <summary>Graphics drawn in the last frame.</summary>
    public int DrawnGraphics { get; private set; }

    /// <summary>World sprites drawn in the last frame.</summary>
    public int DrawnSprites { get; private set; }

    /// <summary>GPU textures held.</summary>
    public int TextureCount => _textures.Count;

    public void Render()
    {
        if (_disposed) return;
        Canvas.ForceUpdateCanvases();
        _screenW = Raylib_cs.Raylib.GetScreenWidth();
        _screenH = Raylib_cs.Raylib.GetScreenHeight();
        if (++_frame % 120 == 0) _textures.Sweep();
        DrawnGraphics = 0;
        DrawnSprites = 0;
        // UI and sprite quads come in either winding (mirrored, flipped, edited by mesh effects).
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var cameras = Camera.AllCameras;
        var canvases = Canvas.SortingCanvases;
        foreach (var cam in cameras)
        {
            cam.NotifyPreRender();
            Clear(cam);
            DrawSprites(cam);
            foreach (var c in canvases)
                if (!IsOverlay(c) && CanvasCamera(c) == cam) DrawCanvas(c, cam);
            ResetState();
            cam.NotifyPostRender();
        }
        foreach (var c in canvases)
            if (IsOverlay(c)) DrawCanvas(c, null);
        ResetState();
        Rlgl.EnableBackfaceCulling();
    }

    private static bool IsOverlay(Canvas c)
    {
        var root = c.RootCanvas;
        return root.RenderMode == Moonshell.Engine.UI.RenderMode.ScreenSpaceOverlay
               || (root.RenderMode == Moonshell.Engine.UI.RenderMode.ScreenSpaceCamera && root.WorldCamera is null);
    }

    private static Camera? CanvasCamera(Canvas c)
    {
        var cam = c.RootCanvas.EventCamera;
        return cam is not null && cam.IsActiveAndEnabled ? cam : null;
    }

    // ---- state --------------------------------------------------------------------------------

    private void SetState(string? shaderName, (int x, int y, int w, int h)? scissor)
    {
        var program = _shaders.Get(shaderName);
        var id = program?.Id ?? 0;
        if (id != _programId)
        {
            if (_programId != 0) Raylib_cs.Raylib.EndShaderMode();
            if (program is { } p) Raylib_cs.Raylib.BeginShaderMode(p);
            _programId = id;
        }
        var blend = RaylibShaders.BlendFor(shaderName);
        if (blend != _blend)
        {
            Raylib_cs.Raylib.BeginBlendMode(blend);
            _blend = blend;
        }
        if (scissor != _scissor)
        {
            if (_scissor is not null) Raylib_cs.Raylib.EndScissorMode();
            if (scissor is { } s) Raylib_cs.Raylib.BeginScissorMode(s.x, s.y, s.w, s.h);
            _scissor = scissor;
        }
    }

    private void ResetState()
    {
        SetState(null, null);
        if (_blend != BlendMode.Alpha)
        {
            Raylib_cs.Raylib.EndBlendMode();
            _blend = BlendMode.Alpha;
        }
        Rlgl.DrawRenderBatchActive();
    }

    private void Clear(Camera cam)
    {
        if (cam.ClearFlags != CameraClearFlags.SolidColor) return;
        ResetState();
        var r = cam.PixelRect;
        var c = cam.BackgroundColor;
        Raylib_cs.Raylib.DrawRectangle((int)r.X, (int)(_screenH - r.YMax), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height), ToRl(c, 1f));
    }

    private static RlColor ToRl(EngineColor c, float alpha) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * alpha * 255f + 0.5f, 0, 255));

    // ---- canvases -----------------------------------------------------------------------------

    private void DrawCanvas(Canvas sorting, Camera? cam)
    {
        var view = cam?.WorldToCameraMatrix ?? Matrix4x4.Identity;
        var toWorld = sorting.Transform.LocalToWorldMatrix;
        foreach (var item in sorting.DrawItems)
        {
            if (item.Culled) continue;
            var g = item.Graphic;
            if (g.IsDestroyed || !g.IsActive()) continue;
            var mesh = g.Mesh;
            if (mesh.VertexList.Count == 0 || mesh.IndexList.Count < 3) continue;
            var scissor = Scissor(item, toWorld, cam, view, out var empty);
            if (empty) continue;
            var material = g.MaterialForRendering;
            var texture = _textures.Get(g.MainTexture);
            SetState(material.Shader.Name, scissor);
            var tint = g.RendererColor;
            if (Emit(mesh.VertexList, mesh.IndexList, g.Transform.LocalToWorldMatrix, cam, view, texture, tint, item.Alpha))
                DrawnGraphics++;
        }
    }

    private (int x, int y, int w, int h)? Scissor(in UIDrawItem item, Matrix4x4 canvasToWorld, Camera? cam, Matrix4x4 view, out bool empty)
    {
        empty = false;
        Rect? clip = item.ClipRect;
        if (item.StencilRect is { } s) clip = clip is { } c ? Intersect(c, s) : s;
        if (clip is not { } r) return null;
        Span<Vector3> corners = stackalloc Vector3[4]
        {
            new(r.XMin, r.YMin, 0), new(r.XMin, r.YMax, 0), new(r.XMax, r.YMax, 0), new(r.XMax, r.YMin, 0),
        };
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var p = Project(Vector3.Transform(corner, canvasToWorld), cam, view, out _);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        var x0 = Math.Clamp((int)MathF.Floor(min.X + 0.001f), 0, _screenW);
        var y0 = Math.Clamp((int)MathF.Floor(min.Y + 0.001f), 0, _screenH);
        var x1 = Math.Clamp((int)MathF.Ceiling(max.X - 0.001f), 0, _screenW);
        var y1 = Math.Clamp((int)MathF.Ceiling(max.Y - 0.001f), 0, _screenH);
        if (x1 <= x0 || y1 <= y0)
        {
            empty = true;
            return null;
        }
        return (x0, y0, x1 - x0, y1 - y0);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.XMin, b.XMin);
        var y0 = MathF.Max(a.YMin, b.YMin);
        return Rect.MinMax(x0, y0, MathF.Max(x0, MathF.Min(a.XMax, b.XMax)), MathF.Max(y0, MathF.Min(a.YMax, b.YMax)));
    }

    /// <summary>A world point to window coordinates (origin top left, y down).</summary>
    private Vector2 Project(Vector3 world, Camera? cam, Matrix4x4 view, out bool behind)
    {
        behind = false;
        if (cam is null) return new Vector2(world.X, _screenH - world.Y);
        var v = Vector3.Transform(world, view);
        if (!cam.Orthographic && v.Z < cam.NearClipPlane) behind = true;
        var s = cam.ViewToScreen(v);
        return new Vector2(s.X, _screenH - s.Y);
    }

    private bool Emit(List<UIVertex> verts, List<int> indices, Matrix4x4 localToWorld, Camera? cam, Matrix4x4 view,
        uint texture, EngineColor tint, float alpha)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(verts);
        var idx = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(indices);
        var n = span.Length;
        if (_projected.Length < n)
        {
            _projected = new Vector2[Math.Max(n, _projected.Length * 2)];
            _colors = new RlColor[_projected.Length];
        }
        var tr = tint.R;
        var tg = tint.G;
        var tb = tint.B;
        var ta = tint.A * alpha;
        var white = tr == 1f && tg == 1f && tb == 1f && ta == 1f;
        for (var i = 0; i < n; i++)
        {
            ref readonly var v = ref span[i];
            _projected[i] = Project(Vector3.Transform(v.Position, localToWorld), cam, view, out var behind);
            if (behind) return false;
            var c = v.Color;
            _colors[i] = white ? new RlColor(c.R, c.G, c.B, c.A) : new RlColor(Mul(c.R, tr), Mul(c.G, tg), Mul(c.B, tb), Mul(c.A, ta));
        }
        Rlgl.SetTexture(texture);
        if (IsQuadList(idx, n))
        {
            Rlgl.Begin(DrawMode.Quads);
            for (var i = 0; i < n; i++) Vertex(span[i].Uv0, i);
        }
        else
        {
            Rlgl.Begin(DrawMode.Triangles);
            for (var t = 0; t + 2 < idx.Length; t += 3)
            {
                int a = idx[t], b = idx[t + 1], c = idx[t + 2];
                if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
                Vertex(span[a].Uv0, a);
                Vertex(span[b].Uv0, b);
                Vertex(span[c].Uv0, c);
            }
        }
        Rlgl.End();
        return true;
    }

    private void Vertex(in Vector4 uv, int i)
    {
        var c = _colors[i];
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        var p = _projected[i];
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static byte Mul(byte b, float f)
    {
        var v = b * f;
        return v >= 255f ? (byte)255 : v <= 0 ? (byte)0 : (byte)(v + 0.5f);
    }

    /// <summary>Quads of four vertices each as triangles (0,1,2), (2,3,0): drawn as quads.</summary>
    private static bool IsQuadList(ReadOnlySpan<int> indices, int vertexCount)
    {
        if (vertexCount % 4 != 0 || indices.Length != vertexCount / 4 * 6) return false;
        for (int q = 0, i = 0; q < vertexCount; q += 4, i += 6)
        {
            if (indices[i] != q || indices[i + 1] != q + 1 || indices[i + 2] != q + 2 ||
                indices[i + 3] != q + 2 || indices[i + 4] != q + 3 || indices[i + 5] != q) return false;
        }
        return true;
    }

    // ---- world sprites ------------------------------------------------------------------------

    private void DrawSprites(Camera cam)
    {
        _sprites.Clear();
        foreach (var r in Moonshell.Engine.Rendering.Renderer.All)
        {
            if (r is not SpriteRenderer s || !s.IsActiveAndEnabled || s.Sprite is null || s.Sprite.IsDestroyed) continue;
            if ((cam.CullingMask & (1 << s.GameObject.Layer)) == 0) continue;
            _sprites.Add(s);
        }
        if (_sprites.Count == 0) return;
        var view = cam.WorldToCameraMatrix;
        _sprites.Sort((a, b) =>
        {
            var qa = a.SharedMaterial?.RenderQueue ?? Moonshell.Engine.Assets.Shader.QueueTransparent;
            var qb = b.SharedMaterial?.RenderQueue ?? Moonshell.Engine.Assets.Shader.QueueTransparent;
            if (qa != qb) return qa.CompareTo(qb);
            if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
            var za = Vector3.Transform(a.Transform.Position, view).Z;
            var zb = Vector3.Transform(b.Transform.Position, view).Z;
            return zb.CompareTo(za);
        });
        Span<Vector3> local = stackalloc Vector3[4];
        Span<Vector2> screen = stackalloc Vector2[4];
        foreach (var s in _sprites)
        {
            if (!s.GetLocalCorners(local)) continue;
            var m = s.Transform.LocalToWorldMatrix;
            var behind = false;
            for (var i = 0; i < 4; i++)
            {
                screen[i] = Project(Vector3.Transform(local[i], m), cam, view, out var b);
                behind |= b;
            }
            if (behind) continue;
            var sprite = s.Sprite!;
            var uv = sprite.Uv;
            float u0 = uv.X, v0 = uv.Y, u1 = uv.Z, v1 = uv.W;
            if (s.FlipX) (u0, u1) = (u1, u0);
            if (s.FlipY) (v0, v1) = (v1, v0);
            SetState(s.SharedMaterial?.Shader.Name, null);
            Rlgl.SetTexture(_textures.Get(sprite.Texture));
            Rlgl.Begin(DrawMode.Quads);
            var c = ToRl(s.Color, 1f);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(u0, v0);
            Rlgl.Vertex2f(screen[0].X, screen[0].Y);
            Rlgl.TexCoord2f(u0, v1);
            Rlgl.Vertex2f(screen[1].X, screen[1].Y);
            Rlgl.TexCoord2f(u1, v1);
            Rlgl.Vertex2f(screen[2].X, screen[2].Y);
            Rlgl.TexCoord2f(u1, v0);
            Rlgl.Vertex2f(screen[3].X, screen[3].Y);
            Rlgl.End();
            DrawnSprites++;
        }
    }

    public void Shutdown() => Dispose();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!Raylib_cs.Raylib.IsWindowReady()) return;
        _textures.Dispose();
        _shaders.Dispose();
    }
}
