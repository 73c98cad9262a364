using Tovrin.Engine;
using Tovrin.Lua;

/// <summary>
/// Holds a script function a native service will call back: the call is skipped when the script passed nil or the
/// state is gone, and an error the function raises is logged and swallowed so that the service goes on.
/// </summary>
public sealed class LuaCallbackHolder(LuaFunction? luafunc, string what)
{
    public void Invoke(params object?[] values)
    {
        if (luafunc is not { IsReleased: false } function)
        {
            return;
        }

        try
        {
            function.Call(values);
        }
        catch (LuaException e)
        {
            Log.Error(what + " script callback failed: " + e.Message);
        }
    }

    /// <summary>Calls the function once, then lets it go.</summary>
    public void InvokeOnce(params object?[] values)
    {
        try
        {
            Invoke(values);
        }
        finally
        {
            Release();
        }
    }

    public void Release() => luafunc?.Dispose();
}
