using Tovrin.Common.ClientEvent;
using Tovrin.Engine;

/// <summary>
/// The base of the panels written in the client itself ("UI" followed by the panel name). It turns the
/// component's lifecycle into the panel's callbacks, registers its client-event handlers while it lives or
/// while it is shown, and says when it has finished opening.
/// </summary>
public abstract class UIPanelBase : Component
{
    private static readonly Owned<Dictionary<string, Func<SceneObject, UIPanelBase>>> s_classes =
        UiStatics.OwnNew(() => new Dictionary<string, Func<SceneObject, UIPanelBase>>(StringComparer.Ordinal));

    private readonly Dictionary<int, ClientEventManager.EventDelegate> m_AlwaysUIEventList = [];
    private readonly Dictionary<int, ClientEventManager.EventDelegate> m_ShowUIEventList = [];

    public int m_BgMusicID;

    protected bool m_IsInited;

    /// <summary>The panel's opening animation: the first animation controller on it or below, inactive ones included.</summary>
    protected Animator? m_Animator;

    private bool m_AnimatorFound;

    public enum EUIEventType
    {
        UIEvent_Always = 1,
        UIEvent_Show = 2,
    }

    /// <summary>Makes a compiled panel class known by its name ("UI" followed by the panel name).</summary>
    public static void Register<T>(string className)
        where T : UIPanelBase, new() =>
        s_classes.Value[className] = go => go.GetComponent<T>() ?? go.AddComponent<T>();

    /// <summary>The copy's component of the named class, added when missing; null for a class nobody registered.</summary>
    internal static UIPanelBase? Attach(string className, SceneObject instance) =>
        s_classes.Value.TryGetValue(className, out var make) ? make(instance) : null;

    /// <summary>
    /// Whether the panel has finished opening: started, and its opening animation (when it has one) played
    /// through once.
    /// </summary>
    public virtual bool IsInited()
    {
        FindAnimator();
        if (m_Animator.IsAlive() && m_Animator.RuntimeController != null && m_Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime < 1f)
        {
            return false;
        }

        return m_IsInited;
    }

    /// <summary>The values that restore the panel when it is opened again; the base keeps none.</summary>
    public virtual void GetBackspaceData(ref object?[] parameters)
    {
    }

    protected abstract void OnStart();

    // Looked up once, at the first need (subclasses keep their own wake step).
    private void FindAnimator()
    {
        if (!m_AnimatorFound)
        {
            m_AnimatorFound = true;
            m_Animator = Owner.GetComponentInChildren<Animator>(includeInactive: true);
        }
    }

    protected abstract void OnRemove();

    protected abstract void OnShow();

    protected abstract void OnClose();

    protected abstract void OnRegisterUIEvent();

    protected void RegisterUIEvent(EUIEventType type, int eventId, ClientEventManager.EventDelegate? handler)
    {
        var table = Table(type);
        if (table == null || handler == null || !table.TryAdd(eventId, handler))
        {
            return;
        }

        ClientEventManager.GetInstance().RegisterEvent(eventId, handler);
    }

    protected void RegisterAllUIEvents(EUIEventType type)
    {
        foreach (var (id, handler) in Table(type) ?? [])
        {
            ClientEventManager.GetInstance().RegisterEvent(id, handler);
        }
    }

    protected void UnRegisterAllUIEvents(EUIEventType type, bool delete)
    {
        var table = Table(type);
        if (table == null)
        {
            return;
        }

        foreach (var (id, handler) in table)
        {
            ClientEventManager.GetInstance().UnRegisterEvent(id, handler, true);
        }

        if (delete)
        {
            table.Clear();
        }
    }

    protected override void Start() => Guard(() =>
    {
        FindAnimator();
        OnStart();
        OnRegisterUIEvent();
        m_IsInited = true;
        if (Enabled)
        {
            EnableStep();
        }
    });

    protected override void OnEnable() => Guard(EnableStep);

    protected override void OnDisable()
    {
        if (!GameFlags.is_playing)
        {
            return;
        }

        Guard(() =>
        {
            UnRegisterAllUIEvents(EUIEventType.UIEvent_Show, false);
            OnClose();

            // The scene's own music comes back; a failing close skips it with the rest.
            if (m_BgMusicID != 0)
            {
                GameSceneManager.GetInstance().PlayCurSceneBgMusic();
            }
        });
    }

    protected override void OnDestroy()
    {
        if (!GameFlags.is_playing)
        {
            return;
        }

        Guard(() =>
        {
            StopAllRoutines();
            UnRegisterAllUIEvents(EUIEventType.UIEvent_Always, true);
            UnRegisterAllUIEvents(EUIEventType.UIEvent_Show, true);
            OnRemove();
        });
    }

    private void EnableStep()
    {
        if (!m_IsInited)
        {
            return;
        }

        RegisterAllUIEvents(EUIEventType.UIEvent_Show);
        OnShow();

        // A panel with music of its own plays it while shown; a failing show skips it.
        if (m_BgMusicID != 0)
        {
            GameSceneManager.GetInstance().ChangeSceneBgMusic(m_BgMusicID);
        }
    }

    private Dictionary<int, ClientEventManager.EventDelegate>? Table(EUIEventType type) => type switch
    {
        EUIEventType.UIEvent_Always => m_AlwaysUIEventList,
        EUIEventType.UIEvent_Show => m_ShowUIEventList,
        _ => null,
    };

    private void Guard(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Log.Error(GetType().Name + " failed: " + e);
        }
    }
}
