using System.Globalization;
using System.Numerics;

namespace Tovrin.Tests.ByHand;

/// <summary>
/// Two players together: a second published client, on a screen of its own with an account of its own, enters the
/// city beside the player. Each sees the other come into view (its head bar beside the own one), the player sees the
/// second walk and cast, a line typed in either window shows in the other's chat panel, and the second quits and
/// leaves the player's view. The two stand side by side, as deep in both cameras' views: the other's bar shows at the
/// own bar's height, below the wolves' farther off.
/// </summary>
public sealed partial class PlayThroughTests
{
    private const string SecondAccount = "byhand2";

    private Session? m_second;

    // Where the second player's head bar was last seen on the player's screen.
    private Vector2 m_secondBar;

    private async Task SecondPlayerEnters()
    {
        var s = m_session;
        // A step aside from the arrival point, where the second arrives, so the two stand apart on both screens.
        await s.HoldKeys(TimeSpan.FromSeconds(0.5), "a");
        var me = await Settled();
        var second = m_second = await s.StartSecond("second-client");
        await LoginScreen(second);
        await LogIn(second, SecondAccount);
        await CreateRole(second);
        var hud = await SkipCutscene(second);
        var them = await second.Player();
        Check(them.Scene == me.Scene && Vector2.Distance(them.Ground, me.Ground) < 10,
            $"the second player entered at {Where(them)}, the player stands at {Where(me)}");

        Vector2? bar = null;
        await Nudge(s);
        await s.Until("the second player's head bar on the player's screen, right of its own",
            async () => (bar = Beside(await s.Shot("second-player-in-view"), PlayerBarY(), right: true)) is not null, s_shortWait, s.Client, second.Client);
        m_secondBar = bar!.Value;
        await second.Until("the player's head bar on the second player's screen, left of its own",
            async () => Beside(await second.Shot("player-in-view"), OwnBarY(hud), right: false) is not null, s_shortWait, second.Client);
    }

    private async Task SecondPlayerWalksAndFights()
    {
        var s = m_session;
        var second = m_second ?? throw new RowFailed("no second player: the row that brings it failed");
        var before = await second.Player();
        await second.HoldKeys(TimeSpan.FromSeconds(0.6), "w");
        var after = await Settled(second);
        var moved = after.Ground - before.Ground;
        Check(moved.Length() > 3, $"holding W for 0.6 s moved the second player {moved.Length():0.0} m ({Where(before)} to {Where(after)})");

        // Walking away from both cameras, it goes up the player's screen, and its bar is no longer where it stood.
        var start = m_secondBar;
        Vector2? bar = null;
        await s.Until("the second player's head bar higher up the player's screen", async () =>
        {
            var bars = OtherBars(await s.Shot("second-player-walked"), PlayerBarY());
            bar = bars.Where(b => start.Y - b.Y > 8 && Math.Abs(b.X - start.X) < 120).OrderBy(b => Vector2.Distance(b, start)).Cast<Vector2?>().FirstOrDefault();
            return bar is not null && !bars.Any(b => Vector2.Distance(b, start) < 6);
        }, s_shortWait, s.Client, second.Client);
        m_secondBar = bar!.Value;

        // Skill 1 takes the nearest wolf, and the second player goes at it: the sandbox hears the cast resolved on
        // it, and the player sees the second player swing and its bar follow it.
        var wolves = (await Wolves()).ToDictionary(w => w.Id, w => w.Hp);
        await Nudge(s);
        var quiet = await s.Shot("second-player-before-fighting");
        var lines = s.Sandbox.Lines.Count;
        await second.HoldKeys(TimeSpan.FromMilliseconds(150), "1");
        // A client's first cast of a skill can take seconds on a busy machine: the player watches until the server
        // has it, and a few looks more for the swing; a press that brought nothing after a while, no cast or no swing
        // seen (the looks fell between its frames), is pressed again. With no cast, the second player first steps
        // back a little: a run at a wolf that has walked on can leave it short of its reach, and a new press is not
        // taken while that run lasts. A patrolling wolf pauses at the ends of its walk: a few tries catch one.
        var swing = 0.0;
        var looks = 0;
        string? cast = null;
        try
        {
            await s.Until($"the sandbox to resolve a cast of the second player ({after.Id}) after its key 1, and its swing on the player's screen", async () =>
            {
                if ((cast is null || swing <= MinSwing) && looks > 0 && looks % 12 == 0)
                {
                    if (cast is null)
                    {
                        await second.HoldKeys(TimeSpan.FromMilliseconds(300), "s");
                    }

                    await second.HoldKeys(TimeSpan.FromMilliseconds(150), "1");
                }

                var shot = await s.Shot("second-player-fights-" + (looks++ % 3));
                swing = Math.Max(swing, shot.Difference(quiet, (int)m_secondBar.X - 60, (int)m_secondBar.Y, 120, 150));
                Follow(shot);
                cast ??= s.Sandbox.Lines.Skip(lines).FirstOrDefault(l => l.Contains($"{after.Id} casts skill ", StringComparison.Ordinal) && l.EndsWith("resolved", StringComparison.Ordinal));
                return cast is not null && looks >= 6 && swing > MinSwing;
            }, TimeSpan.FromSeconds(40), s.Client, second.Client);
        }
        catch (TimeoutException) when (cast is not null)
        {
            // The cast came and was never seen: the check below says so.
        }

        await second.Shot("second-player-fights");
        var heard = cast!;
        var target = int.Parse(heard[(heard.LastIndexOf(" at ", StringComparison.Ordinal) + 4)..heard.LastIndexOf(':')], CultureInfo.InvariantCulture);
        Check(wolves.TryGetValue(target, out var hp) && (await Entity(target)).Hp < hp, $"the second player's cast at {target} hurt no wolf ({cast})");
        // Its swing under its bar on the player's screen (about 5 in the runs).
        Check(swing > MinSwing, string.Create(CultureInfo.InvariantCulture, $"the player's screen hardly changed under the second player's bar while it cast (mean difference {swing:0.0})"));
        await Settled(second);
        // Where it ended its run the bar may stand under the HUD's buttons: followed while it shows, else known by
        // the place it was last seen.
        await Look(s, "second-player-fights");
    }

    // The least mean difference under the second player's bar that shows it swinging (about 5 in the runs).
    private const double MinSwing = 2;

    // A few looks for the second player's bar; true when one found it.
    private async Task<bool> Look(Session s, string shot)
    {
        for (var i = 0; i < 8; i++)
        {
            if (Follow(await s.Shot(shot)))
            {
                return true;
            }

            await Task.Delay(250);
        }

        return false;
    }

    // Follows the second player's head bar on the player's screen: the bar nearest where it was last seen (it runs at
    // a wolf between two looks, and a HUD button over part of it moves the visible part's middle).
    private bool Follow(Screenshot shot)
    {
        var next = OtherBars(shot, PlayerBarY()).Where(b => Vector2.Distance(b, m_secondBar) < 130).OrderBy(b => Vector2.Distance(b, m_secondBar)).Cast<Vector2?>().FirstOrDefault();
        m_secondBar = next ?? m_secondBar;
        return next is not null;
    }

    private async Task TwoPlayersChat()
    {
        var s = m_session;
        var second = m_second ?? throw new RowFailed("no second player: the row that brings it failed");
        await OpenChat(s);
        await OpenChat(second);
        await Hears(second, s, "hi from two");
        await Hears(s, second, "hi back");

        // Both windows side by side in one picture: each panel holds both lines.
        await s.Shot("chat-two-players");
        var (mine, mineAt) = s.LastShot;
        await second.Shot("chat-two-players");
        var (theirs, theirsAt) = second.LastShot;
        await s.X("convert", "(", mine, "-crop", Crop(mineAt), "+repage", ")", "(", theirs, "-crop", Crop(theirsAt), "+repage", ")", "+append",
            Path.Combine(s.Output, "chat-between-two-windows.png"));
        await CloseChat(s);
        await CloseChat(second);
    }

    private async Task SecondPlayerQuits()
    {
        var s = m_session;
        var second = m_second ?? throw new RowFailed("no second player: the row that brings it failed");
        try
        {
            var id = (await second.Player()).Id;
            await Settled(second);
            await Nudge(s);
            var seen = await Look(s, "second-player-before-quitting");
            var bar = m_secondBar;
            await second.PressCloseButton();
            Check(await second.Client.WaitForExit(TimeSpan.FromSeconds(20)), "the second client did not end within 20 s of its close button" + Environment.NewLine + second.Client.Tail());
            Check(second.Client.ExitCode == 0, $"the second client ended with {second.Client.ExitCode}" + Environment.NewLine + second.Client.Tail());
            await s.Until("the sandbox to let the second player go", async () => (await s.State() ?? []).All(e => e.Id != id), s_shortWait, s.Sandbox);
            if (seen)
            {
                await s.Until("the second player's head bar gone from the player's screen", async () => !Near(await s.Shot("second-player-left"), bar),
                    s_shortWait, s.Client);
            }

            // Else its bar stood under the HUD's buttons, where the player could not see it go either: the state page
            // above is what says it left.
            var errors = second.Client.Lines.Where(l => l.StartsWith("[E]", StringComparison.Ordinal)).ToList();
            Check(errors.Count == 0, "the second client logged at Error:" + Environment.NewLine + "  " + string.Join(Environment.NewLine + "  ", errors.Take(20)));
        }
        finally
        {
            m_second = null;
            await second.DisposeAsync();
        }
    }

    // The player has only watched for a while and its client dims into power saving: a person watching moves the
    // mouse a little, which wakes it, before looking at the other player.
    private static async Task Nudge(Session s)
    {
        await s.MoveTo(600, 200);
        await s.MoveTo(620, 210);
        await Task.Delay(500);
    }

    // A line typed in one window shows in the other's open chat panel: one more name link in its list.
    private static async Task Hears(Session speaker, Session hearer, string text)
    {
        var links = LinkGreenIn(await hearer.Shot("chat-before-" + text));
        await Say(speaker, text, $"\"{text}\" in the other window's chat panel", async () => LinkGreenIn(await hearer.Shot("chat-heard-" + text)) > links + 15,
            speaker.Client, hearer.Client);
    }

    // The chat list's link-green pixels (the speakers' names), above the field.
    private static int LinkGreenIn(Screenshot shot)
    {
        var n = 0;
        for (var y = 140; y < 350; y++)
        {
            for (var x = 196; x < 756; x++)
            {
                var (r, g, b) = shot[x, y];
                if (g > 170 && r < 90 && b < 130)
                {
                    n++;
                }
            }
        }

        return n;
    }

    // The head bars other than the own one.
    private static List<Vector2> OtherBars(Screenshot shot, int ownY) =>
        [.. HeadBars(shot).Where(b => Math.Abs(b.X - 640) > 20 || Math.Abs(b.Y - ownY) > 15)];

    // A bar at the own bar's height on one side: a character as deep in the view as the player, beside it.
    private static Vector2? Beside(Screenshot shot, int ownY, bool right) =>
        OtherBars(shot, ownY).Where(b => Math.Abs(b.Y - ownY) < 40 && (right ? b.X > 700 : b.X < 580)).Cast<Vector2?>().FirstOrDefault();

    private static bool Near(Screenshot shot, Vector2 bar) => HeadBars(shot).Any(b => Vector2.Distance(b, bar) < 15);

    private static string Crop(WindowPlace at) => string.Create(CultureInfo.InvariantCulture, $"{at.Width}x{at.Height}+{at.X}+{at.Y}");
}
