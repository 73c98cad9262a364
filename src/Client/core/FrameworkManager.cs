using Tovrin.Engine;

namespace Tovrin.Common;

/// <summary>A framework component that reaches the Lua runtime host through the facade's manager registry.</summary>
public class FrameworkManager : Component
{
    protected static LuaManager? LuaManager => AppFacade.Instance.GetManager<LuaManager>(AppFacade.LuaManagerName);
}
