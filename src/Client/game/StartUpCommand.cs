using Tovrin.Engine;

namespace Tovrin.Common;

/// <summary>Adds the three root managers to "GameManager": the Lua runtime host, the timer host, the game root.</summary>
public class StartUpCommand : ControllerCommand
{
    public override void Execute(object? message)
    {
        var generator = SceneObject.Find("GlobalGenerator");
        if (generator != null)
        {
            generator.AddComponent<AppView>();
        }

        var facade = AppFacade.Instance;
        facade.AddManager<LuaManager>(AppFacade.LuaManagerName);
        facade.AddManager<TimerManager>(AppFacade.TimerManagerName);
        facade.AddManager<TovrinGame>(AppFacade.GameName);
    }
}
