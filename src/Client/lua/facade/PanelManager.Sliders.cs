using Tovrin.Lua;

/// <summary>
/// Value controls: the client's own slider widget (a target value it reaches by delay or animation), plain
/// sliders and switch buttons, the two-layer slider and toggles. Value-change listeners add up and live with
/// their control; each hears the new value alone while its function lives.
/// </summary>
public static partial class PanelManager
{
    /// <summary>Sets the widget's target value: it jumps, waits its delay or animates toward it.</summary>
    public static void SetSliderValue(LuaBehaviour? lua, int compid, float value)
    {
        if (lua?.GetUGUISliderById(compid) is { } slider)
        {
            slider.Value = value;
        }
    }

    /// <summary>Sets the shown and the target value at once.</summary>
    public static void QuickSetSliderValue(LuaBehaviour? lua, int compid, float value)
    {
        if (lua?.GetUGUISliderById(compid) is { } slider)
        {
            slider.SliderValue = value;
        }
    }

    /// <summary>Sets the target as a later change would, so an animated widget animates even on its first change.</summary>
    public static void NotFirstSetSliderValue(LuaBehaviour? lua, int compid, float value)
    {
        if (lua?.GetUGUISliderById(compid) is { } slider)
        {
            slider.Firt = false;
            slider.Value = value;
        }
    }

    public static void SetTaskSlider(LuaBehaviour? lua, int compid, float value, bool isOver) => lua?.GetUGUISliderById(compid)?.SetTaskSlider(value, isOver);

    public static void SetSliderDelayTime(LuaBehaviour? lua, int compid, float value)
    {
        if (lua?.GetUGUISliderById(compid) is { } slider)
        {
            slider.m_delayTime = value;
        }
    }

    public static void SetSliderSubTime(LuaBehaviour? lua, int compid, float value)
    {
        if (lua?.GetUGUISliderById(compid) is { } slider)
        {
            slider.m_subTime = value;
        }
    }

    public static void SetIsNewSlider(LuaBehaviour? lua, int compid, bool value)
    {
        if (lua?.GetUGUISliderById(compid) is { } slider)
        {
            slider.isNewSlider = value;
        }
    }

    public static void SetSliderMinValue(int pid, int compid, float value)
    {
        if (Lua(pid)?.GetUGUISliderById(compid) is { } slider)
        {
            slider.minValue = value;
        }
    }

    public static void SetSliderMaxValue(int pid, int compid, float value)
    {
        if (Lua(pid)?.GetUGUISliderById(compid) is { } slider)
        {
            slider.maxValue = value;
        }
    }

    /// <summary>The shown value, not the target the widget moves toward.</summary>
    public static float GetSliderValue(int pid, int compid) => Lua(pid)?.GetUGUISliderById(compid)?.SliderValue ?? 0f;

    public static float GetSliderMinValue(int pid, int compid) => Lua(pid)?.GetUGUISliderById(compid)?.minValue ?? 0f;

    public static float GetSliderMaxValue(int pid, int compid) => Lua(pid)?.GetUGUISliderById(compid)?.maxValue ?? 0f;

    /// <summary>
    /// Listens to the own slider widget with this id (its inner slider, every step it shows) or, when there is
    /// none, to the plain slider with this id.
    /// </summary>
    public static void OnSliderValueChanged(LuaBehaviour? lua, int compid, LuaFunction? luafunc)
    {
        if (lua == null)
        {
            return;
        }

        var slider = lua.GetUGUISliderById(compid) is { } own ? own.m_slider : lua.GetSliderById(compid);
        if (slider != null)
        {
            lua.Listen(slider.OnValueChanged, luafunc);
        }
    }

    public static void SetSwitchBtnValue(LuaBehaviour? lua, int compid, float value)
    {
        if (lua?.GetSliderById(compid) is { } slider)
        {
            slider.Value = value;
        }
    }

    public static void OnSwitchBtnValueChanged(LuaBehaviour? lua, int compid, LuaFunction? luafunc)
    {
        if (lua?.GetSliderById(compid) is { } slider)
        {
            lua.Listen(slider.OnValueChanged, luafunc);
        }
    }

    /// <summary>Sets the current value, one layer's value, then the next value; nothing when any is negative.</summary>
    public static void SetDoubleDeckSliderValue(LuaBehaviour? lua, int compid, float curNum, float nextNum, float pertubeNum)
    {
        if (curNum >= 0 && nextNum >= 0 && pertubeNum >= 0 && lua?.GetUGUIDoubleDeckSliderById(compid) is { } slider)
        {
            slider.cur_num = curNum;
            slider.pertube_num = pertubeNum;
            slider.next_num = nextNum;
        }
    }

    public static void SetToggleisOn(LuaBehaviour? lua, int compid, bool ison)
    {
        if (lua?.GetToggleById(compid) is { } toggle)
        {
            toggle.IsOn = ison;
        }
    }

    public static int GetToggleValue(LuaBehaviour? lua, int compid) => lua?.GetToggleById(compid) is { IsOn: true } ? 1 : 0;

    public static void OnToggleValueChange(LuaBehaviour? lua, int compid, LuaFunction? func)
    {
        if (lua?.GetToggleById(compid) is { } toggle)
        {
            lua.Listen(toggle.OnValueChanged, func);
        }
    }
}
