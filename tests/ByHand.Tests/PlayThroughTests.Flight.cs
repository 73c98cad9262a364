namespace Tovrin.Tests.ByHand;

/// <summary>
/// The flight row: with the wings on (the wings row before it), the fly button beside the movement joystick takes
/// the player off in the city, the climb lifts it, W held flies it forward with the wings open, and the button again
/// drops it back to the ground.
/// </summary>
public sealed partial class PlayThroughTests
{
    // The fly button: 72 px square at (345, 325) from the window's bottom left, in the movement joystick's corner
    // (content/packages/prefab/ui/panel/mainwindowpanel/mainwindowpanel.json, "skill_fly").
    private static readonly (int X, int Y) s_flyButton = (345, 720 - 325);

    private async Task FlyWithTheWingsOpen()
    {
        var s = m_session;
        await Press(s_flyButton, "the sandbox to take the player off", "-> EFlyState_Fly", "flying-take-off", showMs: 800);
        await Task.Delay(2000);
        await s.Shot("flying-wings-open");
        var before = await s.Player();
        await s.HoldKeys(TimeSpan.FromSeconds(1.5), "w");
        await s.Shot("flying-forward");
        await s.HoldKeys(TimeSpan.FromSeconds(1), "a");
        await s.Shot("flying-turning");
        var after = await Settled();
        var moved = (after.Ground - before.Ground).Length();

        // Down again before the flight is judged: the rows after this one walk.
        await Press(s_flyButton, "the sandbox to hear the drop", "-> EFlyState_Drop", "flying-drop", showMs: 300);
        await s.Until("the landing", () => s.Sandbox.Wrote("-> EFlyState_Normal"), TimeSpan.FromSeconds(10), s.Client, s.Sandbox);
        await Task.Delay(800);
        await s.Shot("flying-landed");
        Check(moved > 4, $"2.5 s of flight moved the player {moved:0.0} m (its HP {after.Hp})");
    }
}
