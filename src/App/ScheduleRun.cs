using Tovrin.Common;
using Tovrin.Engine;

namespace Tovrin.App;

/// <summary>
/// The run behind <c>--frame-schedule</c>: the ordinary start-up, headless, up to the login screen; then the frame's
/// schedule (<see cref="ClientSchedule"/>) is written, one entry a line, and the run quits.
/// </summary>
internal static class ScheduleRun
{
    /// <summary>How many frames start-up may take to show the login screen when the command line names none.</summary>
    public const int DefaultFrames = 1800;

    /// <summary>
    /// Frames the schedule must stay the same once the login screen shows: the loads its panels and scenes started
    /// (routines, timers, the loading screen) have ended by then.
    /// </summary>
    private const int SettleFrames = 90;

    /// <summary>Runs up to <paramref name="maxFrames"/> frames (0: <see cref="DefaultFrames"/>); false when the login screen never settled.</summary>
    public static bool Run(int maxFrames, TextWriter output)
    {
        var frames = maxFrames > 0 ? maxFrames : DefaultFrames;
        IReadOnlyList<string>? last = null;
        IReadOnlyList<string>? schedule = null;
        var same = 0;
        Action check = null!;

        // Read between frames, from the main-thread queue, so the reading itself is nowhere in the schedule.
        check = () =>
        {
            if (LoginScreenUp())
            {
                var now = ClientSchedule.Describe();
                same = last is not null && now.SequenceEqual(last, StringComparer.Ordinal) ? same + 1 : 0;
                last = now;
                if (same >= SettleFrames)
                {
                    schedule = now;
                    Application.Quit();
                    return;
                }
            }

            MainThread.Post(check);
        };
        MainThread.Post(check);
        HeadlessHost.RunLoop(frames);

        if (schedule is null)
        {
            Log.Error(last is null
                ? $"The login screen did not come up within {frames} frames: no frame schedule to show"
                : $"The frame schedule did not settle at the login screen within {frames} frames: no frame schedule to show");
            return false;
        }

        foreach (var line in schedule)
        {
            output.WriteLine(line);
        }

        output.Flush();
        return true;
    }

    // The Login state with its panel shown. Nothing is asked before the scripts are ready: a manager made early by
    // this question would change the order it stands in.
    private static bool LoginScreenUp() =>
        TovrinGame.s_IsLuaReady
        && ClientStateMgr.GetInstance().cur_stateType == EGameStateType.Login
        && PanelCoreManager.GetInstance().IsActiveAndEnabled(PanelConst.Panel_Login);
}
