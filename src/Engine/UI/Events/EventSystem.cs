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
