using System.Numerics;

namespace Moonshell.Engine.Rendering;

/// <summary>
/// A view into the world. The camera looks along its transform's forward axis (+z), y up. Screen
/// points are pixels with the origin at the bottom left; their z is the distance in front of the
/// camera. Cameras draw in ascending <see cref="Depth"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    [SerializeField] private float _fieldOfView = 60f;
    [SerializeField] private bool _orthographic;
    [SerializeField] private float _orthographicSize = 5f;
    [SerializeField] private float _nearClipPlane = 0.3f;
    [SerializeField] private float _farClipPlane = 1000f;
    [SerializeField] private float _depth;
    [SerializeField] private int _cullingMask = -1;
    [SerializeField] private Rect _rect = new(0, 0, 1, 1);
    [SerializeField] private CameraClearFlags _clearFlags = CameraClearFlags.SolidColor;
    [SerializeField] private Color _backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Vertical field of view in degrees (perspective cameras).</summary>
    public float FieldOfView { get => _fieldOfView; set => _fieldOfView = Math.Clamp(value, 0.01f, 179f); }

    public bool Orthographic { get => _orthographic; set => _orthographic = value; }

    /// <summary>Half the view's height in world units (orthographic cameras).</summary>
    public float OrthographicSize { get => _orthographicSize; set => _orthographicSize = value; }

    public float NearClipPlane { get => _nearClipPlane; set => _nearClipPlane = value; }
    public float FarClipPlane { get => _farClipPlane; set => _farClipPlane = value; }
    public float Depth { get => _depth; set => _depth = value; }

    /// <summary>Layers this camera draws (bit n = layer n).</summary>
    public int CullingMask { get => _cullingMask; set => _cullingMask = value; }

    /// <summary>The part of the screen this camera draws to, as fractions (0..1).</summary>
    public Rect Rect { get => _rect; set => _rect = value; }

    public CameraClearFlags ClearFlags { get => _clearFlags; set => _clearFlags = value; }

    /// <summary>Drawn after the screen-space UI instead of before it (a developer view over the whole window).</summary>
    public bool DrawsOverUI { get; set; }
    public Color BackgroundColor { get => _backgroundColor; set => _backgroundColor = value; }

    public Rect PixelRect => new(_rect.X * Screen.Width, _rect.Y * Screen.Height, _rect.Width * Screen.Width, _rect.Height * Screen.Height);
    public int PixelWidth => (int)MathF.Round(_rect.Width * Screen.Width);
    public int PixelHeight => (int)MathF.Round(_rect.Height * Screen.Height);

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height <= 0 ? 1f : r.Width / r.Height;
        }
    }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in RenderRegistry.Current.Cameras)
                if (c.IsActiveAndEnabled && c.GameObject.Tag == "MainCamera") return c;
            return null;
        }
    }

    /// <summary>Enabled cameras in drawing order (ascending depth, then enable order).</summary>
    public static Camera[] AllCameras =>
        RenderRegistry.Current.Cameras.Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Depth).ToArray();

    /// <summary>Fills <paramref name="into"/> with <see cref="AllCameras"/> without allocating (ascending depth, then enable order).</summary>
    public static void GetAllCameras(List<Camera> into)
    {
        into.Clear();
        foreach (var c in RenderRegistry.Current.Cameras)
        {
            if (!c.IsActiveAndEnabled) continue;
            // Insertion keeps cameras of equal depth in enable order; there are only a few.
            var at = into.Count;
            while (at > 0 && into[at - 1].Depth > c.Depth) at--;
            into.Insert(at, c);
        }
    }

    protected override void OnEnable() => RenderRegistry.Current.Cameras.Add(this);

    protected override void OnDisable() => RenderRegistry.Current.Cameras.Remove(this);

    /// <summary>World to view space (x right, y up, z forward), ignoring the camera's scale.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    private float TanHalfFov => MathF.Tan(_fieldOfView * MathF.PI / 360f);

    /// <summary>A world point to screen pixels; z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewToScreen(Vector3.Transform(world, WorldToCameraMatrix));

    /// <summary>A view-space point to screen pixels (for callers that transform many points).</summary>
    public Vector3 ViewToScreen(Vector3 v)
    {
        var r = PixelRect;
        float nx, ny;
        if (_orthographic)
        {
            var h = _orthographicSize <= 0 ? 1e-6f : _orthographicSize;
            nx = v.X / (h * Aspect);
            ny = v.Y / h;
        }
        else
        {
            var z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
            nx = v.X / (z * TanHalfFov * Aspect);
            ny = v.Y / (z * TanHalfFov);
        }
        return new Vector3(r.X + (nx + 1f) * 0.5f * r.Width, r.Y + (ny + 1f) * 0.5f * r.Height, v.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        var r = PixelRect;
        return new Vector3(r.Width <= 0 ? 0 : (s.X - r.X) / r.Width, r.Height <= 0 ? 0 : (s.Y - r.Y) / r.Height, s.Z);
    }

    /// <summary>A screen point (z = distance in front of the camera) to the world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        var nx = r.Width <= 0 ? 0 : (screen.X - r.X) / r.Width * 2f - 1f;
        var ny = r.Height <= 0 ? 0 : (screen.Y - r.Y) / r.Height * 2f - 1f;
        Vector3 view;
        if (_orthographic)
            view = new Vector3(nx * _orthographicSize * Aspect, ny * _orthographicSize, screen.Z);
        else
            view = new Vector3(nx * screen.Z * TanHalfFov * Aspect, ny * screen.Z * TanHalfFov, screen.Z);
        return Transform.Position + Vector3.Transform(view, Transform.Rotation);
    }

    /// <summary>The ray from the near plane through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, _nearClipPlane));
        if (_orthographic) return new Ray(near, Transform.Forward);
        var far = ScreenToWorldPoint(new Vector3(screen, _nearClipPlane + 1f));
        return new Ray(near, far - near);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    /// <summary>True when some part of the box can be on screen for this camera.</summary>
    public bool CanSee(Bounds bounds)
    {
        var min = bounds.Min;
        var max = bounds.Max;
        float x0 = float.MaxValue, y0 = float.MaxValue, z0 = float.MaxValue;
        float x1 = float.MinValue, y1 = float.MinValue, z1 = float.MinValue;
        var view = WorldToCameraMatrix;
        var anyInFront = false;
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var v = Vector3.Transform(corner, view);
            z0 = MathF.Min(z0, v.Z);
            z1 = MathF.Max(z1, v.Z);
            if (!_orthographic && v.Z <= 1e-4f)
            {
                // A corner behind the eye: the projection is meaningless, count the box as visible
                // when it reaches in front of the near plane at all.
                continue;
            }
            anyInFront = true;
            var s = ViewToScreen(v);
            x0 = MathF.Min(x0, s.X);
            x1 = MathF.Max(x1, s.X);
            y0 = MathF.Min(y0, s.Y);
            y1 = MathF.Max(y1, s.Y);
        }
        if (z1 < _nearClipPlane || z0 > _farClipPlane) return false;
        if (!anyInFront) return false;
        if (!_orthographic && z0 <= 1e-4f) return true;
        var r = PixelRect;
        return x1 >= r.XMin && x0 <= r.XMax && y1 >= r.YMin && y0 <= r.YMax;
    }

    // The hooks run from copies of the object's components (a hook may add or remove components),
    // kept for the next frame so that the camera pass allocates nothing; a nested walk takes a new one.
    private readonly List<ICameraPreRender> _preRenderWalk = new();
    private readonly List<ICameraPostRender> _postRenderWalk = new();
    private readonly List<ICameraImageEffect> _effectWalk = new();
    private bool _preRenderBusy;
    private bool _postRenderBusy;
    private bool _effectBusy;

    private List<T> TakeWalk<T>(List<T> kept, ref bool busy) where T : class
    {
        var list = busy ? new List<T>() : kept;
        busy = true;
        GameObject.GetComponents(list);
        return list;
    }

    private static void ReturnWalk<T>(List<T> list, List<T> kept, ref bool busy)
    {
        if (!ReferenceEquals(list, kept)) return;
        list.Clear();
        busy = false;
    }

    private static bool IsOn(object hook) => hook is not Behaviour b || b.IsActiveAndEnabled;

    /// <summary>Runs the pre-render hooks of the camera's object (the camera pass calls this).</summary>
    public void NotifyPreRender()
    {
        var hooks = TakeWalk(_preRenderWalk, ref _preRenderBusy);
        try
        {
            foreach (var c in hooks)
            {
                if (!IsOn(c)) continue;
                try
                {
                    c.OnPreRender();
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }
        finally
        {
            ReturnWalk(hooks, _preRenderWalk, ref _preRenderBusy);
        }
    }

    /// <summary>Runs the post-render hooks of the camera's object.</summary>
    public void NotifyPostRender()
    {
        var hooks = TakeWalk(_postRenderWalk, ref _postRenderBusy);
        try
        {
            foreach (var c in hooks)
            {
                if (!IsOn(c)) continue;
                try
                {
                    c.OnPostRender();
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }
        finally
        {
            ReturnWalk(hooks, _postRenderWalk, ref _postRenderBusy);
        }
    }

    /// <summary>True when an enabled component of the camera's object post-processes its picture.</summary>
    public bool HasImageEffects
    {
        get
        {
            var effects = TakeWalk(_effectWalk, ref _effectBusy);
            var any = false;
            foreach (var c in effects)
            {
                if (!IsOn(c)) continue;
                any = true;
                break;
            }
            ReturnWalk(effects, _effectWalk, ref _effectBusy);
            return any;
        }
    }

    /// <summary>
    /// The image-effect stage: the camera's image-effect components in component order, each from
    /// the previous one's result into a temporary of the source's size, the last into
    /// <paramref name="destination"/> (null: the screen). Without effects the source is copied.
    /// </summary>
    public void RunImageEffects(RenderTexture source, RenderTexture? destination)
    {
        var effects = TakeWalk(_effectWalk, ref _effectBusy);
        try
        {
            effects.RemoveAll(static c => !IsOn(c));
            if (effects.Count == 0)
            {
                Graphics.Blit(source, destination);
                return;
            }
            var current = source;
            for (var i = 0; i < effects.Count; i++)
            {
                var into = i == effects.Count - 1
                    ? destination
                    : RenderTexture.GetTemporary(source.Width, source.Height, 0, source.Format, source.FilterMode);
                try
                {
                    effects[i].OnRenderImage(current, into);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
                if (!ReferenceEquals(current, source)) RenderTexture.ReleaseTemporary(current);
                current = into!;
            }
        }
        finally
        {
            ReturnWalk(effects, _effectWalk, ref _effectBusy);
        }
    }
}
