using Tovrin.Lua;

/// <summary>Money bars (control kind 29): a slot that loads the bar and tells the script when it is there.</summary>
public static partial class PanelManager
{
    private const string MoneyBarSlot = nameof(AddUIMoneyBar);

    /// <summary>
    /// Hands a live function to the money bar, in place of any earlier one: it is called with no arguments once the
    /// bar has loaded, at once when it already has, and released after its call. The function is checked before the bar.
    /// </summary>
    public static void AddUIMoneyBar(LuaBehaviour? lua, int compid, LuaFunction? func)
    {
        if (func is not { IsReleased: false } || lua?.GetUGUIAddMoneyBar(compid) is not { } bar)
        {
            return;
        }

        lua.KeepBound(bar, MoneyBarSlot, func);
        bar.RegisterFunc(() =>
        {
            try
            {
                Call(func);
            }
            finally
            {
                lua.ReleaseBound(bar, MoneyBarSlot, func);
            }
        });
    }
}
