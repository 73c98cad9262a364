namespace Tovrin.Tests.ByHand;

/// <summary>
/// The login screen's title row: the title drawn with its wide outline, and the designers' tuning overlay of the
/// title's drifting bar, opened from its corner button, a field clicked and typed into and applied with "设置". The
/// machine's accelerometer is a fake one tilted about 0.1 rad (Session), so the bar rests 10 px right of centre at
/// sensitivity 1 and 30 px right at 3.
/// </summary>
public sealed partial class PlayThroughTests
{
    // content/packages/prefab/ui/panel/loginpanel/loginpanel.json: "GyroBtn" at (80, 40) from the bottom left, the
    // bar 300 x 6 px 55 px under the title's centre (250 px over the screen's).
    private static readonly (int X, int Y) s_gyroButton = (80, 720 - 40);
    private const int BarY = 360 - 250 + 55;

    private async Task TitleOutlineAndGyroTuning()
    {
        var s = m_session;
        var login = await s.Shot("login-title-outline");
        // The outline: dark brown rings round the gold glyphs, over the panel's blue-black.
        var brown = 0;
        for (var y = 70; y < 150; y++)
        {
            for (var x = 490; x < 790; x++)
            {
                var (r, g, b) = login[x, y];
                brown += r is > 50 and < 110 && g < 60 && b < 40 ? 1 : 0;
            }
        }

        Expect(brown > 300, $"the title shows {brown} pixels of its outline");
        await s.Until("the title's bar resting 10 px right of centre", async () => BarAt(await s.Shot("gyro-bar-rest"), 505) && !BarAt(await s.Shot("gyro-bar-rest"), 815),
            s_shortWait, s.Client);

        await s.Click(s_gyroButton.X, s_gyroButton.Y);
        await s.Until("the tuning overlay's first field", async () => IsOverlayField((await s.Shot("gyro-overlay-open"))[190, 140]), s_shortWait, s.Client);
        await s.Click(150, 125);
        await s.HoldKeys(TimeSpan.FromMilliseconds(120), "BackSpace");
        await s.Type("3");
        await s.Click(150, 525);
        await s.Until("the bar 30 px right of centre at sensitivity 3", async () => !BarAt(await s.Shot("gyro-overlay-tuned"), 515) && BarAt(await s.Shot("gyro-overlay-tuned"), 815),
            s_shortWait, s.Client);

        await s.Click(s_gyroButton.X, s_gyroButton.Y);
        await s.Until("the overlay closed", async () => !IsOverlayField((await s.Shot("gyro-overlay-closed"))[190, 140]), s_shortWait, s.Client);
    }

    private static bool BarAt(Screenshot shot, int x)
    {
        var (r, g, b) = shot[x, BarY];
        return r > 180 && g > 140 && b < 120;
    }

    // A field is black at 60% over the panel's blue-black; the panel alone is lighter in blue.
    private static bool IsOverlayField((byte R, byte G, byte B) pixel) => pixel.R < 12 && pixel.G < 14 && pixel.B < 24;

    private static void Expect(bool condition, string what)
    {
        if (!condition)
        {
            throw new RowFailed(what);
        }
    }
}
