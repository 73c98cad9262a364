using System.Diagnostics;

namespace Tovrin.Tests.ByHand;

/// <summary>
/// The portrait rows: the HUD's card button opens the role card, its album button opens the desktop's file chooser,
/// the player types a JPEG's path into it, and the photo goes up to the sandbox's store and shows on the card; and a
/// copy installed afresh, with nothing kept, logs the same role in and its card downloads the photo from the store.
/// </summary>
public sealed partial class PlayThroughTests
{
    // Points at 1280x720 (content/packages/prefab/ui/panel/maininterfacepanel/maininterfacepanel.json "CardBtn";
    // rolecardpanel.json: the card centred at (-300, 120), its album button at (5, -80), the portrait at (-150, 10)).
    private static readonly (int X, int Y) s_cardButton = (206, 38);
    private static readonly (int X, int Y) s_albumButton = (345, 320);
    private static readonly (int X, int Y) s_portrait = (190, 230);

    // The role list's 进入 button (content/packages/prefab/ui/panel/selectplayerpanel: the frame at (-280, -30), the
    // button at (210, -210) on it); its first role is the one chosen.
    private static readonly (int X, int Y) s_enterButton = (570, 600);

    private async Task PortraitFromTheChooser()
    {
        var s = m_session;
        var photo = Path.Combine(s.Data, "me.jpg");
        using (var ffmpeg = Process.Start("ffmpeg", ["-loglevel", "error", "-y", "-f", "lavfi", "-i", "color=c=0xd03020:s=640x480", "-frames:v", "1", photo]))
        {
            await ffmpeg.WaitForExitAsync();
        }

        await s.Click(s_cardButton.X, s_cardButton.Y);
        await Task.Delay(800);
        var from = s.Client.Lines.Count;
        await s.Click(s_albumButton.X, s_albumButton.Y);
        await s.Until("the file chooser's window", ChooserOpen, s_shortWait, s.Client);
        await Task.Delay(1500);
        await s.Shot("portrait-chooser-open");

        Check(await ChooserOpen(), "the chooser is still open");

        // A person types the path into the chooser's location field and confirms it.
        await s.X("xdotool", "key", "ctrl+l");
        await Task.Delay(300);
        // Typed into the chooser's window, which has the focus now (the session's own typing is for the client's window).
        await s.X("xdotool", "type", "--delay", "40", photo);
        await Task.Delay(300);
        await s.X("xdotool", "key", "Return");
        await s.Until("the store to hold the upload and the card to show it", () => s.Client.Wrote("HeadImageUploadCallback", from) && s.Client.Wrote("OnCustomHeadLoaded", from),
            s_longWait, s.Client, s.Sandbox);
        await Task.Delay(800);
        var shot = await s.Shot("portrait-on-the-card");
        var (r, g, b) = shot.Mean(s_portrait.X - 30, s_portrait.Y - 30, 60, 60);
        Check(r > 170 && g < 90 && b < 70, $"the card's portrait shows the picked photo's red (mean {r:0} {g:0} {b:0})");

        // Closed again with its own button (at (210, -80) on the card): the rows after this one need the HUD clear.
        await s.Click(550, 320);

        async Task<bool> ChooserOpen()
        {
            try
            {
                return (await s.X("xdotool", "search", "--onlyvisible", "--class", "zenity")).Trim().Length > 0;
            }
            catch (InvalidOperationException)
            {
                // xdotool ends with 1 while no window matches.
                return false;
            }
        }
    }

    private async Task PortraitAfterAFreshInstall()
    {
        var s = m_session;
        await s.RestartClient("client-fresh");
        await s.Until("the login screen of the fresh copy", async () => IsLoginGold((await s.Shot("fresh-login-screen")).Mean(600, 525, 80, 30)), s_longWait, s.Client);
        var from = s.Client.Lines.Count;
        await s.Click(680, 260);
        await s.Type(Account);
        await s.Click(680, 335);
        await s.Type(Password);
        await s.Click(640, 540);
        await s.Until("the role list", () => s.Client.Wrote("-> SelectRole", from), s_longWait, s.Client);
        await Task.Delay(1000);
        await s.Shot("fresh-role-list");

        // A person who sees the list stay presses 进入游戏 again: a press while the list's scene still settles is lost.
        var entered = s.Sandbox.Lines.Count;
        for (var attempt = 1; ; attempt++)
        {
            await s.Click(s_enterButton.X, s_enterButton.Y);
            try
            {
                await s.Until("the sandbox to see the role enter", () => s.Sandbox.Wrote("entered the demo scene", entered),
                    attempt < 3 ? TimeSpan.FromSeconds(8) : s_longWait, s.Client, s.Sandbox);
                break;
            }
            catch (TimeoutException) when (attempt < 3)
            {
                await s.Shot("fresh-role-list-still-" + attempt);
            }
        }

        // In the world, past the entry's cutscene if one plays.
        await s.Until("the HUD of the fresh copy", async () =>
        {
            var shot = await s.Shot("fresh-entered");
            if (IsSkipGrey(shot.Mean(1140, 25, 30, 20)) && IsBlack(shot.Mean(0, 665, 1280, 50)))
            {
                await s.Click(1188, 22);
                return false;
            }

            // The role list's backdrop is red where skill 1 stands: its gold 进入游戏 button must be gone too.
            return IsSkillRed(shot.Mean(845, 555, 30, 30)) && !IsLoginGold(shot.Mean(s_enterButton.X - 30, s_enterButton.Y - 10, 60, 20));
        }, s_longWait, s.Client);

        from = s.Client.Lines.Count;
        await s.Click(s_cardButton.X, s_cardButton.Y);
        await s.Until("the card's portrait from the store", () => s.Client.Wrote("OnCustomHeadLoaded", from), s_longWait, s.Client, s.Sandbox);
        await Task.Delay(800);
        var (r, g, b) = (await s.Shot("portrait-downloaded")).Mean(s_portrait.X - 30, s_portrait.Y - 30, 60, 60);
        Check(r > 170 && g < 90 && b < 70, $"the fresh copy's card shows the stored photo's red (mean {r:0} {g:0} {b:0})");
        await s.Click(550, 320);
    }
}
