using System.Numerics;
using System.Runtime.CompilerServices;
using Moonshell.Engine;
using Moonshell.Engine.Rendering;
using Raylib_cs;
using EngineTexture = Moonshell.Engine.Assets.Texture2D;
using EngineFilter = Moonshell.Engine.Assets.FilterMode;
using Color = Moonshell.Engine.Color;
using Mesh = Moonshell.Engine.Rendering.Mesh;

namespace Moonshell.Backend.Raylib;

/// <summary>
/// Put on a camera's object: right after that camera has drawn, draws the mesh renderers on its
/// layers (render queue, then far to near) with their first material's texture and colour. Meshes
/// are projected vertex by vertex through the camera, so they meet the camera's other drawing
/// exactly; triangles reaching behind a perspective camera are left out. Meshes of any size are
/// drawn (no 16-bit index limit). GPU copies of textures are made once per texture version and
/// kept for the window's life (the overlays that use this pass draw with one shared texture).
/// </summary>
public sealed class RaylibMeshPass : Behaviour, ICameraPostRender
{
    private sealed class GpuTexture
    {
        public uint Id;
        public int Version = -1;
        public int Width;
        public int Height;
    }

    private static readonly ConditionalWeakTable<EngineTexture, GpuTexture> Textures = new();
    private readonly List<MeshRenderer> _visible = new();
    private Vector2[] _projected = new Vector2[256];
    private bool[] _behind = new bool[256];
    private byte[] _scratch = Array.Empty<byte>();

    /// <summary>Meshes drawn after the last frame of this camera.</summary>
    public int DrawnMeshes { get; private set; }

    /// <summary>Triangles drawn after the last frame of this camera.</summary>
    public int DrawnTriangles { get; private set; }

    public void OnPostRender()
    {
        DrawnMeshes = 0;
        DrawnTriangles = 0;
        var cam = GetComponent<Camera>();
        if (cam is null || !Raylib_cs.Raylib.IsWindowReady()) return;
        Collect(cam);
        if (_visible.Count == 0) return;
        var height = Raylib_cs.Raylib.GetScreenHeight();
        var view = cam.WorldToCameraMatrix;
        Rlgl.DrawRenderBatchActive();
        // Projection to window pixels can turn a triangle's winding; both faces are drawn.
        Rlgl.DisableBackfaceCulling();
        foreach (var r in _visible)
        {
            var mesh = r.Mesh!;
            var material = r.SharedMaterial;
            var tint = material?.Color ?? Color.White;
            Rlgl.SetTexture(TextureId(material?.MainTexture));
            DrawnTriangles += Draw(mesh, r.Transform.LocalToWorldMatrix * view, cam, height, tint);
            DrawnMeshes++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        // Culling stays off: the window draws its 2D-projected UI and sprites without it as well.
    }

    private void Collect(Camera cam)
    {
        _visible.Clear();
        foreach (var r in Moonshell.Engine.Rendering.Renderer.All)
        {
            if (r is not MeshRenderer mr || !mr.IsActiveAndEnabled) continue;
            if ((cam.CullingMask & (1 << mr.GameObject.Layer)) == 0) continue;
            var mesh = mr.Mesh;
            if (mesh is null || mesh.VertexCount == 0 || !cam.CanSee(mr.Bounds)) continue;
            _visible.Add(mr);
        }
        var view = cam.WorldToCameraMatrix;
        _visible.Sort((a, b) =>
        {
            var qa = a.SharedMaterial?.RenderQueue ?? Moonshell.Engine.Assets.Shader.QueueGeometry;
            var qb = b.SharedMaterial?.RenderQueue ?? Moonshell.Engine.Assets.Shader.QueueGeometry;
            if (qa != qb) return qa.CompareTo(qb);
            if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
            return Vector3.Transform(b.Bounds.Center, view).Z.CompareTo(Vector3.Transform(a.Bounds.Center, view).Z);
        });
    }

    private int Draw(Mesh mesh, Matrix4x4 localToView, Camera cam, int height, Color tint)
    {
        var verts = mesh.VertexSpan;
        var uvs = mesh.UvSpan;
        var colors = mesh.ColorSpan;
        var tris = mesh.TriangleSpan;
        var n = verts.Length;
        if (_projected.Length < n)
        {
            _projected = new Vector2[Math.Max(n, _projected.Length * 2)];
            _behind = new bool[_projected.Length];
        }
        for (var i = 0; i < n; i++)
        {
            var v = Vector3.Transform(verts[i], localToView);
            _behind[i] = !cam.Orthographic && v.Z < cam.NearClipPlane;
            var s = cam.ViewToScreen(v);
            _projected[i] = new Vector2(s.X, height - s.Y);
        }
        var hasUv = uvs.Length == n;
        var hasColor = colors.Length == n;
        var drawn = 0;
        // Each triangle goes as a quad with its last corner twice: the batch keeps one mode and its
        // texture (switching modes inside a batch drops the bound texture).
        Rlgl.Begin(DrawMode.Quads);
        for (var t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            if (_behind[a] || _behind[b] || _behind[c]) continue;
            Vertex(a, uvs, hasUv, colors, hasColor, tint);
            Vertex(b, uvs, hasUv, colors, hasColor, tint);
            Vertex(c, uvs, hasUv, colors, hasColor, tint);
            Vertex(c, uvs, hasUv, colors, hasColor, tint);
            drawn++;
        }
        Rlgl.End();
        return drawn;
    }

    private void Vertex(int i, ReadOnlySpan<Vector2> uvs, bool hasUv, ReadOnlySpan<Color32> colors, bool hasColor, Color tint)
    {
        var c = hasColor ? colors[i] : new Color32(255, 255, 255, 255);
        Rlgl.Color4ub(Mul(c.R, tint.R), Mul(c.G, tint.G), Mul(c.B, tint.B), Mul(c.A, tint.A));
        if (hasUv) Rlgl.TexCoord2f(uvs[i].X, uvs[i].Y);
        else Rlgl.TexCoord2f(0f, 0f);
        var p = _projected[i];
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static byte Mul(byte b, float f)
    {
        var v = b * f;
        return v >= 255f ? (byte)255 : v <= 0 ? (byte)0 : (byte)(v + 0.5f);
    }

    // Rows go up bottom first, so a texture coordinate v (up) samples the GPU copy directly.
    private unsafe uint TextureId(EngineTexture? texture)
    {
        if (texture is null || texture.IsDestroyed || texture.Width <= 0 || texture.Height <= 0 ||
            texture.Rgba.Length < texture.Width * texture.Height * 4)
            return Rlgl.GetTextureIdDefault();
        var gpu = Textures.GetOrCreateValue(texture);
        if (gpu.Id != 0 && gpu.Version == texture.Version) return gpu.Id;
        var w = texture.Width;
        var h = texture.Height;
        var row = w * 4;
        if (_scratch.Length < row * h) _scratch = new byte[row * h];
        for (var y = 0; y < h; y++) Buffer.BlockCopy(texture.Rgba, y * row, _scratch, (h - 1 - y) * row, row);
        fixed (byte* p = _scratch)
        {
            if (gpu.Id != 0 && gpu.Width == w && gpu.Height == h)
            {
                Rlgl.UpdateTexture(gpu.Id, 0, 0, w, h, PixelFormat.UncompressedR8G8B8A8, p);
            }
            else
            {
                if (gpu.Id != 0) Rlgl.UnloadTexture(gpu.Id);
                gpu.Id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
            }
        }
        gpu.Width = w;
        gpu.Height = h;
        var rl = new Raylib_cs.Texture2D { Id = gpu.Id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib_cs.Raylib.SetTextureFilter(rl, texture.FilterMode == EngineFilter.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(rl, TextureWrap.Clamp);
        gpu.Version = texture.Version;
        return gpu.Id;
    }
}
