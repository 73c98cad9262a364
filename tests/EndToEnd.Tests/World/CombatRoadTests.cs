using System.Numerics;
using PBProto;
using Tovrin.Engine;
using Tovrin.MsgHandle;
using Tovrin.Sandbox.Fight;
using Tovrin.Sandbox.Scene;

namespace Tovrin.Tests.World;

/// <summary>Runs the entities and the fight-report player each frame, as the game root does.</summary>
public sealed class FightTicker : Component
{
    protected override void Update()
    {
        EntityManager.GetInstance().UpdateAllEntities(Tovrin.Engine.Time.GameTime, Tovrin.Engine.Time.DeltaTime);
        ZhanbaoManager.GetInstance().DoUpdate(Tovrin.Engine.Time.DeltaTime);
    }
}

/// <summary>
/// The city against the sandbox with one wolf standing beside the arrival point (two metres east unless told), the
/// fight and drop handlers registered, and the scripts' part (the relation to creatures, and a character's state and
/// revival) played by the fixture.
/// </summary>
public abstract class CombatRoadFixture : DemoWorldFixture
{
    protected const int City = 1001;

    protected CombatRoadFixture()
        : this(new Vector3(2f, 0, 0))
    {
    }

    /// <param name="wolfOffsets">Where the wolves stand from the city's arrival point.</param>
    protected CombatRoadFixture(params Vector3[] wolfOffsets)
        : this(scenes => new SceneSpawns(new Dictionary<int, IReadOnlyList<CreatureSpawn>>
        {
            [City] = [.. wolfOffsets.Select((offset, i) =>
                new CreatureSpawn(i + 1, 101, scenes.Arrival(City, 1).Position + offset, 3.1416f, ECreatureType.ECreature_Monster))],
        }))
    {
    }

    /// <param name="spawns">The creatures the scenes start with; none reads the content's.</param>
    protected CombatRoadFixture(Func<SandboxScenes, SceneSpawns>? spawns)
        : base(spawns)
    {
        // As the demo's scripts answer: the sandbox's creatures are enemies.
        ScriptCalls.AnswerCalls((_, function, args) => function == "GetUserRelationType" ? [Convert.ToInt32(args[0], System.Globalization.CultureInfo.InvariantCulture) >= SceneView.FirstCreatureId ? 2 : 0] : null);
        new FightMsgHandler().RegisterMsgHandler();
        new PropsMsgHandler().RegisterMsgHandler();

        // The game's scripts hear a character's state and revival and hand them to the host; these stand in for them.
        var net = Tovrin.Net.NetManager.GetInstance();
        net.Register<PBMsgSceneActorStateNotify>((int)SCENE_MOD_MSGID.MSGID_SCENE_ACTOR_STATE_NOTIFY, (_, pb) => CallHostFromLua.OnEntityStateChange(pb!.entity_id, pb.state));
        net.Register<PBMsgSceneReviveNotify>((int)SCENE_MOD_MSGID.MSGID_SCENE_REVIVE_NOTIFY, (_, pb) => CallHostFromLua.OnEntityRevive(pb!.entity_id));
        Scene.Fight.Clock = () => Tovrin.Engine.Time.GameTime;

        // The creatures stand where they spawn: game time is stepped far ahead of the real time their patrols walk
        // in, so the client would see them walk on out of reach of where the server has them.
        Scene.View.Patrols = false;
        var root = new SceneObject("FightTicker");
        SceneObject.MarkPersistent(root);
        root.AddComponent<FightTicker>();
    }

    /// <summary>In the city with the demo bar in place: the user and the (first) wolf.</summary>
    protected (UserEntity User, NPCEntity Wolf) ReachTheFirstWolf()
    {
        ReachGame();
        WaitLoaded(City, 1);
        var entities = EntityManager.GetInstance();
        var user = entities.userEntity!;
        StepUntil(() => SkillSlotMgr.GetInstance().GetSkillDataBySlot(user.entityID, 4) != null, "the demo bar");
        return (user, entities.entityList.OfType<NPCEntity>().First(n => n.cfgCreatureSheetID == 101));
    }

    /// <summary>The sandbox's last words on casts (who cast what at whom, and its answer), for a failure's message.</summary>
    protected string CastLog => string.Join(" | ", Logs.Entries.Select(e => e.Message).Where(m => m.Contains(" casts skill ", StringComparison.Ordinal)).TakeLast(6));

    /// <summary>
    /// A step that casts slot 0 when the bar allows it, one cast at a time: the next goes out once the last one's hit or
    /// refusal was heard, so no cast is on its way when the target falls (one that reaches the server after the death is
    /// refused as a bad target, rightly). True once the target died.
    /// </summary>
    protected Func<bool> CastUntilDead(UserEntity user, CharacterEntity target)
    {
        long hpAtCast = -1;
        int heardAtCast = -1;
        long castAt = 0;
        return () =>
        {
            var heard = MsgCodes.Length;
            // Only a cast that went out waits for its answer: one the client held back (a state that forbids it for a
            // frame) is tried again on the next step. A cast the server refused without a word the client shows is
            // given up after five seconds of real time (the sandbox answers in milliseconds), so the loop never waits for
            // an answer that will not come.
            var answered = target.propertyModule.currentHp != hpAtCast || heard != heardAtCast || SystemClock.Elapsed(castAt).TotalSeconds > 5;
            if (answered && user.useSkillModule!.CheckUseSkillBySlot(0) && user.useSkillModule.UseSkillBySlot(0, true))
            {
                (hpAtCast, heardAtCast, castAt) = (target.propertyModule.currentHp, heard, SystemClock.Timestamp);
            }

            return target.IsDead();
        };
    }
}

/// <summary>
/// The user fights in the city against the sandbox: the demo bar arrives, slot casts go out, the sandbox's reports
/// play on the client, the wolf bites back, dies, drops and comes back; a cast the server refuses is shown.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class CombatRoadTests : CombatRoadFixture
{
    [Fact]
    public void The_user_kills_a_wolf_that_bites_back_and_it_drops_and_comes_back()
    {
        var (user, wolf) = ReachTheFirstWolf();
        var entities = EntityManager.GetInstance();
        var wolfId = wolf.entityID;
        var removed = new List<int>();
        Tovrin.Common.ClientEvent.ClientEventManager.GetInstance().RegisterEvent(Tovrin.Common.ClientEvent.ClientEventID.CE_Entity_RemoveEntity, e => removed.Add(e.GetParameter<int>(0)));
        wolf.propertyModule.SetCurrentHp(SceneView.MaxHp, true);
        user.propertyModule.SetCurrentHp(SceneView.MaxHp, true);

        // A melee hit: the report plays on the client, the wolf's HP follows it, then the wolf bites.
        Assert.True(user.useSkillModule!.UseSkillBySlot(0, true));
        StepUntil(() => wolf.propertyModule.currentHp == SceneView.MaxHp - 150, "the hit on the wolf", dt: 0.05f);
        StepUntil(() => user.propertyModule.currentHp < SceneView.MaxHp, "the wolf's bite", dt: 0.05f);

        // Cast whenever the bar allows until the wolf falls; the server's cooldown notices hold the slot meanwhile.
        var died = StepUntilLive(CastUntilDead(user, wolf), dt: 0.05f);
        Assert.True(died, $"the wolf stands at {wolf.propertyModule.currentHp} HP ({Scene.View.FighterOf(wolfId)}); casts accepted {Scene.Fight.Accepted}, refused {Scene.Fight.Refused}: {CastLog}");
        Assert.DoesNotContain(FightService.CodeBadTarget, MsgCodes);
        Assert.Equal(0, wolf.propertyModule.currentHp);
        StepUntil(() => entities.entityList.OfType<DropItemEntity>().Any(), "the wolf's drop", dt: 0.05f);

        // A cast the server refuses (its cooldown still runs) is shown, not silent.
        Scene.Fight.Clock = () => 0;
        user.useSkillModule.SendUseSkillRequestBySlot(0, 0, 0, 0f);
        StepUntil(() => MsgCodes.Contains(FightService.CodeCoolingDown), "the refusal shown", dt: 0.05f);
        Scene.Fight.Clock = () => Tovrin.Engine.Time.GameTime;

        // The body goes, and the wolf stands again at its spawn point with full HP.
        StepUntil(() => removed.Contains(wolfId) && entities.GetEntity<NPCEntity>(wolfId) is { } back && !back.IsDead(), "the wolf gone and back", dt: 0.1f);
        Assert.Equal(Scene.Scenes.Arrival(City, 1).Position + new Vector3(2f, 0, 0), entities.GetEntity(wolfId)!.position with { Y = 0 });
    }
}

/// <summary>
/// A wolf the player picked stays the target of the next skill though another stands nearer, with the demo's own
/// combat ranges: the skill goes to the picked one (walking up to it first when it stands beyond reach).
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class PickedTargetRoadTests() : CombatRoadFixture(new Vector3(2f, 0, 0), new Vector3(0, 0, 8f))
{
    [Fact]
    public void A_skill_goes_to_the_wolf_the_player_picked_not_to_the_nearest()
    {
        ReachGame();
        WaitLoaded(City, 1);
        var entities = EntityManager.GetInstance();
        var user = entities.userEntity!;
        StepUntil(() => SkillSlotMgr.GetInstance().GetSkillDataBySlot(user.entityID, 4) != null, "the demo bar");
        var wolves = entities.entityList.OfType<NPCEntity>().Where(n => n.cfgCreatureSheetID == 101)
            .OrderBy(n => Vector3.Distance(n.position, user.position)).ToList();
        Assert.Equal(2, wolves.Count);
        var (near, far) = (wolves[0], wolves[1]);
        near.propertyModule.SetCurrentHp(SceneView.MaxHp, true);
        far.propertyModule.SetCurrentHp(SceneView.MaxHp, true);
        user.propertyModule.SetCurrentHp(SceneView.MaxHp, true);

        // The walking speed the demo's scripts hand over once the scene is ready (no scripts run here).
        user.moveModule!.moveSpeed = SceneView.PlayerSpeed;

        // As a click on the farther wolf picks it.
        CustomManager.GetInstance().HandleTouchEntity(far);
        StepUntilLive(() =>
        {
            if (user.useSkillModule!.CheckUseSkillBySlot(0))
            {
                user.useSkillModule.UseSkillBySlot(0, true);
            }

            return far.propertyModule.currentHp < SceneView.MaxHp || near.propertyModule.currentHp < SceneView.MaxHp;
        }, dt: 0.05f);
        Assert.True(far.propertyModule.currentHp < SceneView.MaxHp,
            $"the picked wolf stands at {far.propertyModule.currentHp} HP, the nearer one at {near.propertyModule.currentHp}; the player at {user.position}");
        Assert.Equal(SceneView.MaxHp, near.propertyModule.currentHp);
    }
}
