namespace Tovrin.Common;

/// <summary>A framework component reaches the Lua runtime host through the facade's manager registry.</summary>
public partial class FrameworkManager
{
    protected static LuaManager? LuaManager => AppFacade.Instance.GetManager<LuaManager>(AppFacade.LuaManagerName);
}
