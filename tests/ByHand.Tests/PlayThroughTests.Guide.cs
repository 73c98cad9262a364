namespace Tovrin.Tests.ByHand;

/// <summary>
/// The rows of the login notices and the HUD's tutorial: the notice board stands left of the login frame
/// (content/packages/prefab/ui/panel/loginpanel/loginpanel.json: 320 by 400, its heading in the login gold, its
/// paragraphs in white), and the tutorial button darkens the screen but for skill 1, then skill 2.
/// </summary>
public sealed partial class PlayThroughTests
{
    private static readonly (int X, int Y) s_guideButton = (1200, 184);
    private static readonly (int X, int Y) s_skill1 = (860, 570);
    private static readonly (int X, int Y) s_skill2 = (874, 475);

    // Open ground in the upper left of the view, away from every HUD control: the mask's darkness is read there.
    private static readonly (int X, int Y, int W, int H) s_openView = (320, 300, 240, 120);

    private async Task LoginNotices()
    {
        var s = m_session;
        await s.Until("the notice board's heading and paragraphs beside the login frame", async () =>
            await s.Shot("login-notices") is var shot
            && Count(shot, 52, 210, 296, 40, c => IsLoginGold(c)) > 40
            && Count(shot, 52, 255, 296, 80, c => c.R > 200 && c.G > 200 && c.B > 200) > 40, s_longWait, s.Client);
    }

    private async Task Tutorial()
    {
        var s = m_session;
        // A message an earlier row left open dims the whole view and takes every touch: a person reads it away first.
        await CloseMessageBox("guide");
        var before = (await s.Shot("guide-before")).Mean(s_openView.X, s_openView.Y, s_openView.W, s_openView.H);
        Check(Brightness(before) > 20, $"the view is too dark to see a mask fall on it ({Brightness(before):0})");
        await s.Click(s_guideButton.X, s_guideButton.Y);
        await s.Until("the mask darkening the view but for skill 1", async () => await s.Shot("guide-skill-1") is var shot
            && Darkened(shot, before) && IsSkillRed(shot.Mean(845, 555, 30, 30)), s_shortWait, s.Client);

        // Touching the lit button is the step: the hole moves on to skill 2, and skill 1 goes under the mask.
        await s.Click(s_skill1.X, s_skill1.Y);
        await s.Until("the mask's hole over skill 2", async () => await s.Shot("guide-skill-2") is var shot
            && Darkened(shot, before) && !IsSkillRed(shot.Mean(845, 555, 30, 30)), s_shortWait, s.Client);
        await Task.Delay(1500);
        await s.Click(s_skill2.X, s_skill2.Y);
        await s.Until("the mask gone after the last step", async () => await s.Shot("guide-closed") is var shot
            && Brightness(shot.Mean(s_openView.X, s_openView.Y, s_openView.W, s_openView.H)) > Brightness(before) * 0.7, s_shortWait, s.Client);
    }

    /// <summary>
    /// Confirms a message box that stands open, as a person does before going on: its dimming and its hold on every
    /// touch are no part of what the row looks at.
    /// </summary>
    private async Task CloseMessageBox(string row)
    {
        var s = m_session;
        if (!IsMessageOk(await s.Shot(row + "-message-left-open")))
        {
            return;
        }

        await s.Click(s_messageOk.X, s_messageOk.Y);
        await s.Until("the message box closed", async () => !IsMessageOk(await s.Shot(row + "-message-closed")), s_shortWait, s.Client);
    }

    // The gold button on the box's slate: the player's own gold armour stands about there too, but on no slate.
    private static bool IsMessageOk(Screenshot shot) => IsLoginGold(shot.Mean(s_messageOk.X - 40, s_messageOk.Y - 10, 80, 20))
        && shot.Mean(s_messageOk.X - 240, s_messageOk.Y - 140, 40, 20) is var (r, g, b) && r < 45 && g < 50 && b is > 45 and < 70;

    private static bool Darkened(Screenshot shot, (double R, double G, double B) before) =>
        Brightness(shot.Mean(s_openView.X, s_openView.Y, s_openView.W, s_openView.H)) < Brightness(before) * 0.5;

    private static double Brightness((double R, double G, double B) c) => (c.R + c.G + c.B) / 3;

    private static int Count(Screenshot shot, int left, int top, int width, int height, Func<(double R, double G, double B), bool> matches)
    {
        var n = 0;
        for (var x = left; x < left + width; x++)
        {
            for (var y = top; y < top + height; y++)
            {
                var (r, g, b) = shot[x, y];
                n += matches((r, g, b)) ? 1 : 0;
            }
        }

        return n;
    }
}
