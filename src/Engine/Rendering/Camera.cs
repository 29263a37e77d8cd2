using System.Numerics;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;

namespace Moonfold.Engine.Rendering;

/// <summary>
/// Draws the world's renderers in its culling mask into its viewport rectangle, perspective (vertical
/// field of view) or orthographic (half height). Cameras draw by <see cref="Depth"/>, lowest first.
/// Conversions follow the engine's conventions: screen points are pixels from the bottom left of the
/// window, viewport points are 0..1 over the camera's rectangle, and the z of a point is its distance in
/// front of the camera along its forward axis.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>A camera callback: the camera being drawn (<see cref="CameraCallbacks"/>).</summary>
    public delegate void CameraCallback(Camera cam);

    /// <summary>Before each camera of the current world culls.</summary>
    public static event CameraCallback? OnPreCull
    {
        add => CameraCallbacks.Of(World.Current).Add(CameraCallbacks.Moment.PreCull, value!);
        remove => CameraCallbacks.Of(World.Current).Remove(CameraCallbacks.Moment.PreCull, value!);
    }

    /// <summary>Before each camera of the current world draws.</summary>
    public static event CameraCallback? OnPreRender
    {
        add => CameraCallbacks.Of(World.Current).Add(CameraCallbacks.Moment.PreRender, value!);
        remove => CameraCallbacks.Of(World.Current).Remove(CameraCallbacks.Moment.PreRender, value!);
    }

    /// <summary>After each camera of the current world has drawn.</summary>
    public static event CameraCallback? OnPostRender
    {
        add => CameraCallbacks.Of(World.Current).Add(CameraCallbacks.Moment.PostRender, value!);
        remove => CameraCallbacks.Of(World.Current).Remove(CameraCallbacks.Moment.PostRender, value!);
    }

    private float _depth;
    private float? _aspect;
    private float _fieldOfView = 60f;

    /// <summary>Vertical field of view in degrees (perspective), above 0 and below 180.</summary>
    [ValueRange(0, 180, Exclusive = true)]
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = ValueRangeAttribute.Check(value, 0, 180, exclusive: true, "Camera.fieldOfView");
    }

    public bool Orthographic { get; set; }

    /// <summary>
    /// The render texture this camera draws into instead of the screen, or null. Its pixel rectangle and
    /// aspect then come from the texture's size.
    /// </summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Half the height of the view in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int CullingMask { get; set; } = Layers.AllLayers;

    /// <summary>The part of the screen drawn into, 0..1 from the bottom left.</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    public float Depth
    {
        get => _depth;
        set
        {
            _depth = value;
            if (GameObject is not null)
                RenderRegistry.Of(GameObject.World).DepthChanged();
        }
    }

    /// <summary>Width over height of the viewport, unless set explicitly.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect is { } a)
                return a;
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
        set => _aspect = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The aspect ratio must be positive.");
    }

    public void ResetAspect() => _aspect = null;

    /// <summary>The viewport in screen pixels (origin bottom left).</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = ScreenSize;
            float x0 = Math.Clamp(Rect.X, 0f, 1f), y0 = Math.Clamp(Rect.Y, 0f, 1f);
            float x1 = Math.Clamp(Rect.XMax, 0f, 1f), y1 = Math.Clamp(Rect.YMax, 0f, 1f);
            return new Rect(x0 * w, y0 * h, (x1 - x0) * w, (y1 - y0) * h);
        }
    }

    public int PixelWidth => (int)PixelRect.Width;

    public int PixelHeight => (int)PixelRect.Height;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            var world = World.CurrentOrNull;
            if (world is null)
                return null;
            // Indexed: the renderer asks every frame, and foreach over the list interface boxes its enumerator.
            var cameras = RenderRegistry.Of(world).Cameras;
            for (int i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (c.GameObject.Tag == MainCameraTag && c.IsActiveAndEnabled)
                    return c;
            }
            return null;
        }
    }

    /// <summary>Enabled cameras in drawing order.</summary>
    public static Camera[] AllCameras
    {
        get
        {
            var world = World.CurrentOrNull;
            return world is null ? [] : RenderRegistry.Of(world).Cameras.ToArray();
        }
    }

    /// <summary>World to camera space (+z forward, left-handed), ignoring the transform's scale.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    public Matrix4x4 CameraToWorldMatrix =>
        Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>
    /// Camera space to clip space (row vectors, w = depth for perspective), with the clip depth running
    /// from -1 at the near plane to 1 at the far plane.
    /// </summary>
    public Matrix4x4 ProjectionMatrix => Projection(Orthographic, FieldOfView, OrthographicSize, Aspect, NearClipPlane, FarClipPlane);

    public static Matrix4x4 Projection(bool orthographic, float fieldOfView, float orthographicSize, float aspect, float near, float far)
    {
        float range = far - near;
        if (range <= 0)
            range = 1e-4f;
        var p = new Matrix4x4();
        if (orthographic)
        {
            float size = MathF.Max(orthographicSize, 1e-6f);
            p.M11 = 1f / (size * aspect);
            p.M22 = 1f / size;
            p.M33 = 2f / range;
            p.M43 = -(far + near) / range;
            p.M44 = 1f;
        }
        else
        {
            float f = 1f / MathF.Tan(Math.Clamp(fieldOfView, 1e-3f, 179f) * MathUtil.Deg2Rad * 0.5f);
            p.M11 = f / aspect;
            p.M22 = f;
            p.M33 = (far + near) / range;
            p.M34 = 1f;
            p.M43 = -2f * far * near / range;
        }
        return p;
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, view.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The world point at the viewport point, z world units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f, depth = viewport.Z;
        Vector3 view;
        if (Orthographic)
        {
            view = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, depth);
        }
        else
        {
            float t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
            view = new Vector3(nx * depth * t * Aspect, ny * depth * t, depth);
        }
        return Vector3.Transform(view, CameraToWorldMatrix);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(
            r.Width > 0 ? (screen.X - r.X) / r.Width : 0f,
            r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0f,
            screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var near = ViewportToWorldPoint(viewport with { Z = NearClipPlane });
        if (Orthographic)
            return new Ray(near, Transform.Forward);
        var far = ViewportToWorldPoint(viewport with { Z = NearClipPlane + 1f });
        return new Ray(near, far - near);
    }

    /// <summary>The ray from the near plane through a screen point (pixels, origin bottom left).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    /// <summary>Whether a world box is at least partly inside the view (a conservative frustum test).</summary>
    public bool IsVisible(in Bounds bounds, in Matrix4x4 viewProjection)
    {
        // Test the box against each clip plane; a box entirely outside one plane is culled.
        var c = bounds.Center;
        var e = bounds.Extents;
        Span<Vector4> planes = stackalloc Vector4[6];
        var m = viewProjection;
        var col4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        var col1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var col2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var col3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        planes[0] = col4 + col1;
        planes[1] = col4 - col1;
        planes[2] = col4 + col2;
        planes[3] = col4 - col2;
        planes[4] = col4 + col3;
        planes[5] = col4 - col3;
        foreach (var p in planes)
        {
            float d = p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
            float r = MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z;
            if (d + r < 0)
                return false;
        }
        return true;
    }

    private (float Width, float Height) ScreenSize
    {
        get
        {
            if (TargetTexture is { } target)
                return (target.Width, target.Height);
            var screen = GameObject?.World.Screen;
            return screen is null ? (1f, 1f) : (MathF.Max(1, screen.Width), MathF.Max(1, screen.Height));
        }
    }

    protected internal override void OnEnable() => RenderRegistry.Of(GameObject.World).Add(this);

    protected internal override void OnDisable() => RenderRegistry.Of(GameObject.World).Remove(this);
}
