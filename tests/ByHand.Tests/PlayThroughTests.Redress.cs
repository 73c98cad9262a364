namespace Tovrin.Tests.ByHand;

/// <summary>
/// Another player re-dressed in view: the HUD's re-dress button (top right, under the magic-weapon button) asks the
/// sandbox to bring a player three metres in front and then to change its weapon, its XP form and its dress, each told
/// to this client as the server's notices; the player sees each change on the model. The player and the camera stand
/// still meanwhile, so what changes between the shots is the re-dressed player (and the HUD's animated fire button,
/// right of <see cref="SceneRight"/>, left out).
/// </summary>
public sealed partial class PlayThroughTests
{
    private static readonly (int X, int Y) s_dressButton = (1072, 280);

    private const int SceneRight = 1000;

    private async Task RedressAPlayer()
    {
        var s = m_session;
        await Press(s_dressButton, "the sandbox to bring a player to re-dress", "brings a player to re-dress", "redress-sword", showMs: 2500);
        var sword = await s.Shot("redress-sword");
        await Press(s_dressButton, "the sandbox to hand the player the staff", "step 1 (staff)", "redress-staff", showMs: 2000);
        var staff = await s.Shot("redress-staff");
        await Press(s_dressButton, "the sandbox to put the player in its XP form", "step 2 (XP form)", "redress-xp-form", showMs: 1500);
        var form = await s.Shot("redress-xp-form");
        await Press(s_dressButton, "the sandbox to dress the player in green", "step 3 (green dress)", "redress-green-dress", showMs: 2000);
        var green = await s.Shot("redress-green-dress");

        // The staff's head is counted in the lower half only: the re-dressed player stands in front of the player,
        // nearer the camera, and the sky-blue wall up the screen holds hundreds of pixels of nearly its colour,
        // more or fewer as its light changes.
        int headBefore = Count(sword, StaffHead, sword.Height / 2), headAfter = Count(staff, StaffHead, staff.Height / 2);
        Check(headAfter > headBefore + 25, $"the staff's pale-blue head in the other player's hand: {headBefore} pixels with the sword, {headAfter} with the staff");
        int fireBefore = Count(staff, Fire), fireInForm = Count(form, Fire), fireAfter = Count(green, Fire);
        Check(fireInForm > fireBefore + 300 && fireAfter + 300 < fireInForm,
            $"the awakened staff's fire-orange head: {fireBefore} pixels before the XP form, {fireInForm} in it, {fireAfter} after");
        int greenBefore = Count(form, Green), greenAfter = Count(green, Green);
        Check(greenAfter > greenBefore + 300, $"the green dress: {greenBefore} green pixels before it, {greenAfter} after");
    }

    // The staff's head (120, 220, 255), the awakened head (255, 120, 20) and the second dress's green, as the light shows them.
    private static bool StaffHead(int r, int g, int b) => b > 220 && g > 190 && r is > 95 and < 190;

    private static bool Fire(int r, int g, int b) => r > 180 && g is > 60 and < 150 && b < 60 && r - g > 80;

    private static bool Green(int r, int g, int b) => g > 110 && g - r > 50 && g - b > 40;

    private static int Count(Screenshot shot, Func<int, int, int, bool> match, int top = 0)
    {
        var n = 0;
        for (var y = top; y < shot.Height; y++)
        {
            for (var x = 0; x < Math.Min(SceneRight, shot.Width); x++)
            {
                var (r, g, b) = shot[x, y];
                if (match(r, g, b))
                {
                    n++;
                }
            }
        }

        return n;
    }
}
