using System.Numerics;
using Tovrin.Common;
using Tovrin.Engine;
using Tovrin.Net;

namespace Tovrin.Testing;

/// <summary>
/// Frames of movement: others following the server's motion round their circles (a third of them get a new position
/// notice each frame, as ten notices a second would bring), one thrown by a forced move every fifth frame (its
/// tween), every one kept on the ground by its throttled height probes against a terrain collider, and the local
/// player walking a circle and sending its move reports through a sink (<see cref="FakeNet.Sink"/>). The movement
/// gate and the movement benchmark both run it.
/// </summary>
public sealed class MovementScenario
{
    public const float Dt = 1f / 30f;
    private const float Radius = 20f;
    private const float Speed = 4f;

    private readonly CharacterEntity[] m_movers;
    private readonly UserEntity m_user;
    private int m_frame;

    /// <summary>
    /// A 200 m square of walkable ground with its terrain collider, the connection, a pump that updates the entities
    /// and managers in the engine's Update (as the game root does, so the tweens advance after them in the same frame),
    /// the local player at the centre and <paramref name="movers"/> others; the world is the caller's, already reset.
    /// <paramref name="useClient"/> puts the connection in the client's net manager (its <c>UseClient</c>, which the
    /// client opens to its own tests and benchmarks only).
    /// </summary>
    public MovementScenario(int movers, Action<ISimpleNet> useClient)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(movers, 1);
        ArgumentNullException.ThrowIfNull(useClient);
        var settings = new NavMeshBuildSettings { CellSize = 0.25f, CellHeight = 0.1f, AgentRadius = 0.3f, AgentHeight = 1.8f, TileCells = 128 };
        NavMesh.AddNavMeshData(NavMeshData.Read(NavMeshBuilder.BuildNavMeshData(settings,
            [NavSources.Quad(new Vector3(-100, 0, -100), new Vector3(100, 0, 100), NavMeshAreas.GetAreaFromName("Walkable"))])));
        var ground = new SceneObject("ground") { Layer = LayerUtils.TerrainLayer };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        useClient(Net);
        new SceneObject("pump").AddComponent<Pump>();

        m_user = EntityFixture.AddUser(1);
        m_movers = new CharacterEntity[movers];
        for (int i = 0; i < movers; i++)
        {
            m_movers[i] = EntityFixture.Add<CharacterEntity>(100 + i, EEntityType.NPC, pos: OnCircle(i, 0f));
        }

        HeadlessHost.Step(0f);

        // A body in place of the model the content does not hold: the player reports only with one.
        if (!m_user.entityDisplay.isReady)
        {
            EntityFixture.GiveBody(m_user);
        }

        m_user.moveModule.moveSpeed = 6f;
    }

    /// <summary>What the player's reports went into: it counts them and hands each record back, as once encoded.</summary>
    public FakeNet Net { get; } = FakeNet.Sink();

    /// <summary>The frames after which every mover has been knocked back once, so each holds its kept tween.</summary>
    public int WarmUpFrames => (m_movers.Length * 5) + 90;

    /// <summary>Runs <see cref="WarmUpFrames"/> frames.</summary>
    public void WarmUp()
    {
        for (int i = 0; i < WarmUpFrames; i++)
        {
            Frame();
        }
    }

    /// <summary>One frame: the notices of this frame's third, a knock-back every fifth frame, the player's next step.</summary>
    public void Frame()
    {
        int frame = m_frame++;
        float t = frame * Dt;
        for (int i = frame % 3; i < m_movers.Length; i += 3)
        {
            m_movers[i].SetServerMoveData(OnCircle(i, t), Angle(i, t) + (MathF.PI / 2f), Speed, Vector3.Zero);
        }

        if (frame % 5 == 0)
        {
            var hit = m_movers[frame / 5 % m_movers.Length];
            hit.ForceMove2Position(hit.position + new Vector3(1f, 0f, 0f), 0.3f, 0, 3);
        }

        var u = frame * Dt * 0.3f;
        var target = new Vector3(MathF.Cos(u) * 15f, 0f, MathF.Sin(u) * 15f);
        m_user.MoveToPosition(target, target - m_user.position, 6f);
        HeadlessHost.Step(Dt);
    }

    /// <summary>Where mover <paramref name="i"/> is at <paramref name="t"/> seconds: on its own circle of a grid of them.</summary>
    public static Vector3 OnCircle(int i, float t)
    {
        var a = Angle(i, t);
        var centre = new Vector3((i % 10 * 16f) - 72f, 0f, (i / 10 * 8f) - 76f);
        return centre + (new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * Radius);
    }

    /// <summary>Mover <paramref name="i"/>'s velocity at <paramref name="t"/> seconds, for a bare dead-reckoning loop to compare with.</summary>
    public static Vector3 Velocity(int i, float t)
    {
        var a = Angle(i, t);
        return new Vector3(-MathF.Sin(a), 0f, MathF.Cos(a)) * Speed;
    }

    private static float Angle(int i, float t) => (i * 0.37f) + (t * Speed / Radius);

    private sealed class Pump : Component
    {
        protected override void Update()
        {
            EntityManager.GetInstance().UpdateAllEntities(Time.GameTime, Time.DeltaTime);
            BaseManager.UpdateAll(Time.DeltaTime);
        }
    }
}
