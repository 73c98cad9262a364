using System.Collections.Immutable;
using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// A projected shadow: the renderers on <see cref="CasterMask"/> are drawn from the light's direction by an
/// orthographic camera of its own into a small map (white where the light passes, black under a caster), centred on
/// <see cref="Target"/>; the map, the light's view-projection (world to map texels) and the height under which
/// surfaces receive are published to every shader as global values. The built-in lit surfaces darken there.
/// Nothing is published without a target; disabling it switches the shadow off for every shader.
/// </summary>
public sealed class ShadowMap : Component
{
    public const int MinSize = 16;

    private static readonly int s_on = Shader.PropertyToID("_ShadowOn");
    private static readonly int s_map = Shader.PropertyToID("_ShadowMapTex");
    private static readonly int s_altitude = Shader.PropertyToID("_ShadowAltitude");
    private static readonly int s_alpha = Shader.PropertyToID("_shadowAlpha");
    private static readonly int s_edge = Shader.PropertyToID("_ShadowEdge");
    private static readonly ImmutableArray<int> s_rows =
    [
        Shader.PropertyToID("_LightViewProj0"), Shader.PropertyToID("_LightViewProj1"),
        Shader.PropertyToID("_LightViewProj2"), Shader.PropertyToID("_LightViewProj3"),
    ];

    private int m_mapSize = 512;

    // The size asked when the map was made: a device that could not make it got one of half the size.
    [NotCloned]
    private int m_madeFor;

    [NotCloned]
    private SceneObject? m_cameraObject;

    [NotCloned]
    private Camera? m_camera;

    [NotCloned]
    private RenderTexture? m_map;

    [NotCloned]
    private Material? m_casterMaterial;

    /// <summary>What the shadow follows; none publishes nothing.</summary>
    public Transform? Target { get; set; }

    /// <summary>The layers whose renderers cast.</summary>
    public int CasterMask { get; set; }

    /// <summary>When set, only these renderers cast (within <see cref="CasterMask"/>); otherwise every renderer on the mask.</summary>
    public HashSet<Renderer>? Casters { get; set; }

    /// <summary>The light's orientation; its +Z is the direction the light shines.</summary>
    public Quaternion LightRotation { get; set; } = Mathematics.Euler(45f, -23f, -20f);

    /// <summary>Half the height of the light's view, in metres.</summary>
    public float ViewSize { get; set; } = 2f;

    /// <summary>The light view's centre relative to the target.</summary>
    public Vector3 Offset { get; set; } = new(0f, 1f, 0f);

    /// <summary>How far the light's view reaches behind and ahead of its centre, in metres.</summary>
    public float Depth { get; set; } = 30f;

    /// <summary>How dark a shadow is: 0 none, 1 black.</summary>
    public float Strength { get; set; } = 0.35f;

    /// <summary>Texels left uncovered on each side of the map, so the clamped edge is always lit.</summary>
    public float EdgePixels { get; set; } = 2f;

    /// <summary>Receivers higher than the target by more than this are not darkened.</summary>
    public float AltitudeMargin { get; set; } = 0.5f;

    /// <summary>The map's side in texels (<see cref="MinSize"/>..4096); a change makes a new map, the next time one is made.</summary>
    public int MapSize
    {
        get => m_mapSize;
        set => m_mapSize = Math.Clamp(value, MinSize, 4096);
    }

    /// <summary>The map of the last frame, or none.</summary>
    public RenderTexture? Map => m_map;

    /// <summary>The light's own camera, made on first use.</summary>
    public Camera? LightCamera => m_camera;

    /// <summary>World to map coordinates (0..1 across the drawn square), as published.</summary>
    public Matrix4x4 WorldToMap { get; private set; }

    protected override void LateUpdate()
    {
        if (!Target.IsAlive() || Target is null)
        {
            Publish(false);
            return;
        }

        if (!CreateMap())
        {
            Publish(false);
            return;
        }

        CreateCamera();
        var camera = m_camera!;
        var cameraTransform = camera.Transform;
        cameraTransform.Rotation = LightRotation;
        var depth = Math.Max(Depth, 1f);
        // The view's centre sits Depth behind the target along the light, so casters on both sides fit.
        cameraTransform.Position = Target.Position + Offset - (cameraTransform.Forward * depth);
        camera.Orthographic = true;
        camera.OrthographicSize = Math.Max(ViewSize, 0.01f);
        camera.NearClipPlane = 0.01f;
        camera.FarClipPlane = depth * 2f;
        camera.CullingMask = CasterMask;
        camera.OnlyRenderers = Casters;
        var size = m_map!.Width;
        var edge = Math.Clamp(EdgePixels / size, 0f, 0.25f);
        camera.Rect = new Vector4(edge, edge, 1f - (2f * edge), 1f - (2f * edge));

        // Clip space -1..1 to the drawn square of the map.
        var scale = 0.5f * (1f - (2f * edge));
        var bias = new Matrix4x4(
            scale, 0f, 0f, 0f,
            0f, scale, 0f, 0f,
            0f, 0f, 1f, 0f,
            0.5f, 0.5f, 0f, 1f);
        WorldToMap = camera.WorldToCameraMatrix * camera.ProjectionMatrix * bias;
        Shader.SetGlobalFloat(s_altitude, Target.Position.Y + AltitudeMargin);
        // Half a texel more, so filtering at the square's rim never reads the undrawn border.
        Shader.SetGlobalFloat(s_edge, edge + (0.5f / size));
        Publish(true);
    }

    protected override void OnDisable() => Publish(false);

    protected override void OnDestroy()
    {
        Publish(false);
        if (m_cameraObject.IsAlive())
        {
            SceneObject.Destroy(m_cameraObject!);
        }

        m_map?.Release();
        m_map = null;
    }

    /// <summary>
    /// Makes the map when there is none or <see cref="MapSize"/> changed since: a square of that side, or of half of it
    /// when the device cannot make that. False when neither could be made (there is no map then).
    /// </summary>
    public bool CreateMap()
    {
        if (m_map is { IsReleased: false } && m_madeFor == m_mapSize)
        {
            return true;
        }

        m_map?.Release();
        m_map = RenderTexture.TryCreate(m_mapSize, m_mapSize, "shadow map") ?? RenderTexture.TryCreate(m_mapSize / 2, m_mapSize / 2, "shadow map");
        m_madeFor = m_map is null ? 0 : m_mapSize;
        if (m_camera is not null)
        {
            m_camera.TargetTexture = m_map;
        }

        return m_map is not null;
    }

    /// <summary>Makes the light's own camera when it has none; false when it could not be made.</summary>
    public bool CreateCamera()
    {
        if (m_camera.IsAlive())
        {
            return true;
        }

        m_cameraObject = new SceneObject("Shadow map camera " + Owner.Name);
        SceneObject.MarkPersistent(m_cameraObject);
        m_camera = m_cameraObject.AddComponent<Camera>();
        m_camera.Depth = -1000f;
        m_camera.ClearFlags = CameraClearFlags.SolidColor;
        m_camera.BackgroundColor = Color.White;
        m_camera.TargetTexture = m_map;
        m_casterMaterial ??= Shader.Find(Shader.ShadowCasterName) is { } caster ? new Material(caster) { Name = "Shadow caster" } : null;
        m_camera.OverrideMaterial = m_casterMaterial;
        return m_camera.IsAlive();
    }

    private void Publish(bool on)
    {
        if (!on)
        {
            if (Shader.GetGlobalFloat(s_on) != 0f)
            {
                Shader.SetGlobalFloat(s_on, 0f);
            }

            if (m_camera.IsAlive())
            {
                m_camera!.Enabled = false;
            }

            return;
        }

        m_camera!.Enabled = true;
        var m = WorldToMap;
        // Shaders take each published vector as one output coordinate: the matrix's columns.
        Shader.SetGlobalVector(s_rows[0], new Vector4(m.M11, m.M21, m.M31, m.M41));
        Shader.SetGlobalVector(s_rows[1], new Vector4(m.M12, m.M22, m.M32, m.M42));
        Shader.SetGlobalVector(s_rows[2], new Vector4(m.M13, m.M23, m.M33, m.M43));
        Shader.SetGlobalVector(s_rows[3], new Vector4(m.M14, m.M24, m.M34, m.M44));
        Shader.SetGlobalTexture(s_map, m_map);
        Shader.SetGlobalFloat(s_alpha, 1f - Math.Clamp(Strength, 0f, 1f));
        Shader.SetGlobalFloat(s_on, 1f);
    }
}
