namespace Tovrin.Tests.ByHand;

/// <summary>
/// The row of auto-fight: the skill bar's auto button (bottom centre, content/packages/prefab/ui/panel/mainwindowpanel)
/// turns it on, and the player, untouched, fights the city's wolves until the button turns it off again.
/// </summary>
public sealed partial class PlayThroughTests
{
    private const int AutoButtonX = 640;
    private const int AutoButtonY = 660;

    // The sandbox's creatures stand with 1000 HP.
    private const long FullHp = 1000;

    private async Task AutoFight()
    {
        var s = m_session;
        var standing = (await Wolves()).Select(w => w.Id).ToHashSet();
        Check(standing.Count > 0, "no wolf stands in the city");
        var from = s.Sandbox.Lines.Count;
        var hp = await WolfHp(standing);
        await s.Click(AutoButtonX, AutoButtonY);
        var me = (await s.Player()).Id;
        await s.Until("the player's own casts at a wolf, untouched", () => s.Sandbox.Wrote($"{me} casts skill", from), s_longWait, s.Client, s.Sandbox);
        var start = Tovrin.Engine.SystemClock.Timestamp;
        while (await WolfHp(standing) >= hp && Played.Since(start) < s_longWait)
        {
            await Task.Delay(500);
        }

        await Task.Delay(1500);
        await s.Shot("auto-fight");
        Check(await WolfHp(standing) < hp, $"auto-fight hurt no wolf in 60 s: {string.Join(", ", (await Wolves()).Select(w => $"{w.Id} at {w.Hp} HP"))}");

        // Auto-fight finishes what it started (a hurt wolf keeps biting whoever hurt it), then goes off again: the casts stop.
        start = Tovrin.Engine.SystemClock.Timestamp;
        while ((await Wolves()).Any(w => w.Hp < FullHp) && Played.Since(start) < s_longWait)
        {
            await Task.Delay(500);
        }

        await s.Click(AutoButtonX, AutoButtonY);
        await Task.Delay(2000);
        var after = s.Sandbox.Lines.Count;
        await Task.Delay(3000);
        await s.Shot("auto-fight-off");
        Check(!s.Sandbox.Wrote($"{me} casts skill", after), "the player still casts with auto-fight off");
    }
}
