namespace Tovrin.Tests.ByHand;

/// <summary>
/// The motion-capture screen, opened from the HUD's right column: the recorded film plays in its video widget on the
/// left while the player on the backdrop beside it moves by the recording's clip; the title bar's close button closes it.
/// And the game's two further socket clients, heard answering in the client's log.
/// </summary>
public sealed partial class PlayThroughTests
{
    private static readonly (int X, int Y) s_mocapButton = (1200, 328);
    private static readonly (int X, int Y) s_messageOk = (640, 415);

    // The video widget (480x270 from x 40, centred on the window's middle row) and the backdrop beside it.
    private const int FilmLeft = 50, FilmTop = 235, FilmWidth = 460, FilmHeight = 250;
    private const int DancerLeft = 560, DancerTop = 70, DancerWidth = 560, DancerHeight = 560;

    private async Task MotionCapture()
    {
        var s = m_session;
        // A message box left by an earlier row covers the HUD: a person reads it and presses its OK first (its gold is
        // read left of the label).
        if (IsLoginGold((await s.Shot("mocap-before")).Mean(s_messageOk.X - 80, s_messageOk.Y - 10, 30, 20)))
        {
            await s.Click(s_messageOk.X, s_messageOk.Y);
            await s.Until("the message box gone", async () => !IsLoginGold((await s.Shot("mocap-before")).Mean(s_messageOk.X - 80, s_messageOk.Y - 10, 30, 20)), s_shortWait, s.Client);
        }

        await s.Click(s_mocapButton.X, s_mocapButton.Y);
        Screenshot first = null!;
        await s.Until("the film in the screen's video widget and the player on its backdrop", async () =>
            IsLoginGold((first = await s.Shot("mocap-1")).Mean(1170, 22, 60, 20)) && first.Mean(FilmLeft, FilmTop, FilmWidth, FilmHeight) is var film && film.R + film.G + film.B > 60
            && Standing(first) > 4000, s_longWait, s.Client);

        // A person watching for two seconds sees the film run on and the player lift and lower its arm.
        var shots = new List<Screenshot> { first };
        for (var i = 2; i <= 5; i++)
        {
            await Task.Delay(400);
            shots.Add(await s.Shot("mocap-" + i));
        }

        var filmMoved = shots.Skip(1).Min(shot => shot.Difference(first, FilmLeft, FilmTop, FilmWidth, FilmHeight));
        Check(filmMoved > 2, $"the film stood still in the widget (least mean difference to the first shot {filmMoved:0.0})");
        var moved = shots.SelectMany(a => shots, (a, b) => Changed(a, b)).Max();
        Check(moved > 300, $"the player on the backdrop did not move by the recording ({moved} pixels changed at most)");
        await ClosePanel("mocap-closed");
    }

    // The game's further socket clients connect to the sandbox's extra endpoints once the player is in: by now each has
    // heard its heartbeat answered.
    private async Task FurtherSocketClients()
    {
        var s = m_session;
        foreach (var client in (string[])["alternative transport", "second socket client"])
        {
            await s.Until($"the {client}'s heartbeat answered in the client's log", () => s.Client.Wrote(client + ": heartbeat answered, key "), s_shortWait, s.Client, s.Sandbox);
        }
    }

    // Pixels of the backdrop's part that stand out from its colour (read at its right edge, under the title bar).
    private static int Standing(Screenshot shot)
    {
        var (r, g, b) = shot.Mean(1200, 400, 40, 40);
        var count = 0;
        for (var y = DancerTop; y < DancerTop + DancerHeight; y += 2)
        {
            for (var x = DancerLeft; x < DancerLeft + DancerWidth; x += 2)
            {
                var (pr, pg, pb) = shot[x, y];
                if (Math.Abs(pr - r) + Math.Abs(pg - g) + Math.Abs(pb - b) > 45)
                {
                    count += 4;
                }
            }
        }

        return count;
    }

    // Pixels of the backdrop's part that differ clearly between two shots.
    private static int Changed(Screenshot a, Screenshot b)
    {
        var count = 0;
        for (var y = DancerTop; y < DancerTop + DancerHeight; y++)
        {
            for (var x = DancerLeft; x < DancerLeft + DancerWidth; x++)
            {
                var (ar, ag, ab) = a[x, y];
                var (br, bg, bb) = b[x, y];
                if (Math.Abs(ar - br) + Math.Abs(ag - bg) + Math.Abs(ab - bb) > 60)
                {
                    count++;
                }
            }
        }

        return count;
    }
}
