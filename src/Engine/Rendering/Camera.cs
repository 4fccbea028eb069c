using System.Numerics;

namespace Bonkaroo.Engine.Rendering;

public enum CameraClearFlags { Sky, SolidColor }

[Flags]
public enum DepthTextureMode { None = 0, Depth = 1, DepthNormals = 2 }

/// <summary>
/// A view into the world from the entity's pose, looking along its forward (+Z), +Y up.
///
/// Spaces: view space is the camera's own left-handed frame (+X right, +Y up, +Z forward). Clip space is
/// OpenGL's: x, y, z in -w..w, z = -w on the near plane. Viewport coordinates run 0..1 from the bottom
/// left; screen coordinates are pixels from the bottom left. A third coordinate of a screen or viewport
/// point is the distance in front of the camera along its forward axis.
/// Matrices use the row-vector convention of System.Numerics: <c>Vector4.Transform(p, M)</c>.
/// </summary>
public class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private float? _aspect;
    private RenderTexture? _target;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Cameras with a higher depth draw later (on top).</summary>
    public float Depth { get; set; }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Sky;
    public Color ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units, for an orthographic camera.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Layers (bit per <see cref="Entity.Layer"/>) this camera draws.</summary>
    public int CullingMask { get; set; } = ~0;

    public DepthTextureMode DepthTextureMode { get; set; }

    /// <summary>Draw dark outlines around objects.</summary>
    public bool OutlineEffect { get; set; }
    public Color OutlineColor { get; set; } = new(0.08f, 0.08f, 0.12f);

    /// <summary>Outline thickness in pixels at a 960-pixel-high view.</summary>
    public float OutlineWidth { get; set; } = 3f;

    /// <summary>Depth-and-normals shading (soft edge darkening); needs <see cref="DepthTextureMode.DepthNormals"/> in a backend that supports it.</summary>
    public bool DepthNormalsEffect { get; set; }

    /// <summary>
    /// Draw into this texture instead of the screen. Such a camera is never the main camera and never draws on the
    /// screen; the backend draws it when the texture is dirty. Its aspect is the texture's unless set.
    /// </summary>
    public RenderTexture? TargetTexture
    {
        get => _target;
        set
        {
            if (ReferenceEquals(_target, value)) return;
            if (_target != null && ReferenceEquals(_target.Camera, this)) _target.Camera = null;
            _target = value;
            if (value != null) value.Camera = this;
        }
    }

    /// <summary>Width over height: the target texture's, else the world's screen, unless set.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect is { } a) return a;
            if (_target != null) return _target.Width / (float)_target.Height;
            var s = ScreenOf();
            return s == null || s.Height <= 0 ? 1f : s.Width / (float)s.Height;
        }
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = null;

    public int PixelWidth => _target?.Width ?? ScreenOf()?.Width ?? 0;
    public int PixelHeight => _target?.Height ?? ScreenOf()?.Height ?? 0;

    private ScreenState? ScreenOf() => EntityOrNull?.World?.Screen ?? World.CurrentOrNull?.Screen;

    /// <summary>The main camera of the current world: the enabled screen camera tagged "MainCamera", else the first enabled one.</summary>
    public static Camera? Main => RenderScene.Current?.MainCamera;

    /// <summary>Every enabled camera of the current world.</summary>
    public static IReadOnlyList<Camera> AllCameras => RenderScene.Current?.Cameras ?? Array.Empty<Camera>();

    // ---- matrices ----

    /// <summary>World to view space (the inverse of the camera's pose, scale ignored).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            return ViewMatrix(t.Position, t.Rotation);
        }
    }

    public Matrix4x4 CameraToWorldMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        }
    }

    /// <summary>View space to clip space.</summary>
    public Matrix4x4 ProjectionMatrix => Orthographic
        ? OrthographicProjection(OrthographicSize, Aspect, NearClipPlane, FarClipPlane)
        : PerspectiveProjection(FieldOfView, Aspect, NearClipPlane, FarClipPlane);

    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(rotation)));

    /// <summary>Perspective projection of left-handed view space (+Z forward) to OpenGL clip space.</summary>
    public static Matrix4x4 PerspectiveProjection(float verticalFovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(verticalFovDegrees * Mathf.Deg2Rad * 0.5f);
        float range = far - near;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / range, 1,
            0, 0, -2f * far * near / range, 0);
    }

    /// <summary>Orthographic projection (<paramref name="halfHeight"/> world units above the centre) of left-handed view space to OpenGL clip space.</summary>
    public static Matrix4x4 OrthographicProjection(float halfHeight, float aspect, float near, float far)
    {
        float range = far - near;
        return new Matrix4x4(
            1f / (halfHeight * aspect), 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, 2f / range, 0,
            0, 0, -(far + near) / range, 1);
    }

    // ---- conversions ----

    /// <summary>World point to viewport (0..1 from bottom left; z = distance along the view).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        if (Orthographic)
        {
            float h = OrthographicSize;
            return new Vector3(view.X / (h * Aspect) * 0.5f + 0.5f, view.Y / h * 0.5f + 0.5f, view.Z);
        }
        float tan = MathF.Tan(FieldOfView * Mathf.Deg2Rad * 0.5f);
        float z = MathF.Abs(view.Z) < 1e-7f ? 1e-7f : view.Z;
        return new Vector3(view.X / (z * tan * Aspect) * 0.5f + 0.5f, view.Y / (z * tan) * 0.5f + 0.5f, view.Z);
    }

    /// <summary>Viewport point (z = distance in front of the camera) to the world.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport) =>
        Vector3.Transform(ViewportToView(viewport.X, viewport.Y, viewport.Z), CameraToWorldMatrix);

    /// <summary>World point to screen pixels from the bottom left; z = distance along the view.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>Screen pixels from the bottom left, with z the distance in front of the camera, to the world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewport(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => ScreenToViewport(screen);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    /// <summary>The ray from the near plane through a screen point (pixels from the bottom left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var v = ScreenToViewport(new Vector3(screen, 0));
        return ViewportPointToRay(new Vector2(v.X, v.Y));
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    /// <summary>The ray from the near plane through a viewport point (0..1 from the bottom left).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var toWorld = CameraToWorldMatrix;
        var origin = Vector3.Transform(ViewportToView(viewport.X, viewport.Y, NearClipPlane), toWorld);
        Vector3 dirView = Orthographic ? Vector3.UnitZ : ViewportToView(viewport.X, viewport.Y, 1f);
        var dir = Vector3.Normalize(Vector3.TransformNormal(dirView, toWorld));
        return new Ray(origin, dir);
    }

    private Vector3 ScreenToViewport(Vector3 screen)
    {
        float w = PixelWidth, h = PixelHeight;
        return new Vector3(w > 0 ? screen.X / w : 0f, h > 0 ? screen.Y / h : 0f, screen.Z);
    }

    private Vector3 ViewportToView(float vx, float vy, float z)
    {
        float nx = vx * 2f - 1f, ny = vy * 2f - 1f;
        if (Orthographic)
        {
            float h = OrthographicSize;
            return new Vector3(nx * h * Aspect, ny * h, z);
        }
        float tan = MathF.Tan(FieldOfView * Mathf.Deg2Rad * 0.5f);
        return new Vector3(nx * z * tan * Aspect, ny * z * tan, z);
    }

    // ---- registration ----

    protected internal override void OnEnable() => RenderScene.For(this)?.Add(this);
    protected internal override void OnDisable() => RenderScene.For(this)?.Remove(this);
    protected internal override void OnDestroy() => RenderScene.For(this)?.Remove(this);
}
