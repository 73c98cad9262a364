using System.Runtime.CompilerServices;

namespace Tovrin.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Callbacks run on the main thread in this order:
/// <see cref="Awake"/> (when the component is added to an active object, or when its object first becomes
/// active), <see cref="OnEnable"/>, <see cref="Start"/> (once, at the next start pass), the per-frame callbacks,
/// <see cref="OnDisable"/> and <see cref="OnDestroy"/> (only for components that woke).
/// </summary>
public abstract class Component : EngineObject
{
    internal SceneObject m_owner = null!;
    internal bool m_enabled = true;
    internal bool m_awake;
    internal bool m_started;
    internal bool m_startQueued;

    /// <summary>True between OnEnable and OnDisable: the component is enabled on an active object.</summary>
    internal bool m_live;

    internal HookSlots m_slots;
    internal List<Routine>? m_routines;

    protected Component() => m_slots.Fill(-1);

    public SceneObject Owner => m_owner;

    public Transform Transform => m_owner.Transform;

    /// <summary>The owner's name.</summary>
    public override string Name
    {
        get => m_owner.Name;
        set => m_owner.Name = value;
    }

    public string Tag
    {
        get => m_owner.Tag;
        set => m_owner.Tag = value;
    }

    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value || IsDestroyed)
            {
                return;
            }

            m_enabled = value;
            if (m_owner.ActiveInHierarchy)
            {
                if (value)
                {
                    Lifecycle.Activate(this);
                }
                else
                {
                    Lifecycle.Deactivate(this);
                }
            }
        }
    }

    /// <summary>Enabled and on an active object (after OnEnable ran, before OnDisable).</summary>
    public bool IsActiveAndEnabled => m_live;

    public bool CompareTag(string tag) => m_owner.CompareTag(tag);

    public T? GetComponent<T>() where T : class => m_owner.GetComponent<T>();

    public T[] GetComponents<T>() where T : class => m_owner.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        m_owner.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        m_owner.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        m_owner.GetComponentInParent<T>(includeInactive);

    /// <summary>
    /// Starts a routine hosted by this component and runs it to its first yield. The routine ends when it
    /// finishes, is stopped, or its host is destroyed or deactivated.
    /// </summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine) => Routines.Start(this, routine);

    public void StopRoutine(Routine? handle)
    {
        if (handle is not null && ReferenceEquals(handle.Host, this))
        {
            handle.Stop();
        }
    }

    /// <summary>Stops the routine of this component that was started with this enumerator.</summary>
    public void StopRoutine(System.Collections.IEnumerator? routine)
    {
        if (routine is null || m_routines is null)
        {
            return;
        }

        foreach (var r in m_routines)
        {
            if (r.IsRunning(routine))
            {
                r.Stop();
            }
        }
    }

    public void StopAllRoutines()
    {
        if (m_routines is null)
        {
            return;
        }

        // Stop() leaves the list alone, so this walk is safe.
        foreach (var r in m_routines)
        {
            r.Stop();
        }

        m_routines.Clear();
    }

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>The application gained (true) or lost (false) the input focus.</summary>
    protected virtual void OnFocusChanged(bool focused)
    {
    }

    /// <summary>The application is about to quit.</summary>
    protected virtual void OnQuit()
    {
    }

    /// <summary>
    /// A collider of this object and another started to overlap, one of them a trigger (raised in the fixed step,
    /// on every component of both objects, enabled or not).
    /// </summary>
    protected virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>The pair still overlaps at this fixed step.</summary>
    protected virtual void OnTriggerStay(Collider other)
    {
    }

    /// <summary>The pair stopped overlapping, or one of the two colliders was disabled or destroyed.</summary>
    protected virtual void OnTriggerExit(Collider other)
    {
    }

    internal void RunTrigger(TriggerPhase phase, Collider other)
    {
        try
        {
            switch (phase)
            {
                case TriggerPhase.Enter: OnTriggerEnter(other); break;
                case TriggerPhase.Stay: OnTriggerStay(other); break;
                case TriggerPhase.Exit: OnTriggerExit(other); break;
            }
        }
        catch (Exception e)
        {
            Log.Error($"{GetType().Name}.OnTrigger{phase} on \"{m_owner.Name}\" failed", e);
        }
    }

    internal void RunCallback(Callback callback, bool argument = false)
    {
        try
        {
            switch (callback)
            {
                case Callback.Awake: Awake(); break;
                case Callback.OnEnable: OnEnable(); break;
                case Callback.Start: Start(); break;
                case Callback.Update: Update(); break;
                case Callback.LateUpdate: LateUpdate(); break;
                case Callback.FixedUpdate: FixedUpdate(); break;
                case Callback.OnDisable: OnDisable(); break;
                case Callback.OnDestroy: OnDestroy(); break;
                case Callback.OnFocusChanged: OnFocusChanged(argument); break;
                case Callback.OnQuit: OnQuit(); break;
            }
        }
        catch (Exception e)
        {
            Log.Error($"{GetType().Name}.{callback} on \"{m_owner.Name}\" failed", e);
        }
    }

    internal void Attach(SceneObject owner) => m_owner = owner;

    internal void MarkComponentDestroyed() => MarkDestroyed();
}

internal enum TriggerPhase
{
    Enter,
    Stay,
    Exit,
}

internal enum Callback
{
    Awake,
    OnEnable,
    Start,
    Update,
    LateUpdate,
    FixedUpdate,
    OnDisable,
    OnDestroy,
    OnFocusChanged,
    OnQuit,
}

/// <summary>The component's position in each hook list (-1 when not listed).</summary>
[InlineArray(5)]
internal struct HookSlots
{
    private int m_element;

    public void Fill(int value)
    {
        for (int i = 0; i < 5; i++)
        {
            this[i] = value;
        }
    }
}
