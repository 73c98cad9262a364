using PBProto;
using Tovrin.MsgHandle;
using Tovrin.Sandbox.Scene;
using Tovrin.Sandbox.Tcp;

namespace Tovrin.Tests.World;

/// <summary>
/// Flight against the sandbox: the city opens flying, the fly button's request takes the user off (the server's notice
/// applies it) and the climb lifts it, the drop lands it again, all of it told to another player in the room, whose
/// own take-off the user's client sees; the field does not allow flight, so flying closes there and a take-off is refused.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class FlightRoadTests : DemoWorldFixture
{
    private const int City = 1001;
    private const int Field = 1002;

    private readonly List<int> m_codes = [];

    public FlightRoadTests()
    {
        new FlyMsgHandler().RegisterMsgHandler();
        var pump = new Tovrin.Engine.SceneObject("EntityPump");
        Tovrin.Engine.SceneObject.MarkPersistent(pump);
        pump.AddComponent<FightTicker>();
        Tovrin.Net.NetManager.HandleReturnCode = args =>
        {
            var code = Convert.ToInt32(args![0], System.Globalization.CultureInfo.InvariantCulture);
            m_codes.Add(code);
            return code == 0;
        };

        // What the demo's scripts do with the notices (content/lua/Logic/Flight.lua).
        var net = Tovrin.Net.NetManager.GetInstance();
        net.Register<PBMsgFlyInitNotify>((int)FLY_MOD_MSGID.MSGID_FLY_INIT_NOTIFY, (_, pb) => CallHostFromLua.OnFlyOpenStateChange(pb!.fly_data?.is_open == true));
        net.Register<PBMsgFlyChangeStateNotify>((int)FLY_MOD_MSGID.MSGID_FLY_CHANGE_STATE_NOTIFY, (_, pb) =>
        {
            if (pb!.entity_id != EntityManager.GetInstance().userEntityID || pb.fly_state == EFlyStateType.EFlyState_Fly)
            {
                CallHostFromLua.OnEntityFlyStateChange(pb.entity_id, (int)pb.fly_state, false, true);
            }
        });
    }

    private static bool Heard(SandboxPeer peer, int entityId, EFlyStateType state) =>
        peer.All<PBMsgFlyChangeStateNotify>((int)FLY_MOD_MSGID.MSGID_FLY_CHANGE_STATE_NOTIFY).Any(n => n.entity_id == entityId && n.fly_state == state);

    [Fact]
    public void The_fly_button_s_request_takes_the_user_off_and_the_drop_lands_it_in_sight_of_another_player()
    {
        ReachGame();
        WaitLoaded(City, 1);
        var fly = FlyManager.GetInstance();
        StepUntil(() => fly.IsOpen, "flying open in the city");
        var entities = EntityManager.GetInstance();
        var user = entities.userEntity!;
        using var other = SandboxPeer.Enter(Scene, Accounts, "second_player");
        StepUntil(() => entities.GetEntity<PlayerEntity>(other.RoleId) != null, "the second player in view");

        // The button asks without changing the local state: the server's notice takes the user off.
        float ground = user.position.Y;
        FlyMsgHandler.SendChangeFlyStateRequest(EFlyStateType.EFlyState_Fly);
        StepUntil(() => user.flyStatus == EFlyStateType.EFlyState_Fly, "the user flying", dt: 0.05f);
        StepUntil(() => user.position.Y > ground + 3f, "the climb", dt: 0.05f);
        Assert.Equal(EFlyStateType.EFlyState_Fly, Scene.View.FlyStateOf(user.entityID));

        // The climb's reports carry no flight direction: the server takes them as a flier's, off the mesh.
        StepUntil(() => Scene.View.PlaceOf(user.entityID)?.Position.Y > ground + 3f, "the server has the user up in the air");
        StepUntil(() => Heard(other, user.entityID, EFlyStateType.EFlyState_Fly), "the take-off told to the other player");

        Assert.True(user.moveModule.OnFlyingDrop(true));
        StepUntil(() => user.flyStatus == EFlyStateType.EFlyState_Normal, "the user landed", dt: 0.05f);
        StepUntil(() => Scene.View.FlyStateOf(user.entityID) == EFlyStateType.EFlyState_Normal, "the server has the user on the ground");
        // The other player's notices come over its own socket, on their own time.
        StepUntil(() => Heard(other, user.entityID, EFlyStateType.EFlyState_Drop), "the drop told to the other player");
        // On the floor under it: the arrival point stands under a surface of the city's, which a high drop may end on.
        StepUntil(() => MathF.Abs(user.position.Y - user.moveModule.groundHeight) < 0.05f, "the user standing on the floor", dt: 0.05f, maxFrames: 200);
        Assert.True(user.position.Y < ground + 3f, $"the user came down, at {user.position}");

        // The other player's take-off reaches the user's client as that player's fly state.
        other.Send((int)FLY_MOD_MSGID.MSGID_FLY_CHANGE_STATE_REQUEST, new PBMsgFlyChangeStateRequest { fly_state = EFlyStateType.EFlyState_Fly });
        StepUntil(() => entities.GetEntity<PlayerEntity>(other.RoleId)!.flyStatus == EFlyStateType.EFlyState_Fly, "the other player flying");
        Assert.DoesNotContain(m_codes, c => c != 0);
    }

    [Fact]
    public void Where_the_scene_does_not_allow_flight_flying_closes_and_a_take_off_is_refused()
    {
        ReachGame();
        WaitLoaded(City, 1);
        var fly = FlyManager.GetInstance();
        StepUntil(() => fly.IsOpen, "flying open in the city");
        Scene.SwitchScene(Session, Field, spawnId: 1);
        WaitLoaded(Field, 2);
        StepUntil(() => !fly.IsOpen, "flying closed in the field");

        var user = EntityManager.GetInstance().userEntity!;
        FlyMsgHandler.SendChangeFlyStateRequest(EFlyStateType.EFlyState_Fly);
        StepUntil(() => m_codes.Contains(FlightService.CodeCannotFly), "the refusal", dt: 0.05f);
        Assert.Equal(EFlyStateType.EFlyState_Normal, user.flyStatus);
        Assert.Equal(EFlyStateType.EFlyState_Normal, Scene.View.FlyStateOf(user.entityID));
    }
}
