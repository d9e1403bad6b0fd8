/*
 * Turns the draw calls of a CameraPass into raylib quads. Render runs the pass, which calls back
 * through ICameraPassTarget; canvas items, sprites, meshes and particles are projected to pixels
 * on the CPU, then sent through Rlgl with the texture and state they need. SetState tracks the
 * current shader, blend mode and scissor and skips unchanged ones, while ResetState returns to the
 * defaults and flushes the batch, as is needed before the target changes. DrawToWindow and
 * DrawToTexture pick the target and its origin, and Blit leaves a camera's texture and goes back
 * to it afterwards.
 */
using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Particles;
using Moonshell.Engine.Rendering;
using Moonshell.Engine.UI;
using Raylib_cs;
using EngineColor = Moonshell.Engine.Color;
using RlColor = Raylib_cs.Color;
using Texture2D = Moonshell.Engine.Assets.Texture2D;
using Material = Moonshell.Engine.Assets.Material;
using RenderTexture = Moonshell.Engine.Rendering.RenderTexture;

namespace Moonshell.Backend.Raylib;

/// <summary>
/// Draws the world into the window at the render step of every frame: the <see cref="CameraPass"/>
/// decides the cameras, clears, draw lists, image effects and overlay canvases; this class turns
/// them into pixels. UI graphics are drawn in their canvas's order with their vertex colours times
/// their tint, clipped by rect and stencil masks (scissor rects), with the program their material's
/// shader names. It is also the
/// <see cref="IGraphicsDevice"/> that blits between render textures while the window is open.
/// </summary>
public sealed class RaylibRenderer : IEngineSystem, ICameraPassTarget, IGraphicsDevice, IDisposable
{
    private const int GlOne = 1;
    private const int GlZero = 0;
    private const int GlFuncAdd = 0x8006;

    private readonly RaylibTextureCache _textures = new();
    private readonly RaylibRenderTextures _targets = new();
    private readonly RaylibShaders _shaders = new();
    private readonly CameraPass _pass;
    // The camera being drawn, its view, and the canvas whose graphics were drawn last (with its matrix).
    private Camera? _camera;
    private Matrix4x4 _view;
    private Canvas? _canvas;
    private Matrix4x4 _canvasToWorld;
    /// <summary>
    /// Scratch arrays indexed by vertex and reused from mesh to mesh. Grow replaces all three
    /// together, so their lengths stay equal and checking _projected.Length is enough.
    /// </summary>
    private Vector2[] _projected = new Vector2[64];
    private RlColor[] _colors = new RlColor[64];
    private bool[] _behind = new bool[64];
    private int _frame;
    private int _screenW;
    private int _screenH;
    // The area drawn into: the window, or a camera's render texture whose top left is this window point.
    private float _originX;
    private float _originY;
    private int _targetW;
    private int _targetH;
    // Where a blit to "the screen" goes: the image-effect camera's area, else the whole window.
    private (int x, int y, int w, int h)? _screenArea;
    /// <summary>
    /// Id of the shader set by SetState, 0 when raylib's default shader is in use. Together with
    /// _blend and _scissor it must match what raylib has active, since SetState skips values that
    /// look unchanged.
    /// </summary>
    private uint _programId;
    // The material's main texture offset and scale, applied to the mesh being emitted.
    private Vector2 _uvOffset;
    private Vector2 _uvScale = Vector2.One;
    private BlendMode _blend = BlendMode.Alpha;
    private (int x, int y, int w, int h)? _scissor;
    private bool _disposed;

    public RaylibRenderer()
    {
        _pass = new CameraPass(this);
        Graphics.Device = this;
    }

    /// <summary>The camera pass this renderer draws (the one the headless renderer runs too).</summary>
    public CameraPass Pass => _pass;

    /// <summary>Graphics drawn in the last frame.</summary>
    public int DrawnGraphics { get; private set; }

    /// <summary>World sprites drawn in the last frame.</summary>
    public int DrawnSprites { get; private set; }

    /// <summary>World meshes drawn in the last frame.</summary>
    public int DrawnMeshes { get; private set; }

    /// <summary>Particles drawn in the last frame.</summary>
    public int DrawnParticles { get; private set; }

    /// <summary>Mesh triangles drawn in the last frame.</summary>
    public int DrawnTriangles { get; private set; }

    /// <summary>GPU textures held.</summary>
    public int TextureCount => _textures.Count;

    /// <summary>GPU frame buffers held for render textures.</summary>
    public int RenderTextureCount => _targets.Count;

    public void Render()
    {
        if (!_disposed) _pass.Render();
    }

    // ---- the camera pass's drawing ----------------------------------------------------------------

    bool ICameraPassTarget.DrawsEntries => true;

    void ICameraPassTarget.BeginFrame()
    {
        // The size is read once per frame and must be known before DrawToWindow below, which
        // copies it into the target size.
        _screenW = Raylib_cs.Raylib.GetScreenWidth();
        _screenH = Raylib_cs.Raylib.GetScreenHeight();
        if (++_frame % 120 == 0)
        {
            _textures.Sweep();
            _targets.Sweep();
        }
        DrawnGraphics = 0;
        DrawnSprites = 0;
        DrawnMeshes = 0;
        DrawnTriangles = 0;
        DrawnParticles = 0;
        // UI and sprite quads come in either winding (mirrored, flipped, edited by mesh effects), and
        // projection to window pixels can turn a mesh triangle's winding too.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        DrawToWindow();
    }

    void ICameraPassTarget.ClearWindow(EngineColor color) => Raylib_cs.Raylib.ClearBackground(ToRl(color, 1f));

    void ICameraPassTarget.BeginCamera(Camera camera, RenderTexture? into)
    {
        // A null texture leaves the current target as it is. The target comes first because
        // projection subtracts the origin set with it.
        if (into is not null) DrawToTexture(into, camera);
        _camera = camera;
        _view = camera.WorldToCameraMatrix;
        _canvas = null;
    }

    void ICameraPassTarget.ClearCamera(Camera camera, EngineColor color)
    {
        // Drops a leftover scissor or shader, which would otherwise clip or recolour the clear,
        // and flushes earlier geometry.
        ResetState();
        if (_inTexture)
        {
            Raylib_cs.Raylib.ClearBackground(ToRl(color, 1f));
            return;
        }
        var r = camera.PixelRect;
        // PixelRect has y up and the window y down, so the top edge is _screenH - YMax: in a 720
        // pixel high window, a camera over the lower half (y 0 to 360) is cleared from row 360
        // down.
        Raylib_cs.Raylib.DrawRectangle((int)r.X, (int)(_screenH - r.YMax), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height), ToRl(color, 1f));
    }

    void ICameraPassTarget.Draw(in DrawEntry entry)
    {
        var cam = _camera!;
        if (entry.Canvas is { } c)
        {
            if (!ReferenceEquals(c, _canvas))
            {
                _canvas = c;
                _canvasToWorld = c.Transform.LocalToWorldMatrix;
            }
            DrawCanvasItem(c.DrawItems[entry.ItemIndex], _canvasToWorld, cam, _view);
            return;
        }
        // World renderers are not clipped, so the scissor of a UI item drawn before them must go.
        // The draw methods below then choose their own shader.
        SetState(null, null);
        var r = entry.Renderer;
        if (r is SpriteRenderer s) DrawSprite(s, cam, _view);
        else if (r is MeshRenderer m) DrawMesh(m, cam, _view);
        else if (r is ParticleSystemRenderer p) DrawParticles(p, cam, _view);
    }

    void ICameraPassTarget.EndCameraList() => ResetState();

    void ICameraPassTarget.EndCamera()
    {
        ResetState();
        _camera = null;
        _canvas = null;
    }

    void ICameraPassTarget.BeginImageEffects(Camera camera)
    {
        DrawToWindow();
        var r = camera.PixelRect;
        // While this is set, Blit with a null destination fills the camera's part of the window
        // rather than all of it. The size is kept at 1 pixel or more so the quad has an area.
        _screenArea = ((int)r.X, (int)(_screenH - r.YMax), Math.Max(1, camera.PixelWidth), Math.Max(1, camera.PixelHeight));
    }

    void ICameraPassTarget.EndImageEffects()
    {
        _screenArea = null;
        ResetState();
    }

    void ICameraPassTarget.DrawOverlayCanvas(Canvas canvas) => DrawCanvas(canvas, null);

    void ICameraPassTarget.EndOverlays() => ResetState();

    void ICameraPassTarget.DrawMovie(MoviePlayer movie) => DrawMovie(movie);

    /// <summary>
    /// Undoes the change made in BeginFrame, so code drawing after the pass gets raylib's default
    /// culling.
    /// </summary>
    void ICameraPassTarget.EndFrame() => Rlgl.EnableBackfaceCulling();

    /// <summary>A full-screen movie over everything: its background, then the frame fitted to the window keeping its shape.</summary>
    private void DrawMovie(MoviePlayer movie)
    {
        Raylib_cs.Raylib.DrawRectangle(0, 0, _screenW, _screenH, ToRl(movie.Background, 1f));
        var frame = movie.Texture;
        if (frame is null || frame.Width == 0 || frame.Height == 0)
        {
            ResetState();
            return;
        }
        // The smaller ratio fits both sides. A 1920x800 frame in a 1280x720 window takes
        // min(0.667, 0.9) = 0.667, giving 1280x533 with bars of about 93 pixels above and below.
        var scale = MathF.Min((float)_screenW / frame.Width, (float)_screenH / frame.Height);
        var w = frame.Width * scale;
        var h = frame.Height * scale;
        var x = (_screenW - w) / 2;
        var y = (_screenH - h) / 2;
        Rlgl.SetTexture(_textures.Get(frame));
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        // Texture v runs up, window y down.
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex2f(x, y);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(x, y + h);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex2f(x + w, y + h);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex2f(x + w, y);
        Rlgl.End();
        ResetState();
    }

    private bool _inTexture;
    /// <summary>
    /// Set along with _inTexture while a camera draws into a render texture; DrawToWindow clears
    /// both. Blit copies it first so that it can return to that texture.
    /// </summary>
    private (RenderTexture texture, Camera cam)? _drawingInto;

    private void DrawToWindow()
    {
        if (_inTexture)
        {
            // Flushes queued geometry into the texture and ends its shader and scissor before the
            // frame buffer is unbound.
            ResetState();
            Raylib_cs.Raylib.EndTextureMode();
            _inTexture = false;
        }
        _drawingInto = null;
        _originX = _originY = 0;
        _targetW = _screenW;
        _targetH = _screenH;
    }

    private void DrawToTexture(RenderTexture texture, Camera cam)
    {
        DrawToWindow();
        // Fetched while no texture mode is active, because Get may clear a new buffer with its own
        // BeginTextureMode and EndTextureMode.
        var target = _targets.Get(texture);
        if (target.Id == 0) return;
        Raylib_cs.Raylib.BeginTextureMode(target);
        _inTexture = true;
        _drawingInto = (texture, cam);
        var r = cam.PixelRect;
        // The window position of the camera's top left corner. Project subtracts it, so a camera
        // whose corner is at window point (100, 50) draws that corner at (0, 0) of the texture.
        _originX = r.X;
        _originY = _screenH - r.YMax;
        _targetW = texture.Width;
        _targetH = texture.Height;
    }

    // ---- state --------------------------------------------------------------------------------

    private void SetState(string? shaderName, (int x, int y, int w, int h)? scissor)
    {
        var program = _shaders.Get(shaderName);
        var id = program?.Id ?? 0;
        // The old shader is ended before the new one begins. Changes of shader, blend mode or
        // scissor make raylib draw its batch, so they are skipped when nothing differs.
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
        // SetState(null, null) leaves the blend mode that BlendFor gives for no shader, so a mode
        // other than Alpha is ended here by hand.
        if (_blend != BlendMode.Alpha)
        {
            Raylib_cs.Raylib.EndBlendMode();
            _blend = BlendMode.Alpha;
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Rounds to the nearest byte and clamps: 0.5 becomes 127.5 + 0.5 = 128, and values above 1
    /// become 255.
    /// </summary>
    private static RlColor ToRl(EngineColor c, float alpha) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * alpha * 255f + 0.5f, 0, 255));

    // ---- canvases -----------------------------------------------------------------------------

    private void DrawCanvas(Canvas sorting, Camera? cam)
    {
        var view = cam?.WorldToCameraMatrix ?? Matrix4x4.Identity;
        var toWorld = sorting.Transform.LocalToWorldMatrix;
        foreach (var item in sorting.DrawItems) DrawCanvasItem(item, toWorld, cam, view);
    }

    private void DrawCanvasItem(in UIDrawItem item, Matrix4x4 canvasToWorld, Camera? cam, Matrix4x4 view)
    {
        if (item.Culled) return;
        var g = item.Graphic;
        if (g.IsDestroyed || !g.IsActive()) return;
        var mesh = g.Mesh;
        if (mesh.VertexList.Count == 0 || mesh.IndexList.Count < 3) return;
        var scissor = Scissor(item, canvasToWorld, cam, view, out var empty);
        if (empty) return;
        var material = g.MaterialForRendering;
        var texture = TextureId(g.MainTexture);
        SetState(material.Shader.Name, scissor);
        var tint = g.RendererColor;
        if (Emit(mesh.VertexList, mesh.IndexList, g.Transform.LocalToWorldMatrix, cam, view, texture, tint, item.Alpha))
            DrawnGraphics++;
    }

    /// <summary>
    /// Gives the clip area in pixels of the current target. Null with empty false means no
    /// clipping; empty true means the clip area has no pixels and the item can be skipped.
    /// </summary>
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
        // The scissor is an axis-aligned box, so a rotated or tilted clip rect is widened to the
        // bounds of its four projected corners.
        foreach (var corner in corners)
        {
            var p = Project(Vector3.Transform(corner, canvasToWorld), cam, view, out _);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        // The 0.001 absorbs float noise at pixel edges: a left edge of 9.9995 gives 10, not 9, and
        // a right edge of 20.0004 gives 20, not 21. Clamping keeps the box within the target.
        var x0 = Math.Clamp((int)MathF.Floor(min.X + 0.001f), 0, _targetW);
        var y0 = Math.Clamp((int)MathF.Floor(min.Y + 0.001f), 0, _targetH);
        var x1 = Math.Clamp((int)MathF.Ceiling(max.X - 0.001f), 0, _targetW);
        var y1 = Math.Clamp((int)MathF.Ceiling(max.Y - 0.001f), 0, _targetH);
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
        // Rects that do not overlap give a zero-sized rect, not a negative one: x from 0 to 10
        // against 20 to 30 gives x0 = 20 and a right edge of max(20, 10) = 20.
        return Rect.MinMax(x0, y0, MathF.Max(x0, MathF.Min(a.XMax, b.XMax)), MathF.Max(y0, MathF.Min(a.YMax, b.YMax)));
    }

    /// <summary>A world point to coordinates of the area drawn into (origin top left, y down).</summary>
    private Vector2 Project(Vector3 world, Camera? cam, Matrix4x4 view, out bool behind)
    {
        behind = false;
        // Without a camera, world x and y already are window pixels with y up, so in a 720 pixel
        // high window y = 700 ends up 20 pixels from the top.
        if (cam is null) return new Vector2(world.X - _originX, _screenH - world.Y - _originY);
        var v = Vector3.Transform(world, view);
        // A point is still returned here, but perspective gives no usable position nearer than the
        // near plane, so Emit and DrawSprite give up the whole shape.
        if (!cam.Orthographic && v.Z < cam.NearClipPlane) behind = true;
        var s = cam.ViewToScreen(v);
        return new Vector2(s.X - _originX, _screenH - s.Y - _originY);
    }

    private bool Emit(List<UIVertex> verts, List<int> indices, Matrix4x4 localToWorld, Camera? cam, Matrix4x4 view,
        uint texture, EngineColor tint, float alpha)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(verts);
        var idx = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(indices);
        var n = span.Length;
        if (_projected.Length < n) Grow(n);
        var tr = tint.R;
        var tg = tint.G;
        var tb = tint.B;
        var ta = tint.A * alpha;
        var white = tr == 1f && tg == 1f && tb == 1f && ta == 1f;
        for (var i = 0; i < n; i++)
        {
            ref readonly var v = ref span[i];
            _projected[i] = Project(Vector3.Transform(v.Position, localToWorld), cam, view, out var behind);
            // One vertex behind the camera drops the whole graphic. Nothing has been sent to Rlgl
            // yet, so returning here does not leave a Begin open.
            if (behind) return false;
            var c = v.Color;
            _colors[i] = white ? new RlColor(c.R, c.G, c.B, c.A) : new RlColor(Mul(c.R, tr), Mul(c.G, tg), Mul(c.B, tb), Mul(c.A, ta));
        }
        Rlgl.SetTexture(texture);
        // One mode for everything: switching the batch to triangles would drop the bound texture, so a
        // mesh that is not a quad list (mesh effects make triangle streams) goes as quads whose last
        // corner repeats the third.
        Rlgl.Begin(DrawMode.Quads);
        if (IsQuadList(idx, n))
        {
            // The vertices already lie in drawing order, so the indices are not needed and a quad
            // costs four vertices instead of eight.
            for (var i = 0; i < n; i++) Vertex(span[i].Uv0, i);
        }
        else
        {
            for (var t = 0; t + 2 < idx.Length; t += 3)
            {
                int a = idx[t], b = idx[t + 1], c = idx[t + 2];
                // The unsigned cast also catches negative indices: -1 becomes 4294967295, which is
                // not below n. Triangles with a bad index are skipped rather than read outside the
                // arrays.
                if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
                Vertex(span[a].Uv0, a);
                Vertex(span[b].Uv0, b);
                Vertex(span[c].Uv0, c);
                Vertex(span[c].Uv0, c);
            }
        }
        Rlgl.End();
        return true;
    }

    private void Vertex(in Vector4 uv, int i)
    {
        var c = _colors[i];
        // Colour and texture coordinate must come before Vertex2f, which takes the current values
        // of both.
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        var p = _projected[i];
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static byte Mul(byte b, float f)
    {
        // 255 * 0.5 = 127.5 rounds to 128, and a factor above 1 cannot wrap around: 200 * 2 = 400
        // gives 255.
        var v = b * f;
        return v >= 255f ? (byte)255 : v <= 0 ? (byte)0 : (byte)(v + 0.5f);
    }

    /// <summary>Quads of four vertices each as triangles (0,1,2), (2,3,0): drawn as quads.</summary>
    private static bool IsQuadList(ReadOnlySpan<int> indices, int vertexCount)
    {
        // Eight vertices need exactly 12 indices, and those of the second quad must be 4, 5, 6, 6,
        // 7, 4. Another order of the same corners is drawn as separate triangles instead.
        if (vertexCount % 4 != 0 || indices.Length != vertexCount / 4 * 6) return false;
        for (int q = 0, i = 0; q < vertexCount; q += 4, i += 6)
        {
            if (indices[i] != q || indices[i + 1] != q + 1 || indices[i + 2] != q + 2 ||
                indices[i + 3] != q + 2 || indices[i + 4] != q + 3 || indices[i + 5] != q) return false;
        }
        return true;
    }

    // ---- world renderers -----------------------------------------------------------------------

    /// <summary>
    /// Each particle as a square facing the camera: its centre projected through the camera, its
    /// side the particle's size in the camera's units at that depth.
    /// </summary>
    private void DrawParticles(ParticleSystemRenderer r, Camera cam, Matrix4x4 view)
    {
        var system = r.System;
        if (system is null) return;
        var particles = system.Particles;
        if (particles.Length == 0) return;
        var material = r.SharedMaterial;
        SetState(material?.Shader.Name ?? "Particles/Alpha Blended", null);
        var texture = material?.MainTexture;
        Rlgl.SetTexture(texture is null || texture.IsDestroyed ? Rlgl.GetTextureIdDefault() : TextureId(texture));
        var tint = material?.Color ?? EngineColor.White;
        // World-space particles already hold world positions; others are relative to the
        // renderer's object and pass through its transform first.
        var toView = system.SimulationSpace == ParticleSimulationSpace.World ? view : r.Transform.LocalToWorldMatrix * view;
        // The camera's projection, taken once for all particles (what Camera.ViewToScreen does per point).
        var area = cam.PixelRect;
        var ortho = cam.Orthographic;
        var near = cam.NearClipPlane;
        var aspect = cam.Aspect;
        // Half the visible height: in world units for an orthographic camera, per unit of depth
        // for a perspective one. The angle times PI / 360 is half the field of view in radians, so
        // 60 degrees gives tan(30 degrees) = 0.577. The 1e-6 avoids a division by zero.
        var extent = ortho ? (cam.OrthographicSize <= 0 ? 1e-6f : cam.OrthographicSize) : MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        var halfW = 0.5f * area.Width;
        var halfH = 0.5f * area.Height;
        var centreX = area.X + halfW - _originX;
        var centreY = _screenH - (area.Y + halfH) - _originY;
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var v = Vector3.Transform(p.Position, toView);
            if (!ortho && v.Z < near) continue;
            // Here depth is half the visible height at the particle, and sx and sy are pixels per
            // unit. With a 60 degree view, 10 units away and an area 720 pixels high: 10 * 0.577 =
            // 5.77 and sy = 360 / 5.77 = 62.4, so a particle of size 1 is about 62 pixels tall.
            var depth = ortho ? extent : (MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z) * extent;
            var sx = halfW / (depth * aspect);
            var sy = halfH / depth;
            var half = system.SizeOf(p) * 0.5f;
            var cx = centreX + v.X * sx;
            var cy = centreY - v.Y * sy;
            float x0 = cx - half * sx, x1 = cx + half * sx;
            float y0 = cy + half * sy, y1 = cy - half * sy;
            var c = ToRl(system.ColorOf(p) * tint, 1f);
            var uv = system.SheetUvOf(p);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            // (x0, y0) is the bottom left in window coordinates; texture v runs up.
            Rlgl.TexCoord2f(uv.X, uv.Y);
            Rlgl.Vertex2f(x0, y0);
            Rlgl.TexCoord2f(uv.X, uv.W);
            Rlgl.Vertex2f(x0, y1);
            Rlgl.TexCoord2f(uv.Z, uv.W);
            Rlgl.Vertex2f(x1, y1);
            Rlgl.TexCoord2f(uv.Z, uv.Y);
            Rlgl.Vertex2f(x1, y0);
        }
        Rlgl.End();
        DrawnParticles += particles.Length;
    }

    private void DrawSprite(SpriteRenderer s, Camera cam, Matrix4x4 view)
    {
        Span<Vector3> local = stackalloc Vector3[4];
        Span<Vector2> screen = stackalloc Vector2[4];
        if (!s.GetLocalCorners(local)) return;
        var m = s.Transform.LocalToWorldMatrix;
        var behind = false;
        for (var i = 0; i < 4; i++)
        {
            screen[i] = Project(Vector3.Transform(local[i], m), cam, view, out var b);
            behind |= b;
        }
        if (behind) return;
        var sprite = s.Sprite!;
        var uv = sprite.Uv;
        float u0 = uv.X, v0 = uv.Y, u1 = uv.Z, v1 = uv.W;
        // Flipping swaps texture coordinates and leaves the corners where they are.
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

    /// <summary>
    /// A mesh projected vertex by vertex through the camera, so it meets the camera's other drawing
    /// exactly; triangles reaching behind a perspective camera are left out. Any vertex count is
    /// drawn (no 16-bit index limit). Further materials are further passes over the mesh.
    /// </summary>
    private void DrawMesh(MeshRenderer r, Camera cam, Matrix4x4 view)
    {
        var mesh = r.Mesh!;
        var verts = mesh.VertexSpan;
        var n = verts.Length;
        if (_projected.Length < n) Grow(n);
        var localToView = r.Transform.LocalToWorldMatrix * view;
        for (var i = 0; i < n; i++)
        {
            var v = Vector3.Transform(verts[i], localToView);
            _behind[i] = !cam.Orthographic && v.Z < cam.NearClipPlane;
            var s = cam.ViewToScreen(v);
            _projected[i] = new Vector2(s.X - _originX, _screenH - s.Y - _originY);
        }
        var materials = r.SharedMaterials;
        // Without materials the mesh still gets one pass, with no shader name, the default texture
        // and a white tint.
        if (materials.Length == 0) materials = new Material?[] { null }!;
        foreach (var material in materials)
        {
            SetState(material?.Shader.Name, null);
            var texture = material?.MainTexture;
            Rlgl.SetTexture(texture is null || texture.IsDestroyed ? Rlgl.GetTextureIdDefault() : TextureId(texture));
            // MeshVertex reads both of these, so they must be set before EmitMesh runs.
            _uvOffset = material?.MainTextureOffset ?? Vector2.Zero;
            _uvScale = material?.MainTextureScale ?? Vector2.One;
            DrawnTriangles += EmitMesh(mesh, material?.Color ?? EngineColor.White);
        }
        DrawnMeshes++;
    }

    /// <summary>
    /// A RenderTexture is also a Texture2D, so it is tested first: its pixels are in a frame
    /// buffer, made here on first use, not in the texture cache.
    /// </summary>
    private uint TextureId(Texture2D texture) =>
        texture is RenderTexture rt ? _targets.Get(rt).Texture.Id : _textures.Get(texture);

    private void Grow(int n)
    {
        // Doubling keeps regrowth rare: 65 vertices take 64 to 128, while 500 take it straight to
        // 500. Old contents are not copied, so call this before filling the arrays.
        var size = Math.Max(n, _projected.Length * 2);
        _projected = new Vector2[size];
        _colors = new RlColor[size];
        _behind = new bool[size];
    }

    /// <summary>
    /// Sends the mesh once with one tint and returns the number of triangles sent. DrawMesh must
    /// have filled _projected and _behind for this mesh; the colours are rebuilt here since the
    /// tint can differ between materials.
    /// </summary>
    private int EmitMesh(Moonshell.Engine.Rendering.Mesh mesh, EngineColor tint)
    {
        var uvs = mesh.UvSpan;
        var colors = mesh.ColorSpan;
        var tris = mesh.TriangleSpan;
        var n = mesh.VertexCount;
        // Coordinates or colours that do not match the vertex count are ignored: the whole mesh
        // then uses (0, 0) or white.
        var hasUv = uvs.Length == n;
        var hasColor = colors.Length == n;
        for (var i = 0; i < n; i++)
        {
            var c = hasColor ? colors[i] : new Color32(255, 255, 255, 255);
            _colors[i] = new RlColor(Mul(c.R, tint.R), Mul(c.G, tint.G), Mul(c.B, tint.B), Mul(c.A, tint.A));
        }
        var drawn = 0;
        // Each triangle goes as a quad with its last corner twice: the batch keeps one mode and its
        // texture (switching modes inside a batch drops the bound texture).
        Rlgl.Begin(DrawMode.Quads);
        for (var t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            if (_behind[a] || _behind[b] || _behind[c]) continue;
            MeshVertex(a, uvs, hasUv);
            MeshVertex(b, uvs, hasUv);
            MeshVertex(c, uvs, hasUv);
            MeshVertex(c, uvs, hasUv);
            drawn++;
        }
        Rlgl.End();
        return drawn;
    }

    private void MeshVertex(int i, ReadOnlySpan<Vector2> uvs, bool hasUv)
    {
        var c = _colors[i];
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // Scale first, then offset: 0.5 with scale 2 and offset 0.25 gives 1.25.
        if (hasUv) Rlgl.TexCoord2f(uvs[i].X * _uvScale.X + _uvOffset.X, uvs[i].Y * _uvScale.Y + _uvOffset.Y);
        else Rlgl.TexCoord2f(0f, 0f);
        var p = _projected[i];
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // ---- blits --------------------------------------------------------------------------------

    public void Blit(Texture2D source, RenderTexture? destination, Material? material, int pass)
    {
        if (_disposed || !Raylib_cs.Raylib.IsWindowReady()) return;
        // A blit from a camera's hooks: the camera goes on drawing into its texture afterwards.
        var resume = _drawingInto;
        DrawToWindow();
        // Looked up before the destination is bound, since a render texture used for the first
        // time switches frame buffers inside Get.
        var sourceId = TextureId(source);
        int x, y, w, h;
        if (destination is not null)
        {
            var target = _targets.Get(destination);
            if (target.Id == 0)
            {
                // There is no destination buffer, so the blit is given up, but the camera gets its
                // texture back first.
                if (resume is { } again) DrawToTexture(again.texture, again.cam);
                return;
            }
            Raylib_cs.Raylib.BeginTextureMode(target);
            (x, y, w, h) = (0, 0, destination.Width, destination.Height);
        }
        else
        {
            (x, y, w, h) = _screenArea ?? (0, 0, _screenW, _screenH);
        }
        var program = material is null ? null : _shaders.Get(material.Shader.Name, pass);
        // A blit replaces the destination's pixels, alpha included.
        Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
        // Custom mode uses the factors set just before. Shader and blend mode are set directly,
        // not through SetState, and are ended below, so _programId and _blend go on describing the
        // default state.
        Raylib_cs.Raylib.BeginBlendMode(BlendMode.Custom);
        if (program is { } p)
        {
            Raylib_cs.Raylib.BeginShaderMode(p);
            // Comes after BeginShaderMode, which draws the queued batch: raylib holds extra
            // textures for the next batch draw and then forgets them.
            SetUniforms(p, material!, source);
        }
        Rlgl.SetTexture(sourceId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        // Texture coordinate v runs up, window y down.
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex2f(x, y);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(x, y + h);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex2f(x + w, y + h);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex2f(x + w, y);
        Rlgl.End();
        // Drawn now, while the program, the blend mode and the destination are still in force.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        if (program is not null) Raylib_cs.Raylib.EndShaderMode();
        Raylib_cs.Raylib.EndBlendMode();
        if (destination is not null) Raylib_cs.Raylib.EndTextureMode();
        // Binds the camera's texture again and restores its origin. Get clears a buffer just when
        // it makes one, so what the camera drew before is kept.
        if (resume is { } r) DrawToTexture(r.texture, r.cam);
    }

    /// <summary>The material's numbers, colours, vectors and textures to the uniforms of the same names.</summary>
    private void SetUniforms(Raylib_cs.Shader program, Material material, Texture2D source)
    {
        // Defaults go first so that the material's own values of the same name overwrite them.
        foreach (var kv in RaylibShaders.DefaultFloats) SetFloat(program, kv.Key, kv.Value);
        foreach (var name in material.FloatNames) SetFloat(program, name, material.GetFloat(name));
        foreach (var name in material.ColorNames)
        {
            var loc = Raylib_cs.Raylib.GetShaderLocation(program, name);
            var c = material.GetColor(name);
            // A location of -1 means the program has no such uniform, so the value is skipped.
            if (loc >= 0) Raylib_cs.Raylib.SetShaderValue(program, loc, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
        }
        foreach (var name in material.VectorNames)
        {
            var loc = Raylib_cs.Raylib.GetShaderLocation(program, name);
            if (loc >= 0) Raylib_cs.Raylib.SetShaderValue(program, loc, material.GetVector(name), ShaderUniformDataType.Vec4);
        }
        var texel = Raylib_cs.Raylib.GetShaderLocation(program, "_TexelSize");
        // Holds 1 / width, 1 / height, width and height: a 256x128 source gives (0.0039, 0.0078,
        // 256, 128). Math.Max avoids dividing by zero.
        if (texel >= 0)
            Raylib_cs.Raylib.SetShaderValue(program, texel,
                new Vector4(1f / Math.Max(1, source.Width), 1f / Math.Max(1, source.Height), source.Width, source.Height), ShaderUniformDataType.Vec4);
        foreach (var name in material.TextureNames)
        {
            // The main texture is the blit's source, which Blit binds itself with Rlgl.SetTexture.
            if (name == Material.MainTexName) continue;
            var loc = Raylib_cs.Raylib.GetShaderLocation(program, name);
            var t = material.GetTexture(name);
            if (loc < 0 || t is null || t.IsDestroyed) continue;
            var id = TextureId(t);
            Raylib_cs.Raylib.SetShaderValueTexture(program, loc, new Raylib_cs.Texture2D { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    private static void SetFloat(Raylib_cs.Shader program, string name, float value)
    {
        var loc = Raylib_cs.Raylib.GetShaderLocation(program, name);
        if (loc >= 0) Raylib_cs.Raylib.SetShaderValue(program, loc, value, ShaderUniformDataType.Float);
    }

    public void Release(RenderTexture texture)
    {
        // Without a window there is no GPU context to free the buffer in. The cache entry stays,
        // so the texture can be drawn into again later.
        if (!_disposed && Raylib_cs.Raylib.IsWindowReady()) _targets.Release(texture);
    }

    public void Shutdown() => Dispose();

    public void Dispose()
    {
        if (_disposed) return;
        // Set before the rest, so Render, Blit and Release do nothing from here on and a second
        // Dispose returns at once.
        _disposed = true;
        // Another device may have been registered since; that registration is left alone.
        if (ReferenceEquals(Graphics.Device, this)) Graphics.Device = null;
        // Closing the window destroys its GPU context and what lived in it, so the unload calls
        // are skipped.
        if (!Raylib_cs.Raylib.IsWindowReady()) return;
        _textures.Dispose();
        _targets.Dispose();
        _shaders.Dispose();
    }
}
