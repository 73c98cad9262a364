using System.Numerics;
using Tovrin.Engine;

/// <summary>
/// The projected shadow of one model, on a camera: the renderers under the target's children on the casting
/// layers are drawn from the light into a small map, which the scene's shaders read to darken what lies below.
/// The caster list is rebuilt for two seconds after each change (and whenever it is empty), not every frame.
/// The drawing itself is the engine's <see cref="ShadowMap"/> on the same object.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's names, which the camera controller and the avatar view call.")]
public class ShadowRender : Component
{
    public enum ShadowQuality
    {
        Hight = 0,
        Medium = 1,
        Low = 2,
    }

    public enum ResolutionQuality
    {
        Hight = 0,
        Medium = 1,
        Low = 2,
    }

    public enum ViewDistance
    {
        far = 0,
        near = 1,
    }

    private const float RebuildSeconds = 2f;

    /// <summary>The global keyword that turns the receiving side of the scene's shaders on.</summary>
    public const string ShadowKeyword = "USE_SHADOW_EFFECT";

    public const string SoftShadowKeyword = "SOFT_SHADOW";

    public const string NoRenderTargetError = "system supported rendertarget count < 2";

    public const string MapTextureError = "create shadow map texture fail !!!";

    public const string MapCameraError = "create shadow map camera fail !!!";

    private static readonly Owned<ShadowRender?> s_shadowInstance = ActorStatics.Own<ShadowRender?>(null);

    public float _shadowAlpha = 0.35f;
    public bool _useSoftShadow;
    public float _edgePixelSize = 2f;
    public Vector3 _Offset = new(0f, 1f, 0f);
    public Vector3 _lightDirection = new(45f, -23f, -20f);
    public float _viewSize = 2f;
    public float _farClipPlane = 50f;
    public float _nearClipPlane = -10f;
    public Transform? centerTarget;
    public int _ShadowLayers;

    [NotCloned]
    private Transform? _lightTransform;

    [NotCloned]
    private Transform? _defaultTrans;

    [NotCloned]
    private bool m_Enable;

    [NotCloned]
    private ShadowMap? m_Map;

    [NotCloned]
    private int _showmapSize = 512;

    [NotCloned]
    private ViewDistance _viewDistance = ViewDistance.near;

    [NotCloned]
    private ShadowQuality _shadowQuality = ShadowQuality.Medium;

    [NotCloned]
    private bool _initResources;

    [NotCloned]
    private bool _renderActive = true;

    [NotCloned]
    private bool _updateRender = true;

    [NotCloned]
    private float _updateKeepTime;

    [NotCloned]
    private readonly HashSet<Renderer> _renderList = [];

    [NotCloned]
    private readonly List<Renderer> m_Scratch = [];

    public static ShadowRender? instance => s_shadowInstance.Value.IsAlive() ? s_shadowInstance.Value : null;

    /// <summary>The projected shadow of the game's main camera, added to it when it has none; none without a camera.</summary>
    public static ShadowRender? OnMainCamera()
    {
        var camera = CameraControl.mainCamera;
        if (!camera.IsAlive())
        {
            return null;
        }

        return camera.Owner.GetComponent<ShadowRender>() ?? camera.Owner.AddComponent<ShadowRender>();
    }

    public Transform? _centerTarget
    {
        get => centerTarget;
        set
        {
            centerTarget = value;
            updateShdowRenders();
        }
    }

    public bool RenderingActive
    {
        get => _renderActive;
        set
        {
            _renderActive = value;
            if (value)
            {
                updateShdowRenders();
            }
            else
            {
                _renderList.Clear();
            }
        }
    }

    public bool isOpen => _initResources;

    public int mapSize => _showmapSize;

    public ShadowQuality shadowQuality => _shadowQuality;

    internal IReadOnlyCollection<Renderer> casters => _renderList;

    internal bool rebuilding => _updateRender;

    internal ShadowMap? shadowMap => m_Map;

    protected override void Awake() => s_shadowInstance.Value ??= this;

    protected override void Start() => m_Enable = true;

    protected override void OnEnable() => m_Enable = true;

    protected override void OnDisable()
    {
        Shader.DisableKeyword(ShadowKeyword);
        if (m_Map.IsAlive())
        {
            m_Map.Enabled = false;
        }
    }

    protected override void OnDestroy()
    {
        CloseShadow(true, true);
        if (ReferenceEquals(s_shadowInstance.Value, this))
        {
            s_shadowInstance.Value = null;
        }
    }

    public void updateShdowRenders()
    {
        _updateRender = true;
        _updateKeepTime = Time.GameTime + RebuildSeconds;
    }

    /// <summary>Opens the shadow for a target, lit from the given light or the component's own one.</summary>
    public void OpenShadow(Transform? target, Transform? light)
    {
        centerTarget = target;
        updateShdowRenders();
        _lightTransform = light ?? createLight();
        if (SystemInfo.SupportedRenderTargetCount <= 0)
        {
            Log.Error(NoRenderTargetError);
            UnSuport();
            return;
        }

        Enabled = true;
        if (!CreateShadowMap())
        {
            return;
        }

        _initResources = true;
        updateShdowRenders();
        openShadowShader();
        useSoftShadow(_useSoftShadow);
    }

    // The map at the size asked (a device that cannot make it gets half of it) and the light's camera; a map size
    // changed since the last open takes effect here. Either failing shuts the shadow off.
    private bool CreateShadowMap()
    {
        if (!m_Map.IsAlive())
        {
            m_Map = Owner.GetComponent<ShadowMap>() ?? Owner.AddComponent<ShadowMap>();
        }

        m_Map.Enabled = true;
        m_Map.MapSize = _showmapSize;
        var failure = !m_Map.CreateMap() ? MapTextureError : !m_Map.CreateCamera() ? MapCameraError : null;
        if (failure is null)
        {
            return true;
        }

        Log.Error(failure);
        UnSuport();
        return false;
    }

    /// <summary>Switches the receiving side on for every shader, while the shadow is open.</summary>
    private void openShadowShader()
    {
        if (_initResources)
        {
            Shader.EnableKeyword(ShadowKeyword);
            Shader.SetGlobalFloat("_shadowAlpha", 1f - _shadowAlpha);
        }
    }

    /// <summary>A device without render targets or a map: the shadow shuts itself off, map and all, and shaders draw without it.</summary>
    private void UnSuport()
    {
        if (m_Map.IsAlive() && m_Map.LightCamera.IsAlive())
        {
            m_Map.LightCamera.Enabled = false;
        }

        Enabled = false;
        CloseShadow(true, true);
    }

    /// <summary>Closes the shadow; with <paramref name="destorySMRT"/> the map goes too.</summary>
    public void CloseShadow(bool closeGlobalShadow, bool destorySMRT)
    {
        if (m_Map.IsAlive())
        {
            m_Map.Enabled = false;
            if (destorySMRT)
            {
                SceneObject.Destroy(m_Map);
                m_Map = null;
            }
        }

        _renderList.Clear();
        _initResources = false;

        // Other shadows (an avatar view's) share the keyword; only the main one switches it off.
        if (closeGlobalShadow && ReferenceEquals(instance, this))
        {
            Shader.DisableKeyword(ShadowKeyword);
        }
    }

    public void setShadowQuality(ShadowQuality q)
    {
        if (q == _shadowQuality)
        {
            return;
        }

        CloseShadow(true, false);
        _shadowQuality = q;
        useSoftShadow(false);
        _showmapSize = q == ShadowQuality.Low ? 256 : 512;
        SetViewDistance(_viewDistance);
        OpenShadow(centerTarget, null);
    }

    public void SetViewDistance(ViewDistance v)
    {
        _viewDistance = v;
        (_viewSize, _Offset.Y) = (v, _shadowQuality) switch
        {
            (_, ShadowQuality.Hight) => (10f, 0f),
            (ViewDistance.far, _) => (7f, 0f),
            (ViewDistance.near, ShadowQuality.Medium) => (2.4f, 1f),
            _ => (2.2f, 0.8f),
        };
    }

    /// <summary>The map size for the next map made (at the next open): 1024, 512 or 256.</summary>
    public void changeResolution(ResolutionQuality r)
    {
        switch (r)
        {
            case ResolutionQuality.Hight:
                _showmapSize = 1024;
                break;
            case ResolutionQuality.Medium:
                _showmapSize = 512;
                break;
            case ResolutionQuality.Low:
                _showmapSize = 256;
                break;
        }
    }

    /// <summary>The settings of a UI model view: a small map and a close view; with <paramref name="auto"/> the player's layer casts.</summary>
    public void setUIShadowQuality(ShadowQuality quality, bool auto)
    {
        useSoftShadow(false);
        _showmapSize = 256;
        _viewSize = 1.2f;
        _Offset.Y = 1f;
        if (auto)
        {
            _ShadowLayers = LayerUtils.UserLayer >= 0 ? 1 << LayerUtils.UserLayer : 0;
        }
    }

    /// <summary>Stores the choice and switches the soft-shadow variant of every shader.</summary>
    public void useSoftShadow(bool soft)
    {
        _useSoftShadow = soft;
        if (soft)
        {
            Shader.EnableKeyword(SoftShadowKeyword);
        }
        else
        {
            Shader.DisableKeyword(SoftShadowKeyword);
        }
    }

    public void setVisiableLayer(int layer) => _ShadowLayers = layer;

    private Transform createLight()
    {
        if (_defaultTrans.IsAlive())
        {
            return _defaultTrans;
        }

        var light = new SceneObject("shadow_light");
        var parent = Transform.Parent?.Parent;
        if (Transform.Parent != null && parent != null)
        {
            light.Transform.SetParent(parent, false);
        }

        light.Transform.LocalPosition = Vector3.Zero;
        light.Transform.LocalEulerAngles = _lightDirection;
        light.Transform.LocalScale = Vector3.One;
        _defaultTrans = light.Transform;
        return _defaultTrans;
    }

    protected override void LateUpdate()
    {
        if (m_Enable && ReferenceEquals(instance, this))
        {
            m_Enable = false;
            OpenShadow(centerTarget, _lightTransform);
        }

        if (!_initResources || !m_Map.IsAlive())
        {
            return;
        }

        // The camera rig switches the shadow off while a scene changes and while another camera mode shows.
        if (CameraControl.instance is { } rig && ReferenceEquals(CameraControl.mainCamera?.Owner, Owner) && rig.shadowRenderEnabled != _renderActive)
        {
            RenderingActive = rig.shadowRenderEnabled;
        }

        if (!_lightTransform.IsAlive())
        {
            _lightTransform = createLight();
        }

        if (!centerTarget.IsAlive())
        {
            m_Map.Target = null;
            return;
        }

        _lightTransform.LocalEulerAngles = _lightDirection;
        if (_updateRender || _renderList.Count == 0)
        {
            UpdateShadowMats();
            if (_renderList.Count > 0 && Time.GameTime > _updateKeepTime)
            {
                _updateRender = false;
                _updateKeepTime = 0f;
            }
        }

        m_Map.Target = centerTarget;
        m_Map.CasterMask = _ShadowLayers;
        m_Map.Casters = _renderList;
        m_Map.LightRotation = _lightTransform.Rotation;
        m_Map.ViewSize = _viewSize;
        m_Map.Offset = _Offset;
        m_Map.Strength = _shadowAlpha;
        m_Map.EdgePixels = _edgePixelSize;
    }

    /// <summary>The casters: renderers under the target's children on a casting layer; particles never cast.</summary>
    private void UpdateShadowMats()
    {
        if (!_renderActive || !centerTarget.IsAlive())
        {
            return;
        }

        _renderList.Clear();
        foreach (var child in centerTarget.Children)
        {
            if ((_ShadowLayers & (1 << child.Owner.Layer)) == 0)
            {
                continue;
            }

            m_Scratch.Clear();
            child.Owner.GetComponentsInChildren(false, m_Scratch);
            foreach (var renderer in m_Scratch)
            {
                if (renderer.SharedMaterial != null && renderer is not ParticleSystem)
                {
                    _renderList.Add(renderer);
                }
            }
        }
    }
}
