using System.Numerics;
using BenchmarkDotNet.Attributes;
using PBProto;
using ProtoBuf;
using Tovrin.Engine;
using Tovrin.Net;

namespace Tovrin.Benchmarks;

/// <summary>
/// One game frame of movement for 200 characters: 199 others following the server's motion (a third of them get
/// a new position notice each frame, as ten notices a second would bring), a few thrown by forced moves (their
/// tweens), every one kept on the ground by its throttled height probes against a terrain collider, and the local
/// player walking a circle and sending its move reports. The baseline is the least such a frame must do: dead
/// reckoning 200 positions. One operation is one frame.
/// </summary>
[MemoryDiagnoser]
public class MovementBenchmarks
{
    public const int Movers = 199;
    private const float Dt = 1f / 30f;
    private const float Radius = 20f;
    private const float Speed = 4f;

    private readonly Vector3[] m_bare = new Vector3[Movers + 1];
    private readonly Vector3[] m_bareVelocity = new Vector3[Movers + 1];
    private readonly CharacterEntity[] m_movers = new CharacterEntity[Movers];
    private UserEntity m_user = null!;
    private SinkNet m_net = null!;
    private int m_frame;

    [GlobalSetup]
    public void Setup()
    {
        Tovrin.Common.GameTables.Configure();
        var walkable = NavMeshAreas.GetAreaFromName("Walkable");
        var settings = new NavMeshBuildSettings { CellSize = 0.25f, CellHeight = 0.1f, AgentRadius = 0.3f, AgentHeight = 1.8f, TileCells = 128 };
        NavMesh.AddNavMeshData(NavMeshData.Read(NavMeshBuilder.BuildNavMeshData(settings,
            [new NavMeshBuildSource([new(-100, 0, -100), new(100, 0, -100), new(100, 0, 100), new(-100, 0, 100)], [0, 1, 2, 0, 2, 3], walkable, Matrix4x4.Identity)])));
        var ground = new SceneObject("ground") { Layer = LayerUtils.TerrainLayer };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        m_net = new SinkNet();
        NetManager.GetInstance().UseClient(m_net);
        new SceneObject("pump").AddComponent<EntityPump>();

        var entities = EntityManager.GetInstance();
        m_user = (UserEntity)entities.AddEntity(1, EEntityType.User, Record(1, EEntityType.User, Vector3.Zero))!;
        for (int i = 0; i < Movers; i++)
        {
            m_movers[i] = (CharacterEntity)entities.AddEntity(100 + i, EEntityType.NPC, Record(100 + i, EEntityType.NPC, OnCircle(i, 0f)))!;
            m_bare[i] = OnCircle(i, 0f);
        }

        HeadlessHost.Step(0f);

        // A body of a character's size in place of the model the bench does not load: the player reports only with one.
        if (!m_user.entityDisplay.isReady)
        {
            var body = new SceneObject("body").AddComponent<CharacterInstance>();
            body.Transform.Position = m_user.position;
            body.SetControllerBound(new Vector3(0f, 1f, 0f), 0.3f, 2f, 0.08f);
            m_user.entityDisplay.BindInstance(body);
        }

        m_user.moveModule.moveSpeed = 6f;
        // Warm: every mover has been knocked back once, so each holds its kept tween.
        for (int i = 0; i < (Movers * 5) + 90; i++)
        {
            Frame();
        }

        if (m_net.Reports == 0)
        {
            throw new InvalidOperationException("the local player sent no move reports");
        }
    }

    /// <summary>The least a movement frame must do: every position dead-reckoned by its velocity.</summary>
    [Benchmark(Baseline = true)]
    public float BareDeadReckoning()
    {
        float t = m_frame++ * Dt;
        float sum = 0f;
        for (int i = 0; i < m_bare.Length; i++)
        {
            if (i % 3 == m_frame % 3)
            {
                var a = Angle(i, t);
                m_bareVelocity[i] = new Vector3(-MathF.Sin(a), 0f, MathF.Cos(a)) * Speed;
            }

            m_bare[i] += m_bareVelocity[i] * Dt;
            sum += m_bare[i].X;
        }

        return sum;
    }

    [Benchmark]
    public int Frame()
    {
        int frame = m_frame++;
        float t = frame * Dt;
        for (int i = frame % 3; i < Movers; i += 3)
        {
            var a = Angle(i, t);
            m_movers[i].SetServerMoveData(OnCircle(i, t), a + (MathF.PI / 2f), Speed, Vector3.Zero);
        }

        // A knock-back every few frames, so a handful of forced moves (tweens) always run.
        if (frame % 5 == 0)
        {
            var hit = m_movers[frame / 5 % Movers];
            hit.ForceMove2Position(hit.position + new Vector3(1f, 0f, 0f), 0.3f, 0, 3);
        }

        var u = (float)(frame * Dt * 0.3);
        var target = new Vector3(MathF.Cos(u) * 15f, 0f, MathF.Sin(u) * 15f);
        m_user.MoveToPosition(target, target - m_user.position, 6f);
        HeadlessHost.Step(Dt);
        return m_net.Reports;
    }

    private static float Angle(int i, float t) => (i * 0.37f) + (t * Speed / Radius);

    private static Vector3 OnCircle(int i, float t)
    {
        var a = Angle(i, t);
        var centre = new Vector3((i % 10 * 16f) - 72f, 0f, (i / 10 * 8f) - 76f);
        return centre + (new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * Radius);
    }

    /// <summary>An entity record at a position, as the view notices bring it (the local player with its role).</summary>
    internal static PBEntityData Record(int id, EEntityType type, Vector3 pos) => new()
    {
        entity_id = id,
        entity_type = (uint)type,
        pos = new PBPosition { x = pos.X, y = pos.Y, z = pos.Z },
        role_main_data = type == EEntityType.User ? new PBRoleMainData { role_id = id } : null,
    };

    private sealed class EntityPump : Component
    {
        protected override void Update() => EntityManager.GetInstance().UpdateAllEntities(Tovrin.Engine.Time.GameTime, Tovrin.Engine.Time.DeltaTime);
    }

    /// <summary>A connection that takes every message at once and hands pooled records straight back, as once encoded.</summary>
    private sealed class SinkNet : ISimpleNet
    {
        public int Reports { get; private set; }

        public int ReceivedCount => 0;

        public int SentCount => Reports;

        public int receivePackageCount => 0;

        public int receivePackageDataCount => 0;

        public bool IsConnected => true;

        public Action? OnDisconnected { get; set; }

        public NetSendDelegate? DoNetSend { get; set; }

        public void Connect(string host, int port, Action<bool>? onConnected) => onConnected?.Invoke(true);

        public void DisConnect(int timeout, bool silence)
        {
        }

        public void Send(int msgId, IExtensible data)
        {
            Reports++;
            (data as IReusableMessage)?.OnEncoded();
        }

        public void Send(int msgId, byte[] bytes) => Reports++;

        public void UpdateNetwork(float deltaTime)
        {
        }

        public void SetMsgCount(ushort msgCount, bool clear_msg)
        {
        }

        public void ReConnect()
        {
        }

        public void Dispose()
        {
        }

        public void ClearData()
        {
        }
    }
}
