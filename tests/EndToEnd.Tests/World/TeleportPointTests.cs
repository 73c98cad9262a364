using PBProto;
using Tovrin.Sandbox.Scene;

namespace Tovrin.Tests.World;

/// <summary>
/// The plaza's teleport point in the demo city: the local player walking onto it is what the scripts hear, and the
/// scene server carries a player who asks by it (as the demo script asks) to the point's scene, and refuses one
/// who asks from across the plaza.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class TeleportPointTests : CombatRoadFixture
{
    private const int Field = 1002;
    private readonly List<int> m_entered = [];

    public TeleportPointTests()
        : base((Func<SandboxScenes, SceneSpawns>?)null)
    {
        Scene.View.Clock = () => Tovrin.Engine.Time.GameTime;
        ScriptCalls.AnswerCalls((_, function, args) =>
        {
            if (function == "OnEntityTriggerEnter")
            {
                m_entered.Add(Convert.ToInt32(args[0], System.Globalization.CultureInfo.InvariantCulture));
            }

            return function == "GetUserRelationType" ? [Convert.ToInt32(args[0], System.Globalization.CultureInfo.InvariantCulture) >= SceneView.FirstCreatureId ? 2 : 0] : null;
        });
    }

    [Fact]
    public void Walking_onto_the_point_tells_the_scripts_and_the_ask_by_it_carries_the_player_to_the_field()
    {
        ReachGame();
        WaitLoaded(City, 1);
        var user = EntityManager.GetInstance().userEntity!;
        user.moveModule.moveSpeed = SceneView.PlayerSpeed;
        var point = Assert.Single(EntityManager.GetInstance().entityList.OfType<TeleportEntity>());

        // Asked from the arrival point, across the plaza: the server keeps the player where it is.
        Ask(point.entityID);
        StepUntil(() => Scene.Teleports.Refused == 1, "the far ask refused", dt: 0.05f);
        Assert.Equal(City, GameSceneManager.GetInstance().scene_id);
        Assert.Empty(m_entered);

        EntityManagerToLua.ExecuteTaskMoveAction(City, point.position.X, 0f, point.position.Z, true);
        StepUntil(() => m_entered.Count > 0, "the player walking into the point", dt: 0.05f);
        Assert.Equal([point.entityID], m_entered);

        Ask(point.entityID);
        WaitLoaded(Field, 2);
        Assert.Equal((Field, 1), (GameSceneManager.GetInstance().scene_id, Scene.Teleports.Taken));
    }

    // As the demo script asks once the player is in the point.
    private static void Ask(int pointId) =>
        Tovrin.Net.NetManager.GetInstance().Send((int)SCENE_MOD_MSGID.MSGID_SCENE_TELEPORT_REQ_REPORT, new PBMsgSceneTeleportReqReport { tele_id = pointId });
}
