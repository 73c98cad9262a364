namespace Tovrin.Tests.ByHand;

/// <summary>
/// The wing screen, opened from the HUD's right column: the player in the demo's dress stands on the screen's backdrop
/// with the wings on its back; the wings fade away after their visible time (5 to 6 s of game time) and come back
/// after their hidden time (3 to 4 s), while the body stays.
/// </summary>
public sealed partial class PlayThroughTests
{
    private static readonly (int X, int Y) s_wingScreenButton = (1200, 280);

    // Where the figure's legs stand (below the wings' reach) and where the wings spread (beside the shoulders).
    private const int LegsLeft = 560, LegsTop = 330, LegsWidth = 160, LegsHeight = 200;
    private const int WingsLeft = 340, WingsTop = 70, WingsWidth = 600, WingsHeight = 230;

    private async Task WingScreen()
    {
        var s = m_session;
        await s.Click(s_wingScreenButton.X, s_wingScreenButton.Y);
        try
        {
            await WatchTheWings(s);
        }
        catch (Exception e) when (e is RowFailed or TimeoutException)
        {
            // Closed whatever was seen: the rows after it play in the world behind the screen.
            await TryClose();
            throw;
        }

        await ClosePanel("wing-screen-closed");
    }

    private async Task TryClose(string shot = "wing-screen-closed")
    {
        try
        {
            await ClosePanel(shot);
        }
        catch (Exception e) when (e is RowFailed or TimeoutException)
        {
            // The row's own failure is the one to report.
        }
    }

    private static async Task WatchTheWings(Session s)
    {
        Screenshot winged = null!;
        await s.Until("the player with its wings on the wing screen's backdrop", async () => IsWingBackdrop(winged = await s.Shot("wing-screen-wings-shown"))
            && WingPixels(winged) > 6000, s_shortWait, s.Client);
        Check(Body(winged) > 3000, "the wing screen shows the wings but not the player's body");

        // A person watching sees the wings go with the body still standing, then come back.
        Screenshot bare = null!;
        await s.Until("the wings faded away", async () => WingPixels(bare = await s.Shot("wing-screen-wings-gone")) < 500, TimeSpan.FromSeconds(40), s.Client);
        Check(IsWingBackdrop(bare) && Body(bare) > 3000, "the player's body went with the wings");
        Screenshot back = null!;
        await s.Until("the wings back", async () => WingPixels(back = await s.Shot("wing-screen-wings-back")) > 6000, TimeSpan.FromSeconds(30), s.Client);
        Check(Body(back) > 3000, "the player's body is gone once the wings are back");
    }

    // The wing screen's dark violet backdrop at the window's left edge.
    private static bool IsWingBackdrop(Screenshot shot)
    {
        var (r, g, b) = shot.Mean(20, 300, 40, 40);
        return r is > 25 and < 60 && g is > 20 and < 50 && b is > 45 and < 80;
    }

    // The demo wings are pale cream; the dress's yellow has far less blue, the skin is smaller than a wing.
    private static int WingPixels(Screenshot shot) =>
        Count(shot, WingsLeft, WingsTop, WingsWidth, WingsHeight, (r, g, b) => r > 170 && g > 160 && b > 120 && r - b < 80);

    // The legs and the dress's hem: anything that stands out from the backdrop where no wing reaches.
    private static int Body(Screenshot shot)
    {
        var (br, bg, bb) = shot.Mean(20, 300, 40, 40);
        return Count(shot, LegsLeft, LegsTop, LegsWidth, LegsHeight, (r, g, b) => Math.Abs(r - br) + Math.Abs(g - bg) + Math.Abs(b - bb) > 45);
    }

    private static int Count(Screenshot shot, int left, int top, int width, int height, Func<int, int, int, bool> counts)
    {
        var count = 0;
        for (var y = top; y < top + height; y++)
        {
            for (var x = left; x < left + width; x++)
            {
                var (r, g, b) = shot[x, y];
                if (counts(r, g, b))
                {
                    count++;
                }
            }
        }

        return count;
    }
}
