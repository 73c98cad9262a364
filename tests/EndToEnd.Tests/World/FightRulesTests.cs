/*
 * Drives the sandbox's fight service from a bare peer and checks both the messages it sends and
 * the state it keeps. The constructor builds the demo tables, spawns two wolves and a guardian
 * around the arrival point and enters one player. Tests act through Cast, which sends a skill
 * request and waits for its answer, and through Later, which moves m_now on and runs one step of
 * the rules. Time stands still between calls of Later, so cooldowns and durations come out exact.
 */
using System.Numerics;
using PBProto;
using Tovrin.ContentBuilder;
using Tovrin.Sandbox.Fight;
using Tovrin.Sandbox.Login;
using Tovrin.Sandbox.Scene;
using Tovrin.Sandbox.Tcp;

namespace Tovrin.Tests.World;

/// <summary>
/// The sandbox's fight rules over the real protocol, with the demo's skill and creature tables: a player standing
/// by two wolves of the city, a guardian far off. The rules' clock is the test's own.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class FightRulesTests : IDisposable
{
    private const int City = 1001;
    /// <summary>
    /// A skill id. It equals City's scene id only by number, so the two constants cannot stand in
    /// for each other.
    /// </summary>
    private const int Melee = 1001;
    private const int Whirl = 1003;
    private const int Guard = 1004;
    private const int Heal = 1005;

    private readonly TestWorld m_world = new();
    private readonly TempFolder m_folder = new();
    private readonly LoginAccounts m_accounts = new();
    private readonly SceneService m_scene;
    private readonly SandboxPeer m_peer;
    private readonly int m_wolf;
    private readonly int m_second;
    private readonly int m_guardian;
    /// <summary>
    /// The rules' time in seconds, moved only by Later. The service reads it through its Clock,
    /// possibly from another thread, hence the Volatile access.
    /// </summary>
    private double m_now = 100;

    public FightRulesTests()
    {
        // The tables must be in the folder before SandboxScenes is created on it.
        DemoContent.BuildPackagesAndTables(DemoContent.FindSources(AppContext.BaseDirectory)!, m_folder.Path);
        var scenes = new SandboxScenes(m_folder.Path);
        var arrival = scenes.Arrival(City, 1).Position;
        // The wolves stand 2 and 3 units from the arrival point, near enough for the player's
        // skills, and the guardian 30 units off, beyond the reach of Melee.
        var spawns = new SceneSpawns(new Dictionary<int, IReadOnlyList<CreatureSpawn>>
        {
            [City] =
            [
                new CreatureSpawn(1, 101, arrival + new Vector3(2, 0, 0), 0f, ECreatureType.ECreature_Monster),
                new CreatureSpawn(2, 101, arrival + new Vector3(0, 0, 3), 0f, ECreatureType.ECreature_Monster),
                new CreatureSpawn(3, 103, arrival + new Vector3(30, 0, 0), 0f, ECreatureType.ECreature_Monster),
            ],
        });
        m_scene = new SceneService(m_accounts, scenes: scenes, spawns: spawns);
        // Set before the player enters, so that its fights are timed by m_now from the start.
        m_scene.Fight.Clock = () => Volatile.Read(ref m_now);
        m_peer = SandboxPeer.Enter(m_scene, m_accounts, "fighter");
        WaitUntil(() => m_peer.All<PBMsgSceneSwitchSceneNotify>((int)SCENE_MOD_MSGID.MSGID_SCEEN_ENTITY_SWITCH_SCENE_NOTIFY).Count == 1, "the player in the city");
        // Taken by index, which relies on the creatures being listed in the order of the spawn
        // rows above.
        var creatures = m_scene.View.Creatures(City, 1);
        (m_wolf, m_second, m_guardian) = (creatures[0].entity_id, creatures[1].entity_id, creatures[2].entity_id);
    }

    /// <summary>
    /// Takes the setup down from the outside in: the peer leaves before the service it talks to
    /// stops, and the folder with the tables goes after the service.
    /// </summary>
    public void Dispose()
    {
        m_peer.Dispose();
        m_scene.Dispose();
        m_folder.Dispose();
        m_world.Dispose();
    }

    /// <summary>
    /// Asks the peer anew at each read, so the list may grow between two reads.
    /// </summary>
    private List<PBFightReport> Reports => m_peer.All<PBFightReport>((int)FIGHT_MOD_MSGID.MSGID_FIGHT_REPORT_NOTIFY);

    private List<PBMsgUseSkillResponse> Answers => m_peer.All<PBMsgUseSkillResponse>((int)FIGHT_MOD_MSGID.MSGID_FIGHT_USESKILL_RESPONSE);

    /// <summary>
    /// Gives -1 for an id the scene does not hold, which keeps a missing fighter apart from a dead
    /// one at 0.
    /// </summary>
    private long Hp(int id) => m_scene.View.FighterOf(id)?.Hp ?? -1;

    /// <summary>Casts through the protocol and waits for the answer; the answer's code.</summary>
    private int Cast(int skill, int target = 0)
    {
        // Counted before sending, so an earlier answer is not taken for this one. This works
        // because casts go out one at a time and refusals are answered too.
        var answered = Answers.Count;
        m_peer.Send((int)FIGHT_MOD_MSGID.MSGID_FIGHT_USESKILL_REQUEST, new PBMsgUseSkillRequest { actor_id = m_peer.RoleId, skill_id = skill, target_id = target });
        WaitUntil(() => Answers.Count > answered, "the cast's answer");
        return Answers[^1].return_code;
    }

    private void Later(double seconds)
    {
        // The time has to move before Tick, which judges what is due by the clock. A large step is
        // still a single Tick.
        Volatile.Write(ref m_now, m_now + seconds);
        m_scene.Fight.Tick();
    }

    private static IEnumerable<PBFightAction> Of(PBFightReport report, EFightActionType type) => report.fight_action.Where(a => a.action_type == type);

    [Fact]
    public void The_player_gets_the_demo_bar_and_a_hit_is_one_report_that_the_wolf_answers()
    {
        WaitUntil(() => m_peer.All<PBSkillInfoList>((int)FIGHT_MOD_MSGID.MSGID_FIGHT_SKILLLIST_NOTIFY).Count == 1, "the skill list");
        Assert.Equal([1001, 1002, 1003, 1004, 1005, 1006], m_peer.All<PBSkillInfoList>((int)FIGHT_MOD_MSGID.MSGID_FIGHT_SKILLLIST_NOTIFY)[0].skillinfo_list.Select(s => s.skill_id));

        Assert.Equal(0, Cast(Melee, m_wolf));
        // A report belongs to the actor of its first action; the tests use this to tell the
        // player's reports from the wolf's.
        var report = Reports.First(r => r.fight_action[0].actor_id == m_peer.RoleId);
        Assert.Equal([EFightActionType.EFightAction_ApplySkill, EFightActionType.EFightAction_CastSkillBegin, EFightActionType.EFightAction_Damage,
            EFightActionType.EFightAction_CastSkillEnd], report.fight_action.Select(a => a.action_type));
        // The parameters are target, damage type, amount and HP left: 1000 - 150 = 850.
        Assert.Equal([m_wolf, (long)EFightDamageType.EFightDamage_Normal, 150, 850], Of(report, EFightActionType.EFightAction_Damage).Single().action_param);
        Assert.Equal([10010, m_wolf], Of(report, EFightActionType.EFightAction_CastSkillBegin).Single().action_param);

        // The cooldown notice follows the accepted cast; a second cast inside it is refused.
        WaitUntil(() => m_peer.All<PBMsgSkillCDNotify>((int)FIGHT_MOD_MSGID.MSGID_FIGHT_SKILLCD_NOTIFY).Count == 1, "the cooldown notice");
        // Exactly 800 ms are left because m_now has not moved since the cast, however slowly the
        // test runs.
        Assert.Contains(m_peer.All<PBMsgSkillCDNotify>((int)FIGHT_MOD_MSGID.MSGID_FIGHT_SKILLCD_NOTIFY)[0].skill_cd_info, c => c.cd_key == Melee && c.left_ms == 800);
        Assert.Equal(FightService.CodeCoolingDown, Cast(Melee, m_wolf));

        // The wolf bites back at the next step of the rules.
        Later(0.1);
        WaitUntil(() => Reports.Exists(r => r.fight_action[0].actor_id == m_wolf), "the wolf's answer");
        var bite = Of(Reports.First(r => r.fight_action[0].actor_id == m_wolf), EFightActionType.EFightAction_Damage).Single();
        Assert.Equal((m_wolf, m_peer.RoleId, 40L), (bite.actor_id, (int)bite.action_param[0], bite.action_param[2]));
        Assert.Equal(SceneView.MaxHp - 40, Hp(m_peer.RoleId));
    }

    [Fact]
    public void Casts_out_of_reach_at_the_dead_or_unknown_are_refused_with_their_codes()
    {
        Assert.Equal(FightService.CodeOutOfRange, Cast(Melee, m_guardian));
        Assert.Equal(FightService.CodeUnknownSkill, Cast(4242, m_wolf));
        // No time has passed since the first Melee, yet the answer must be the bad target and not
        // a cooldown, so the refused cast may not have started one.
        Assert.Equal(FightService.CodeBadTarget, Cast(Melee, 123456));
        Assert.Empty(Reports);
        Assert.Equal(3, m_scene.Fight.Refused);
    }

    [Fact]
    public void A_wolf_killed_by_the_demo_skills_dies_drops_is_taken_away_and_comes_back()
    {
        // The whirl reaches both wolves around the player.
        Assert.Equal(0, Cast(Whirl));
        // The hits are sorted by id, so the expected order needs m_wolf to have the lower id.
        Assert.Equal([m_wolf, m_second], Of(Reports[0], EFightActionType.EFightAction_Damage).Select(a => (int)a.action_param[0]).Order());

        while (Hp(m_wolf) > 0)
        {
            // One second outlasts Melee's 800 ms cooldown, so the next cast must be accepted.
            Later(1);
            Assert.Equal(0, Cast(Melee, m_wolf));
        }

        Assert.True(m_scene.View.FighterOf(m_wolf)!.Value.Dead);
        WaitUntil(() => m_peer.All<PBMsgSceneCreatureDropNotify>((int)SCENE_MOD_MSGID.MSGID_SCENE_CREATURE_DROP_NOTIFY).Count == 1, "the drop");
        var drop = m_peer.All<PBMsgSceneCreatureDropNotify>((int)SCENE_MOD_MSGID.MSGID_SCENE_CREATURE_DROP_NOTIFY)[0];
        Assert.Equal((m_wolf, 1u, 7u), (drop.creature_id, drop.item_list.Single().sheet_id, drop.item_list.Single().entity_type));
        Later(1);
        Assert.Equal(FightService.CodeBadTarget, Cast(Melee, m_wolf));

        // One second has already passed since the death, so this step lands on CorpseSeconds
        // exactly. The next one lands on RespawnSeconds, as both are counted from the death.
        Later(FightService.CorpseSeconds - 1);
        Assert.Null(m_scene.View.FighterOf(m_wolf));
        Later(FightService.RespawnSeconds - FightService.CorpseSeconds);
        WaitUntil(() => m_peer.All<PBMsgSceneEntityInEyeshotNotify>((int)SCENE_MOD_MSGID.MSGID_SCENE_ENTITY_IN_EYESHOT_NOTIFY).Exists(n => n.entity_list.Exists(e => e.entity_id == m_wolf)), "the wolf back");
        Assert.Equal(SceneView.MaxHp, Hp(m_wolf));
    }

    [Fact]
    public void The_heal_goes_on_tick_by_tick_and_the_guard_halves_three_blows_or_lasts_its_time()
    {
        // Lowered first to leave room for the healing: 500 + 150 at once, then 5 x 40, ends at
        // 850, still below MaxHp.
        m_scene.View.SetHp(m_peer.RoleId, 500);
        Assert.Equal(0, Cast(Heal));
        var heal = Of(Reports[0], EFightActionType.EFightAction_Damage).Single();
        Assert.Equal([m_peer.RoleId, (long)EFightDamageType.EFightDamage_Heal, 150, 650], heal.action_param);
        Assert.Equal([650, SceneView.MaxHp], Of(Reports[0], EFightActionType.EFightAction_HpChange).Single().action_param);

        // Five ticks of 40, a second apart, each its own report; then no more.
        for (var tick = 1; tick <= 6; tick++)
        {
            Later(1);
        }

        // One report for the cast and five for the ticks. The sixth step of the loop must add
        // none, or the count would pass 6.
        WaitUntil(() => Reports.Count == 6, "the heal's ticks");
        Assert.Equal([690L, 730, 770, 810, 850], Reports.Skip(1).Select(r => Of(r, EFightActionType.EFightAction_HpRestore).Single().action_param[1]));
        Assert.All(Reports.Skip(1), r => Assert.Equal(EFightActionType.EFightAction_BuffDotSkill, r.fight_action[0].action_type));
        Assert.Equal(850, Hp(m_peer.RoleId));

        Assert.Equal(0, Cast(Guard));
        var added = Of(Reports[6], EFightActionType.EFightAction_BuffAdd).Single().action_param;
        // Index 3 is the duration in milliseconds and index 5 the number of layers. Index 1
        // identifies this buff and is what its removal names later.
        Assert.Equal((m_peer.RoleId, 5001L, 8000L, 3L), ((int)added[0], added[2], added[3], added[5]));

        // The wolf's bites take half, and a layer each; the third takes the guard away.
        Assert.Equal(0, Cast(Melee, m_wolf));
        var bites = new List<PBFightReport>();
        while (bites.Count < 4)
        {
            // At one bite per step the third falls 4.5 seconds after the guard was cast, well
            // inside its 8, so it is the layers that run out and not the time.
            Later(1.5);
            WaitUntil(() => Reports.Count(r => r.fight_action[0].actor_id == m_wolf) > bites.Count, "a bite");
            bites = [.. Reports.Where(r => r.fight_action[0].actor_id == m_wolf)];
        }

        // A bite of 40 is halved to 20 while a layer is left. The third still counts as guarded,
        // and the fourth does full damage.
        Assert.Equal([20L, 20, 20, 40], bites.Select(b => Of(b, EFightActionType.EFightAction_Damage).Single().action_param[2]));
        Assert.Equal([2L, 1], bites.Take(2).Select(b => Of(b, EFightActionType.EFightAction_BuffChange).Single().action_param[5]));
        Assert.Equal(added[1], Of(bites[2], EFightActionType.EFightAction_BuffRemove).Single().action_param[0]);

        // Cast again and left alone, it lasts its eight seconds.
        Later(10);
        // The first guard's removal is already among the reports, so the search below has to skip
        // everything received up to here.
        var before = Reports.Count;
        Assert.Equal(0, Cast(Guard));
        // Two steps bring the guard to 7.9 and then 8.1 seconds, the second just past its 8000 ms.
        Later(7.9);
        Later(0.2);
        WaitUntil(() => Reports.Skip(before).Any(r => Of(r, EFightActionType.EFightAction_BuffRemove).Any()), "the guard's end");
    }
}
