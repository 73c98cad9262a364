namespace Tovrin.Tests.ByHand;

/// <summary>
/// The rows of the 3D screens behind panels: the wardrobe, opened from the HUD's right column, where the player's copy
/// stands and then rides the horse (its ride button at the panel's bottom right); the title bar's close button closes it.
/// </summary>
public sealed partial class PlayThroughTests
{
    private static readonly (int X, int Y) s_wardrobeButton = (1200, 88);
    private static readonly (int X, int Y) s_panelCloseButton = (1200, 32);
    private static readonly (int X, int Y) s_wardrobeRideButton = (1180, 660);

    // The part of the backdrop where the figure stands (under the title bar, above the hint line).
    private const int FigureLeft = 340, FigureTop = 70, FigureWidth = 600, FigureHeight = 560;

    private async Task WardrobeRide()
    {
        var s = m_session;
        await s.Click(s_wardrobeButton.X, s_wardrobeButton.Y);
        Screenshot standing = null!;
        await s.Until("the wardrobe's copy of the player on its backdrop", async () => Figure(standing = await s.Shot("wardrobe-standing")) > 4000, s_shortWait, s.Client);
        // The copy stays: a person who looks again a moment later still sees it.
        await Task.Delay(1500);
        standing = await s.Shot("wardrobe-standing");
        Check(Figure(standing) > 4000, "the wardrobe's copy on foot went away after it showed");

        // A rider on the horse covers more of the backdrop than the player on foot, seen from farther back.
        await s.Click(s_wardrobeRideButton.X, s_wardrobeRideButton.Y);
        Screenshot riding = null!;
        await s.Until("the copy seated on the horse", async () => (riding = await s.Shot("wardrobe-riding")).Difference(standing, FigureLeft, FigureTop, FigureWidth, FigureHeight) > 3
            && Figure(riding) > 4000, s_shortWait, s.Client);
        await Task.Delay(1000);
        riding = await s.Shot("wardrobe-riding");
        Check(Figure(riding) > 4000, "the wardrobe shows nothing on its backdrop once the copy rides");
        await ClosePanel("wardrobe-closed");
    }

    private async Task ClosePanel(string shot)
    {
        var s = m_session;
        await s.Click(s_panelCloseButton.X, s_panelCloseButton.Y);
        await s.Until("the HUD again", async () =>
        {
            var seen = await s.Shot(shot);
            // A message the game put up meanwhile (the task tracker goes on walking behind the panel): read and closed.
            if (IsMessageOk(seen))
            {
                await s.Click(s_messageOk.X, s_messageOk.Y);
                return false;
            }

            return IsSkillRed(seen.Mean(845, 555, 30, 30));
        }, s_shortWait, s.Client);
    }

    // How many pixels of the figure's part of the screen stand out from the backdrop's colour (read at its left edge).
    private static int Figure(Screenshot shot)
    {
        var (r, g, b) = shot.Mean(20, 300, 40, 40);
        var count = 0;
        for (var y = FigureTop; y < FigureTop + FigureHeight; y++)
        {
            for (var x = FigureLeft; x < FigureLeft + FigureWidth; x++)
            {
                var (pr, pg, pb) = shot[x, y];
                if (Math.Abs(pr - r) + Math.Abs(pg - g) + Math.Abs(pb - b) > 45)
                {
                    count++;
                }
            }
        }

        return count;
    }
}
