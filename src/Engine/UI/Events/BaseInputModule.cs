namespace Tovrin.Engine.UI;

/// <summary>Turns one kind of input into UI events; the event system runs the first one that wants to.</summary>
public abstract class BaseInputModule : UIBehaviour
{
    [NotCloned]
    private readonly List<RaycastResult> m_raycastCache = [];

    [NotCloned]
    private EventSystem? m_eventSystem;

    public EventSystem? EventSystem => m_eventSystem;

    protected List<RaycastResult> RaycastCache => m_raycastCache;

    /// <summary>Sends this frame's events.</summary>
    public abstract void Process();

    public virtual bool ShouldActivateModule() => IsActiveAndEnabled;

    public virtual void ActivateModule()
    {
    }

    public virtual void DeactivateModule()
    {
    }

    /// <summary>Runs every frame for every enabled module, active or not.</summary>
    public virtual void UpdateModule()
    {
    }

    public virtual bool IsPointerOverGameObject(int pointerId) => false;

    /// <summary>The first valid hit of a front-to-back list.</summary>
    protected static RaycastResult FindFirstRaycast(List<RaycastResult> candidates)
    {
        foreach (var candidate in candidates)
        {
            if (candidate.GameObject.IsAlive())
            {
                return candidate;
            }
        }

        return default;
    }

    /// <summary>
    /// Moves the pointer's hover to <paramref name="newEnter"/>: exit goes to the objects it left (from the one left
    /// up to the common ancestor), enter to those it came to (from the new one up to the common ancestor).
    /// </summary>
    protected static void HandlePointerExitAndEnter(PointerEventData data, SceneObject? newEnter)
    {
        if (newEnter is null || data.PointerEnter is null)
        {
            // Innermost first: the object left, then its parents, then anything else still hovered.
            for (var t = data.PointerEnter.IsAlive() ? data.PointerEnter.Transform : null; t is not null; t = t.Parent)
            {
                if (data.Hovered.Remove(t.Owner))
                {
                    ExecuteEvents.Execute(t.Owner, data, ExecuteEvents.PointerExitHandler);
                }
            }

            foreach (var hovered in data.Hovered.ToArray())
            {
                ExecuteEvents.Execute(hovered, data, ExecuteEvents.PointerExitHandler);
            }

            data.Hovered.Clear();
            if (newEnter is null)
            {
                data.PointerEnter = null;
                return;
            }
        }

        if (ReferenceEquals(data.PointerEnter, newEnter))
        {
            return;
        }

        var common = CommonRoot(data.PointerEnter, newEnter);
        if (data.PointerEnter.IsAlive())
        {
            for (var t = data.PointerEnter.Transform; t is not null && !ReferenceEquals(t.Owner, common); t = t.Parent)
            {
                ExecuteEvents.Execute(t.Owner, data, ExecuteEvents.PointerExitHandler);
                data.Hovered.Remove(t.Owner);
            }
        }

        data.PointerEnter = newEnter;
        for (var t = newEnter.Transform; t is not null && !ReferenceEquals(t.Owner, common); t = t.Parent)
        {
            ExecuteEvents.Execute(t.Owner, data, ExecuteEvents.PointerEnterHandler);
            if (!data.Hovered.Contains(t.Owner))
            {
                data.Hovered.Add(t.Owner);
            }
        }
    }

    protected override void OnEnable()
    {
        m_eventSystem = GetComponent<EventSystem>();
        m_eventSystem?.AddModule(this);
    }

    protected override void OnDisable() => m_eventSystem?.RemoveModule(this);

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (!a.IsAlive() || !b.IsAlive())
        {
            return null;
        }

        for (var t = a.Transform; t is not null; t = t.Parent)
        {
            if (b.Transform.IsChildOf(t))
            {
                return t.Owner;
            }
        }

        return null;
    }
}
