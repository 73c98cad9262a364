using System.Numerics;
using PBProto;
using Tovrin.Sandbox.Scene;

namespace Tovrin.Tests.World;

/// <summary>
/// Auto-fight and the pet against the sandbox, in the field's point hang-up area with its wolf pack by the arrival: the
/// player, untouched once auto-fight is on, kills the three wolves, picks up what they drop and walks back to where it
/// started; the pet follows its owner, patrols beside it and bites the owner's target while the owner fights.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class AutoFightRoadTests : CombatRoadFixture
{
    private const int Field = 1002;

    public AutoFightRoadTests()
        : base((Func<SandboxScenes, SceneSpawns>?)null)
    {
        // The scripts' part in play (content/lua/Logic/CallMethodFromHost.lua): a character's speed and fight mode.
        var net = Tovrin.Net.NetManager.GetInstance();
        net.Register<PBMsgSceneEntityPropertyUpdateNotify>((int)SCENE_MOD_MSGID.MSGID_SCEEN_ENTITY_PROPERTY_UPDATE_NOTIFY, (_, pb) =>
        {
            foreach (var prop in pb!.prop_info.Where(p => p.prop_type == EPropertyType.EProperty_MoveSpeed))
            {
                CallHostFromLua.SetEntityMoveSpeed(pb.entity_id, prop.prop_value);
            }
        });
        net.Register<PBMsgSceneEntityModeChangeNotify>((int)SCENE_MOD_MSGID.MSGID_SCENE_ENTITY_MODE_CHANGE_NOTIFYT, (_, pb) =>
        {
            m_modes.Add((Tovrin.Engine.Time.GameTime, pb!.modes));
            EntityManager.GetInstance().GetEntity<CharacterEntity>(pb.entity_id)?.UpdateFightMode(pb.modes);
        });

        // The dead stay down: the test is about the three wolves by the arrival, not the ones that come back.
        Scene.Fight.Respawn = 3600;

        // The server checks walking speed on the game's clock, which runs ahead of real time here.
        Scene.View.Clock = () => Tovrin.Engine.Time.GameTime;
    }

    private readonly List<(float At, int Modes)> m_modes = [];

    private (UserEntity User, List<NPCEntity> Pack) ReachThePack()
    {
        ReachGame();
        WaitLoaded(City, 1);
        Scene.SwitchScene(Session, Field, spawnId: 1);
        WaitLoaded(Field, 2);
        var entities = EntityManager.GetInstance();
        var user = entities.userEntity!;
        StepUntil(() => SkillSlotMgr.GetInstance().GetSkillDataBySlot(user.entityID, 4) != null && user.moveModule.moveSpeed > 0f, "the demo bar and the speed");
        var pack = entities.entityList.OfType<NPCEntity>()
            .Where(n => n.cfgCreatureSheetID == 101 && Vector3.Distance(n.position, user.position) < 20f).ToList();
        return (user, pack);
    }

    // The player is kept standing: three wolves biting at once would otherwise decide the test, not auto-fight.
    private void KeepAlive(UserEntity user) => Scene.View.SetHpQuietly(user.entityID, SceneView.MaxHp);

    [Fact]
    public void Auto_fight_kills_the_pack_picks_up_the_drops_and_walks_back_to_the_hang_up_point()
    {
        var (user, pack) = ReachThePack();
        Assert.Equal(3, pack.Count);
        // A dead wolf's body is taken away, and its entity with it.
        var wolves = pack.Select(w => w.entityID).ToArray();
        bool AllDead() => wolves.All(id => EntityManager.GetInstance().GetEntity<NPCEntity>(id) is not { } w || w.IsDead());
        var entities = EntityManager.GetInstance();
        var dropped = new HashSet<int>();
        bool Picked(int id) => Logs.Entries.Any(e => e.Message == $"sandbox: {user.entityID} picks up {id}");

        // The field turns auto-fight on by itself on arrival (its scene row allows it); from here nothing is touched.
        Assert.True(user.IsAutoFight);
        var point = user.HangupPos;
        var walkedOff = 0f;
        var timeline = new List<string>();
        var done = StepUntilLive(() =>
        {
            KeepAlive(user);
            walkedOff = MathF.Max(walkedOff, Vector3.Distance(user.position, point));
            dropped.UnionWith(entities.entityList.OfType<DropItemEntity>().Select(d => d.entityID));
            var cleared = AllDead() && !entities.entityList.OfType<DropItemEntity>().Any() && dropped.Count >= 3 && dropped.All(Picked);
            if (cleared && timeline.Count == 0)
            {
                timeline.Add($"cleared at {Tovrin.Engine.Time.GameTime:0.0} {Vector3.Distance(user.position, point):0.0} m off, path {user.AIController!.GetPathStateType()}");
            }

            return cleared && !user.AIController!.IsFindingPath() && Vector3.Distance(user.position, point) < 2f;
        }, dt: 0.05f);

        Assert.True(done, $"wolves {string.Join(",", pack.Select(w => w.propertyModule.currentHp))}, dropped {dropped.Count}, picked {dropped.Count(Picked)}, drops left "
            + $"{entities.entityList.OfType<DropItemEntity>().Count()}, the player {Vector3.Distance(user.position, point):0.0} m from the point; "
            + $"{LogicUserAutoFightState.GetAutoStateInfo()}; {string.Join(";", timeline)}; fight modes heard {string.Join(",", m_modes)}");
        Assert.True(walkedOff > 2f, $"the fight never led the player off the point (at most {walkedOff:0.0} m)");
        Assert.True(user.IsAutoFight);
    }

    [Fact]
    public void The_pet_follows_patrols_and_bites_the_owners_target_while_the_owner_fights()
    {
        var (user, pack) = ReachThePack();
        // The owner is played by the test here: the field's own auto-fight would fight the pack without waiting.
        user.StopAutoFight();
        Tovrin.Net.NetManager.GetInstance().Send((int)CORE_MOD_MSGID.MSGID_CORE_GM_CMD_REPORT, new PBMsgGMCmdReport { command = "pet" });
        var entities = EntityManager.GetInstance();
        StepUntil(() => entities.userPetEntity is { moveModule.moveSpeed: > 0f }, "the user's pet and its speed", dt: 0.05f);
        var pet = (UserPetEntity)entities.userPetEntity!;
        pet.SetActiveSkill(1);
        var ai = pet.stateManager!.logicStates.OfType<LogicUserPetAIState>().Single();

        // The owner walks away: the pet follows, and the sandbox sees it where the owner's client walked it.
        user.AIController!.DoMoveAction(user.position + new Vector3(0, 0, 12f), false, false, 0f);
        StepUntil(() => ai.curState == LogicUserPetAIState.ePetAIState.Follow, "the pet following", dt: 0.05f);
        StepUntil(() => ai.curState == LogicUserPetAIState.ePetAIState.Patrol && !user.AIController.IsFindingPath(), "the pet patrolling by its owner", dt: 0.05f);
        StepUntilLive(() => Scene.View.PlaceOf(pet.entityID) is { } at && Vector3.Distance(at.Position, pet.position) < 1f, dt: 0.05f);
        Assert.True(LogicUserPetAIState.FastDistance(pet.position, user.position) < 8f, $"the pet stands at {pet.position}, its owner at {user.position}");

        // The owner fights a wolf: the pet bites the same wolf.
        var wolf = pack.OrderBy(w => Vector3.Distance(w.position, user.position)).First();
        UserTargetMgr.GetInstance().SetTargetForUserEntity(wolf.entityID);
        var fight = CastUntilDead(user, wolf);
        var bitten = StepUntilLive(() =>
        {
            KeepAlive(user);
            fight();

            return Scene.Fight.Accepted > 0 && Logs.Entries.Any(e => e.Message.Contains($"{pet.entityID} casts skill {CompanionService.PetSkillId} at {wolf.entityID}: resolved", StringComparison.Ordinal));
        }, dt: 0.05f);
        Assert.True(bitten, $"the pet ({ai.curState}) never bit the wolf; the owner fights: {user.propertyModule.IsFighting}");
        Assert.Equal(LogicUserPetAIState.ePetAIState.Fight, ai.curState);
    }
}
