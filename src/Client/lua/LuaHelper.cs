using Tovrin.Common;
using Tovrin.Engine;
using Tovrin.Lua;

/// <summary>The scripts' way to the manager singletons, each made (and initialised) on first access.</summary>
public static class LuaHelper
{
    /// <summary>The client's own class of that full name, or null; classes of other assemblies are not handed out.</summary>
    public static Type? GetType(string classname) =>
        string.IsNullOrEmpty(classname) ? null : typeof(LuaHelper).Assembly.GetType(classname, throwOnError: false);

    public static NetManagerToLua GetNetManager() => NetManagerToLua.GetInstance();

    public static GameConfigManager GetGameConfigManager() => GameConfigManager.GetInstance();

    public static LoginManager GetLoginManager() => LoginManager.GetInstance();

    public static SystemSettingManager GetSysSettingManager() => SystemSettingManager.GetInstance();

    public static PlayerPrefsManager GetPlayerPrefsManager() => PlayerPrefsManager.GetInstance();

    /// <summary>Calls <c>func(data)</c> when given, then logs the buffer's length.</summary>
    public static void OnCallLuaFunc(byte[]? data, LuaFunction? func)
    {
        func?.Invoke(data);
        Log.Warning("OnCallLuaFunc length:>>" + (data?.Length ?? 0));
    }

    /// <summary>Logs the text and its length, then calls <c>func(data)</c> when given.</summary>
    public static void OnJsonCallFunc(string? data, LuaFunction? func)
    {
        Log.Warning("OnJsonCallback data:>>" + data + " lenght:>>" + (data?.Length ?? 0));
        func?.Invoke(data);
    }
}
