using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// Draws the renderers on the layers of its <see cref="CullingMask"/> into its viewport (a rectangle of the screen,
/// or of its <see cref="TargetTexture"/>). Cameras draw in increasing <see cref="Depth"/>, before the UI. The view
/// looks along the object's +Z. Screen points are pixels from the bottom-left corner with z the distance along the
/// view; viewport points run 0..1 across the camera's rectangle. Camera and world canvases of the UI draw through
/// it as their <see cref="UI.IUiCamera"/>.
/// </summary>
public sealed class Camera : Component, UI.IUiCamera
{
    public const string MainCameraTag = "MainCamera";

    private float m_depth;
    private int m_cullingMask = -1;
    private CameraClearFlags m_clearFlags = CameraClearFlags.Skybox;
    private Color m_backgroundColor = new(0.19f, 0.30f, 0.47f, 0f);
    private float m_fieldOfView = 60f;
    private bool m_orthographic;
    private float m_orthographicSize = 5f;
    private float m_nearClipPlane = 0.3f;
    private float m_farClipPlane = 1000f;
    private Vector4 m_rect = new(0f, 0f, 1f, 1f);

    [NotCloned]
    private RenderTexture? m_targetTexture;

    /// <summary>The first enabled camera tagged "MainCamera", or none.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var camera in RenderWorld.Cameras)
            {
                if (camera.CompareTag(MainCameraTag))
                {
                    return camera;
                }
            }

            return null;
        }
    }

    /// <summary>How many cameras are enabled on active objects.</summary>
    public static int AllCamerasCount => RenderWorld.Cameras.Count;

    /// <summary>The enabled cameras on active objects, in the order they draw.</summary>
    public static IReadOnlyList<Camera> AllCameras
    {
        get
        {
            var list = new List<Camera>(RenderWorld.Cameras);
            SortByDepth(list);
            return list;
        }
    }

    public float Depth
    {
        get => m_depth;
        set => m_depth = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Layers drawn: bit n for layer n; -1 draws all, 0 draws nothing.</summary>
    public int CullingMask
    {
        get => m_cullingMask;
        set => m_cullingMask = value;
    }

    public CameraClearFlags ClearFlags
    {
        get => m_clearFlags;
        set => m_clearFlags = Enum.IsDefined(value) ? value : CameraClearFlags.Skybox;
    }

    public Color BackgroundColor
    {
        get => m_backgroundColor;
        set => m_backgroundColor = value;
    }

    /// <summary>Vertical field of view in degrees, 1..179.</summary>
    public float FieldOfView
    {
        get => m_fieldOfView;
        set => m_fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1e-2f, 179f) : m_fieldOfView;
    }

    public bool Orthographic
    {
        get => m_orthographic;
        set => m_orthographic = value;
    }

    /// <summary>Half the view's height in world units, when orthographic.</summary>
    public float OrthographicSize
    {
        get => m_orthographicSize;
        set => m_orthographicSize = float.IsFinite(value) && value > 0f ? value : m_orthographicSize;
    }

    public float NearClipPlane
    {
        get => m_nearClipPlane;
        set => m_nearClipPlane = float.IsFinite(value) && value > 0f ? value : m_nearClipPlane;
    }

    public float FarClipPlane
    {
        get => m_farClipPlane;
        set => m_farClipPlane = float.IsFinite(value) && value > 0f ? value : m_farClipPlane;
    }

    /// <summary>The viewport as x, y, width, height in 0..1 of the target, from the bottom-left corner.</summary>
    public Vector4 Rect
    {
        get => m_rect;
        set
        {
            var x = Clamp01(value.X);
            var y = Clamp01(value.Y);
            m_rect = new Vector4(x, y, Math.Clamp(Finite(value.Z), 0f, 1f - x), Math.Clamp(Finite(value.W), 0f, 1f - y));
        }
    }

    /// <summary>Draws into this texture instead of the screen when set.</summary>
    public RenderTexture? TargetTexture
    {
        get => m_targetTexture;
        set => m_targetTexture = value;
    }

    /// <summary>
    /// When set, the camera draws into a temporary texture of its viewport's size and this effect then draws that
    /// image to where the camera would have drawn (<see cref="Graphics.Blit"/>). Only the window's backend runs it.
    /// </summary>
    public IImageEffect? ImageEffect { get; set; }

    /// <summary>
    /// When set, every renderer this camera sees draws with this one material, and renderers that cast no shadow
    /// are left out: how a light's view draws its casters into a shadow map.
    /// </summary>
    public Material? OverrideMaterial { get; set; }

    /// <summary>
    /// Per-layer cull distances (index = layer): a renderer on a layer with a distance above 0 is left out when its
    /// bounds' centre is farther from the camera than that. Null or 0 culls by the far plane only.
    /// </summary>
    public float[]? LayerCullDistances { get; set; }

    /// <summary>Whether the camera may draw with high dynamic range (the graphics settings allow it with bloom).</summary>
    public bool AllowHDR { get; set; }

    /// <summary>When set, this camera draws only these renderers (still within its culling mask): a light's view of one model.</summary>
    public HashSet<Renderer>? OnlyRenderers { get; set; }

    /// <summary>The target's size in pixels: the texture's, or the screen's.</summary>
    public (int Width, int Height) TargetSize =>
        m_targetTexture is { IsReleased: false } t ? (t.Width, t.Height) : (Screen.Width, Screen.Height);

    /// <summary>The viewport in target pixels: x, y from the bottom-left, width, height.</summary>
    public (int X, int Y, int Width, int Height) PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            var x = (int)MathF.Round(m_rect.X * w);
            var y = (int)MathF.Round(m_rect.Y * h);
            return (x, y, Math.Max(0, (int)MathF.Round((m_rect.X + m_rect.Z) * w) - x), Math.Max(0, (int)MathF.Round((m_rect.Y + m_rect.W) * h) - y));
        }
    }

    public float Aspect
    {
        get
        {
            var (_, _, w, h) = PixelRect;
            return w > 0 && h > 0 ? (float)w / h : 1f;
        }
    }

    /// <summary>World to view space (left-handed, +Z ahead), from the object's position and rotation; scale ignored.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var world = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            return Matrix4x4.Invert(world, out var view) ? view : Matrix4x4.Identity;
        }
    }

    /// <summary>View space to clip space: x and y in -w..w, depth 0..w from the near to the far plane.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var n = m_nearClipPlane;
            var f = Math.Max(m_farClipPlane, n + 1e-3f);
            var a = Aspect;
            if (m_orthographic)
            {
                var h = m_orthographicSize;
                return new Matrix4x4(
                    1f / (h * a), 0f, 0f, 0f,
                    0f, 1f / h, 0f, 0f,
                    0f, 0f, 1f / (f - n), 0f,
                    0f, 0f, -n / (f - n), 1f);
            }

            var y = 1f / MathF.Tan(m_fieldOfView * Mathematics.Deg2Rad * 0.5f);
            return new Matrix4x4(
                y / a, 0f, 0f, 0f,
                0f, y, 0f, 0f,
                0f, 0f, f / (f - n), 1f,
                0f, 0f, -n * f / (f - n), 0f);
        }
    }

    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    // The UI projects with GL's clip depth: -1 at the near plane, 1 at the far one (z' = 2z - w).
    private static readonly Matrix4x4 s_depthToUi = new(1f, 0f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 0f, 2f, 0f, 0f, 0f, -1f, 1f);

    Matrix4x4 UI.IUiCamera.ViewProjection => ViewProjectionMatrix * s_depthToUi;

    Rect UI.IUiCamera.PixelRect
    {
        get
        {
            var (x, y, w, h) = PixelRect;
            return new Rect(x, y, w, h);
        }
    }

    /// <summary>Viewport point (0..1 across the rectangle) and distance along the view of a world point.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var clip = Vector4.Transform(new Vector4(position, 1f), ViewProjectionMatrix);
        var view = Vector3.Transform(position, WorldToCameraMatrix);
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3(((clip.X / w) + 1f) * 0.5f, ((clip.Y / w) + 1f) * 0.5f, view.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var v = WorldToViewportPoint(position);
        var (x, y, w, h) = PixelRect;
        return new Vector3(x + (v.X * w), y + (v.Y * h), v.Z);
    }

    /// <summary>The ray from the camera through a viewport point (0..1 across the rectangle).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var sx = (viewport.X * 2f) - 1f;
        var sy = (viewport.Y * 2f) - 1f;
        var t = Transform;
        var rotation = t.Rotation;
        if (m_orthographic)
        {
            var h = m_orthographicSize;
            var offset = new Vector3(sx * h * Aspect, sy * h, m_nearClipPlane);
            return new Ray(t.Position + Vector3.Transform(offset, rotation), Vector3.Transform(Vector3.UnitZ, rotation));
        }

        var tan = MathF.Tan(m_fieldOfView * Mathematics.Deg2Rad * 0.5f);
        var direction = new Vector3(sx * tan * Aspect, sy * tan, 1f);
        return new Ray(t.Position, Vector3.Transform(Vector3.Normalize(direction), rotation));
    }

    public Ray ScreenPointToRay(Vector3 screen)
    {
        var (x, y, w, h) = PixelRect;
        return ViewportPointToRay(new Vector3(w > 0 ? (screen.X - x) / w : 0f, h > 0 ? (screen.Y - y) / h : 0f, screen.Z));
    }

    /// <summary>The world point at a viewport point and a distance along the view.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var ray = ViewportPointToRay(viewport);
        var forward = Vector3.Transform(Vector3.UnitZ, Transform.Rotation);
        var along = Vector3.Dot(ray.Direction, forward);
        if (m_orthographic)
        {
            return ray.Origin + (forward * (viewport.Z - m_nearClipPlane));
        }

        return ray.Origin + (ray.Direction * (viewport.Z / (along > 1e-6f ? along : 1e-6f)));
    }

    /// <summary>Sorts cameras by depth, keeping the order they were enabled among equal depths (no allocation).</summary>
    internal static void SortByDepth(List<Camera> cameras)
    {
        for (int i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int j = i - 1;
            while (j >= 0 && cameras[j].m_depth > c.m_depth)
            {
                cameras[j + 1] = cameras[j];
                j--;
            }

            cameras[j + 1] = c;
        }
    }

    /// <summary>
    /// Draws this camera once in the coming frame, enabled or not, before the UI: what hands a render texture out
    /// already holding its picture. A camera that draws this frame anyway draws once, not twice.
    /// </summary>
    public void Render()
    {
        if (!IsDestroyed)
        {
            RenderWorld.RequestRender(this);
        }
    }

    protected override void OnEnable() => RenderWorld.Add(this);

    protected override void OnDisable() => RenderWorld.Remove(this);

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    private static float Clamp01(float v) => Math.Clamp(Finite(v), 0f, 1f);
}
