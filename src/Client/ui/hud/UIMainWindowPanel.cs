/*
 * Acts as the switchboard between script events and the HUD's child panels. OnStart looks the
 * children up by object name, adds the panel component where it is missing, and enters each one in
 * two dictionaries under that name. The HUD events then reach a child through those dictionaries:
 * one event toggles scene objects, the other calls the child's ChangeHudState. A name not entered
 * in OnStart is ignored, so a new HUD child must be added there before scripts can address it.
 */
using Tovrin.Common.ClientEvent;
using Tovrin.Engine;

/// <summary>
/// The HUD main window ("MainWindowPanel"): hosts the movement joystick, the battery strip and the skill bar, lets the
/// scripts show or hide them by object name, forwards a HUD state to the child named, and shows the XP effect.
/// </summary>
public class UIMainWindowPanel : UIPanelBase
{
    /// <summary>
    /// Keyed by the scene object's name, not the class name, with case counting: "PRo_Rocker"
    /// matches and "pro_rocker" does not.
    /// </summary>
    [NotCloned]
    private readonly Dictionary<string, SceneObject> m_UIPanelObjs = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the same keys as m_UIPanelObjs, as AddUIPanelInfo fills both together.
    /// </summary>
    [NotCloned]
    private readonly Dictionary<string, IHudPanelStateChange> m_UIPanelComponents = new(StringComparer.Ordinal);
    [NotCloned]
    private SceneObject? m_XpEffectObj;
    [NotCloned]
    private UIJoystickControlPanel? m_UIJoystickControlPanel;
    [NotCloned]
    private UIBatteryPanel? m_UIBatteryPanel;
    [NotCloned]
    private UISkillBarPanel? m_UISkillBarPanel;

    public UIJoystickControlPanel? joystick => m_UIJoystickControlPanel;

    public UISkillBarPanel? skillBar => m_UISkillBarPanel;

    public UIBatteryPanel? battery => m_UIBatteryPanel;

    /// <summary>The HUD's compiled panels, by the class names their panel rows lead to.</summary>
    public static void RegisterPanels()
    {
        Register<UIMainWindowPanel>("UIMainWindowPanel");
        Register<UIHeadNamePanel>("UIHeadNamePanel");
        Register<UIScreenFxPanel>("UIScreenFxPanel");
    }

    /// <summary>"name,bool;name,bool;..." shows or hides the named children; a later entry for a name wins.</summary>
    public void OnChangeHudActive(ClientEvent? eve)
    {
        if (eve?.GetParameter<string>(0) is not { } list)
        {
            return;
        }

        foreach (var piece in list.Split(';'))
        {
            // A closing semicolon leaves an empty last piece, which is passed over, as is any
            // piece that does not split into exactly two parts.
            if (piece.Length == 0)
            {
                continue;
            }

            var parts = piece.Split(',');
            if (parts.Length != 2)
            {
                continue;
            }

            // Any value other than "true" hides the child, "1" included. Case and surrounding
            // spaces are forgiven in the value but not in the name: "battery_panel, TRUE" shows
            // the battery strip, while " battery_panel,true" matches nothing.
            bool show = string.Equals(parts[1].Trim(), "true", StringComparison.OrdinalIgnoreCase);
            if (m_UIPanelObjs.TryGetValue(parts[0], out var child))
            {
                child.SetActive(show);
            }
        }
    }

    /// <summary>
    /// The second parameter is read only once the name has found a child; unknown names are dropped
    /// silently.
    /// </summary>
    public void OnChangeHudState(ClientEvent? eve)
    {
        if (eve?.GetParameter<string>(0) is { } name && m_UIPanelComponents.TryGetValue(name, out var child))
        {
            child.ChangeHudState(name, eve.GetParameter<bool>(1));
        }
    }

    /// <summary>
    /// The status is read from the player and not from the event; with no player the effect stays
    /// as it was.
    /// </summary>
    public void OnXpStatusChange(ClientEvent? eve)
    {
        if (m_XpEffectObj is not null && EntityManager.GetInstance().userEntity is { } user)
        {
            m_XpEffectObj.SetActive(user.xp_status == PBProto.EXPStatusType.EXPStatus_Active);
        }
    }

    /// <summary>
    /// The children must be fetched before they are entered in the dictionaries, because a missing
    /// one comes back as null and is then left out.
    /// </summary>
    protected override void OnStart()
    {
        m_XpEffectObj = FindDescendant(Transform, "xp_status_effect")?.Owner;
        Transform.SetSiblingIndex(1);
        m_UIJoystickControlPanel = Child<UIJoystickControlPanel>("PRo_Rocker");
        m_UIBatteryPanel = Child<UIBatteryPanel>("battery_panel");
        m_UISkillBarPanel = Child<UISkillBarPanel>("skillbar_panel");
        AddUIPanelInfo(m_UIJoystickControlPanel);
        AddUIPanelInfo(m_UIBatteryPanel);
        AddUIPanelInfo(m_UISkillBarPanel);
        RegisterUIEvent(EUIEventType.UIEvent_Show, ClientEventID.CE_XPStatus_Change, OnXpStatusChange);
    }

    protected override void OnRegisterUIEvent()
    {
        RegisterUIEvent(EUIEventType.UIEvent_Always, ClientEventID.CE_HUDActiveChange, OnChangeHudActive);
        RegisterUIEvent(EUIEventType.UIEvent_Always, ClientEventID.CE_HUDStateChange, OnChangeHudState);
    }

    protected override void OnShow()
    {
    }

    protected override void OnClose()
    {
    }

    protected override void OnRemove()
    {
    }

    /// <summary>
    /// Returns null when no object has the name. Otherwise it uses the component already there or
    /// adds one, so the layout need only contain the named object.
    /// </summary>
    private T? Child<T>(string name)
        where T : Component, new()
    {
        if (FindDescendant(Transform, name) is not { } child)
        {
            return null;
        }

        return child.Owner.GetComponent<T>() ?? child.Owner.AddComponent<T>();
    }

    private void AddUIPanelInfo<T>(T? component)
        where T : Component, IHudPanelStateChange
    {
        if (component is null)
        {
            return;
        }

        // A second component on an object of the same name would replace the first in both
        // dictionaries.
        m_UIPanelObjs[component.Owner.Name] = component.Owner;
        m_UIPanelComponents[component.Owner.Name] = component;
    }

    /// <summary>
    /// Searches depth first and returns the first match: everything below one child is searched
    /// before the next child is looked at. The root itself is not tested, so with repeated names
    /// the order in the tree decides.
    /// </summary>
    private static Transform? FindDescendant(Transform root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.Owner.Name == name)
            {
                return child;
            }

            if (FindDescendant(child, name) is { } deeper)
            {
                return deeper;
            }
        }

        return null;
    }
}
