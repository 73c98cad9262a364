using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;
using Tovrin.Lua;

/// <summary>
/// Geometry and input-field settings of registered widgets. Each operation has a panel form and, where scripts
/// use one, a sub-control form; a handle that names nothing does nothing, and getters answer nil.
/// </summary>
public static partial class PanelManager
{
    public static void SetLocalPosition(LuaBehaviour? lua, int compid, float x, float y, float z)
    {
        if (Rect(lua, compid) is { } rect)
        {
            rect.AnchoredPosition3D = new Vector3(x, y, z);
        }
    }

    public static void SetLocalPosX(LuaBehaviour? lua, int compid, float x)
    {
        if (Rect(lua, compid) is { } rect)
        {
            rect.AnchoredPosition = rect.AnchoredPosition with { X = x };
        }
    }

    public static void SetLocalPosY(LuaBehaviour? lua, int compid, float y)
    {
        if (Rect(lua, compid) is { } rect)
        {
            rect.AnchoredPosition = rect.AnchoredPosition with { Y = y };
        }
    }

    public static void SetPosition(LuaBehaviour? lua, int compid, float x, float y, float z)
    {
        if (Rect(lua, compid) is { } rect)
        {
            rect.Position = new Vector3(x, y, z);
        }
    }

    public static void SetLocalScale(LuaBehaviour? lua, int compid, float x, float y, float z)
    {
        if (Rect(lua, compid) is { } rect)
        {
            rect.LocalScale = new Vector3(x, y, z);
        }
    }

    public static void SetDeltaSize(LuaBehaviour? lua, int compid, float x, float y)
    {
        if (Rect(lua, compid) is { } rect)
        {
            rect.SizeDelta = new Vector2(x, y);
        }
    }

    /// <summary>Places the control at the UI camera's world point of screen point (x, y) at depth z.</summary>
    public static void SetScreenPosition(LuaBehaviour? lua, int compid, float x, float y, float z)
    {
        if (Rect(lua, compid) is { } rect)
        {
            rect.Position = UGUICamera.ScreenToWorldPoint(new Vector3(x, y, z));
        }
    }

    /// <summary>Sets the local rotation from Euler angles in degrees.</summary>
    public static void SetLocalRotation(LuaBehaviour? lua, int compid, float x, float y, float z)
    {
        if (Rect(lua, compid) is { } rect)
        {
            rect.LocalEulerAngles = new Vector3(x, y, z);
        }
    }

    public static void SetWidth(LuaBehaviour? lua, int compid, float width)
    {
        if (Rect(lua, compid) is { } rect)
        {
            rect.SizeDelta = rect.SizeDelta with { X = width };
        }
    }

    public static void SetHeight(LuaBehaviour? lua, int compid, float height)
    {
        if (Rect(lua, compid) is { } rect)
        {
            rect.SizeDelta = rect.SizeDelta with { Y = height };
        }
    }

    public static void SetAnchor(LuaBehaviour? lua, int compid, float minX, float minY, float maxX, float maxY)
    {
        if (Rect(lua, compid) is { } rect)
        {
            rect.AnchorMin = new Vector2(minX, minY);
            rect.AnchorMax = new Vector2(maxX, maxY);
        }
    }

    /// <summary>
    /// Pins the rectangle to its parent's top-left corner with the given size and pivot, puts the pivot at the
    /// offset from that corner (y upward), and shows the icon there without catching the pointer. Nothing
    /// changes unless both the rectangle and the icon are registered.
    /// </summary>
    public static void SetPivotAndAlignmentIcon2(LuaBehaviour? lua, int compid, int iconId, string? icon, float pivotX, float pivotY,
        float sizeX, float sizeY, float offsetX, float offsetY)
    {
        if (Rect(lua, compid) is not { } rect || lua!.GetRenderTextureAtlasIconById(iconId) is not { } atlasIcon)
        {
            return;
        }

        atlasIcon.SetIcon(icon);
        atlasIcon.SetRaycastTarget(false);
        rect.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, 0f, sizeX);
        rect.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 0f, sizeY);
        rect.Pivot = new Vector2(pivotX, pivotY);
        rect.AnchoredPosition = new Vector2(offsetX, offsetY);
    }

    /// <summary>
    /// Moves the control under the active object found by name or path, keeping its local placement; a target
    /// without a layout rectangle leaves it where it is.
    /// </summary>
    public static void SetParent(LuaBehaviour? lua, int compid, string? tran)
    {
        if (Rect(lua, compid) is { } rect && !string.IsNullOrEmpty(tran) && SceneObject.Find(tran)?.Transform is RectTransform target)
        {
            rect.SetParent(target, worldPositionStays: false);
        }
    }

    /// <summary>Moves a sub-control's object under one of the panel's rectangles, keeping its world placement.</summary>
    public static void SetControlLuaParent(int pid, int subpid, int compid)
    {
        if (Panel(pid, subpid) is { } sub && Rect(Panel(pid), compid) is { } rect)
        {
            sub.Transform.SetParent(rect, worldPositionStays: true);
        }
    }

    public static void SetAsFirstSibling(LuaBehaviour? lua, int compid) => Rect(lua, compid)?.SetAsFirstSibling();

    public static void SetAsLastSibling(LuaBehaviour? lua, int compid) => Rect(lua, compid)?.SetAsLastSibling();

    /// <summary>
    /// Switches a plain object's vertical layout on (1: off and on again when it is on already, for a fresh
    /// layout pass) or off (anything else).
    /// </summary>
    public static void SetVerticalLayout(LuaBehaviour? lua, int compid, int active)
    {
        if (lua?.GetUIObjectById(compid)?.GetComponent<VerticalLayoutGroup>() is not { } layout)
        {
            return;
        }

        if (active == 1 && layout.Enabled)
        {
            layout.Enabled = false;
        }

        layout.Enabled = active == 1;
    }

    /// <summary>Each change of the field's text calls the function with the new text; calls add up.</summary>
    public static void OnInputValueChanged(LuaBehaviour? lua, int compid, LuaFunction? luafunc) => lua?.AddInputValueChanged(compid, luafunc);

    public static float[]? GetArchoredPosition(LuaBehaviour? lua, int compid) => Rect(lua, compid) is { } rect ? Three(rect.AnchoredPosition3D) : null;

    public static float[]? GetLocalPosition(LuaBehaviour? lua, int compid) => Rect(lua, compid) is { } rect ? Three(rect.LocalPosition) : null;

    public static float[]? GetPosition(LuaBehaviour? lua, int compid) => Rect(lua, compid) is { } rect ? Three(rect.Position) : null;

    public static float[]? GetLocalScale(LuaBehaviour? lua, int compid) => Rect(lua, compid) is { } rect ? Three(rect.LocalScale) : null;

    public static float[]? GetDeltaSize(LuaBehaviour? lua, int compid) => Rect(lua, compid) is { } rect ? [rect.SizeDelta.X, rect.SizeDelta.Y] : null;

    public static float[]? GetScreenPosition(LuaBehaviour? lua, int compid) =>
        Rect(lua, compid) is { } rect ? Three(UGUICamera.WorldToScreenPoint(rect.Position)) : null;

    /// <summary>The rectangle's parent; none also for a control at the roots.</summary>
    public static Transform? GetComponentParent(LuaBehaviour? lua, int compid) => Rect(lua, compid)?.Parent;

    /// <summary>The world position of "PanelName/child/path"; nil for a path without "/" or one that finds nothing.</summary>
    public static float[]? GetPosByObjPath(string? path) => Panels.GetUIObjByPath(path) is { } go ? Three(go.Transform.Position) : null;

    public static void AddInputFieldValue(int pid, int compid, string? content)
    {
        if (Lua(pid)?.GetInputFieldById(compid) is { } field)
        {
            field.Text += content ?? string.Empty;
        }
    }

    /// <summary>Sets the character limit (0: none); a negative limit is ignored.</summary>
    public static void SetInputLimit(int pid, int compid, int len)
    {
        if (len >= 0 && Lua(pid)?.GetInputFieldById(compid) is { } field)
        {
            field.CharacterLimit = len;
        }
    }

    /// <summary>Sets the input type: 0 standard, 1 auto-correct, 2 password; anything else is ignored.</summary>
    public static void SetInputType(int pid, int compid, int itype)
    {
        if (itype is >= 0 and <= 2 && Lua(pid)?.GetInputFieldById(compid) is { } field)
        {
            field.InputType = (InputField.InputTypes)itype;
        }
    }

    /// <summary>The panel component of a panel id, or null.</summary>
    public static LuaBehaviour? Panel(int pid) => Lua(pid);

    /// <summary>The sub-control component of a panel id and sub-control id, or null when either names nothing.</summary>
    public static LuaBehaviour? Panel(int pid, int subpid) => PanelCoreManager.SubControl(pid, subpid);

    private static RectTransform? Rect(LuaBehaviour? lua, int compid) => lua?.GetRectTransformById(compid);

    private static float[] Three(Vector3 v) => [v.X, v.Y, v.Z];
}
