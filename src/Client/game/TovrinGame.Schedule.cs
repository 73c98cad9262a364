/*
 * Writes the frame's schedule by walking the live manager lists in the order Update ticks them,
 * without ticking anything itself, so the result reflects the managers registered at the time of
 * the call.
 */
using Tovrin.Common;
using Tovrin.Engine;

public partial class TovrinGame
{
    /// <summary>What <see cref="Update"/> runs once start-up has initialised the root, step for step.</summary>
    internal static void DescribeUpdate(ScheduleWriter w)
    {
        w.Nest("registered managers", inner =>
        {
            foreach (var manager in managerList)
            {
                // Update passes over empty slots too, so they get no line; GetType below would
                // throw on one.
                if (manager is null)
                {
                    continue;
                }

                var text = "manager " + FrameSchedule.NameOf(manager.GetType());
                if (manager is LogicMgr)
                {
                    inner.Nest(text, clocks => clocks.Line("clock actions J8ClockMgr"));
                }
                else
                {
                    inner.Line(text);
                }
            }
        });
        // From here on Update runs the steps in one shared try block: an exception escaping one
        // skips those after it for that frame, unlike the managers above, which are caught one by
        // one.
        w.Line("event bus ClientEventManager.Update");
        w.Line("entities EntityManager.UpdateAllEntities");
        w.Nest("manager singletons BaseManager.UpdateAll", inner =>
        {
            foreach (var manager in BaseManager.Managers)
            {
                inner.Line("singleton " + FrameSchedule.NameOf(manager.GetType()));
            }
        });
        w.Line("ResourceManager.Update");
        w.Line("FxManager.UpdateAllDisable");
        w.Line("back key");
        w.Line("PowerSaving.OnUpdate");
        w.Line("PlatformServices.OnUpdate");
    }
}
