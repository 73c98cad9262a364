using System.Numerics;
using PBProto;
using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Net;
using Tovrin.Tests.Config;

namespace Tovrin.Tests.Entity;

/// <summary>
/// A flat yard to move on: a walkable navigation mesh over x and z from -40 to 40 with a wall box from x 10 to 12
/// (z -40..0) cut out of it, a fake connection, and a pump that updates the entities and managers in the engine's
/// Update, as the game root does, so the tweens advance after them in the same frame.
/// </summary>
[Collection(TestWorld.Collection)]
public abstract class MovementFixture : IDisposable
{
    private readonly TestWorld m_world = new();

    protected MovementFixture()
    {
        NetManager.GetInstance().UseClient(Net);
        var walkable = NavMeshAreas.GetAreaFromName("Walkable");
        NavMesh.AddNavMeshData(NavMeshData.Read(NavMeshBuilder.BuildNavMeshData(NavSources.Settings(),
        [
            NavSources.Quad(new Vector3(-40, 0, -40), new Vector3(40, 0, 40), walkable),
            NavSources.Box(new Vector3(10, 0, -40), new Vector3(12, 2, 0)),
        ])));
        new SceneObject("pump").AddComponent<Pump>();
        Time.MaximumDeltaTime = 1f;
    }

    protected FakeNet Net { get; } = new();

    protected static EntityManager Entities => EntityManager.GetInstance();

    public void Dispose()
    {
        m_world.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    protected static void Frame(float dt = 1f / 30f) => HeadlessHost.Step(dt);

    protected static void Frames(int count, float dt = 1f / 30f)
    {
        for (int i = 0; i < count; i++)
        {
            HeadlessHost.Step(dt);
        }
    }

    /// <summary>The local player at <paramref name="pos"/>, built and through its first update.</summary>
    protected static UserEntity User(Vector3 pos = default, float speed = 6f, bool withBody = true)
    {
        var user = EntityFixture.AddUser(1, pos: pos);
        user.moveModule.moveSpeed = speed;
        Frame(0f);
        if (withBody && !user.entityDisplay.isReady)
        {
            GiveBody(user);
        }

        return user;
    }

    /// <summary>A body in place of the model the test content does not hold: the player reports only once it has one.</summary>
    protected static void GiveBody(UserEntity user) => EntityFixture.GiveBody(user);

    /// <summary>Another (real) player at <paramref name="pos"/>.</summary>
    protected static PlayerEntity Player(int id, Vector3 pos = default, float speed = 0f, float angle = 0f)
    {
        var record = EntityFixture.Record(id, EEntityType.Player, pos: pos, roleId: id);
        record.speed = speed;
        record.angle = angle;
        var player = (PlayerEntity)Entities.AddEntity(id, EEntityType.Player, record)!;
        Frame(0f);
        return player;
    }

    /// <summary>A server position notice for an entity.</summary>
    protected static void Notice(CharacterEntity entity, Vector3 pos, float angle, float speed, Vector3 flyDir = default) =>
        entity.SetServerMoveData(pos, angle, speed, flyDir);

    protected static void OpenSettings(CfgClientSettingConfig settings, params (string Name, object Record)[] more) =>
        NamedConfigFixture.Open([("client_setting", settings), .. more]);

    protected PBMsgSceneEntityMoveReport[] Reports => Net.SentOf<PBMsgSceneEntityMoveReport>();

    /// <summary>Solid ground (the terrain layer) under the whole yard, so height probes hit something.</summary>
    protected static void Ground()
    {
        var ground = new SceneObject("ground") { Layer = LayerUtils.TerrainLayer };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1f, 100);
    }

    /// <summary>A current scene whose flights stay below <paramref name="ceiling"/>, of the given map type.</summary>
    protected static void Scene(float ceiling = 100f, EMapType mapType = EMapType.EMap_None) =>
        GameSceneManager.GetInstance().curSceneCfg = new CfgSceneSheet
        {
            id = 1001,
            fly_height_max = ceiling,
            client = new CfgSceneClient { map_type = mapType },
        };

    /// <summary>Wings for <paramref name="character"/> with the given speeds (units per second).</summary>
    protected static void Wings(CharacterEntity character, float fly, float skill = 0f, float gliding = 0f)
    {
        SheetConfigFixture.Open((77, new CfgWingSheet { id = 77, fly_speed = fly * 1000f, fly_skill_speed = skill * 1000f, fly_gliding_speed = gliding * 1000f }));
        character.wingModule!.ChangeSpeedWing(77);
    }

    private sealed class Pump : Component
    {
        protected override void Update()
        {
            EntityManager.GetInstance().UpdateAllEntities(Time.GameTime, Time.DeltaTime);
            BaseManager.UpdateAll(Time.DeltaTime);
        }
    }
}
