using System.Globalization;
using PBProto;
using System.Diagnostics.CodeAnalysis;
using Tovrin.Common;
using Tovrin.Engine;
using Tovrin.MsgHandle;

namespace Tovrin.Net;

/// <summary>
/// The heartbeat and connection watchdog while in the game: a request every 5 s, a reply deadline 120 s
/// after each response (5 s right after focus returns), and a socket check every 30th frame. A loss found
/// shortly after a short stay in the background reconnects; any other loss closes silently and prompts.
/// </summary>
public class MsgHeartbeatManager : Singleton<MsgHeartbeatManager>
{
    public const float PING_INTERVAL = 5.0f;
    public const float PING_TIMEOUT = 120.0f;
    public const float NET_INTERVAL = 5.0f;
    public const float BACKGROUND_GUARD = 10.0f;
    public const float BACKGROUND_LIMIT = 1800.0f;
    public const int CHECK_FRAME_INTERVAL = 30;

    private bool m_StartPing;

    // The request record, back from the processing thread once encoded; none while one is on its way (or was dropped
    // unsent, when the next request takes a new record).
    private PBMsgHeartbeatRequest? m_SpareRequest;
    private Action<PBMsgHeartbeatRequest>? m_ReturnRequest;
    private float m_LastPingTime = -1f;
    private float mPingTimeout = float.MaxValue;
    private bool mCheckNet = true;
    private float mInBackgroundTime;
    private float mBackGroundGuardTime;
    private float m_LastAnswerTime = -1f;

    public bool isPinging => m_StartPing;

    internal float pingDeadline => mPingTimeout;

    /// <summary>Game time of the last heartbeat answer; -1 before the first.</summary>
    internal float lastAnswerTime => m_LastAnswerTime;

    internal bool checkArmed => mCheckNet;

    private static float GameTime => Tovrin.Engine.Time.GameTime;

    private static float UnscaledTime => Tovrin.Engine.Time.UnscaledTime;

    public void StartPingGameServer()
    {
        m_StartPing = true;
        mCheckNet = true;
        mPingTimeout = float.MaxValue;
    }

    public void StopPingGameServer() => m_StartPing = false;

    public override void OnInit()
    {
    }

    public override void OnReConnect()
    {
    }

    public override void Clear()
    {
    }

    public override void OnUpdate(float deltaTime)
    {
        if (!m_StartPing)
        {
            return;
        }

        SendPingIfDue();
        if (!mCheckNet)
        {
            return;
        }

        if (Tovrin.Engine.Time.FrameCount % CHECK_FRAME_INTERVAL == 0 && !NetManager.GetInstance().IsConnected)
        {
            OnConnectionLost("the connection is down at the frame check");
            return;
        }

        if (GameTime >= mPingTimeout)
        {
            OnConnectionLost(string.Format(
                CultureInfo.InvariantCulture,
                "no heartbeat answer came by the reply deadline (game time {0:0.###}; the last answer at {1:0.###})",
                mPingTimeout,
                m_LastAnswerTime));
        }
    }

    [SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "A message handler's signature; any answer moves the deadline.")]
    public void OnMsgHeartbeatResponse(int msgId, PBMsgHeartbeatResponse? pb)
    {
        m_LastAnswerTime = GameTime;
        mPingTimeout = GameTime + PING_TIMEOUT;
    }

    public void OnFocusLose()
    {
        var state = CurrentState;
        LogFocus("OnFocusLose", state);
        if (state == EGameStateType.Game)
        {
            mInBackgroundTime = UnscaledTime;
        }
    }

    public void OnFocusCheckNet()
    {
        var state = CurrentState;
        LogFocus("OnFocusCheckNet", state);
        if (state != EGameStateType.Game)
        {
            return;
        }

        mCheckNet = true;
        mBackGroundGuardTime = GameTime + BACKGROUND_GUARD;
        m_LastPingTime = 0f;
        SendPingIfDue();
        mPingTimeout = GameTime + NET_INTERVAL;
    }

    /// <summary>True when a loss now should reconnect: within the guard after focus returned, from a background stay under 1800 s.</summary>
    public bool IsFocusAutoRecover() =>
        GameTime <= mBackGroundGuardTime && mInBackgroundTime > 0f && UnscaledTime < mInBackgroundTime + BACKGROUND_LIMIT;

    private static EGameStateType CurrentState => ClientStateMgr.GetInstance().cur_stateType;

    private static void LogFocus(string what, EGameStateType state) =>
        Log.Info(string.Format(
            CultureInfo.InvariantCulture,
            "{0} {1} {2} -------------- time = {3}, unscaledTime = {4}",
            what,
            (int)state,
            NetManager.existing?.IsConnected ?? false,
            GameTime,
            UnscaledTime));

    private void SendPingIfDue()
    {
        var now = GameTime;
        if (now < m_LastPingTime + PING_INTERVAL)
        {
            return;
        }

        m_LastPingTime = now;

        // A queued record belongs to the send queue until the processing thread has encoded it and handed it back, so
        // a request still on its way is never changed: the next one then takes a record of its own.
        var request = Interlocked.Exchange(ref m_SpareRequest, null)
            ?? new PBMsgHeartbeatRequest { ReturnTo = m_ReturnRequest ??= r => Volatile.Write(ref m_SpareRequest, r) };
        request.key = (int)(now * 1000f);
        HeartbeatMsgHandler.SendHeartbeatRequest(request);
    }

    // The check is disarmed so one loss is handled once; a new start or the next return of focus arms it. The
    // reason and the road taken are logged: a close by the watchdog is otherwise only a bare socket-close line.
    private void OnConnectionLost(string reason)
    {
        mCheckNet = false;
        if (IsFocusAutoRecover())
        {
            Log.Warning("Heartbeat: " + reason + "; reconnecting to the scene server (focus came back from a short stay in the background)");
            LoginManager.GetInstance().OnReConnectServer();
            return;
        }

        // Closing alone would leave the player in a world that no longer answers: the login flow reconnects, attempt
        // after attempt while the server is away, and returns to login when none succeeds.
        Log.Warning("Heartbeat: " + reason + "; the connection is closed and the client reconnects");
        mPingTimeout = float.MaxValue;
        NetManager.GetInstance().DisConnect(0, true);
        LoginManager.GetInstance().OnReConnectServer();
    }
}
