/*
 * Drives RobotClient and its robots against a GameServer in the same process, whose Fallback
 * records each frame and answers the login steps from the fields below. A test sets those fields
 * before it creates a robot, steps frames until the robot reaches a state, then compares the
 * client's counters with the ids the server received. The same server plays both login and scene
 * server, so m_received holds the frames of both connections in order of arrival. The handler runs
 * beside the test's own thread, which is why m_received is locked and why arrivals are awaited.
 */
using System.Net;
using PBProto;
using Tovrin.Engine;
using Tovrin.Sandbox.Tcp;

namespace Tovrin.Tests.Net.Robot;

/// <summary>A robot against a scripted server on loopback: its states, its failure count and its replay timing.</summary>
[Collection(TestWorld.Collection)]
public sealed class RobotPlayerTests : IDisposable
{
    /// <summary>
    /// In the expected id lists below, login is 65569, new role 65617, join 65601 and enter 65649.
    /// Each answer carries its request's id plus one, so login is answered with 65570.
    /// </summary>
    private const int Login = (int)CORE_MOD_MSGID.MSGID_CORE_LOGIN_DATA_REQUEST;
    private const int NewRole = (int)CORE_MOD_MSGID.MSGID_CORE_NEW_ROLE_REQUEST;
    private const int Join = (int)CORE_MOD_MSGID.MSGID_CORE_ADDIN_GAME_REQUEST;
    private const int Enter = (int)CORE_MOD_MSGID.MSGID_CORE_ENTER_GAMESCENE_REQUEST;

    private readonly TestWorld m_world = new();
    private readonly GameServer m_server = new(IPAddress.Loopback);
    private readonly List<(int Id, ushort Sequence)> m_received = [];

    // What the scripted server answers; null in the role list sends none.
    private int m_loginCode;
    /// <summary>
    /// Null sends no role list, which the robot treats as an error; 0 sends an empty list, which
    /// makes it create a role; 1 lets it join at once.
    /// </summary>
    private int? m_roles = 1;
    private int m_newRoleCode;
    private int m_joinCode;
    private int m_enterCode;
    private bool m_closeOnLogin;
    private bool m_silentOnLogin;
    private Action<GameSession, int>? m_onOther;

    public RobotPlayerTests()
    {
        // Set before any robot exists, so no frame can arrive unrecorded. The frame is noted
        // before it is answered, so a hook that blocks does not hide the id it blocks on.
        m_server.Fallback = (session, frame) =>
        {
            lock (m_received)
            {
                m_received.Add((frame.MessageId, frame.Sequence));
            }

            switch (frame.MessageId)
            {
                // The guarded cases must stand before the plain one: closing wins over silence,
                // and silence over an answer.
                case Login when m_closeOnLogin:
                    session.Close();
                    break;
                case Login when m_silentOnLogin:
                    break;
                case Login:
                    session.Send(Login + 1, new PBMsgLoginDataResponse
                    {
                        return_code = m_loginCode,
                        acc_role_list = m_roles is { } n ? Roles(n) : null,
                    });
                    break;
                case NewRole:
                    // A list comes with success only; its single role has id 42, the same id the
                    // join answer names.
                    session.Send(NewRole + 1, new PBMsgNewRoleResponse { return_code = m_newRoleCode, acc_role_list = m_newRoleCode == 0 ? Roles(1) : null });
                    break;
                case Join:
                    // Sends the robot back to this same server for its scene connection, where the
                    // enter request then arrives.
                    session.Send(Join + 1, new PBMsgAddInGameResponse
                    {
                        return_code = m_joinCode,
                        scene_listen_ip = m_server.Host,
                        scene_listen_port = m_server.Port,
                        scene_session_id = 7,
                        role_id = 42,
                    });
                    break;
                case Enter:
                    session.Send(Enter + 1, new PBMsgEnterGameSceneResponse { return_code = m_enterCode });
                    break;
                default:
                    // Replayed frames end up here. They are recorded and left unanswered unless a
                    // test sets the hook.
                    m_onOther?.Invoke(session, frame.MessageId);
                    break;
            }
        };
    }

    public void Dispose()
    {
        m_world.Dispose();
        m_server.Dispose();
    }

    private static PBAccRoleList4Login Roles(int count)
    {
        var list = new PBAccRoleList4Login();
        for (var i = 0; i < count; i++)
        {
            list.acc_role.Add(new PBAccRole4Login { role_id = 42 + i, role_name = "r" + i });
        }

        return list;
    }

    /// <summary>
    /// Copies the ids under the lock, so a caller can count or join them while the server goes on
    /// receiving.
    /// </summary>
    private int[] ReceivedIds()
    {
        lock (m_received)
        {
            return [.. m_received.Select(r => r.Id)];
        }
    }

    /// <summary>
    /// Without a recording the client gets an empty one, so its robots log in and then have nothing
    /// to replay.
    /// </summary>
    private RobotClient Client(PBRobotSendingRecord? record = null)
    {
        var client = new SceneObject("robots").AddComponent<RobotClient>();
        client.m_LoginAddress = m_server.Host;
        client.m_LoginPort = m_server.Port;
        client.m_Record = record ?? new PBRobotSendingRecord();
        return client;
    }

    /// <summary>
    /// Each row gives the server's codes, then the expected state, error count, ids sent and log
    /// line. In "join refused" the login succeeds with one role and the join is answered with 7, so
    /// the ids stop at 65569,65601, the robot is back in the login state and one error is counted.
    /// </summary>
    [Theory]
    [InlineData("has a role", 0, 1, 0, 0, 0, RobotPlayer.ERobotState.ROBOT_STATE_GAME, 0, "65569,65601,65649", null)]
    [InlineData("creates a role", 0, 0, 0, 0, 0, RobotPlayer.ERobotState.ROBOT_STATE_GAME, 0, "65569,65617,65601,65649", null)]
    [InlineData("no role list", 0, null, 0, 0, 0, RobotPlayer.ERobotState.ROBOT_STATE_LOGIN, 1, "65569", "OnLoginResponse PBMsgS2CLoginInfoResponse data is error!")]
    [InlineData("login refused", 5, 1, 0, 0, 0, RobotPlayer.ERobotState.ROBOT_STATE_LOGIN, 1, "65569", "RandRobot_0Login Failed 5")]
    [InlineData("the uncounted refusal", -11428, 1, 0, 0, 0, RobotPlayer.ERobotState.ROBOT_STATE_LOGIN, 0, "65569", "RandRobot_0Login Failed -11428")]
    [InlineData("role creation refused", 0, 0, 3, 0, 0, RobotPlayer.ERobotState.ROBOT_STATE_LOGIN, 1, "65569,65617", "RandRobot_0 : creatre role 3")]
    [InlineData("join refused", 0, 1, 0, 7, 0, RobotPlayer.ERobotState.ROBOT_STATE_LOGIN, 1, "65569,65601", "RandRobot_0 Join Game Fialed 7")]
    [InlineData("entry refused", 0, 1, 0, 0, 9, RobotPlayer.ERobotState.ROBOT_STATE_LOGIN, 1, "65569,65601,65649", "RandRobot_0Enter Game Failed 9")]
    public void A_robot_walks_the_login_road_by_the_answers_and_counts_each_failure(
        string why, int loginCode, int? roles, int newRoleCode, int joinCode, int enterCode, RobotPlayer.ERobotState state, int errors, string sent,
        string? logged)
    {
        using var failure = logged == null ? null : Logs.Expect(logged);
        (m_loginCode, m_roles, m_newRoleCode, m_joinCode, m_enterCode) = (loginCode, roles, newRoleCode, joinCode, enterCode);
        var client = Client();
        var robot = client.CreateRobotPlayer(new PBRobotAccount { account = "RandRobot_0", password = "pw" })!;

        // A refusal the robot does not count leaves its state as it was: the answer has been heard once its line came.
        StepUntil(() => robot.m_RobotState == state && ReceivedIds().Length == sent.Split(',').Length && (errors == 0 || robot.HasFailed)
            && (failure == null || failure.Lines.Count > 0), why);
        // Goes on after the condition holds, so that a surplus message or a failure counted twice
        // would show in the checks below.
        StepSettled(5);

        Assert.Equal(state, robot.m_RobotState);
        Assert.Equal(errors, client.m_LoginErrorCount);
        Assert.Equal(sent, string.Join(',', ReceivedIds()));
        // In these rows the last frame received is the enter request, the first one on the scene
        // connection.
        if (state == RobotPlayer.ERobotState.ROBOT_STATE_GAME)
        {
            // The scene connection starts its sequence again at 0.
            lock (m_received)
            {
                Assert.Equal(0, m_received.Last().Sequence);
            }
        }
    }

    [Fact]
    public void A_closed_connection_ends_the_robot_as_a_failure_and_removes_it()
    {
        m_closeOnLogin = true;
        using var reset = Logs.Expect("Recv:4 Socket Error:");
        var client = Client();
        var robot = client.CreateRobotPlayer(new PBRobotAccount { account = "RandRobot_0", password = "pw" })!;

        StepUntil(() => robot.m_RobotState == RobotPlayer.ERobotState.ROBOT_ERROR_OCCU, "the closed connection");
        // The state changes first; this further step lets the client count the robot and remove
        // it.
        HeadlessHost.Step();

        // A connection closed during login counts both as a login error and as a disconnect,
        // unlike the time-out in the next test.
        Assert.Equal((1, 1), (client.m_LoginErrorCount, client.DisconnectCount));
        Assert.True(robot.IsDestroyed);
        Assert.Null(client.CreateRobotPlayer(null));
    }

    [Fact]
    public void A_login_server_that_never_answers_times_the_robot_out_as_a_login_error()
    {
        m_silentOnLogin = true;
        using var timeout = Logs.Expect("RandRobot_0 login did not complete in 30 s");
        var client = Client();
        var robot = client.CreateRobotPlayer(new PBRobotAccount { account = "RandRobot_0", password = "pw" })!;

        StepUntil(() => ReceivedIds().Length == 1, "the login request");
        // With the 30 s limit named in the expected line, this takes 119 steps of 0.25 s, or 29.75
        // s, and must leave the robot waiting. Two more frames at most may then bring the failure.
        // Quarters are exact in binary, so the sum does not drift.
        for (var waited = 0f; waited < RobotPlayer.LoginTimeoutSeconds - 0.25f; waited += 0.25f)
        {
            HeadlessHost.Step(0.25f);
        }

        Assert.False(robot.HasFailed);
        StepUntil(() => robot.HasFailed, "the login time-out", dt: 0.25f, maxFrames: 2);
        HeadlessHost.Step();

        Assert.Equal((1, 0, 0), (client.m_LoginErrorCount, client.LoggedInCount, client.DisconnectCount));
        Assert.True(robot.IsDestroyed);
    }

    /// <summary>
    /// Builds a recording in the form the replay sends: a 13-byte frame for each entry, with its
    /// offset in seconds. The header is written first because the encryption works on the buffer in
    /// place.
    /// </summary>
    private static PBRobotSendingRecord Recording(params (float Time, int Id)[] frames)
    {
        var record = new PBRobotSendingRecord();
        foreach (var (time, id) in frames)
        {
            var frame = new byte[13];
            Tovrin.Net.FrameLayout.WriteUplinkHeader(frame, new Tovrin.Net.UplinkHeader(1, 0, 0, 13, id));
            Tovrin.Net.MessageProcessHelper.EncryptBuff(frame, 0, 13);
            record.packet.Add(new PBRobotSendingPacket { sending_time = time, sending_data = frame });
        }

        return record;
    }

    [Fact]
    public void The_replay_sends_each_frame_once_its_offset_has_passed_and_an_empty_recording_sends_nothing()
    {
        // The offsets 0.15 and 0.45 lie between multiples of the 0.1 s step, so rounding cannot
        // move a frame to a neighbouring step. The equal pair shows that one step can send several
        // frames.
        var record = Recording((0f, 900), (0.15f, 900), (0.15f, 900), (0.45f, 900));

        var client = Client(record);
        var robot = client.CreateRobotPlayer(new PBRobotAccount { account = "RandRobot_0", password = "pw" })!;
        var idle = Client().CreateRobotPlayer(new PBRobotAccount { account = "RandRobot_1", password = "pw" })!;
        StepUntil(() => robot.m_RobotState == RobotPlayer.ERobotState.ROBOT_STATE_GAME && idle.m_RobotState == RobotPlayer.ERobotState.ROBOT_STATE_GAME, "both robots in the game");

        var sentPerStep = new List<long>();
        // The count is cumulative and the loop ends once the robot has finished, so five entries
        // also show that it finished in the fifth step.
        for (var i = 0; i < 6 && !robot.HasFinished; i++)
        {
            HeadlessHost.Step(0.1f);
            sentPerStep.Add(client.ReplayedCount);
        }

        // Steps of 0.1 s: the frame at 0 goes at the first step, those at 0.15 at the second, the last at the fifth.
        Assert.Equal([1, 3, 3, 3, 4], sentPerStep);
        // ReplayedCount is the client's own count; the server may read the frames later, so this
        // waits for them to arrive.
        WaitUntil(() => ReceivedIds().Count(id => id == 900) == 4, "the replayed frames");

        // Done, the robot closes its side and goes once the server has closed its own.
        StepUntil(() => robot.IsDestroyed, "the clean close");
        // An empty recording does not count as a finished replay: the idle robot stays in the
        // game.
        Assert.False(idle.IsDestroyed);
        Assert.Equal(RobotPlayer.ERobotState.ROBOT_STATE_GAME, idle.m_RobotState);
    }

    [Fact]
    public void A_robot_that_stops_waiting_for_the_servers_close_loses_none_of_the_frames_it_sent()
    {
        // The server's reader is held on the first replayed frame while the robot finishes, half-closes and gives up
        // waiting; what the server then sends draws a reset, and its next send fails. The last frame is still read.
        using var gate = new ManualResetEventSlim();
        GameSession? held = null;
        m_onOther = (session, id) =>
        {
            if (id == 900)
            {
                // Written on the server's side and read by the test through Volatile.Read, which
                // tells it that the reader is now blocked.
                held = session;
                // The wait is bounded, so a test that fails before opening the gate does not block
                // the reader for good.
                gate.Wait(Stepping.LiveTimeout);
            }
        };
        var client = Client(Recording((0f, 900), (1f, 901)));
        var robot = client.CreateRobotPlayer(new PBRobotAccount { account = "RandRobot_0", password = "pw" })!;
        StepUntil(() => client.ReplayedCount == 1, "the first frame", dt: 0.1f);
        StepUntil(() => Volatile.Read(ref held) != null, "the server to hold the first frame");
        // Finished means that 901 has been sent as well, while the server still stands at 900.
        StepUntil(() => robot.HasFinished, "the replay", dt: 0.1f);

        // Allows the frames that fill the closing wait, plus two to spare.
        StepUntil(() => robot.IsDestroyed, "the robot to give up waiting", dt: 0.25f, maxFrames: (int)(RobotPlayer.CloseWaitSeconds / 0.25f) + 2);
        // One send may still succeed before the reset is noticed, so it repeats until the session
        // is closed, ten times at most.
        for (var i = 0; i < 10 && !held!.IsClosed; i++)
        {
            held.Send(902, null);
        }

        // Opened after the sends, so that 901 is read once the server's side has already met the
        // failure.
        gate.Set();
        WaitUntil(() => ReceivedIds().Contains(901), "the frame sent before the robot gave up");
        // Giving up the wait after a finished replay is not counted as a disconnect.
        Assert.Equal(0, client.DisconnectCount);
    }
}
