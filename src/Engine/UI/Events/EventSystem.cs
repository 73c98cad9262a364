using System.Numerics;

namespace Tovrin.Engine.UI;

/// <summary>
/// Routes input to the UI: each frame (in its Update) the active input module turns pointers and keys into
/// events on the objects under them, found by ray casting through every active raycaster. Keeps the selected
/// object. One event system is current at a time: the first enabled one.
/// </summary>
public sealed class EventSystem : UIBehaviour
{
    public const int DefaultDragThreshold = 10;

    private int m_dragThreshold = DefaultDragThreshold;
    private bool m_sendNavigationEvents = true;
    private SceneObject? m_firstSelected;

    [NotCloned]
    private readonly List<BaseInputModule> m_modules = [];

    [NotCloned]
    private SceneObject? m_selected;

    [NotCloned]
    private bool m_selecting;

    [NotCloned]
    private BaseEventData? m_selectionData;

    /// <summary>The event system that processes input, or null.</summary>
    public static EventSystem? Current
    {
        get => UiSystem.State.CurrentEventSystem;
        set => UiSystem.State.CurrentEventSystem = value;
    }

    /// <summary>How far (pixels) a pointer moves from its press before a drag starts.</summary>
    public int PixelDragThreshold
    {
        get => m_dragThreshold;
        set => m_dragThreshold = Math.Max(0, value);
    }

    /// <summary>Sends submit and cancel (Enter and Escape) to the selected object.</summary>
    public bool SendNavigationEvents
    {
        get => m_sendNavigationEvents;
        set => m_sendNavigationEvents = value;
    }

    public SceneObject? FirstSelectedGameObject
    {
        get => m_firstSelected;
        set => m_firstSelected = value;
    }

    public SceneObject? CurrentSelectedGameObject => m_selected.IsAlive() ? m_selected : null;

    /// <summary>True while a selection change is being announced (a nested change is refused).</summary>
    public bool AlreadySelecting => m_selecting;

    public BaseInputModule? CurrentInputModule { get; private set; }

    /// <summary>Selects an object (null clears the selection): the old one hears deselect, the new one select.</summary>
    public void SetSelectedGameObject(SceneObject? selected, BaseEventData? pointer = null)
    {
        if (m_selecting)
        {
            Log.Warning($"Attempted to select \"{selected?.Name}\" while already selecting an object");
            return;
        }

        if (ReferenceEquals(selected, m_selected))
        {
            return;
        }

        m_selecting = true;
        try
        {
            var data = pointer ?? (m_selectionData ??= new BaseEventData(this));
            var old = m_selected;
            m_selected = selected;
            ExecuteEvents.Execute(old, data, ExecuteEvents.DeselectHandler);
            ExecuteEvents.Execute(selected, data, ExecuteEvents.SelectHandler);
        }
        finally
        {
            m_selecting = false;
        }
    }

    /// <summary>
    /// Every hit under the pointer, front to back: overlay canvases before camera canvases and the world; then by
    /// camera depth, sorting layer, sorting order, drawing depth (higher in front) and distance.
    /// </summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var raycasters = UiSystem.State.Raycasters;
        for (int i = 0; i < raycasters.Count; i++)
        {
            var raycaster = raycasters[i];
            if (!raycaster.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                raycaster.Raycast(eventData, results);
            }
            catch (Exception e)
            {
                Log.Error($"{raycaster.GetType().Name} on \"{raycaster.Owner.Name}\" failed to ray cast", e);
            }
        }

        results.Sort(static (a, b) => Compare(a, b));
    }

    /// <summary>True when the pointer (the mouse by default) is over a UI object.</summary>
    public bool IsPointerOverGameObject(int pointerId = PointerInputModule.MouseLeftId) =>
        CurrentInputModule?.IsPointerOverGameObject(pointerId) ?? false;

    internal static int Compare(in RaycastResult a, in RaycastResult b)
    {
        if (!ReferenceEquals(a.Module, b.Module) && a.Module is not null && b.Module is not null)
        {
            var ca = a.Module.EventCamera;
            var cb = b.Module.EventCamera;
            if (ca is not null && cb is not null && ca.Depth != cb.Depth)
            {
                return cb.Depth.CompareTo(ca.Depth);
            }

            if (a.Module.SortOrderPriority != b.Module.SortOrderPriority)
            {
                return b.Module.SortOrderPriority.CompareTo(a.Module.SortOrderPriority);
            }

            if (a.Module.RenderOrderPriority != b.Module.RenderOrderPriority)
            {
                return b.Module.RenderOrderPriority.CompareTo(a.Module.RenderOrderPriority);
            }
        }

        if (a.SortingLayer != b.SortingLayer)
        {
            return b.SortingLayer.CompareTo(a.SortingLayer);
        }

        if (a.SortingOrder != b.SortingOrder)
        {
            return b.SortingOrder.CompareTo(a.SortingOrder);
        }

        if (a.Depth != b.Depth)
        {
            return b.Depth.CompareTo(a.Depth);
        }

        if (a.Distance != b.Distance)
        {
            return a.Distance.CompareTo(b.Distance);
        }

        return a.Index.CompareTo(b.Index);
    }

    internal void AddModule(BaseInputModule module)
    {
        if (!m_modules.Contains(module))
        {
            m_modules.Add(module);
        }
    }

    internal void RemoveModule(BaseInputModule module)
    {
        m_modules.Remove(module);
        if (ReferenceEquals(CurrentInputModule, module))
        {
            CurrentInputModule = null;
        }
    }

    protected override void OnEnable()
    {
        var state = UiSystem.State;
        state.EventSystems.Add(this);
        Current ??= this;
    }

    protected override void OnDisable()
    {
        CurrentInputModule?.DeactivateModule();
        CurrentInputModule = null;
        var state = UiSystem.State;
        state.EventSystems.Remove(this);
        if (ReferenceEquals(Current, this))
        {
            Current = state.EventSystems.Count > 0 ? state.EventSystems[0] : null;
        }
    }

    protected override void Start()
    {
        if (m_firstSelected.IsAlive() && m_selected is null)
        {
            SetSelectedGameObject(m_firstSelected);
        }
    }

    protected override void Update()
    {
        if (!ReferenceEquals(Current, this))
        {
            return;
        }

        foreach (var module in m_modules)
        {
            if (module.IsActiveAndEnabled)
            {
                module.UpdateModule();
            }
        }

        BaseInputModule? active = null;
        foreach (var module in m_modules)
        {
            if (module.IsActiveAndEnabled && module.ShouldActivateModule())
            {
                active = module;
                break;
            }
        }

        if (!ReferenceEquals(active, CurrentInputModule))
        {
            CurrentInputModule?.DeactivateModule();
            CurrentInputModule = active;
            active?.ActivateModule();
        }

        CurrentInputModule?.Process();
    }
}

/// <summary>Finds what the pointer is over for one canvas or camera.</summary>
public abstract class BaseRaycaster : UIBehaviour
{
    /// <summary>The camera the hits are seen through; null for an overlay canvas.</summary>
    public abstract IUiCamera? EventCamera { get; }

    /// <summary>Results of a raycaster with a higher priority come first (overlay canvases use their sorting order).</summary>
    public virtual int SortOrderPriority => int.MinValue;

    public virtual int RenderOrderPriority => int.MinValue;

    /// <summary>Appends the hits at the pointer's position, in no particular order.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    protected override void OnEnable() => UiSystem.State.Raycasters.Add(this);

    protected override void OnDisable() => UiSystem.State.Raycasters.Remove(this);
}

/// <summary>
/// Hits the graphics of its canvas (and of nested canvases that sort with it and have no raycaster of their own)
/// whose rectangle contains the pointer and whose raycast filters let it through.
/// </summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    private bool m_ignoreReversedGraphics = true;

    [NotCloned]
    private readonly List<Graphic> m_hits = [];

    [NotCloned]
    private Canvas? m_canvas;

    /// <summary>Graphics facing away from the camera are not hit.</summary>
    public bool IgnoreReversedGraphics
    {
        get => m_ignoreReversedGraphics;
        set => m_ignoreReversedGraphics = value;
    }

    public Canvas? Canvas => m_canvas.IsAlive() ? m_canvas : m_canvas = GetComponent<Canvas>();

    public override IUiCamera? EventCamera
    {
        get
        {
            var canvas = Canvas;
            return canvas is null || canvas.IsOverlay ? null : canvas.WorldCamera;
        }
    }

    public override int SortOrderPriority => Canvas is { IsOverlay: true } c ? c.SortingOrder : int.MinValue;

    public override int RenderOrderPriority => Canvas is { IsOverlay: true } c ? c.SortingRenderOrder : int.MinValue;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var canvas = Canvas;
        if (canvas is null || !canvas.IsActiveAndEnabled)
        {
            return;
        }

        var camera = EventCamera;
        var position = eventData.Position;
        var screen = camera?.PixelRect ?? new Rect(0f, 0f, Screen.Width, Screen.Height);
        if (!screen.Contains(position))
        {
            return;
        }

        m_hits.Clear();
        foreach (var (owner, graphics) in UiSystem.State.RaycastGraphics)
        {
            if (!Covers(owner))
            {
                continue;
            }

            foreach (var graphic in graphics)
            {
                if (graphic.Depth == -1 || !graphic.RaycastTarget || graphic.CanvasRenderer.Cull
                    || !RectTransformUtility.RectangleContainsScreenPoint(graphic.RectTransform, position, camera, graphic.RaycastPadding)
                    || !graphic.Raycast(position, camera))
                {
                    continue;
                }

                m_hits.Add(graphic);
            }
        }

        m_hits.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        var forward = camera?.Transform.Forward ?? Vector3.UnitZ;
        foreach (var graphic in m_hits)
        {
            var graphicForward = Vector3.Transform(Vector3.UnitZ, graphic.Transform.rotation);
            if (m_ignoreReversedGraphics && Vector3.Dot(forward, graphicForward) <= 0f)
            {
                continue;
            }

            float distance = 0f;
            Vector3 world = new(position, 0f);
            if (camera is not null)
            {
                var origin = camera.Transform.position;
                distance = Vector3.Dot(forward, graphic.Transform.position - origin);
                if (distance < 0f)
                {
                    continue;
                }

                RectTransformUtility.ScreenPointToWorldPointInRectangle(graphic.RectTransform, position, camera, out world);
            }

            results.Add(new RaycastResult
            {
                GameObject = graphic.Owner,
                Module = this,
                Distance = distance,
                Index = results.Count,
                Depth = graphic.Depth,
                SortingLayer = canvas.SortingLayer,
                SortingOrder = canvas.SortingOrder,
                WorldPosition = world,
                WorldNormal = -graphicForward,
                ScreenPosition = position,
            });
        }
    }

    /// <summary>Graphics under this canvas, or under a nested canvas that sorts with it and has no raycaster.</summary>
    private bool Covers(Canvas owner)
    {
        var mine = Canvas;
        for (var c = owner; c is not null; c = c.ParentCanvas)
        {
            if (ReferenceEquals(c, mine))
            {
                return true;
            }

            if (c.IsSortingCanvas || c.GetComponent<GraphicRaycaster>() is { IsActiveAndEnabled: true })
            {
                return false;
            }
        }

        return false;
    }
}

/// <summary>Hits colliders in the world through the camera on its object (an <see cref="IUiCamera"/>).</summary>
public sealed class PhysicsRaycaster : BaseRaycaster
{
    private int m_eventMask = -1;
    private float m_maxDistance = 1000f;

    [NotCloned]
    private IUiCamera? m_camera;

    /// <summary>The layers hit (together with the camera's culling mask).</summary>
    public int EventMask
    {
        get => m_eventMask;
        set => m_eventMask = value;
    }

    public float MaxDistance
    {
        get => m_maxDistance;
        set => m_maxDistance = float.IsFinite(value) && value > 0f ? value : m_maxDistance;
    }

    public override IUiCamera? EventCamera => m_camera ??= GetComponent<IUiCamera>();

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var camera = EventCamera;
        if (camera is null || !camera.PixelRect.Contains(eventData.Position))
        {
            return;
        }

        var ray = UiCameraMath.ScreenPointToRay(camera, eventData.Position);
        var hits = Physics.RaycastAll(ray, m_maxDistance, m_eventMask & camera.CullingMask);
        Array.Sort(hits, static (a, b) => a.distance.CompareTo(b.distance));
        foreach (var hit in hits)
        {
            results.Add(new RaycastResult
            {
                GameObject = hit.collider.Owner,
                Module = this,
                Distance = hit.distance,
                Index = results.Count,
                WorldPosition = hit.point,
                WorldNormal = hit.normal,
                ScreenPosition = eventData.Position,
            });
        }
    }
}
