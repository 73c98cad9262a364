using Tovrin.Engine;
using Tovrin.Net;

namespace Tovrin.Common;

/// <summary>
/// The client's frame as text (<see cref="FrameSchedule"/>): the engine's steps and components, and inside them
/// the client's own doors: the game root's registered managers and manager singletons, the component singletons
/// (the network step among them), the scripts' beat on <see cref="LuaLooper"/> and the timers' sweep.
/// </summary>
public sealed class ClientSchedule : IScheduleDetail
{
    private ClientSchedule()
    {
    }

    /// <summary>The schedule the next frame would run, as it stands now.</summary>
    public static IReadOnlyList<string> Describe() => FrameSchedule.Describe(new ClientSchedule());

    public string? DoorOf(Component component) => component switch
    {
        TovrinGame => "game root",
        LuaLooper => "scripts' beat",
        vp_Timer => "timers",
        NetManager => "component singleton, network step",
        _ when IsComponentSingleton(component.GetType()) => "component singleton",
        _ => null,
    };

    public void Inside(Component component, SchedulePhase phase, ScheduleWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        switch (component)
        {
            case TovrinGame game when phase == SchedulePhase.Update && game.inited:
                TovrinGame.DescribeUpdate(writer);
                break;
            case LuaLooper:
                writer.Line(phase switch
                {
                    SchedulePhase.Update => "script Update(dt, unscaledDt): UpdateBeat",
                    SchedulePhase.LateUpdate => "script LateUpdate(): LateUpdateBeat",
                    _ => "script FixedUpdate(fixedDt): FixedUpdateBeat",
                });
                break;
            case vp_Timer when phase == SchedulePhase.Update:
                Timers(writer);
                break;
        }
    }

    // The sweep visits the newest event first.
    private static void Timers(ScheduleWriter writer)
    {
        for (var i = vp_Timer.EditorGetStats().Active - 1; i >= 0; i--)
        {
            var info = vp_Timer.EditorGetMethodInfo(i);
            var open = info.IndexOf('(', StringComparison.Ordinal);

            // The arguments are values of the moment, not the schedule.
            writer.Line("timer " + (open > 0 ? info[..open] : info));
        }
    }

    private static bool IsComponentSingleton(Type type)
    {
        for (var t = type.BaseType; t is not null; t = t.BaseType)
        {
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(ComponentSingleton<>))
            {
                return true;
            }
        }

        return false;
    }
}
