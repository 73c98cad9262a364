using System.Globalization;
using Tovrin.Engine;

/// <summary>
/// The view component of a script panel: binds the panel object to the Lua table of its name, obtains its
/// panel id and sends the table <c>OnStart</c> once, <c>OnShow</c>/<c>OnClose</c> on every show and hide and
/// <c>OnRemove</c> at the end. It also holds the panel's widget registries, through which scripts address
/// widgets by control id.
/// </summary>
public partial class LuaBehaviour : Component
{
    protected int m_PanelIndex = -1;
    private bool m_Inited;
    private bool m_Cleared;
    private bool m_HasActive;
    private bool m_NormalActive = true;
    [NotCloned]
    private readonly List<TweenComponent> m_OpenAni = [];

    /// <summary>The id of the tweens a regular show replays.</summary>
    public const string OpenTweenId = "open";

    public int PanelId => m_PanelIndex;

    public bool hasActive => m_HasActive;

    public bool normalActive { get => m_NormalActive; set => m_NormalActive = value; }

    /// <summary>The Lua table that hears this panel: the name of its object.</summary>
    public string tableName => Owner.Name;

    /// <summary>Early start: registers and sends <c>OnStart</c> while the panel is still hidden.</summary>
    public virtual void OnInit()
    {
        if (m_Inited)
        {
            return;
        }

        Register();
        SendStart();
    }

    /// <summary>Sends <c>OnRemove</c> once and releases the functions and widgets the panel holds.</summary>
    public virtual void OnClear()
    {
        if (m_Cleared)
        {
            return;
        }

        m_Cleared = true;
        CallLua("OnRemove");
        ClearClick();
        ReleaseBoundFunctions();
        PanelClear();
        ClearItems();
    }

    public void AddBackspaceParams() => CallLua("AddBackspaceParams");

    public void OnClick() => CallLua("OnClick");

    public void OnClickEvent(SceneObject target) => CallLua("OnClick", target);

    protected override void Awake()
    {
        m_HasActive = true;
        if (!m_Inited)
        {
            Register();
        }
    }

    protected override void Start()
    {
        if (m_Inited)
        {
            return;
        }

        SendStart();
        if (Enabled && Owner.ActiveInHierarchy)
        {
            EnableStep();
        }
    }

    protected override void OnEnable() => EnableStep();

    protected override void OnDisable()
    {
        if (!GameFlags.is_playing)
        {
            return;
        }

        CallLua("OnClose", m_NormalActive);
        m_NormalActive = false;
    }

    protected override void OnDestroy()
    {
        if (GameFlags.is_playing)
        {
            OnClear();
        }
    }

    protected virtual void CallLua(string function, params object?[] args) => Util.CallMethod(tableName, function, args);

    private void Register()
    {
        m_PanelIndex = PanelCoreManager.GetInstance().AddLuaBehaviour(this);
        if (m_PanelIndex == -1)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "!!!!!!!!!CreatePanel {0} t_luaBeh.PanelId == -1", Owner.Name));
        }

        // The tweens shown with the panel now are its own animations, replayed on every regular show. The
        // panel object itself may still be hidden here (its copy wakes before it is first shown): what counts is
        // that each object from the tween up to the panel is switched on.
        m_OpenAni.Clear();
        foreach (var tween in Owner.GetComponentsInChildren<TweenComponent>(includeInactive: true))
        {
            if (ShownWithPanel(tween.Transform))
            {
                m_OpenAni.Add(tween);
            }
        }
    }

    private bool ShownWithPanel(Transform node)
    {
        for (var t = node; t != null && t != Transform; t = t.Parent)
        {
            if (!t.Owner.ActiveSelf)
            {
                return false;
            }
        }

        return true;
    }

    private void SendStart()
    {
        m_Inited = true;
        CallLua("OnStart", m_PanelIndex);
    }

    private void EnableStep()
    {
        if (!m_Inited)
        {
            return;
        }

        CallLua("OnShow", m_NormalActive);
        if (m_NormalActive)
        {
            foreach (var tween in m_OpenAni)
            {
                if (tween.IsAlive() && tween.Id == OpenTweenId)
                {
                    tween.Restart();
                }
            }
        }

        m_NormalActive = false;
    }
}

/// <summary>
/// The view component of a part of a panel that scripts handle as a unit (a list item, a clone, a tab): the
/// same widget registries as a panel, but no panel id of its own and no calls into the scripts.
/// </summary>
public class ControlLuaBehaviour : LuaBehaviour
{
    private int m_ParentIndex = -1;

    public int parentIndex => m_ParentIndex;

    public void Init(int pid, int subId)
    {
        m_ParentIndex = pid;
        m_PanelIndex = subId;
    }

    public void Init(int subId) => m_PanelIndex = subId;

    public override void OnInit()
    {
    }

    public override void OnClear()
    {
        ClearClick();
        ReleaseBoundFunctions();
        PanelClear();
        ClearItems();
    }

    protected override void Awake()
    {
    }

    protected override void Start()
    {
    }

    protected override void OnEnable()
    {
    }

    protected override void OnDisable()
    {
    }

    // A unit clears itself whether or not the game is still running; it never calls the scripts. However it went (a
    // removal, its parent's children destroyed, a scene switch), its id in its panel is freed, or the registry would
    // keep every copy ever made, and all that hangs on it, for as long as the panel lives.
    protected override void OnDestroy()
    {
        Release();
        OnClear();
    }

    /// <summary>Frees this unit's id in its panel, for the next unit to take; nothing when the id is no longer its own.</summary>
    public void Release()
    {
        if (m_ParentIndex >= 0 && PanelCoreManager.GetInstance().GetLuaBehaviourByID(m_ParentIndex) is { } panel
            && ReferenceEquals(panel.GetControlLuaBehaviourByID(m_PanelIndex), this))
        {
            panel.RemoveControlLuaBehaviour(m_PanelIndex);
        }
    }

    protected override void CallLua(string function, params object?[] args)
    {
    }
}
