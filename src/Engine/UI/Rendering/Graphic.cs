using System.Numerics;

namespace Tovrin.Engine.UI;

/// <summary>
/// Something drawn on a canvas. It builds its mesh into a <see cref="VertexHelper"/> (<see cref="OnPopulateMesh"/>),
/// lets the <see cref="IMeshModifier"/> components of its object rewrite it, and hands it to its
/// <see cref="CanvasRenderer"/>. Changes mark it dirty and it rebuilds once, at the UI update of the frame.
/// A graphic with <see cref="RaycastTarget"/> catches the pointer inside its rectangle.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    [NotCloned]
    internal bool m_queuedForRebuild;

    [NotCloned]
    internal int m_rebuildsThisFrame;

    [NotCloned]
    internal bool m_fading;

    private Color m_color = Color.White;
    private UiMaterial? m_material;
    private bool m_raycastTarget = true;
    private Vector4 m_raycastPadding;

    [NotCloned]
    private bool m_verticesDirty = true;

    [NotCloned]
    private bool m_materialDirty = true;

    [NotCloned]
    private Canvas? m_canvas;

    [NotCloned]
    private CanvasRenderer? m_renderer;

    [NotCloned]
    private Canvas? m_registeredCanvas;

    [NotCloned]
    private Action? m_onVerticesDirty;

    [NotCloned]
    private Action? m_onMaterialDirty;

    [NotCloned]
    private Action? m_onLayoutDirty;

    [NotCloned]
    private Fade m_fade;

    public Color Color
    {
        get => m_color;
        set
        {
            if (m_color != value)
            {
                m_color = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Catches the pointer inside its rectangle (grown by <see cref="RaycastPadding"/>).</summary>
    public bool RaycastTarget
    {
        get => m_raycastTarget;
        set
        {
            if (m_raycastTarget != value)
            {
                m_raycastTarget = value;
                UpdateRaycastRegistration();
            }
        }
    }

    /// <summary>Left, bottom, right and top amounts taken off the hit rectangle (negative values grow it).</summary>
    public Vector4 RaycastPadding
    {
        get => m_raycastPadding;
        set => m_raycastPadding = value;
    }

    /// <summary>The material set on the graphic, or null for the built-in UI drawing.</summary>
    public UiMaterial? Material
    {
        get => m_material;
        set
        {
            if (!ReferenceEquals(m_material, value))
            {
                m_material = value;
                SetMaterialDirty();
            }
        }
    }

    /// <summary>The material after the object's <see cref="IMaterialModifier"/> components had their say.</summary>
    public UiMaterial? MaterialForRendering
    {
        get
        {
            var material = m_material;
            var components = Owner.m_components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is IMaterialModifier modifier && components[i] is not Component { IsActiveAndEnabled: false })
                {
                    material = modifier.GetModifiedMaterial(material);
                }
            }

            return material;
        }
    }

    /// <summary>The texture it draws with; null draws untextured (white).</summary>
    public virtual ITextureSource? MainTexture => m_material?.MainTexture;

    /// <summary>The nearest enabled canvas above it.</summary>
    public Canvas? Canvas => m_canvas ??= IsActiveAndEnabled ? Canvas.NearestFor(Transform) : null;

    public CanvasRenderer CanvasRenderer
    {
        get
        {
            if (m_renderer is null || m_renderer.IsDestroyed)
            {
                m_renderer = GetComponent<CanvasRenderer>() ?? Owner.AddComponent<CanvasRenderer>();
            }

            return m_renderer;
        }
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Its place in the frame's drawing order (higher is in front); -1 when not drawn.</summary>
    public int Depth => m_renderer?.AbsoluteDepth ?? -1;

    /// <summary>Whether the vertices are waiting to be rebuilt.</summary>
    public bool VerticesDirty => m_verticesDirty;

    /// <summary>Screen pixels per UI unit on its canvas.</summary>
    public float PixelsPerUnit => Canvas?.ScaleFactor ?? 1f;

    public void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    public virtual void SetVerticesDirty()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        m_verticesDirty = true;
        UiSystem.RegisterGraphicForRebuild(this);
        m_onVerticesDirty?.Invoke();
    }

    public virtual void SetMaterialDirty()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        m_materialDirty = true;
        UiSystem.RegisterGraphicForRebuild(this);
        m_onMaterialDirty?.Invoke();
    }

    public virtual void SetLayoutDirty()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
        m_onLayoutDirty?.Invoke();
    }

    public void RegisterDirtyVerticesCallback(Action action) => m_onVerticesDirty += action;

    public void UnregisterDirtyVerticesCallback(Action action) => m_onVerticesDirty -= action;

    public void RegisterDirtyMaterialCallback(Action action) => m_onMaterialDirty += action;

    public void UnregisterDirtyMaterialCallback(Action action) => m_onMaterialDirty -= action;

    public void RegisterDirtyLayoutCallback(Action action) => m_onLayoutDirty += action;

    public void UnregisterDirtyLayoutCallback(Action action) => m_onLayoutDirty -= action;

    /// <summary>Sizes the rectangle to the graphic's natural size (a sprite's pixels), where it has one.</summary>
    public virtual void SetNativeSize()
    {
    }

    /// <summary>Rebuilds now what is dirty (normally done by the UI update).</summary>
    public void Rebuild()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        if (m_verticesDirty)
        {
            m_verticesDirty = false;
            UpdateGeometry();
        }

        if (m_materialDirty)
        {
            m_materialDirty = false;
            UpdateMaterial();
        }
    }

    /// <summary>
    /// True when the point (screen pixels, bottom-left origin) hits this graphic for the pointer: every raycast
    /// filter at or above it lets it through (masks, canvas groups, shaped graphics), up to a canvas that
    /// overrides sorting.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, IUiCamera? eventCamera)
    {
        if (!IsActiveAndEnabled)
        {
            return false;
        }

        bool ignoreParentGroups = false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            bool stopAfter = false;
            var components = t.Owner.m_components;
            for (int i = 0; i < components.Count; i++)
            {
                var component = components[i];
                if (component is UI.Canvas { OverrideSorting: true, IsActiveAndEnabled: true })
                {
                    stopAfter = true;
                }

                if (component is not ICanvasRaycastFilter filter)
                {
                    continue;
                }

                bool valid = true;
                if (component is CanvasGroup group)
                {
                    if (!group.IsActiveAndEnabled)
                    {
                        continue;
                    }

                    if (!ignoreParentGroups)
                    {
                        ignoreParentGroups = group.IgnoreParentGroups;
                        valid = filter.IsRaycastLocationValid(screenPoint, eventCamera);
                    }
                }
                else
                {
                    valid = filter.IsRaycastLocationValid(screenPoint, eventCamera);
                }

                if (!valid)
                {
                    return false;
                }
            }

            if (stopAfter)
            {
                break;
            }
        }

        return true;
    }

    /// <summary>The rectangle snapped to pixels when the canvas is pixel perfect.</summary>
    public Rect GetPixelAdjustedRect()
    {
        var rect = RectTransform.Rect;
        var canvas = Canvas;
        if (canvas is null || !canvas.PixelPerfect || canvas.RenderMode == RenderMode.WorldSpace || canvas.ScaleFactor == 0f)
        {
            return rect;
        }

        var min = PixelAdjustPoint(rect.Min);
        var max = PixelAdjustPoint(rect.Max);
        return Rect.MinMax(min, max);
    }

    /// <summary>A local point moved to the nearest pixel centre line when the canvas is pixel perfect.</summary>
    public Vector2 PixelAdjustPoint(Vector2 point)
    {
        var canvas = Canvas;
        if (canvas is null || !canvas.PixelPerfect || !canvas.IsOverlay)
        {
            return point;
        }

        var world = Transform.TransformPoint(new Vector3(point, 0f));
        var snapped = new Vector3(MathF.Round(world.X), MathF.Round(world.Y), world.Z);
        var local = Transform.InverseTransformPoint(snapped);
        return new Vector2(local.X, local.Y);
    }

    /// <summary>
    /// Fades the renderer's colour (not <see cref="Color"/>) to <paramref name="target"/> over
    /// <paramref name="duration"/> seconds; at once when the duration is zero or the graphic is inactive.
    /// </summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha, bool useRgb = true)
    {
        var renderer = CanvasRenderer;
        var current = renderer.GetColor();
        var wanted = new Color(useRgb ? target.R : current.R, useRgb ? target.G : current.G, useRgb ? target.B : current.B, useAlpha ? target.A : current.A);
        if (!useRgb && !useAlpha)
        {
            return;
        }

        if (duration <= 0f || !float.IsFinite(duration) || !IsActiveAndEnabled)
        {
            StopFade();
            renderer.SetColor(wanted);
            return;
        }

        m_fade = new Fade(current, wanted, duration, ignoreTimeScale);
        if (!m_fading)
        {
            m_fading = true;
            UiSystem.State.Fading.Add(this);
        }
    }

    /// <summary>Fades the renderer's alpha.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(new Color(1f, 1f, 1f, alpha), duration, ignoreTimeScale, true, false);

    internal static void AdvanceFades(UiState state, float unscaledDelta)
    {
        var list = state.Fading;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var graphic = list[i];
            if (!graphic.IsAlive() || !graphic.m_fading)
            {
                list.RemoveAt(i);
                continue;
            }

            ref var fade = ref graphic.m_fade;
            fade.Elapsed += fade.Unscaled ? unscaledDelta : Time.DeltaTime;
            float t = Mathematics.Clamp01(fade.Elapsed / fade.Duration);
            graphic.CanvasRenderer.SetColor(UiColor.Lerp(fade.From, fade.To, t));
            if (t >= 1f)
            {
                graphic.m_fading = false;
                list.RemoveAt(i);
            }
        }
    }

    /// <summary>Builds the mesh: the default is one quad over the rectangle in <see cref="Color"/>.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vertexHelper)
    {
        var r = GetPixelAdjustedRect();
        vertexHelper.Clear();
        vertexHelper.AddRect(r.Min, r.Max, Vector2.Zero, Vector2.One, m_color);
    }

    protected virtual void UpdateGeometry()
    {
        var helper = UiSystem.State.VertexHelper;
        helper.Clear();
        var rect = RectTransform.Rect;
        if (rect.Width >= 0f && rect.Height >= 0f)
        {
            OnPopulateMesh(helper);
        }

        var components = Owner.m_components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IMeshModifier modifier && components[i].IsActiveAndEnabled)
            {
                try
                {
                    modifier.ModifyMesh(helper);
                }
                catch (Exception e)
                {
                    Log.Error($"{components[i].GetType().Name}.ModifyMesh on \"{Owner.Name}\" failed", e);
                }
            }
        }

        CanvasRenderer.SetMesh(helper, DropsPointTriangles);
        helper.TrimLarge();
    }

    /// <summary>Triangles whose corners are one point are not handed to the renderer (a text's tag characters).</summary>
    protected virtual bool DropsPointTriangles => false;

    protected virtual void UpdateMaterial()
    {
        var renderer = CanvasRenderer;
        renderer.SetMaterial(MaterialForRendering);
        renderer.SetTexture(MainTexture);
    }

    protected override void Awake()
    {
        if (Transform is not UI.RectTransform)
        {
            Owner.AddComponent<RectTransform>();
        }

        _ = CanvasRenderer;
    }

    protected override void OnEnable()
    {
        m_canvas = null;
        _ = CanvasRenderer;
        UpdateRaycastRegistration();
        SetAllDirty();
    }

    protected override void OnDisable()
    {
        StopFade();
        UnregisterRaycast();
        m_renderer?.Clear();
        m_canvas = null;
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    protected override void OnDestroy()
    {
        // A graphic removed on its own takes its renderer along; a destroyed object retires both anyway.
        if (m_renderer.IsAlive() && !Owner.m_destroying)
        {
            SceneObject.DestroyImmediate(m_renderer);
        }
    }

    protected override void OnRectTransformDimensionsChange()
    {
        SetVerticesDirty();
        if (!LayoutRebuilder.IsRebuilding)
        {
            SetLayoutDirty();
        }
    }

    protected override void OnTransformParentChanged()
    {
        m_canvas = null;
        UpdateRaycastRegistration();
        SetAllDirty();
    }

    protected override void OnCanvasHierarchyChanged()
    {
        m_canvas = null;
        UpdateRaycastRegistration();
    }

    private void StopFade()
    {
        if (m_fading)
        {
            m_fading = false;
        }
    }

    private void UpdateRaycastRegistration()
    {
        var canvas = IsActiveAndEnabled && m_raycastTarget ? Canvas : null;
        if (ReferenceEquals(canvas, m_registeredCanvas))
        {
            return;
        }

        UnregisterRaycast();
        if (canvas is null)
        {
            return;
        }

        var state = UiSystem.State;
        if (!state.RaycastGraphics.TryGetValue(canvas, out var list))
        {
            list = [];
            state.RaycastGraphics[canvas] = list;
        }

        list.Add(this);
        m_registeredCanvas = canvas;
    }

    private void UnregisterRaycast()
    {
        var registry = UiSystem.State.RaycastGraphics;
        if (m_registeredCanvas is not null && registry.TryGetValue(m_registeredCanvas, out var list))
        {
            list.Remove(this);

            // A canvas that took its last graphic along is forgotten, so a destroyed one is not held.
            if (list.Count == 0)
            {
                registry.Remove(m_registeredCanvas);
            }
        }

        m_registeredCanvas = null;
    }

    private struct Fade(Color from, Color to, float duration, bool unscaled)
    {
        public readonly Color From = from;
        public readonly Color To = to;
        public readonly float Duration = duration;
        public readonly bool Unscaled = unscaled;
        public float Elapsed;
    }
}
