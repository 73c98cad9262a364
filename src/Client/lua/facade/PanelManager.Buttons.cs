using Tovrin.Engine;
using Tovrin.Engine.UI;
using Tovrin.Lua;

/// <summary>
/// Button labels and states and the pointer-event bindings, on a resolved panel or sub-control component. The
/// bound functions are kept by the component and released with it.
/// </summary>
public static partial class PanelManager
{
    public const string ButtonLabelName = "Text";

    /// <summary>Sets the first label on the button's object or its active descendants.</summary>
    public static void SetButtonValue(LuaBehaviour? lua, int compid, string? content)
    {
        if (lua?.GetButtonById(compid) is { } button && FirstLabel(button.Transform) is { } label)
        {
            label.Content = content ?? string.Empty;
        }
    }

    // Descendants count by their own switch: a panel still hidden (a script's OnStart) must find its labels too.
    private static Text? FirstLabel(Transform node)
    {
        if (node.Owner.GetComponent<Text>() is { } own)
        {
            return own;
        }

        for (int i = 0; i < node.ChildCount; i++)
        {
            if (node.GetChild(i) is { Owner.ActiveSelf: true } child && FirstLabel(child) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The text of the child labelled "Text"; empty when there is none.</summary>
    public static string GetButtonValue(LuaBehaviour? lua, int compid) =>
        lua?.GetButtonById(compid)?.Transform.Find(ButtonLabelName)?.Owner.GetComponent<Text>()?.Content ?? string.Empty;

    public static void SetButtonInteractable(LuaBehaviour? lua, int compid, bool interactable)
    {
        if (lua?.GetButtonById(compid) is { } button)
        {
            button.Interactable = interactable;
        }
    }

    /// <summary>
    /// A grey button neither reacts nor catches the pointer. The grey look itself waits for the panels' grey mode,
    /// which is not built yet.
    /// </summary>
    public static void SetButtonGray(LuaBehaviour? lua, int compid, bool state)
    {
        if (lua?.GetButtonById(compid) is not { } button)
        {
            return;
        }

        // The grey look: the button's own image and the first caption among its active children.
        var image = button.Owner.GetComponent<Image>();
        UGUISprite.SetGray(image, state);
        UGUISprite.SetGray(button.Owner.GetComponentInChildren<Text>(false), state);
        button.Interactable = !state;
        if (image is not null)
        {
            image.RaycastTarget = !state;
        }
    }

    /// <summary>True switches the button's press-and-release scale effect off, false on again.</summary>
    public static void SetButtonScaleInvalid(LuaBehaviour? lua, int compid, bool invalid)
    {
        if (lua?.GetButtonScaleById(compid) is { } scale)
        {
            scale.IsVaild = invalid;
        }
    }

    public static void ButtonAddClick(LuaBehaviour? lua, int compid, LuaFunction? luafunc) => lua?.AddButtonClick(compid, luafunc);

    public static void ButtonRemoveClick(LuaBehaviour? lua, int compid) => lua?.RemoveButtonClick(compid);

    public static void SetEventListener(LuaBehaviour? lua, int compid, LuaFunction? luafunc) => lua?.SetEventListener(compid, luafunc);

    public static void SetEventListenerLock(LuaBehaviour? lua, int compid, bool isLock) => lua?.SetEventListenerLock(compid, isLock);

    public static void SetLongPressEventListener(LuaBehaviour? lua, int compid, LuaFunction? luafunc) => lua?.SetLongPressEventListener(compid, luafunc);

    public static void SetOnPressEventListener(LuaBehaviour? lua, int compid, LuaFunction? luafunc) => lua?.SetOnPressEventListener(compid, luafunc);

    public static void SetOnReleaseEventListener(LuaBehaviour? lua, int compid, LuaFunction? luafunc) => lua?.SetOnReleaseEventListener(compid, luafunc);

    public static void SetPastEventListener(LuaBehaviour? lua, int compid, LuaFunction? luafunc) => lua?.SetPastEventListener(compid, luafunc);

    public static void OnRegisterEvent(LuaBehaviour? lua, int compid, int eventType, LuaFunction? luafunc) =>
        Panels.OnRegisterEvent(lua, compid, eventType, luafunc);
}
