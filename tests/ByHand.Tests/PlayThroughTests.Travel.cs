namespace Tovrin.Tests.ByHand;

/// <summary>
/// The rows of going places: walking onto the plaza's glowing teleport point carries the player to the field, and
/// the task tracker's 追踪 Track button (top left, content/packages/prefab/ui/panel/maininterfacepanel) walks the
/// player to the scout and talks to it, which the server counts as the task's first step; the scout's dialog stays
/// until the player goes on, and the tracker then walks to the watch point, where the smoke the scout gave is lit.
/// It goes on by itself: it gathers the windbloom by the scout and hands it in to the scout, plays the omen's cutscene
/// at the ridge (skipped with its button) and tells the scout, whose dialog waits for the player again.
/// </summary>
public sealed partial class PlayThroughTests
{
    private const int TeleportSheet = 2;
    private static readonly (int X, int Y) s_trackButton = (98, 182);
    // The 继续 button, in the window's own pixels: a shot is the window's part of the screen.
    private static readonly (int X, int Y) s_dialogNext = (1120, 680);

    private async Task OntoTheTeleportPoint()
    {
        var s = m_session;
        var point = (await s.State() ?? []).FirstOrDefault(e => e.Sheet == TeleportSheet && e.Scene == City);
        Check(point.Id != 0, "no teleport point stands in the city");
        var from = s.Sandbox.Lines.Count;
        // Just short of the point, between it and the camera: the player's name and bar stand over the point's label.
        // Come round by its side, not across it: the point carries off whoever walks over it.
        await WalkTo(point.Ground + (m_keyDirection["d"] * 5), 1f, stopInScene: Field);
        await WalkTo(point.Ground - (m_keyDirection["w"] * 3), 1f, stopInScene: Field);
        await s.Shot("teleport-point-near");
        await WalkTo(point.Ground, 0.8f, stopInScene: Field);
        await s.Until("the sandbox to carry the player by the teleport point", () => s.Sandbox.Wrote($"teleports by {point.Id} to scene {Field}", from),
            s_shortWait, s.Client, s.Sandbox);
        await s.Until("the field on the screen", async () => IsSkillRed((await s.Shot("teleported-to-field")).Mean(845, 555, 30, 30)), s_longWait, s.Client);
        Check((await s.Player()).Scene == Field, "the player is not in the field after the teleport");
    }

    private async Task TrackTheTask()
    {
        var s = m_session;
        var me = (await s.Player()).Id;
        var from = s.Sandbox.Lines.Count;
        // The field's auto-fight may have put up a refusal ("目标太远") whose box holds every touch: a person reads it
        // away before pressing Track, and again, pressing once more, when one came up over the press.
        await CloseMessageBox("track");
        await s.Click(s_trackButton.X, s_trackButton.Y);
        await s.Shot("track-walking");
        var looks = 0;
        await s.Until("the server to count the talk with the scout", async () =>
        {
            if (s.Sandbox.Wrote($"role {me} task step UseSignal", from))
            {
                return true;
            }

            if (++looks % 20 == 0 && IsMessageOk(await s.Shot("track-message")))
            {
                await CloseMessageBox("track");
                await s.Click(s_trackButton.X, s_trackButton.Y);
            }

            return false;
        }, s_longWait, s.Client, s.Sandbox);
        // The scout's dialog: its 继续 button (gold, bottom right of the dialog box) until the player goes on.
        await s.Until("the scout's dialog on the screen", async () => IsLoginGold((await s.Shot("track-at-the-scout")).Mean(s_dialogNext.X, s_dialogNext.Y, 40, 20)),
            s_shortWait, s.Client);
        Check(!s.Client.Wrote("UpdateForceExit"), "the tracked walk stood still (UpdateForceExit)");
        await s.Click(s_dialogNext.X, s_dialogNext.Y);
        await s.Until("the dialog closed", async () => !IsLoginGold((await s.Shot("track-dialog-read")).Mean(s_dialogNext.X, s_dialogNext.Y, 40, 20)),
            s_shortWait, s.Client);

        // Then on by itself to the watch point, where the scout's smoke is lit from the bag.
        await s.Until("the server to count the smoke lit at the watch point", () => s.Sandbox.Wrote($"role {me} task step GatherHerb", from), s_longWait, s.Client, s.Sandbox);
        await s.Shot("track-smoke-lit");
    }

    private async Task TrackGatherHandInAndReport()
    {
        var s = m_session;
        var me = (await s.Player()).Id;

        // The windbloom, then back to the scout with it: the walk there ends in the gathering, and the hand-in goes up
        // once the walk to the scout has stopped. Both are quick: the screen may already show the omen.
        await s.Until("the server to count the windbloom gathered", () => s.Sandbox.Wrote($"role {me} task step HandInHerb"), s_longWait, s.Client, s.Sandbox);
        await s.Until("the server to count the windbloom handed in", () => s.Sandbox.Wrote($"role {me} task step WatchOmen"), s_longWait, s.Client, s.Sandbox);
        await s.Shot("track-handed-in");

        // The omen at the ridge: the cutscene's bands and its skip button; skipped, its end goes to the server.
        await s.Until("the omen's cutscene: black bands and the skip button", async () => await s.Shot("track-omen") is var shot
            && IsSkipGrey(shot.Mean(1140, 25, 30, 20)) && IsBlack(shot.Mean(0, 665, 1280, 50)), s_longWait, s.Client);
        await s.Click(1188, 22);
        await s.Until("the server to count the omen watched", () => s.Sandbox.Wrote($"role {me} task step ReportToScout"), s_longWait, s.Client, s.Sandbox);

        // The report: the scout's dialog with the task's line, until the player goes on; then the wolves.
        await s.Until("the scout's report dialog on the screen", async () => IsLoginGold((await s.Shot("track-report")).Mean(s_dialogNext.X, s_dialogNext.Y, 40, 20)),
            s_longWait, s.Client);
        await s.Until("the server to count the report to the scout", () => s.Sandbox.Wrote($"role {me} task step KillWolves"), s_shortWait, s.Client, s.Sandbox);
        await s.Click(s_dialogNext.X, s_dialogNext.Y);
        await s.Until("the report dialog closed", async () => !IsLoginGold((await s.Shot("track-report-read")).Mean(s_dialogNext.X, s_dialogNext.Y, 40, 20)),
            s_shortWait, s.Client);
    }
}
