using System.Globalization;
using GameBase;
using J8Network;
using PBProto;
using Tovrin.Engine;

namespace Tovrin.App;

/// <summary>
/// The client's two further socket clients against the game host's extra endpoints: once the player is in the
/// game, the alternative transport and the second socket client each connect to their port on the login server's
/// host and keep a heartbeat going, stepped once a frame on the main thread as their owners step them. A host
/// without those endpoints costs one warning each; the game connection never depends on them.
/// </summary>
internal sealed class DemoLinks : Component
{
    public const int AltPort = 7105;
    public const int SecondClientPort = 7106;

    private const int HeartbeatRequest = (int)CORE_MOD_MSGID.MSGID_CORE_HEARTBEAT_REQUEST;
    private const int HeartbeatResponse = (int)CORE_MOD_MSGID.MSGID_CORE_HEARTBEAT_RESPONSE;
    private const float HeartbeatSeconds = 10f;

    private J8NetClient? m_alt;
    private bool m_altUp;
    private bool m_secondUp;
    private float m_altBeat;
    private float m_secondBeat;
    private int m_nextKey;

    public static DemoLinks Install()
    {
        var host = new SceneObject(nameof(DemoLinks));
        SceneObject.MarkPersistent(host);
        return host.AddComponent<DemoLinks>();
    }

    /// <summary>Connects both clients to their ports on <paramref name="host"/>.</summary>
    public void Open(string host, int altPort = AltPort, int secondPort = SecondClientPort)
    {
        m_alt = new J8NetClient();
        m_alt.Register<PBMsgHeartbeatResponse>(HeartbeatResponse, (_, answer) => Answered("alternative transport", answer));
        m_alt.Connect(host, altPort, connected =>
        {
            m_altUp = connected;
            if (!connected)
            {
                Log.Warning($"alternative transport: no endpoint on {host}:{altPort}");
            }
        });

        if (!SerializationManager.IsRegistered(HeartbeatResponse))
        {
            SerializationManager.Register<PBMsgHeartbeatResponse>(HeartbeatResponse, (_, answer) => Answered("second socket client", answer));
        }

        NetClientPool.RigisterSocketServer(host, secondPort, NetClientPool.GameServerKey);
        NetClientPool.ConnentSocketServer(NetClientPool.GameServerKey);
    }

    protected override void Update()
    {
        if (m_alt == null)
        {
            if (ClientStateMgr.GetInstance().cur_stateType == EGameStateType.Game)
            {
                Open(LoginManager.GetInstance().serverIP);
            }

            return;
        }

        var dt = Time.UnscaledDeltaTime;
        m_alt.UpdateNetwork(dt);
        SerializationManager.Update();
        if (m_altUp && m_alt.IsConnected && Due(ref m_altBeat, dt))
        {
            m_alt.Send(HeartbeatRequest, new PBMsgHeartbeatRequest { key = ++m_nextKey });
        }

        var second = NetClientPool.clients.TryGetValue(NetClientPool.GameServerKey, out var client) && client.IsSocketOk();
        if (second && !m_secondUp)
        {
            m_secondBeat = 0f;
        }

        if (second && Due(ref m_secondBeat, dt))
        {
            NetClientPool.SendToSocketServer(NetClientPool.GameServerKey, HeartbeatRequest, new PBMsgHeartbeatRequest { key = ++m_nextKey });
        }

        m_secondUp = second;
    }

    protected override void OnDestroy()
    {
        m_alt?.Dispose();
        NetClientPool.Close(NetClientPool.GameServerKey);
    }

    // The first beat goes at once, the next ones every few seconds.
    private static bool Due(ref float waited, float dt)
    {
        var due = waited <= 0f;
        waited = due ? HeartbeatSeconds : waited - dt;
        return due;
    }

    private static void Answered(string client, PBMsgHeartbeatResponse? answer) =>
        Log.Info(client + ": heartbeat answered, key " + (answer?.key ?? 0).ToString(CultureInfo.InvariantCulture));
}
