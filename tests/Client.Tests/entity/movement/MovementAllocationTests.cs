using System.Numerics;
using PBProto;
using ProtoBuf;
using Tovrin.Engine;
using Tovrin.Net;

namespace Tovrin.Tests.Entity;

/// <summary>
/// A steady frame of movement allocates nothing: others following the server (a third of them told each frame),
/// knock-backs every fifth frame on their kept tweens, height probes on the ground, and the local player walking and
/// reporting from the records' pool.
/// </summary>
public sealed class MovementAllocationTests : MovementFixture
{
    private const int Movers = 60;
    private const float Dt = 1f / 30f;
    private readonly CharacterEntity[] m_movers = new CharacterEntity[Movers];
    private UserEntity m_user = null!;
    private int m_frame;

    [Fact]
    public void ASteadyFrameOfMovementAllocatesNothing()
    {
        long empty = Allocations.Total(() => HeadlessHost.Step(Dt));

        // The fake connection copies what it is sent; this one takes each report as once encoded.
        var sink = new SinkNet();
        NetManager.GetInstance().UseClient(sink);
        Ground();
        m_user = User(speed: 6f);
        for (int i = 0; i < Movers; i++)
        {
            m_movers[i] = EntityFixture.Add<CharacterEntity>(100 + i, EEntityType.NPC, pos: OnCircle(i, 0f));
        }

        // Every mover knocked back once, so each holds its kept tween.
        for (int i = 0; i < (Movers * 5) + 30; i++)
        {
            Step();
        }

        Allocations.AssertNone("a steady frame of 60 movers and the walking player", Step, empty);
        Assert.True(sink.Reports > 20, $"{sink.Reports} move reports sent");
    }

    private void Step()
    {
        int frame = m_frame++;
        float t = frame * Dt;
        for (int i = frame % 3; i < Movers; i += 3)
        {
            m_movers[i].SetServerMoveData(OnCircle(i, t), Angle(i, t) + (MathF.PI / 2f), 4f, Vector3.Zero);
        }

        if (frame % 5 == 0)
        {
            var hit = m_movers[frame / 5 % Movers];
            hit.ForceMove2Position(hit.position + new Vector3(1f, 0f, 0f), 0.3f, 0, 3);
        }

        var u = frame * Dt * 0.3f;
        var target = new Vector3(MathF.Cos(u) * 15f, 0f, MathF.Sin(u) * 15f);
        m_user.MoveToPosition(target, target - m_user.position, 6f);
        HeadlessHost.Step(Dt);
    }

    private static float Angle(int i, float t) => (i * 0.37f) + (t * 4f / 20f);

    private static Vector3 OnCircle(int i, float t)
    {
        var a = Angle(i, t);
        var centre = new Vector3((i % 10 * 6f) - 30f, 0f, (i / 10 * 6f) - 30f);
        return centre + (new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 5f);
    }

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

        public void Send(int msgId, IExtensible data)
        {
            Reports++;
            (data as IReusableMessage)?.OnEncoded();
        }

        public void Send(int msgId, byte[] bytes) => Reports++;

        public void DisConnect(int timeout, bool silence)
        {
        }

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
