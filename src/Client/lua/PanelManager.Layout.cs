using System.Numerics;
using Tovrin.Engine.UI;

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

    public static float[]? GetArchoredPosition(LuaBehaviour? lua, int compid) => Rect(lua, compid) is { } rect ? Three(rect.AnchoredPosition3D) : null;

    public static float[]? GetLocalPosition(LuaBehaviour? lua, int compid) => Rect(lua, compid) is { } rect ? Three(rect.LocalPosition) : null;

    public static float[]? GetPosition(LuaBehaviour? lua, int compid) => Rect(lua, compid) is { } rect ? Three(rect.Position) : null;

    public static float[]? GetLocalScale(LuaBehaviour? lua, int compid) => Rect(lua, compid) is { } rect ? Three(rect.LocalScale) : null;

    public static float[]? GetDeltaSize(LuaBehaviour? lua, int compid) => Rect(lua, compid) is { } rect ? [rect.SizeDelta.X, rect.SizeDelta.Y] : null;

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
