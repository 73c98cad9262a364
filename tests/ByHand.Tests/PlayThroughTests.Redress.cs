namespace Tovrin.Tests.ByHand;

/// <summary>
/// Another player re-dressed in view: the HUD's re-dress button (top right, under the magic-weapon button) asks the
/// sandbox to bring a player three metres in front and then to change its weapon, its XP form and its dress, each told
/// to this client as the server's notices; the player sees each change on the model.
/// </summary>
public sealed partial class PlayThroughTests
{
    private static readonly (int X, int Y) s_dressButton = (1072, 280);

    // Where the player in front stands on screen: the middle of the view, above the player's own back.
    private const int FrontLeft = 440;
    private const int FrontTop = 120;
    private const int FrontWidth = 400;
    private const int FrontHeight = 360;

    private async Task RedressAPlayer()
    {
        var s = m_session;
        await Press(s_dressButton, "the sandbox to bring a player to re-dress", "brings a player to re-dress", "redress-sword", showMs: 2500);
        var sword = await s.Shot("redress-sword");
        await Press(s_dressButton, "the sandbox to hand the player the staff", "step 1 (staff)", "redress-staff", showMs: 2000);
        var staff = await s.Shot("redress-staff");
        await Press(s_dressButton, "the sandbox to put the player in its XP form", "step 2 (XP form)", "redress-xp-form", showMs: 1500);
        var form = await s.Shot("redress-xp-form");
        await Press(s_dressButton, "the sandbox to dress the player in gold", "step 3 (gold dress)", "redress-gold-dress", showMs: 2000);
        var gold = await s.Shot("redress-gold-dress");

        var changed = staff.Difference(sword, FrontLeft, FrontTop, FrontWidth, FrontHeight);
        Check(changed > 0.5, $"the staff in place of the sword changed the player in front by only {changed:0.00}");
        int fireBefore = Fire(staff), fireInForm = Fire(form), fireAfter = Fire(gold);
        Check(fireInForm > fireBefore + 40 && fireAfter + 40 < fireInForm,
            $"the awakened staff's fire-orange head: {fireBefore} pixels before the XP form, {fireInForm} in it, {fireAfter} after");
        int goldBefore = Gold(form), goldAfter = Gold(gold);
        Check(goldAfter > goldBefore + 200, $"the gold dress: {goldBefore} gold pixels before it, {goldAfter} after");
    }

    // The awakened staff's head (255, 120, 20) and the gold dress (mat_gold) as the light shows them.
    private static int Fire(Screenshot shot) => Count(shot, (r, g, b) => r > 180 && g is > 60 and < 150 && b < 60 && r - g > 80);

    private static int Gold(Screenshot shot) => Count(shot, (r, g, b) => r > 150 && g > 110 && b < 110 && r - b > 90 && g - b > 50 && r - g < 70);

    private static int Count(Screenshot shot, Func<int, int, int, bool> match)
    {
        var n = 0;
        for (var y = FrontTop; y < FrontTop + FrontHeight; y++)
        {
            for (var x = FrontLeft; x < FrontLeft + FrontWidth; x++)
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
