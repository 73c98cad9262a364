using System.Numerics;
using Tovrin.Engine;

/// <summary>One character's blob shadow: a flat diamond at the model root's height plus 2 cm, gathered every frame it updates.</summary>
public class SimpleShadow
{
    private const float DefaultSize = 0.8f;

    private Transform? m_Trans;
    private float m_Size = DefaultSize;
    private float m_TempSize = DefaultSize;
    private bool m_Inited;
    private bool m_Enable = true;
    private float m_ShadowHoverHeight;
    private Vector3[] m_PlanPoints = new Vector3[4];
    private Vector3[] m_QuadPoint = new Vector3[4];
    private Vector3 m_OldPos = new(99999f, 99999f, 99999f);

    public Vector3 normal => Vector3.Zero;

    public float size => m_Size;

    public bool enable => m_Enable;

    public IReadOnlyList<Vector3> quadPoints => m_QuadPoint;

    internal int cornerBuilds { get; private set; }

    // The gathering of the shadow mesh this shadow was last added to (0: none), so that a second add in the same
    // gathering is known at once rather than by searching the list of every shadow in view.
    internal int gathering;

    /// <summary>Binds the shadow to a model root; a larger parent scale gives a smaller diamond.</summary>
    public void Init(Transform? trans)
    {
        m_Trans = trans;
        var parentScale = trans?.Parent?.LocalScale.X ?? 0f;
        m_Size = parentScale > 0f ? DefaultSize / parentScale : DefaultSize;
        m_ShadowHoverHeight = 0.02f;
        m_PlanPoints = new Vector3[4];
        m_QuadPoint = new Vector3[4];
        m_Inited = false;
        m_OldPos = new Vector3(99999f, 99999f, 99999f);
    }

    public void SetActive(bool active) => m_Enable = active;

    /// <summary>Unbinds the shadow and takes it out of the frame's drawing: its character's model has gone already.</summary>
    public void Dispose()
    {
        m_Trans = null;
        SimpleShadowMgr.existing?.shadowMesh?.RemoveShadow(this);
    }

    public void OnUpdate(Quaternion rotation)
    {
        if (m_Enable)
        {
            UpdateGeometry();
        }
    }

    private void CheckInit()
    {
        if (m_Inited && m_TempSize == m_Size)
        {
            return;
        }

        var s = m_Size;
        m_PlanPoints[0] = new Vector3(-s, 0f, 0f);
        m_PlanPoints[1] = new Vector3(0f, 0f, s);
        m_PlanPoints[2] = new Vector3(s, 0f, 0f);
        m_PlanPoints[3] = new Vector3(0f, 0f, -s);
        m_TempSize = s;
        m_Inited = true;
    }

    private void UpdateGeometry()
    {
        if (!m_Trans.IsAlive() || m_PlanPoints == null || m_QuadPoint == null)
        {
            return;
        }

        var manager = SimpleShadowMgr.instance;
        if (!manager.CanShowShadow(m_Trans.Owner.Layer))
        {
            m_OldPos = Vector3.Zero;
            Array.Clear(m_QuadPoint);
            return;
        }

        var pos = m_Trans.Position;
        var moved = Vector3.Abs(pos - m_OldPos);
        if (moved.X > 0.001f || moved.Y > 0.001f || moved.Z > 0.001f)
        {
            CheckInit();
            var centre = pos + new Vector3(0f, m_ShadowHoverHeight, 0f);
            for (int i = 0; i < 4; i++)
            {
                m_QuadPoint[i] = centre + m_PlanPoints[i];
            }

            m_OldPos = pos;
            cornerBuilds++;
        }

        manager.AddShadow(this);
    }

    /// <summary>The diamond's centre: the mean of its corners.</summary>
    internal Vector3 centre => (m_QuadPoint[0] + m_QuadPoint[2]) * 0.5f;
}

/// <summary>Gathers the frame's blob shadows and draws them all at once after the frame's updates.</summary>
public class ShadowMesh : Component
{
    /// <summary>At most this many shadows are drawn in a frame; more leave the last drawing as it was.</summary>
    public const int MaxShadows = 1624;

    [NotCloned]
    private readonly List<SimpleShadow> m_Shadows = [];

    [NotCloned]
    private BlobShadowRenderer? m_Renderer;

    // Numbers this mesh's gatherings, a new one each time the list is emptied; unique among meshes, so a shadow
    // added to one mesh is not taken for one in another's list.
    [ProcessWide("gathering numbers only have to differ between meshes; one counter for the process keeps a shadow from an earlier world from matching a new mesh's number")]
    private static int s_Gatherings;

    [NotCloned]
    private int m_Gathering = Interlocked.Increment(ref s_Gatherings);

    internal IReadOnlyList<SimpleShadow> shadows => m_Shadows;

    internal BlobShadowRenderer? blobRenderer => m_Renderer;

    protected override void Awake()
    {
        m_Renderer = Owner.GetComponent<BlobShadowRenderer>() ?? Owner.AddComponent<BlobShadowRenderer>();
        if (m_Renderer.SharedMaterial == null && Shader.Find("Tovrin/BlobShadow") is { } shader)
        {
            m_Renderer.SharedMaterial = new Material(shader, "Common/OthersShadow");
        }
    }

    public void AddShadow(SimpleShadow? shadow)
    {
        if (shadow != null && shadow.gathering != m_Gathering)
        {
            shadow.gathering = m_Gathering;
            m_Shadows.Add(shadow);
        }
    }

    public void RemoveShadow(SimpleShadow? shadow)
    {
        if (shadow != null && shadow.gathering == m_Gathering)
        {
            shadow.gathering = 0;
            m_Shadows.Remove(shadow);
        }
    }

    public void Clear()
    {
        m_Shadows.Clear();
        m_Gathering = Interlocked.Increment(ref s_Gatherings);
    }

    protected override void LateUpdate()
    {
        if (m_Renderer == null)
        {
            return;
        }

        if (m_Shadows.Count <= MaxShadows)
        {
            m_Renderer.Clear();
            foreach (var shadow in m_Shadows)
            {
                m_Renderer.Add(shadow.centre, shadow.size * 2f);
            }
        }

        Clear();
    }
}

/// <summary>
/// The blob shadows of every character: one persistent object whose child draws them all in one draw. Layers can
/// be excluded; while the shadows are hidden nothing is gathered, so the list stays empty however long they stay hidden.
/// </summary>
public class SimpleShadowMgr : Component
{
    private static readonly Owned<SimpleShadowMgr?> s_instance = ActorStatics.Own<SimpleShadowMgr?>(null);
    private static readonly Owned<bool> s_isShow = ActorStatics.Own(false);

    [NotCloned]
    private ShadowMesh? m_ShadowMeshes;

    [NotCloned]
    private readonly List<int> mDisableLayers = [];

    public static SimpleShadowMgr instance
    {
        get
        {
            ref var manager = ref s_instance.Value;
            if (!manager.IsAlive())
            {
                var obj = new SceneObject("SimpleShadowMgr");
                SceneObject.MarkPersistent(obj);
                manager = obj.AddComponent<SimpleShadowMgr>();
                var child = new SceneObject("_ShadowMesh") { Layer = 0 };
                child.Transform.SetParent(obj.Transform, false);
                manager.m_ShadowMeshes = child.AddComponent<ShadowMesh>();
                obj.SetActive(s_isShow.Value);
            }

            return manager;
        }
    }

    /// <summary>The manager when one was made, without making one.</summary>
    public static SimpleShadowMgr? existing => s_instance.Value.IsAlive() ? s_instance.Value : null;

    /// <summary>Whether blob shadows are shown.</summary>
    public static bool isShow => s_isShow.Value;

    internal ShadowMesh? shadowMesh => m_ShadowMeshes;

    public bool CanShowShadow(int layer) => mDisableLayers.Count == 0 || !mDisableLayers.Contains(layer);

    /// <summary>Shows or hides every blob shadow.</summary>
    public static void ShowShadow(bool show)
    {
        s_isShow.Value = show;
        var manager = instance;
        if (manager.m_ShadowMeshes != null)
        {
            foreach (var shadow in manager.m_ShadowMeshes.shadows)
            {
                shadow.SetActive(show);
            }

            if (!show)
            {
                manager.m_ShadowMeshes.Clear();
            }
        }

        manager.Owner.SetActive(show);
    }

    public void AddDisableLayer(int layer)
    {
        if (!mDisableLayers.Contains(layer))
        {
            mDisableLayers.Add(layer);
        }
    }

    public void RemoveDisableLayer(int layer) => mDisableLayers.Remove(layer);

    public void RemoveAllDisableLayer() => mDisableLayers.Clear();

    /// <summary>Adds a shadow to this frame's drawing; nothing is gathered while the shadows are hidden.</summary>
    public void AddShadow(SimpleShadow? shadow)
    {
        if (s_isShow.Value)
        {
            m_ShadowMeshes?.AddShadow(shadow);
        }
    }
}
