using System.Diagnostics;

namespace Tovrin.Tests.ByHand;

/// <summary>
/// The portrait row: the HUD's card button opens the role card, its album button opens the desktop's file chooser,
/// the player types a JPEG's path into it, and the photo goes up to the sandbox's store and shows on the card.
/// </summary>
public sealed partial class PlayThroughTests
{
    // Points at 1280x720 (content/packages/prefab/ui/panel/maininterfacepanel/maininterfacepanel.json "CardBtn";
    // rolecardpanel.json: the card centred at (-300, 120), its album button at (5, -80), the portrait at (-150, 10)).
    private static readonly (int X, int Y) s_cardButton = (206, 38);
    private static readonly (int X, int Y) s_albumButton = (345, 320);
    private static readonly (int X, int Y) s_portrait = (190, 230);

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
}
