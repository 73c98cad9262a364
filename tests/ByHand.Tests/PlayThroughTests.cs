using System.Globalization;
using System.Numerics;

namespace Tovrin.Tests.ByHand;

/// <summary>
/// The published client played as a person plays it: one session, one table of rows in order, each row what the
/// player does and what must then be seen (on the screen, in the logs or on the sandbox's state page). A failing row
/// is named with its reason and the rest go on, unless the row is one later rows stand on (the login, entering the
/// world): then the table stops there. Screenshots are kept under build/test-results/byhand, named by row.
/// Points on the window are in its own pixels at 1280x720.
/// </summary>
[Trait("Category", "ByHand")]
public sealed partial class PlayThroughTests
{
    private const string Account = "byhand1";
    private const string Password = "hand2024";

    // The city's portal to the field (content/scenes/city.json: marker at (0, 58), radius 3) and the field's portal home
    // (content/scenes/field.json: (0, 72)); the tower at (0, 30) stands on the straight road, so the walk goes round it,
    // up x = 11: a walk up x = 10, steered by the keys, can stray onto the plaza's teleport point (6, -14) and be
    // carried off (the lamps at x = 8 and the trees at x = 14 and 18 stand clear of it).
    private static readonly Vector2[] s_toFieldPortal = [new(11, -20), new(11, 44), new(0, 58)];
    private static readonly Vector2 s_homePortal = new(0, 72);
    private const int City = 1001;
    private const int Field = 1002;
    private const int WolfSheet = 101;

    // A clicked monster farther than this stays no target for a skill, which takes the nearest enemy instead (the
    // demo's fight settings, change_target_radius): the wolf row clicks a wolf a metre inside it.
    private const float LockRadius = 12;

    // How far under a wolf's head bar each click of the wolf row aims, in turn: a person who sees the wrong wolf taken
    // clicks again, a little higher or lower.
    private static readonly int[] s_clickBelowBar = [25, 15, 35, 45, 20];
    private static readonly TimeSpan s_shortWait = TimeSpan.FromSeconds(15);
    private static readonly TimeSpan s_longWait = TimeSpan.FromSeconds(60);

    private readonly Dictionary<string, Vector2> m_keyDirection = [];
    private Session m_session = null!;
    private Screenshot? m_hud;
    private readonly Dictionary<int, Vector2> m_wolfLastSeen = [];
    private Vector2? m_fallenAt;

    [Fact]
    public async Task A_person_plays_the_published_client()
    {
        await using var session = await Session.Start();
        m_session = session;
        var failures = new List<string>();
        foreach (var (name, standsOn, play) in Rows())
        {
            try
            {
                await play();
            }
            catch (Exception e) when (e is RowFailed or TimeoutException or InvalidOperationException)
            {
                failures.Add($"row \"{name}\": {e.Message}");
                if (failures.Count == 1)
                {
                    // What the processes said last, for a failure seen only in a run whose screenshots are gone.
                    failures.AddRange(new[] { session.Client, session.Sandbox }
                        .Where(p => !e.Message.Contains("last lines of " + p.Name + ":", StringComparison.Ordinal)).Select(p => p.Tail(10)));
                }

                if (await session.Client.WaitForExit(TimeSpan.FromSeconds(2)))
                {
                    failures.Add($"the client has ended (exit {session.Client.ExitCode}){Environment.NewLine}{session.Client.Tail()}");
                }

                await TryShot(name + "-failed");
                if (standsOn)
                {
                    failures.Add("the rows after it need it and were not played");
                    break;
                }
            }
        }

        // Measured only when scripts/reach asks: the client then runs without its ahead-of-time code.
        if (Reach.Folder is { } reach)
        {
            failures.AddRange(Reach.Measure(session.Root, reach));
        }

        Assert.True(failures.Count == 0, string.Join(Environment.NewLine, failures) + Environment.NewLine
            + $"screenshots and logs: {session.Output}");
    }

    private IEnumerable<(string Name, bool StandsOn, Func<Task> Play)> Rows() =>
    [
        ("the login screen comes up", true, LoginScreen),
        ("the login screen shows the server's notices", false, LoginNotices),
        ("the title's wide outline, and its drifting bar tuned by typing in the gyro overlay", false, TitleOutlineAndGyroTuning),
        ("the server list opens and closes with the mouse", false, ServerList),
        ("type account and password and log in", true, LogIn),
        ("create a role and enter", true, CreateRole),
        ("skip the cutscene", true, SkipCutscene),
        ("the chat panel opens from the HUD, a typed line is sent and its name link opens the card", false, ChatLinks),
        ("the voice button held while the player speaks sends a voice line to the chat", false, VoiceLine),
        ("a second player logs in beside the player: each sees the other enter view", false, SecondPlayerEnters),
        ("the two players chat: a line typed in one window shows in the other's chat panel", false, TwoPlayersChat),
        ("the second player walks and fights a wolf: the player sees both", false, SecondPlayerWalksAndFights),
        ("the second player quits: it leaves the player's view", false, SecondPlayerQuits),
        ("the role card's portrait: picked in the file chooser, uploaded and shown", false, PortraitFromTheChooser),
        ("the wardrobe: the player's copy stands, then rides the horse", false, WardrobeRide),
        ("the wing screen: the player with its wings, the wings going and coming back", false, WingScreen),
        ("the war-soul screen: its lit pins glow, and an upgrade lights one more", false, ZhanhunScreen),
        ("walk with W, A, S and D held", true, WalkWithKeys),
        ("walk with the movement joystick", false, WalkWithJoystick),
        ("target the wolf by clicking it", false, TargetWolf),
        ("a fast tap on skill 2 casts it", false, FastTap),
        ("kill the wolf with the number keys and the skill buttons", false, KillWolf),
        ("walk onto the wolf's drop: its items fly into the player", false, PickUpDrop),
        ("the bag opens from the HUD with the picked item and its tip", false, BagWithPickedItem),
        ("auto-fight from the skill bar's button fights the wolves untouched", false, AutoFight),
        ("ride the mount through the city", false, RideThroughTheCity),
        ("a second rider sits behind the player", false, SecondRider),
        ("summon the pet: it follows and bites a wolf", false, PetFollowsAndBites),
        ("put on the wings and the magic weapon", false, WingsAndMagicWeapon),
        ("fly with the wings open: take off, fly forward, land", false, FlyWithTheWingsOpen),
        ("run across the sand yard: dust rises at the feet", false, RunOnTheSand),
        ("walk through the portal to the field and back", false, ThroughPortal),
        ("the tutorial lights skill 1, then skill 2, and ends on their touches", false, Tutorial),
        ("another player in view is re-dressed: the staff, the XP form, a green dress", false, RedressAPlayer),
        ("walk onto the plaza's teleport point: it carries the player to the field", false, OntoTheTeleportPoint),
        ("追踪 Track walks the player to the scout, talks to it and lights its smoke at the watch point", false, TrackTheTask),
        ("the tracker gathers the windbloom, hands it in to the scout, plays the omen and reports to the scout", false, TrackGatherHandInAndReport),
        ("the motion-capture screen: the film plays in its widget and the player moves by the recording", false, MotionCapture),
        ("the further socket clients hear their heartbeats answered", false, FurtherSocketClients),
        ("a copy installed afresh logs in again: its card downloads the portrait from the store", false, PortraitAfterAFreshInstall),
        ("resize the window: the HUD stays anchored", false, Resize),
        ("quit with the window's close button", false, Quit),
        ("no errors in the logs", false, CleanLogs),
        ("an installed copy takes the announced application update and restarts into it", false, AppUpdateThroughTheInstall),
    ];

    private Task LoginScreen() => LoginScreen(m_session);

    private static async Task LoginScreen(Session s)
    {
        await s.Until("the login button on screen", async () => IsLoginGold((await s.Shot("login-screen")).Mean(600, 525, 80, 30)), s_longWait, s.Client);
    }

    private async Task ServerList()
    {
        var s = m_session;
        var before = await s.Shot("server-list-before");
        // "沙盒一服 [换服]" under the remember toggle.
        await s.Click(640, 485);
        await s.Until("the server list panel over the login panel", async () => IsLoginGold((await s.Shot("server-list-open")).Mean(600, 565, 80, 20))
            && !IsLoginGold((await s.Shot("server-list-open")).Mean(600, 525, 80, 30)), s_shortWait, s.Client);
        await s.Click(640, 575);
        await s.Until("the login panel again", async () => (await s.Shot("server-list-closed")).Difference(before, 300, 150, 680, 450) < 4, s_shortWait, s.Client);
    }

    private Task LogIn() => LogIn(m_session, Account);

    private static async Task LogIn(Session s, string account)
    {
        var from = s.Client.Lines.Count;
        await s.Click(680, 260);
        await s.Type(account);
        await s.Click(680, 335);
        await s.Type(Password);
        await s.Shot("login-typed");
        await s.Click(640, 540);
        await s.Until("the role screen (game state CreateRole)", () => s.Client.Wrote("-> CreateRole", from) || s.Client.Wrote("-> SelectRole", from), s_longWait, s.Client);
        await s.Shot("role-screen");
    }

    private Task CreateRole() => CreateRole(m_session);

    private static async Task CreateRole(Session s)
    {
        var from = s.Sandbox.Lines.Count;
        // "创建" at the foot of the role panel.
        await s.Click(530, 560);
        await s.Until("the sandbox to see the role enter the scene", () => s.Sandbox.Wrote("entered the demo scene", from), s_longWait, s.Client, s.Sandbox);
        await s.Until("the cutscene: black bands and the skip button", async () => await s.Shot("cutscene") is var shot
            && IsSkipGrey(shot.Mean(1140, 25, 30, 20)) && IsBlack(shot.Mean(0, 665, 1280, 50)), s_longWait, s.Client);
    }

    private async Task SkipCutscene() => m_hud = await SkipCutscene(m_session);

    private static async Task<Screenshot> SkipCutscene(Session s)
    {
        await s.Click(1188, 22);
        Screenshot hud = null!;
        await s.Until("the HUD's skill 1 button", async () => IsSkillRed((hud = await s.Shot("hud")).Mean(845, 555, 30, 30)), s_shortWait, s.Client);
        return hud;
    }

    private async Task ChatLinks()
    {
        var s = m_session;
        var chat = await OpenChat(s);

        // The sandbox relays the line to every player, this one too. Links are drawn in the link green; the first one
        // of the first line is the speaker's name. The typed emote code is drawn as the emote, a red heart in the line
        // just after the name and the word (not anywhere along the line).
        (int X, int Y)? name = null;
        await Say(s, "hello [heart]", "the sent line in the list", async () => (name = FirstLinkGreen(chat = await s.Shot("chat-line"), 196, 156, 560, 40)) is not null,
            s.Client, s.Sandbox);
        await s.Until("the heart emote in the sent line", async () => HeartPixels(await s.Shot("chat-emote"), name!.Value.X, name.Value.Y - 14, 240, 34) >= 40,
            s_shortWait, s.Client);

        await s.Click(name!.Value.X + 6, name.Value.Y);
        await s.Until("the player's card beside the chat", async () => IsCardBlue((await s.Shot("chat-card")).Mean(820, 320, 60, 15)), s_shortWait, s.Client);

        // The card closes with a click on it.
        await s.Click(940, 300);
        await CloseChat(s);
    }

    // "聊天 Chat" at the HUD's top left opens the chat panel.
    private static async Task<Screenshot> OpenChat(Session s)
    {
        await s.Click(76, 38);
        Screenshot chat = null!;
        await s.Until("the chat panel's frame", async () => IsChatFrame((chat = await s.Shot("chat-panel")).Mean(560, 605, 160, 20)), s_shortWait, s.Client);
        return chat;
    }

    /// <summary>
    /// Types a line in the open chat panel's field and sends it, until <paramref name="heard"/>. A person who sees no
    /// line come presses send again (a click right after typing is sometimes lost in the window).
    /// </summary>
    private static async Task Say(Session s, string text, string what, Func<Task<bool>> heard, params Played[] logs)
    {
        // The field under the list, then the send button.
        await s.Click(520, 368);
        await s.Type(text);
        for (var attempt = 1; ; attempt++)
        {
            await s.Click(800, 368);
            try
            {
                await s.Until(what, heard, attempt < 3 ? TimeSpan.FromSeconds(4) : s_shortWait, logs);
                return;
            }
            catch (TimeoutException) when (attempt < 3)
            {
                await s.Shot("chat-not-sent-" + attempt);
            }
        }
    }

    // The panel closes with its close button. A person who sees the panel stay clicks the button again: the second
    // click right after another is sometimes lost in the window (seen in the by-hand runs, not yet traced), and the
    // rows after need the panel gone.
    private static async Task CloseChat(Session s)
    {
        for (var attempt = 1; ; attempt++)
        {
            await s.Click(1076, 114);
            try
            {
                await s.Until("the chat panel closed", async () => !IsChatFrame((await s.Shot("chat-closed")).Mean(560, 605, 160, 20)),
                    attempt < 3 ? TimeSpan.FromSeconds(4) : s_shortWait, s.Client);
                return;
            }
            catch (TimeoutException) when (attempt < 3)
            {
                await s.Shot("chat-still-open-" + attempt);
            }
        }
    }

    // The bag's first grids, 88 px cells 92 px apart from (214, 196); a filled cell is lighter than the grid behind it.
    private async Task BagWithPickedItem()
    {
        var s = m_session;
        // "背包 Bag" beside the chat button.
        await s.Click(336, 38);
        Screenshot bag = null!;
        await s.Until("the bag's four filled cells", async () =>
        {
            bag = await s.Shot("bag-panel");
            return Enumerable.Range(0, 4).All(i => IsCellFilled(bag.Mean(218 + (92 * i), 276, 8, 6)));
        }, s_shortWait, s.Client);
        Check(!IsCellFilled(bag.Mean(218 + (92 * 4), 276, 8, 6)), "a fifth cell is filled: the bag holds more than the three starting items and the drop");

        // The picked item's cell opens its tip beside the grid.
        await s.Click(214 + (92 * 3) + 44, 196 + 44);
        await s.Until("the item's tip", async () => IsTipFrame((await s.Shot("bag-tip")).Mean(708, 440, 10, 10)), s_shortWait, s.Client);

        // The first cell's potion, drunk with the use button under the tip: the sandbox heals the player with it.
        var from = s.Sandbox.Lines.Count;
        await s.Click(214 + 44, 196 + 44);
        await s.Until("the potion's green icon in the tip", async () => (await s.Shot("bag-potion")).Mean(733, 185, 6, 6) is var c && c.G > c.R + 60 && c.G > c.B + 60,
            s_shortWait, s.Client);
        await s.Click(806, 496);
        await s.Until("the sandbox to hear the potion drunk", () => s.Sandbox.Wrote("drinks item 4", from), s_shortWait, s.Client, s.Sandbox);
        await s.Click(1076, 114);
        await s.Until("the bag closed", async () => !IsTipFrame((await s.Shot("bag-closed")).Mean(708, 440, 10, 10)), s_shortWait, s.Client);
    }

    private static bool IsCellFilled((double R, double G, double B) c) => c.R is > 34 and < 50 && c.B is > 52 and < 72;

    private static bool IsTipFrame((double R, double G, double B) c) => c.R is > 24 and < 40 && c.B is > 42 and < 62;

    // The heart emote's red; the chat's text is white, its links green and its channel tags yellow or light blue.
    private static int HeartPixels(Screenshot shot, int left, int top, int width, int height)
    {
        int count = 0;
        for (int x = left; x < Math.Min(left + width, shot.Width); x++)
        {
            for (int y = Math.Max(top, 0); y < top + height; y++)
            {
                var (r, g, b) = shot[x, y];
                count += r > 180 && g < 110 && b < 140 && r > b + 80 ? 1 : 0;
            }
        }

        return count;
    }

    private static (int X, int Y)? FirstLinkGreen(Screenshot shot, int left, int top, int width, int height)
    {
        for (int x = left; x < left + width; x++)
        {
            for (int y = top; y < top + height; y++)
            {
                var (r, g, b) = shot[x, y];
                if (g > 170 && r < 90 && b < 130)
                {
                    return (x, y);
                }
            }
        }

        return null;
    }

    private async Task WalkWithKeys()
    {
        var s = m_session;
        foreach (var key in new[] { "w", "d", "s", "a" })
        {
            var before = await s.Player();
            var shot = await s.Shot("walk-" + key + "-before");
            await s.HoldKeys(TimeSpan.FromSeconds(1), key);
            var after = await Settled();
            var moved = after.Ground - before.Ground;
            Check(moved.Length() > 3, $"holding {key} for 1 s moved the player {moved.Length():0.0} m ({Where(before)} to {Where(after)})");
            m_keyDirection[key] = Vector2.Normalize(moved);
            var scenery = (await s.Shot("walk-" + key + "-after")).Difference(shot, 0, 0, 1280, 250);
            Check(scenery > 3, $"holding {key}: the scenery did not move on the screen (mean difference {scenery:0.0})");
        }

        var turn = Vector2.Dot(m_keyDirection["w"], m_keyDirection["d"]);
        Check(MathF.Abs(turn) < 0.3f && Vector2.Dot(m_keyDirection["w"], m_keyDirection["s"]) < -0.8f,
            $"the keys walk in no cross: W {m_keyDirection["w"]}, D {m_keyDirection["d"]}, S {m_keyDirection["s"]}");
    }

    private async Task WalkWithJoystick()
    {
        var s = m_session;
        var before = await s.Player();
        await s.Drag(190, 520, 190, 440, TimeSpan.FromSeconds(2.5));
        var after = await Settled();
        await s.Shot("joystick");
        var moved = (after.Ground - before.Ground).Length();
        Check(moved > 8, $"2.5 s on the joystick moved the player {moved:0.0} m ({Where(before)} to {Where(after)})");
    }

    private async Task TargetWolf()
    {
        // Two wolves stand together in the city. Standing behind the first, both are on the screen; the one clicked is
        // the farther, so that a skill which merely took the nearest enemy would hit the other one. It is clicked while
        // it is near enough for a click to hold it as the target (a person learns to).
        var s = m_session;
        var forward = m_keyDirection["w"];
        var first = (await Wolves()).MinBy(e => e.Id);
        await WalkTo(first.Ground - (forward * 5), 1.5f);
        for (var attempt = 1; ; attempt++)
        {
            (Standing Near, Standing Far) pair = default;
            var last = new Dictionary<int, Vector2>();

            // A patrolling wolf walks out from under the pointer between the shot and the click: wait for it to stand
            // (its patrol pauses at each end). Where the two stand as the server says is not yet where their bars show:
            // a wolf off to the side has its bar under the HUD's panels, and a near wolf close ahead has its bar over
            // the player's own, the two read as one. A person waits until both wolves show their bars clear.
            List<Vector2> bars = [];
            var seen = "";
            var looks = 0;
            try
            {
                await s.Until("the two wolves ahead at depths 2 m apart and apart across the screen, the farther one standing, both bars in view", async () =>
                {
                    // The hand stays on the mouse while it waits: an untouched window dims for power saving after
                    // 30 s, and its dimmed bars read as none. It rests over the HUD's clock, away from the wolves.
                    await s.MoveTo(1150 + (looks++ % 2 * 20), 45);
                    var before = last;
                    last = (await Wolves()).ToDictionary(w => w.Id, w => w.Ground);
                    await Task.Delay(150);
                    var player = await s.Player();
                    var ahead = (await Wolves()).Select(w => (Wolf: w, Depth: Vector2.Dot(w.Ground - player.Ground, forward)))
                        .Where(w => w.Depth > 1).OrderBy(w => w.Depth).ToList();
                    if (ahead.Count < 2 || ahead[1].Depth - ahead[0].Depth < 2)
                    {
                        return false;
                    }

                    pair = (ahead[0].Wolf, ahead[1].Wolf);
                    if (!(before.TryGetValue(pair.Far.Id, out var was) && Vector2.Distance(was, pair.Far.Ground) < 0.05f
                        && Vector2.Distance(pair.Far.Ground, player.Ground) < LockRadius - 1
                        && ApartOnScreen(pair.Near, pair.Far, player)))
                    {
                        return false;
                    }

                    // The wolves are the nearest characters: their bars are the lowest two on the screen but the player's.
                    bars = [.. HeadBars(await s.Shot("wolves-in-view")).Where(b => Math.Abs(b.X - 640) > 20 || Math.Abs(b.Y - PlayerBarY()) > 15).OrderByDescending(b => b.Y).Take(2)];
                    if (bars.Count != 2)
                    {
                        seen = $"{bars.Count} head bars of wolves on the screen, not 2";
                        return false;
                    }

                    // The farther wolf stands higher on the screen, the camera looking down from behind the player:
                    // two bars at one height are a wolf that stepped since its place was read, or a bar read from
                    // something else. A person looks again.
                    seen = $"the two wolves' bars stand at the same height ({bars[1].Y:0} and {bars[0].Y:0})";
                    return bars[0].Y - bars[1].Y > 10;
                }, TimeSpan.FromSeconds(30), s.Client);
            }
            catch (TimeoutException) when (seen.Length > 0)
            {
                throw new RowFailed(seen);
            }

            // The farther wolf's bar is the upper one. Which side it shows on is no guide: the camera may have turned
            // since the keys' directions were measured (a click by the side once took the nearer wolf three times over).
            var far = bars.MinBy(b => b.Y);

            var hp = (await Entity(pair.Far.Id)).Hp;
            // Just under the bar: a far wolf is small on the screen, and a click lower lands on the ground behind it.
            // A click that took nothing is not made again on the same spot, as a person aims a little higher or lower
            // on a wolf that stays where it stood.
            await s.Click((int)far.X, (int)far.Y + s_clickBelowBar[(attempt - 1) % s_clickBelowBar.Length]);
            await s.Shot("wolf-clicked");
            await s.HoldKeys(TimeSpan.FromMilliseconds(150), "1");
            try
            {
                await s.Until($"the clicked (farther) wolf {pair.Far.Id} to be hit by skill 1 (its HP was {hp})", async () => (await Entity(pair.Far.Id)).Hp < hp,
                    TimeSpan.FromSeconds(10), s.Client);
                return;
            }
            catch (TimeoutException) when (attempt < s_clickBelowBar.Length)
            {
                // It walked from under the pointer: a person clicks again.
            }
        }
    }

    // Where a character shows across the screen, up to the camera's scale: its side offset over its depth from the
    // camera, which follows some metres behind the player (how many is the camera's business: 5 to 25 are tried).
    private float SideOnScreen(Standing e, Standing player, float behind = 12)
    {
        var offset = e.Ground - player.Ground;
        return Vector2.Dot(offset, m_keyDirection["d"]) / (Vector2.Dot(offset, m_keyDirection["w"]) + behind);
    }

    // Two characters stand clearly apart across the screen, in the same order wherever the camera is.
    private bool ApartOnScreen(Standing a, Standing b, Standing player) =>
        new[] { 5f, 12f, 25f }.Select(k => SideOnScreen(a, player, k) - SideOnScreen(b, player, k)) is var gaps
        && (gaps.All(g => g > 0.045f) || gaps.All(g => g < -0.045f));

    private async Task<List<Standing>> Wolves() =>
        [.. (await m_session.State() ?? []).Where(e => e.Sheet == WolfSheet && e.Scene == City && e.State != DeathState)];

    private async Task FastTap()
    {
        // The one fast tap of the table: press and release back to back, as a quick finger or `xdotool click` sends
        // them, both arriving between two frames. Skill 2 has not been used yet, so nothing holds it back.
        var s = m_session;
        // The row before ends on skill 1's hit: its cast still holds the player for a moment, and a tap then is
        // refused as any press would be. A person lets the swing finish first.
        await Task.Delay(1500);
        var from = s.Sandbox.Lines.Count;
        await s.Tap(874, 475);
        await s.Until("the sandbox to hear a cast after a fast tap on skill 2", () => s.Sandbox.Wrote("casts skill", from), TimeSpan.FromSeconds(5), s.Client);
    }

    private async Task KillWolf()
    {
        // The clicked wolf first; once the other bites back the client may turn on it (it fights back), so the row
        // ends when either falls.
        var s = m_session;
        var standing = (await Wolves()).Select(w => w.Id).ToHashSet();
        Check(standing.Count > 0, "no wolf stands in the city");
        var hits = 0;
        var moves = new (string What, Func<Task> Press)[]
        {
            ("key 2", () => s.HoldKeys(TimeSpan.FromMilliseconds(150), "2")),
            ("skill 1 button", () => s.Click(860, 570, TimeSpan.FromMilliseconds(150))),
            ("key 3", () => s.HoldKeys(TimeSpan.FromMilliseconds(150), "3")),
            ("skill 3 button", () => s.Click(980, 420, TimeSpan.FromMilliseconds(150))),
            ("key 1", () => s.HoldKeys(TimeSpan.FromMilliseconds(150), "1")),
            // A player under the wolves' teeth guards and heals between blows.
            ("key 4", () => s.HoldKeys(TimeSpan.FromMilliseconds(150), "4")),
            ("key 5", () => s.HoldKeys(TimeSpan.FromMilliseconds(150), "5")),
        };

        var hurtBy = new HashSet<string>(StringComparer.Ordinal);
        var start = Tovrin.Engine.SystemClock.Timestamp;
        for (var i = 0; !await AWolfFell(standing) && Played.Since(start) < TimeSpan.FromSeconds(90); i++)
        {
            var before = await WolfHp(standing);
            var (what, press) = moves[i % moves.Length];
            await press();
            await Task.Delay(700);
            if (await WolfHp(standing) < before)
            {
                hits++;
                hurtBy.Add(what);
            }
        }

        await s.Shot("wolf-fought");
        Check(await AWolfFell(standing), $"no wolf fell in 90 s: {string.Join(", ", (await Wolves()).Select(w => $"{w.Id} at {w.Hp} HP"))}; "
            + $"{hits} presses hurt one ({string.Join(", ", hurtBy)})");
    }

    // A wolf that stood has died, or its body was already taken away. Where it fell is kept for the drop's row: the
    // body lies only 3 s, and a row that looks for it later finds a living wolf instead.
    private async Task<bool> AWolfFell(HashSet<int> standing)
    {
        // A page that did not answer says nothing of the wolves: none fell by it.
        if (await m_session.State() is not { } state)
        {
            return false;
        }

        var now = state.Where(e => standing.Contains(e.Id)).ToList();
        foreach (var wolf in now)
        {
            m_wolfLastSeen[wolf.Id] = wolf.Ground;
        }

        if (now.FirstOrDefault(e => e.State == DeathState) is { Id: not 0 } dead)
        {
            m_fallenAt = dead.Ground;
        }
        else if (standing.FirstOrDefault(id => now.All(e => e.Id != id) && m_wolfLastSeen.ContainsKey(id)) is var gone and not 0)
        {
            m_fallenAt = m_wolfLastSeen[gone];
        }

        return now.Count < standing.Count || now.Any(e => e.State == DeathState);
    }

    private async Task<long> WolfHp(HashSet<int> standing) =>
        (await m_session.State() ?? []).Where(e => standing.Contains(e.Id)).Sum(e => e.Hp);

    private async Task ThroughPortal()
    {
        var s = m_session;
        await CloseMessageBox("portal");
        foreach (var point in s_toFieldPortal)
        {
            if ((await s.Player()).Scene == Field)
            {
                break;
            }

            await WalkTo(point, 1.5f, stopInScene: Field);
        }

        await s.Until("the sandbox to put the player in the field", async () => (await s.Player()).Scene == Field, s_shortWait, s.Client, s.Sandbox);
        await s.Until("the field on the screen", async () => IsSkillRed((await s.Shot("field")).Mean(845, 555, 30, 30)), s_longWait, s.Client);
        await WalkTo(s_homePortal, 1.5f, stopInScene: City);
        await s.Until("the sandbox to put the player back in the city", async () => (await s.Player()).Scene == City, s_shortWait, s.Client, s.Sandbox);
        await s.Until("the city on the screen", async () => IsSkillRed((await s.Shot("city-again")).Mean(845, 555, 30, 30)), s_longWait, s.Client);

        // Home with the field's auto-fight still on: nothing asks the player to walk back to the field's hang-up point,
        // which no way leads to here.
        await Task.Delay(3000);
        Check(!IsMessageOk(await s.Shot("city-again-settled")), "a message box stands open after the walk home");
    }

    private async Task Resize()
    {
        var s = m_session;
        var before = await s.Shot("resize-before");
        var oldCorner = Orange(before) ?? throw new RowFailed("the bottom-right skill button (orange) is not on the screen before the resize");
        await s.X("xdotool", "windowsize", s.Window, "1024", "600");
        await s.Until("the window to be 1024x600", async () => await s.Place() is { Width: 1024, Height: 600 }, s_shortWait, s.Client);
        Vector2? corner = null;
        await s.Until("the bottom-right skill button near the new bottom-right corner", async () =>
        {
            corner = Orange(await s.Shot("resized"));
            return corner is { } c && c.X > 1024 - 200 && c.Y > 600 - 160;
        }, s_shortWait, s.Client);
        Check(corner is { } c && c.X < 1024 && c.Y < 600, $"the button moved from {oldCorner} to {corner}");
    }

    private async Task Quit()
    {
        var s = m_session;
        await s.PressCloseButton();
        Check(await s.Client.WaitForExit(TimeSpan.FromSeconds(20)), "the client did not end within 20 s of its close button" + Environment.NewLine + s.Client.Tail());
        Check(s.Client.ExitCode == 0, $"the client ended with {s.Client.ExitCode}" + Environment.NewLine + s.Client.Tail());
    }

    private Task CleanLogs()
    {
        var errors = m_session.EndedClients.SelectMany(c => c.Lines).Concat(m_session.Client.Lines).Concat(m_session.Sandbox.Lines).Where(l => l.StartsWith("[E]", StringComparison.Ordinal)).ToList();
        Check(errors.Count == 0, "lines logged at Error:" + Environment.NewLine + "  " + string.Join(Environment.NewLine + "  ", errors.Take(20)));
        return Task.CompletedTask;
    }

    // ---- helpers ----

    private const int DeathState = 1;

    /// <summary>Walks toward a point with the keys, a short hold at a time, steering by what the sandbox says.</summary>
    private async Task WalkTo(Vector2 target, float within, int stopInScene = 0)
    {
        var s = m_session;
        for (var step = 0; step < 40; step++)
        {
            var at = await s.Player();
            if (stopInScene != 0 && at.Scene == stopInScene)
            {
                return;
            }

            if (at.Hp <= 0)
            {
                throw new RowFailed($"walking to ({target.X:0.#}, {target.Y:0.#}): the player lies dead at {Where(at)}");
            }

            var delta = target - at.Ground;
            if (delta.Length() <= within)
            {
                return;
            }

            var ahead = Vector2.Dot(delta, m_keyDirection["w"]);
            var side = Vector2.Dot(delta, m_keyDirection["d"]);
            var keys = new List<string>();
            if (MathF.Abs(ahead) > 0.35f * delta.Length())
            {
                keys.Add(ahead > 0 ? "w" : "s");
            }

            if (MathF.Abs(side) > 0.35f * delta.Length())
            {
                keys.Add(side > 0 ? "d" : "a");
            }

            // The walking speed is 8 m/s; a diagonal is as fast. Aim short of the point, never under a person's tap.
            var seconds = Math.Clamp(delta.Length() * 0.8f / 8f, 0.1f, 1.5f);
            await s.HoldKeys(TimeSpan.FromSeconds(seconds), [.. keys]);
            await Settled();
        }

        var last = await s.Player();
        throw new RowFailed($"walking to ({target.X:0.#}, {target.Y:0.#}) the player got no nearer than {Where(last)} in 40 steps");
    }

    /// <summary>The player once the sandbox stops seeing it move.</summary>
    private Task<Standing> Settled() => Settled(m_session);

    private static async Task<Standing> Settled(Session s)
    {
        var last = await s.Player();
        await s.Until("the player to stop moving on the sandbox", async () =>
        {
            await Task.Delay(250);
            var now = await s.Player();
            var still = Vector2.Distance(now.Ground, last.Ground) < 0.05f;
            last = now;
            return still;
        }, s_shortWait, s.Client);
        return last;
    }

    private async Task<Standing> Entity(int id) =>
        (await m_session.State())?.FirstOrDefault(e => e.Id == id) is { Id: not 0 } e ? e : throw new RowFailed($"the sandbox holds no entity {id}");

    private async Task TryShot(string name)
    {
        try
        {
            await m_session.Shot(name);
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException or IOException)
        {
        }
    }

    private int PlayerBarY() => OwnBarY(m_hud);

    // The own head bar is the one nearest the window's middle, over the player the camera follows.
    private static int OwnBarY(Screenshot? hud) => hud is null ? 305 : (int)HeadBars(hud).MinBy(b => Vector2.Distance(b, new Vector2(640, 305))).Y;

    /// <summary>
    /// The head bars on a shot, each at the centre of its top row: a red life strip, with the dimmed grey of the life
    /// lost after it on a wounded character, 50 to 200 pixels wide in all; the rows of one bar joined however tall it
    /// shows (a wolf near the camera has a thick bar).
    /// </summary>
    private static List<Vector2> HeadBars(Screenshot shot)
    {
        var bars = new List<(Vector2 Top, int Left, int Right, int Bottom)>();
        for (var y = 0; y < shot.Height; y += 2)
        {
            var x = 0;
            while (x < shot.Width)
            {
                var red = 0;
                while (x + red < shot.Width && IsLife(shot[x + red, y]))
                {
                    red++;
                }

                if (red == 0)
                {
                    x++;
                    continue;
                }

                var lost = 0;
                while (red >= 4 && x + red + lost < shot.Width && IsLost(shot[x + red + lost, y]))
                {
                    lost++;
                }

                var width = red + lost;
                if (width >= 50 && width <= 200)
                {
                    // A run under the last row of a bar from about the same left or right end is that bar's next row
                    // (its other end may hide behind what stands in front of it, a HUD panel's edge across its top
                    // rows included); the bar's middle is that of its widest rows.
                    var right = x + width;
                    bool SameBar((Vector2 Top, int Left, int Right, int Bottom) c) => Math.Abs(c.Left - x) < 12 || Math.Abs(c.Right - right) < 12;
                    var below = bars.FindIndex(c => SameBar(c) && y - c.Bottom <= 4);
                    if (below >= 0)
                    {
                        var c = bars[below];
                        var (left, end) = (Math.Min(c.Left, x), Math.Max(c.Right, right));
                        bars[below] = (new Vector2((left + end) / 2f, c.Top.Y), left, end, y);
                    }
                    else if (!bars.Any(c => SameBar(c) && Math.Abs(c.Top.Y - y) < 12))
                    {
                        bars.Add((new Vector2(x + (width / 2f), y), x, right, y));
                    }
                }

                x += width;
            }
        }

        return [.. bars.Select(c => c.Top)];

        static bool IsLife((byte R, byte G, byte B) p) => p.R > 190 && p.G < 70 && p.B < 70;

        // The bar's empty part: a dark, nearly neutral grey (the ground showing dimmed through it).
        static bool IsLost((byte R, byte G, byte B) p) =>
            Math.Max(p.R, Math.Max(p.G, p.B)) is >= 0x40 and <= 0x90 && Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) <= 24;
    }

    /// <summary>Where the big orange skill button (the bottom-right one) is: the middle of its orange pixels.</summary>
    private static Vector2? Orange(Screenshot shot)
    {
        double sx = 0, sy = 0;
        var n = 0;
        for (var y = shot.Height / 2; y < shot.Height; y += 2)
        {
            for (var x = shot.Width / 2; x < shot.Width; x += 2)
            {
                var (r, g, b) = shot[x, y];
                if (r > 200 && g is > 130 and < 175 && b < 80)
                {
                    sx += x;
                    sy += y;
                    n++;
                }
            }
        }

        return n < 200 ? null : new Vector2((float)(sx / n), (float)(sy / n));
    }

    private static bool IsLoginGold((double R, double G, double B) c) => c.R > 200 && c.G is > 160 and < 210 && c.B < 120;

    private static bool IsSkipGrey((double R, double G, double B) c) => c.R is > 25 and < 70 && c.G is > 30 and < 75 && c.B is > 35 and < 85;

    private static bool IsChatFrame((double R, double G, double B) c) => c.R < 30 && c.G < 35 && c.B is > 15 and < 50;

    private static bool IsCardBlue((double R, double G, double B) c) => c.B > 120 && c.B > c.R + 60;

    private static bool IsBlack((double R, double G, double B) c) => c.R < 8 && c.G < 8 && c.B < 8;

    private static bool IsSkillRed((double R, double G, double B) c) => c.R > 170 && c.G < 110 && c.B < 90;

    private static string Where(Standing e) => string.Create(CultureInfo.InvariantCulture, $"({e.X:0.0}, {e.Z:0.0}) in {e.Scene}");

    private static void Check(bool condition, string message)
    {
        if (!condition)
        {
            throw new RowFailed(message);
        }
    }

    private sealed class RowFailed(string message) : Exception(message);
}
