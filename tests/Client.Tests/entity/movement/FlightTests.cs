/*
 * Takes the local player through the flight phases frame by frame and checks heights, statuses,
 * message codes and reports against small hand-made fly configs. The constructor sets up the
 * scene, the ground and a listener for message codes; a test then opens its config where it needs
 * one and usually starts from Flyer, which puts the user in the air without a climb. The later
 * tests turn to FlyManager: its open switch, the steering in a fly dungeon and the scenery that
 * moves ahead of the player.
 */
using System.Numerics;
using PBProto;
using Tovrin.Common.ClientEvent;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Net;
using Tovrin.Tests.Config;

namespace Tovrin.Tests.Entity;

/// <summary>The flight phases: drop, climb, dash and gliding, their refusals, and the fly manager's switch and dungeon.</summary>
public sealed class FlightTests : MovementFixture
{
    /// <summary>
    /// Message codes in the order they were shown. Refusals are checked against the whole list, so
    /// a code raised during the setup would fail them too.
    /// </summary>
    private readonly List<int> m_codes = [];

    /// <summary>
    /// Runs before each test, since xUnit builds a new instance for each one. The listener picks
    /// the script calls named ParseMsgCode and keeps their first argument if it is an int.
    /// </summary>
    public FlightTests()
    {
        ScriptCalls.ObserveCalls((module, function, args) =>
        {
            if (function == "ParseMsgCode" && args is [int code, ..])
            {
                m_codes.Add(code);
            }
        });
        Scene();
        Ground();
    }

    private static void Config(CfgFlyConfig config) => NamedConfigFixture.Open((FlyManager.FlyConfigName, config));

    /// <summary>
    /// Sets the height by hand after entering the fly status, so tests start at a known height with
    /// no climb running.
    /// </summary>
    private static UserEntity Flyer(float height)
    {
        var user = User();
        user.SetFlyStatus(EFlyStateType.EFlyState_Fly, false, false);
        user.SetPosition(new Vector3(0, height, 0), true);
        return user;
    }

    [Fact]
    public void ADropFallsFasterEveryFrameFromItsStartSpeed()
    {
        Config(new CfgFlyConfig { drop_speed = 2000, drop_velocity = 20, force_exit_drop_time = 3 });
        var user = Flyer(10f);

        // The start speed of 2000 counts as 2 m/s, and each frame adds 20 × 0.1 = 2 before it
        // moves. The first frame therefore falls at 4 m/s, down 0.4 to 9.6, and the second at 6
        // m/s, down 0.6 to 9.0.
        Assert.True(user.moveModule.OnFlyingDrop(true));
        Assert.Equal(EFlyStateType.EFlyState_Drop, user.flyStatus);
        Frame(0.1f);
        Assert.Equal(9.6f, user.position.Y, 3);
        Frame(0.1f);
        Assert.Equal(9.0f, user.position.Y, 3);
        Assert.Equal(6f, user.moveModule.curDropSpeed, 3);

        // At this rate the fall covers 10.8 m by its ninth frame. The 22 frames make 2.2 s, short
        // of the 3 s forced exit, so it is the ground that ends the drop.
        Frames(20, 0.1f);
        Assert.Equal(EFlyStateType.EFlyState_Normal, user.flyStatus);
    }

    [Fact]
    public void EachClimbFrameTakesTheSpeedOfTheStageItsTimerLiesInAndTheClimbEndsPastItsTime()
    {
        Config(new CfgFlyConfig { up_duration_1 = 0.25f, up_duration_2 = 0.5f, up_duration_3 = 0.25f, up_accelerate_speed_1 = 2f, up_accelerate_speed_3 = 1f });
        // The box is 0.2 thick around 5.1, so its underside is at 5. The middle stage has to cover
        // those 5 m in 0.5 s, hence the speed of 10 checked below.
        var ceiling = new SceneObject("sky") { Layer = LayerUtils.FlyLayer };
        ceiling.Transform.Position = new Vector3(0, 5.1f, 0);
        ceiling.AddComponent<BoxCollider>().Size = new Vector3(10, 0.2f, 10);
        var user = User();
        // The sky layer is what the climb measures its speed against; this climb goes on up through it.
        Physics.IgnoreLayerCollision(user.curInstance!.Owner.Layer, LayerUtils.FlyLayer);
        // Drops what the setup sent, so the count at the end covers the climb alone.
        Net.Sent.Clear();

        user.SetFlyStatus(EFlyStateType.EFlyState_Fly, true, true);
        Assert.Equal(10f, user.moveModule.curFlyingUpSpeed, 2);
        var rises = new List<float>();
        for (int i = 0; i < 9; i++)
        {
            float before = user.position.Y;
            // A rise is the stage's speed times 0.125: 2 gives 0.25, 10 gives 1.25 and 1 gives
            // 0.125.
            Frame(0.125f);
            rises.Add(user.position.Y - before);
        }

        // 0.25 in stage one, 5 × 1.25 through the middle (ceiling 5 over 0.5 s), 0.125 twice in stage three,
        // nothing at exactly 1.0, and the climb ends in the frame past it.
        Assert.Equal([0.25f, 1.25f, 1.25f, 1.25f, 1.25f, 0.125f, 0.125f, 0f, 0f], rises, new Tolerance(2e-3f));
        Assert.False(user.moveModule.isFlyingUp);
        Assert.Equal(8, Net.SentOf<PBMsgSceneEntityMoveReport>().Length);
    }

    /// <summary>
    /// No config is opened here, so the stages have no length: the climb does begin, but its first
    /// frame is already past the end.
    /// </summary>
    [Fact]
    public void WithoutAFlyConfigTheClimbHasNoSpeedAndEndsAtOnce()
    {
        var user = User();
        user.SetFlyStatus(EFlyStateType.EFlyState_Fly, true, true);
        Assert.True(user.moveModule.isFlyingUp);
        Assert.Equal(0f, user.moveModule.curFlyingUpSpeed);

        float before = user.position.Y;
        Frame(0.1f);
        Assert.False(user.moveModule.isFlyingUp);
        Assert.Equal(before, user.position.Y);
    }

    /// <summary>
    /// Each name selects a case in the test's switch. The vertical input row has no case of its own
    /// and runs as the default, so a new row without a case would run as that one.
    /// </summary>
    public static TheoryData<string, int> Refusals => new()
    {
        { "drop while gliding", MsgCodeDefine.Fly_Dropping },
        { "drop under control", MsgCodeDefine.Fly_DropDown_Fobid },
        { "drop off the mesh", MsgCodeDefine.Fly_Cannot_Drop },
        { "dash in cooldown", MsgCodeDefine.Fly_Skill_InCD },
        { "dash in pvp", MsgCodeDefine.Fly_Skill_Fobid },
        { "dash in a special action", MsgCodeDefine.Fly_Skill_Fobid2 },
        { "vertical input on the ground", MsgCodeDefine.Fly_Cannot_UpDown },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusedFlightActionShowsItsCodeAndChangesNothing(string situation, int code)
    {
        // Cooldown id 12 is the one that the cooldown case starts by hand, and at 20 m the flyer
        // is far above the 1 m minimum, so a low landing cannot stand in for a refusal.
        Config(new CfgFlyConfig { cd_id = 12, cd_time = 5f, drop_min_height = 1f });
        SheetConfigFixture.Open((40, new CfgDongZuoSheet { id = 40, dongzuo_type = EDongZuoType.EDongZuo_Speical }));
        var user = Flyer(20f);
        // The status that must survive the refusal. Cases that change the status as part of their
        // own setup read it again before they act.
        var status = user.flyStatus;
        switch (situation)
        {
            case "drop while gliding":
                user.SetFlyStatus(EFlyStateType.EFlyState_Gliding, false, false);
                status = user.flyStatus;
                Assert.False(user.moveModule.OnFlyingDrop(true));
                break;
            case "drop under control":
                user.SetDongzuoControl(true);
                Assert.False(user.moveModule.OnFlyingDrop(true));
                break;
            case "drop off the mesh":
                user.SetPosition(new Vector3(60, 20, 60), true);
                Assert.False(user.moveModule.OnFlyingDrop(true));
                break;
            case "dash in cooldown":
                user.skillCDModule.SetSkillCD(12, 5f);
                user.moveModule.UseSkillFly(true);
                break;
            case "dash in pvp":
                user.UpdateFightMode(2);
                user.moveModule.UseSkillFly(true);
                break;
            case "dash in a special action":
                user.SetDongzuoData(40, 1, 0);
                user.moveModule.UseSkillFly(true);
                break;
            default:
                user.SetFlyStatus(EFlyStateType.EFlyState_Normal, false, false);
                status = user.flyStatus;
                user.OnFlyingMoveStart(Vector3.UnitY);
                break;
        }

        Assert.Equal([code], m_codes);
        Assert.Equal(status, user.flyStatus);
    }

    /// <summary>
    /// At 0.5 m the flyer is below the minimum of 1 m, so the call itself lands the user and no
    /// frame is needed.
    /// </summary>
    [Fact]
    public void ADropLowOverTheGroundLandsAtOnce()
    {
        Config(new CfgFlyConfig { drop_min_height = 1f });
        var user = Flyer(0.5f);

        Assert.True(user.moveModule.OnFlyingDrop(false));
        Assert.Equal(EFlyStateType.EFlyState_Normal, user.flyStatus);
    }

    [Fact]
    public void ADashStartsItsCooldownAndScreenEffectAndIsIgnoredInAFlyDungeon()
    {
        Config(new CfgFlyConfig { cd_id = 12, cd_time = 5f, fly_skill_duration = 0.5f, fly_skill_effect_name = "speed_lines" });
        var user = Flyer(20f);
        var effects = new List<string?>();
        ClientEventManager.GetInstance().RegisterEvent(ClientEventID.CE_ScreenAddPermanent, e => effects.Add(e.GetParameter<string>(0)));

        // In the dungeon the dash is dropped without a message code, unlike a refusal. It must not
        // start the cooldown either, or the second dash below would be refused.
        Scene(mapType: EMapType.EMap_FlyDungeon);
        user.moveModule.UseSkillFly(true);
        Assert.Equal(EFlyStateType.EFlyState_Fly, user.flyStatus);
        Assert.Empty(m_codes);

        Scene();
        user.moveModule.UseSkillFly(true);
        Assert.Equal(EFlyStateType.EFlyState_Skill, user.flyStatus);
        Assert.True(user.skillCDModule.IsInCDStatus(12));
        Assert.Equal(["speed_lines"], effects);

        // Sixteen frames outlast the dash's 0.5 s, after which the user returns to plain flight.
        Frames(16);
        Assert.Equal(EFlyStateType.EFlyState_Fly, user.flyStatus);
    }

    /// <summary>
    /// Height and limit are compared: 3 m is within the limit of 5 and lands, 5.5 m is above it and
    /// flies on, and a limit of 0 leaves the flyer at 3 m alone.
    /// </summary>
    [Theory]
    [InlineData(3f, 5f, true)]
    [InlineData(5.5f, 5f, false)]
    [InlineData(3f, 0f, false)]
    public void ABattleLandingTakesAFlyerCloseAboveTheFloorDown(float height, float limit, bool lands)
    {
        Config(new CfgFlyConfig { battle_drop_height = limit });
        var user = Flyer(height);
        user.moveModule.CheckBattle2Ground();

        Assert.Equal(lands, !user.isFlying);
    }

    [Fact]
    public void OpeningFlightTellsListenersOncePerChange()
    {
        int told = 0;
        ClientEventManager.GetInstance().RegisterEvent(ClientEventID.CE_FlyOpenStatus_Change, _ => told++);
        var fly = FlyManager.GetInstance();

        // Setting the value it already has raises no event, so the second assignment leaves the
        // count at 1.
        fly.IsOpen = true;
        fly.IsOpen = true;
        Assert.Equal(1, told);
        fly.IsOpen = false;
        Assert.Equal(2, told);
    }

    [Fact]
    public void FlyDungeonSteeringFollowsTheJoystickAndTheSceneryLeapfrogsAhead()
    {
        Config(new CfgFlyConfig { fly_dungeon_dir_rate = 0.5f });
        Scene(mapType: EMapType.EMap_FlyDungeon);
        var user = Flyer(10f);
        Wings(user, 0f);
        user.moveModule.moveSpeed = 30f;
        var scenery = new SceneObject("cliff").AddComponent<FlyDungeonMoveHandler>();
        var fly = FlyManager.GetInstance();

        fly.OnFlyDungeonStateChange(true);
        // The joystick's x is scaled by the rate 0.5 and the forward part stays 1, giving (-0.5,
        // 0, 1). The result is not normalised, and a released stick steers straight ahead.
        fly.OnFlyDungeonDirChange(-Vector3.UnitX);
        Assert.Equal(new Vector3(-0.5f, 0, 1), fly.flyDungeonDir);
        fly.OnFlyDungeonDirChange(Vector3.Zero);
        Assert.Equal(Vector3.UnitZ, fly.flyDungeonDir);

        // Flying straight on at 30 m/s: the object jumps once the player passes z 50, and again past z 150.
        var jumps = new List<float>();
        float z = scenery.Transform.Position.Z;
        // A frame covers 3 m, so the target is reached in well under 200 frames; the cap stops the
        // loop if the player does not advance.
        for (int i = 0; i < 200 && user.position.Z < 160f; i++)
        {
            Frame(0.1f);
            if (scenery.Transform.Position.Z != z)
            {
                z = scenery.Transform.Position.Z;
                // Rounded down to tens, because a jump shows up in the first frame past the mark:
                // one seen at 51 is noted as 50.
                jumps.Add(MathF.Floor(user.position.Z / 10f) * 10f);
            }
        }

        Assert.Equal([50f, 150f], jumps);
        Assert.Equal(200f, scenery.Transform.Position.Z);

        fly.OnFlyDungeonStateChange(false);
        // One frame lets the flight come to rest; the position is compared over the frame after
        // it.
        Frame(0.1f);
        float stopped = user.position.Z;
        Frame(0.1f);
        Assert.Equal(stopped, user.position.Z);
    }

    /// <summary>
    /// Pushing the event stands for the load: the manager reacts to it by itself, with no call to
    /// OnFlyDungeonStateChange(false).
    /// </summary>
    [Fact]
    public void LoadingASceneEndsFlyDungeonSteering()
    {
        var fly = FlyManager.GetInstance();
        fly.OnFlyDungeonStateChange(true);
        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_SceneLoadFinished, true, 0f);
        Assert.False(fly.flyDungeonState);
    }

    /// <summary>
    /// Compares floats within a margin. Two values that count as equal must share a hash code, and
    /// close values cannot be hashed alike by value, so the hash is constant.
    /// </summary>
    private sealed class Tolerance(float epsilon) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= epsilon;

        public int GetHashCode(float obj) => 0;
    }
}
