using System.Numerics;

namespace Tovrin.Tests.ByHand;

/// <summary>
/// The rows of what rides and walks with the player: the wolf's drop flying in on pick-up, the mount ridden through
/// the city with a second rider behind, a pet that follows and bites a wolf, and dust raised on the sand yard. The HUD's buttons stand at the
/// window's top right in two columns (content/packages/prefab/ui/panel/maininterfacepanel/maininterfacepanel.json).
/// </summary>
public sealed partial class PlayThroughTests
{
    private static readonly (int X, int Y) s_rideButton = (1200, 232);
    private static readonly (int X, int Y) s_petButton = (1072, 88);
    private static readonly (int X, int Y) s_riderButton = (1072, 136);
    private static readonly (int X, int Y) s_wingButton = (1072, 184);
    private static readonly (int X, int Y) s_magicWeaponButton = (1072, 232);

    // The sandbox answers a command within a frame or two; a person waits this long before pressing again.
    private static readonly TimeSpan s_pressAnswer = TimeSpan.FromSeconds(5);

    // The city's sand yard (content/scenes/city.json: "Sand_Yard", 8 m by 10 m west of the arrival point).
    private static readonly Vector2 s_sandYard = new(-10, -40);

    // Open ground east of the sand yard, more than the wolves' chase (12 m) from where they patrol (x 12 to 22, z -26 to -30).
    private static readonly Vector2 s_clearOfTheWolves = new(-2, -44);

    private async Task PickUpDrop()
    {
        // The fallen wolf's drop lies round its body: standing on it, the player picks it up once the drop's wait is
        // over, and the items fly into the player. Shots go on until the pick is heard, and a few after.
        var s = m_session;
        Check(m_fallenAt is not null, "no wolf was seen fall");
        var from = s.Sandbox.Lines.Count;
        await WalkTo(m_fallenAt!.Value, 1f);
        var start = Tovrin.Engine.SystemClock.Timestamp;
        for (var i = 0; !s.Sandbox.Wrote("picks up", from) && Played.Since(start) < s_longWait; i++)
        {
            await s.Shot("drop-waiting-" + (i % 3));
            await Task.Delay(300);

            // An item is picked within 2 m of where it landed, and the batch lies scattered round the body: a player
            // standing on the body who sees nothing happen walks a small square round it, as a person looks about.
            if (i % 10 == 9)
            {
                foreach (var key in new[] { "w", "d", "s", "a" })
                {
                    await s.HoldKeys(TimeSpan.FromSeconds(0.3), key);
                }
            }
        }

        for (var i = 0; i < 5; i++)
        {
            await s.Shot("drop-flying-" + i);
            await Task.Delay(120);
        }

        Check(s.Sandbox.Wrote("picks up", from), "the sandbox heard no pick request in 60 s");
    }

    // A HUD button pressed: the sandbox answers (its log says so), and the screen is shot once the client showed it.
    // A person whose press brought nothing presses once more; what lay under the pointer the first time is kept, and
    // named if the second brings nothing either.
    private async Task Press((int X, int Y) button, string answer, string sandboxWrites, string shot, int showMs = 1500)
    {
        var s = m_session;
        var from = s.Sandbox.Lines.Count;
        await s.Click(button.X, button.Y);
        try
        {
            await s.Until(answer, () => s.Sandbox.Wrote(sandboxWrites, from), s_pressAnswer);
        }
        catch (TimeoutException)
        {
            var seen = await s.PointerReport();
            await TryShot(shot + "-unanswered");
            await s.Click(button.X, button.Y);
            await s.Until($"{answer} (pressed again; after the first press: {seen})", () => s.Sandbox.Wrote(sandboxWrites, from),
                s_shortWait, s.Client, s.Sandbox);
        }

        await Task.Delay(showMs);
        await s.Shot(shot);
    }

    private async Task RideThroughTheCity()
    {
        var s = m_session;
        await Press(s_rideButton, "the sandbox to seat the player on the mount", "rides mount 1", "riding");
        var before = await s.Player();
        await s.HoldKeys(TimeSpan.FromSeconds(1.5), "w");
        await s.Shot("riding-through-the-city");
        var after = await Settled();
        var moved = (after.Ground - before.Ground).Length();
        Check(moved > 4, $"1.5 s on the mount moved the player {moved:0.0} m");
    }

    private async Task SecondRider()
    {
        var s = m_session;
        await Press(s_riderButton, "the sandbox to bring a second rider", "a rider", "second-rider-seated", showMs: 3000);
        await s.HoldKeys(TimeSpan.FromSeconds(1), "d");
        await Task.Delay(500);
        await s.Shot("second-rider-riding");
        await Press(s_rideButton, "the sandbox to take the player off the mount", "dismounts", "dismounted", showMs: 1000);
        await Press(s_riderButton, "the sandbox to take the rider away", "steps down and leaves", "rider-gone", showMs: 500);
    }

    private async Task PetFollowsAndBites()
    {
        var s = m_session;
        var from = s.Sandbox.Lines.Count;
        await Press(s_petButton, "the sandbox to summon the pet", "summons pet", "pet-summoned");
        await s.HoldKeys(TimeSpan.FromSeconds(1), "a");
        await Task.Delay(800);
        await s.Shot("pet-following");

        // Up to a standing wolf and at it: the pet helps its fighting owner and bites the owner's target.
        var player = await s.Player();
        var wolf = (await Wolves()).MinBy(w => Vector2.Distance(w.Ground, player.Ground));
        Check(wolf.Id != 0, "no wolf stands in the city");
        await WalkTo(wolf.Ground - (m_keyDirection["w"] * 4), 1.5f);
        var start = Tovrin.Engine.SystemClock.Timestamp;
        bool Bit() => s.Sandbox.Lines.Skip(from).Any(l => l.Contains("casts skill 9011", StringComparison.Ordinal) && l.Contains(": 96", StringComparison.Ordinal));
        while (!Bit() && Played.Since(start) < TimeSpan.FromSeconds(20))
        {
            await s.HoldKeys(TimeSpan.FromMilliseconds(150), "1");
            await Task.Delay(700);
        }

        Check(Bit(), "the pet never bit the wolf its owner fought in 20 s");
        for (var i = 0; i < 3; i++)
        {
            await s.Shot("pet-bites-wolf-" + i);
            await Task.Delay(300);
        }

        // Out of the fight, as a person whose health runs low walks out of it: the wolves bite back the owner of the
        // biting pet while it stays within their chase (12 m), and a fight left going kills the player in the rows after
        // this one. The pet follows its owner away.
        await WalkTo(s_clearOfTheWolves, 2f);
        var after = await s.Player();
        Check(after.Hp > 0, $"the wolves killed the player in the pet's fight ({Where(after)})");
    }

    private async Task WingsAndMagicWeapon()
    {
        var s = m_session;
        await Press(s_wingButton, "the sandbox to put the wings on", "puts on wings", "wings-on", showMs: 2500);
        await Press(s_magicWeaponButton, "the sandbox to put the magic weapon on", "puts on magic weapon", "magic-weapon-on", showMs: 2000);
        await s.HoldKeys(TimeSpan.FromSeconds(1), "w");
        await Task.Delay(300);
        await s.Shot("magic-weapon-following");
        await Task.Delay(1500);
        await s.Shot("magic-weapon-caught-up");
    }

    private async Task RunOnTheSand()
    {
        // From just off the yard the player runs across it: the dust rises at its feet while it runs there and
        // settles once it stands.
        var s = m_session;
        var forward = m_keyDirection["w"];
        await WalkTo(s_sandYard - (forward * 4), 1f);
        // 8 m/s for 1 s: from 4 m short of the yard's middle to 4 m past it, still on the sand with a metre to spare
        // for a key the window reads late (the sandbox's own view of a running player lags, so no stop on it).
        var run = s.HoldKeys(TimeSpan.FromSeconds(1), "w");
        await Task.Delay(500);
        await s.Shot("sand-dust-running");
        await Task.Delay(250);
        await s.Shot("sand-dust-running-1");
        await run;
        await Task.Delay(400);
        var player = await s.Player();
        await Task.Delay(1100);
        await s.Shot("sand-dust-settled");
        Check(Vector2.Distance(player.Ground, s_sandYard) < 6, $"the run across the sand yard ended at {Where(player)}");
    }
}
