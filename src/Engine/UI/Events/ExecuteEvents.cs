using System.Buffers;

namespace Tovrin.Engine.UI;

/// <summary>
/// Sends UI events to the components of an object that handle them. Only enabled components on active objects
/// receive events; a handler that throws is logged and the others still run.
/// </summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    public static readonly EventFunction<IPointerEnterHandler> PointerEnterHandler = static (h, e) => h.OnPointerEnter((PointerEventData)e);
    public static readonly EventFunction<IPointerExitHandler> PointerExitHandler = static (h, e) => h.OnPointerExit((PointerEventData)e);
    public static readonly EventFunction<IPointerDownHandler> PointerDownHandler = static (h, e) => h.OnPointerDown((PointerEventData)e);
    public static readonly EventFunction<IPointerUpHandler> PointerUpHandler = static (h, e) => h.OnPointerUp((PointerEventData)e);
    public static readonly EventFunction<IPointerClickHandler> PointerClickHandler = static (h, e) => h.OnPointerClick((PointerEventData)e);
    public static readonly EventFunction<IInitializePotentialDragHandler> InitializePotentialDragHandler = static (h, e) => h.OnInitializePotentialDrag((PointerEventData)e);
    public static readonly EventFunction<IBeginDragHandler> BeginDragHandler = static (h, e) => h.OnBeginDrag((PointerEventData)e);
    public static readonly EventFunction<IDragHandler> DragHandler = static (h, e) => h.OnDrag((PointerEventData)e);
    public static readonly EventFunction<IEndDragHandler> EndDragHandler = static (h, e) => h.OnEndDrag((PointerEventData)e);
    public static readonly EventFunction<IDropHandler> DropHandler = static (h, e) => h.OnDrop((PointerEventData)e);
    public static readonly EventFunction<IScrollHandler> ScrollHandler = static (h, e) => h.OnScroll((PointerEventData)e);
    public static readonly EventFunction<IUpdateSelectedHandler> UpdateSelectedHandler = static (h, e) => h.OnUpdateSelected(e);
    public static readonly EventFunction<ISelectHandler> SelectHandler = static (h, e) => h.OnSelect(e);
    public static readonly EventFunction<IDeselectHandler> DeselectHandler = static (h, e) => h.OnDeselect(e);
    public static readonly EventFunction<IMoveHandler> MoveHandler = static (h, e) => h.OnMove((AxisEventData)e);
    public static readonly EventFunction<ISubmitHandler> SubmitHandler = static (h, e) => h.OnSubmit(e);
    public static readonly EventFunction<ICancelHandler> CancelHandler = static (h, e) => h.OnCancel(e);

    /// <summary>Calls the handler on every receiving component of <paramref name="target"/>; true when any received it.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData eventData, EventFunction<T> functor)
        where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(functor);
        if (!target.IsAlive())
        {
            return false;
        }

        // A snapshot: handlers may add or remove components of the object they run on.
        var components = target.m_components;
        int count = components.Count;
        var snapshot = ArrayPool<Component>.Shared.Rent(count);
        components.CopyTo(snapshot);
        bool handled = false;
        try
        {
            for (int i = 0; i < count; i++)
            {
                if (snapshot[i] is not T handler || !Receives(snapshot[i]))
                {
                    continue;
                }

                handled = true;
                try
                {
                    functor(handler, eventData);
                }
                catch (Exception e)
                {
                    Log.Error($"{snapshot[i].GetType().Name} on \"{target.Name}\" failed to handle {typeof(T).Name}", e);
                }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<Component>.Shared.Return(snapshot);
        }

        return handled;
    }

    /// <summary>Sends the event to the nearest object at or above <paramref name="root"/> that handles it; that object, or null.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData eventData, EventFunction<T> functor)
        where T : class, IEventSystemHandler
    {
        for (var t = root?.Transform; t is not null; t = t.Parent)
        {
            if (Execute(t.Owner, eventData, functor))
            {
                return t.Owner;
            }
        }

        return null;
    }

    /// <summary>True when a receiving component of the object handles <typeparamref name="T"/>.</summary>
    public static bool CanHandle<T>(SceneObject? target)
        where T : class, IEventSystemHandler
    {
        if (!target.IsAlive())
        {
            return false;
        }

        var components = target.m_components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T && Receives(components[i]))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The nearest object at or above <paramref name="root"/> that handles <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root)
        where T : class, IEventSystemHandler
    {
        for (var t = root?.Transform; t is not null; t = t.Parent)
        {
            if (CanHandle<T>(t.Owner))
            {
                return t.Owner;
            }
        }

        return null;
    }

    private static bool Receives(Component component) => !component.IsDestroyed && component.IsActiveAndEnabled;
}
