using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// The graphic that places a UI effect among the UI: it carries the depth, shifts the effect's renderers' sorting
/// orders by depth plus its canvas's order (and puts them back), keeps the mask interaction, and draws the effect's
/// particles in its place in the UI's drawing order. Its own rectangle is transparent and draws nothing.
/// </summary>
public class UIParticleGraphic : ParticleGraphic
{
    public const string ClipProperty = "_MyClip";

    /// <summary>The clip rectangle's corners in screen pixels, for effects that are part of a panel.</summary>
    public Vector3 _leftTop;

    public Vector3 _rightButtom;

    /// <summary>Write the clip at every material update, not only once per enabling.</summary>
    public bool _markParticleChange;

    [NotCloned]
    private readonly List<Renderer> m_RendererList = [];
    [NotCloned]
    private readonly List<int> m_SortingOrderList = [];
    [NotCloned]
    private readonly List<ParticleSystem> m_ParticleSyatemList = [];
    [NotCloned]
    private readonly List<ParticleSystem> m_ParticleRendererList = [];
    [NotCloned]
    private int m_OrderInLayer;
    [NotCloned]
    private FxInstance? m_Fx;
    [NotCloned]
    private bool _isClip;
    [NotCloned]
    private int m_maskInteraction;

    public int orderInLayer => m_OrderInLayer;

    /// <summary>The loaded effect whose renderers are managed; none for built-in systems.</summary>
    public FxInstance? effect => m_Fx;

    /// <summary>None 0, visible inside the mask 1, visible outside the mask 2.</summary>
    public int maskInteraction => m_maskInteraction;

    public IReadOnlyList<Renderer> renderers => m_RendererList;

    /// <summary>The depth above the canvas: the shift reaches renderers from the next collection.</summary>
    public void SetDepth(int depth) => m_OrderInLayer = depth + (Canvas?.SortingOrder ?? 0);

    /// <summary>Takes a loaded effect's renderers and particle systems.</summary>
    public void InitParticleSystem(int maskInteraction, FxInstance? instance)
    {
        Forget();
        m_Fx = instance;
        if (instance?.fx_setting is not { } setting)
        {
            return;
        }

        m_ParticleRendererList.AddRange(setting.psr_list);
        foreach (var renderer in setting.render_list)
        {
            if (renderer.IsAlive())
            {
                Shift(renderer);
            }
        }

        SetMask(maskInteraction);
    }

    /// <summary>Takes the particle systems built into this object and below it (not those under another such graphic).</summary>
    public void InitParticleSystem(int maskInteraction)
    {
        Forget();
        Collect(Transform, true);
        SetMask(maskInteraction);
        SetMaterialDirty();
    }

    /// <summary>Puts the sorting orders back and lets the renderers go.</summary>
    public void ResetData()
    {
        for (int i = 0; i < m_RendererList.Count; i++)
        {
            if (m_RendererList[i].IsAlive())
            {
                m_RendererList[i].SortingOrder = m_SortingOrderList[i];
            }
        }

        m_maskInteraction = 0;
        Maskable = false;
        VisibleOutsideMask = false;
        Forget();
    }

    /// <summary>The clip rectangle normalised to the screen: left-top x, y, right-bottom x, y.</summary>
    public Vector4 GetClipRange()
    {
        float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        return new Vector4(_leftTop.X / w, _leftTop.Y / h, _rightButtom.X / w, _rightButtom.Y / h);
    }

    public static void SetParticleMask(Material? material, Vector4 clip) => material?.SetVector(ClipProperty, clip);

    /// <summary>Writes the clip into each collected renderer's own material, once per enabling unless marked.</summary>
    public void UpdateClipArea()
    {
        if (m_ParticleSyatemList.Count == 0 || (_isClip && !_markParticleChange))
        {
            return;
        }

        var clip = GetClipRange();
        foreach (var renderer in m_RendererList)
        {
            if (renderer.IsAlive())
            {
                SetParticleMask(renderer.Material, clip);
            }
        }

        _isClip = true;
        _markParticleChange = false;
    }

    protected override void Awake()
    {
        base.Awake();
        Color = Color with { A = 0f };
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _isClip = false;
        if (m_OrderInLayer == 0 && Canvas is { } canvas)
        {
            m_OrderInLayer = canvas.SortingOrder;
        }
    }

    protected override void UpdateMaterial()
    {
        base.UpdateMaterial();
        UpdateClipArea();
    }

    private void Forget()
    {
        m_Fx = null;
        m_RendererList.Clear();
        m_SortingOrderList.Clear();
        m_ParticleSyatemList.Clear();
        m_ParticleRendererList.Clear();
        DrawnSystems.Clear();
    }

    private void Shift(Renderer renderer)
    {
        m_SortingOrderList.Add(renderer.SortingOrder);
        renderer.SortingOrder += m_OrderInLayer;
        m_RendererList.Add(renderer);
    }

    private void Collect(Transform node, bool own)
    {
        if (own || node.Owner.GetComponent<UIParticleGraphic>() is null)
        {
            var components = node.Owner.GetComponents<Renderer>();
            foreach (var renderer in components)
            {
                if (renderer.SharedMaterial is not null)
                {
                    Shift(renderer);
                }
            }

            if (node.Owner.GetComponent<ParticleSystem>() is { } system)
            {
                m_ParticleSyatemList.Add(system);
                m_ParticleRendererList.Add(system);
            }
        }

        for (int i = 0; i < node.ChildCount; i++)
        {
            Collect(node.GetChild(i), false);
        }
    }

    // The particle renderers are drawn here, inside the UI, through the enclosing mask as the interaction asks.
    private void SetMask(int maskInteraction)
    {
        m_maskInteraction = maskInteraction;
        Maskable = maskInteraction == 1;
        VisibleOutsideMask = maskInteraction == 2;
        DrawnSystems.Clear();
        DrawnSystems.AddRange(m_ParticleRendererList);
    }
}
