/*
 * One real client first logs in with a recorder running, walks, casts and leaves a recording file;
 * fifty robots then replay that file against the same servers. The recording client stays
 * connected throughout, so the servers' totals are checked against Robots + 1 while the robots'
 * own counters are checked against Robots.
 */
using PBProto;
using Tovrin.Engine;

namespace Tovrin.Tests.Robots;

/// <summary>A session recorded from the real client and replayed by many robots against the sandbox, in one process.</summary>
[Collection(TestWorld.Collection)]
public sealed class RobotLoadTests : Login.LoginRoadFixture
{
    private const int Robots = 50;
    private const int Moves = 3;
    private const int MoveId = (int)SCENE_MOD_MSGID.MSGID_SCENE_ENTITY_MOVE_REPORT;
    private const int CastId = (int)FIGHT_MOD_MSGID.MSGID_FIGHT_USESKILL_REQUEST;

    private readonly TempFolder m_files = new();

    protected override void Release() => m_files.Dispose();

    /// <summary>
    /// The recorder has to exist before the login, because recording starts on the way into the
    /// game. Returns the path of the finished file.
    /// </summary>
    private string RecordWalkAndCast()
    {
        var path = m_files.File("walk_and_cast" + RobotRecordFile.Extension);
        Assert.False(PanelManager.IsRobotRecord());
        var recorder = new SceneObject("recorder").AddComponent<RobotClient>();
        recorder.m_WorkMode = RobotClient.EWorkMode.WORK_MODE_RECORD;
        recorder.m_ScriptPath = path;

        ReachGame("walker", "pw");
        Assert.True(PanelManager.IsRobotRecord());
        StepUntil(() => recorder.m_Recorder.IsRecording, "the recording to start");

        // What a walk and a cast in the city put on the wire, sent through the client's own connection.
        var net = Tovrin.Net.NetManager.GetInstance();
        var self = EntityManager.GetInstance().userEntity!.entityID;
        for (var i = 0; i < Moves; i++)
        {
            net.Send(MoveId, new PBMsgSceneEntityMoveReport { entity_id = self, pos = new PBPosition { x = 10 + i, y = 0, z = 5 }, speed = 4 });
            // Waiting for each report to arrive before the next is sent keeps the count exact and
            // the order fixed.
            StepUntil(() => Scene.Server.FrameCountOf(MoveId) == i + 1, "the walk to reach the sandbox", dt: 0.1f);
        }

        net.Send(CastId, new PBMsgUseSkillRequest { actor_id = self, skill_id = 1001 });
        StepUntil(() => Scene.Server.FrameCountOf(CastId) == 1, "the cast to reach the sandbox", dt: 0.1f);

        // Destroying the recorder ends the recording; the step lets that take effect before the
        // file and the flag are checked.
        SceneObject.Destroy(recorder.Owner);
        HeadlessHost.Step();
        Assert.True(File.Exists(path));
        Assert.False(PanelManager.IsRobotRecord());
        return path;
    }

    [Fact]
    public void Fifty_robots_log_in_enter_the_scene_replay_the_walk_and_cast_and_disconnect_cleanly()
    {
        var path = RecordWalkAndCast();
        var recorded = RobotRecordFile.Read(path).packet.Count;
        // A lower bound of 4, as the client may have sent other packets of its own while
        // recording.
        Assert.True(recorded >= Moves + 1, "the recording holds the walk and the cast");

        var client = new SceneObject("robots").AddComponent<RobotClient>();
        client.m_WorkMode = RobotClient.EWorkMode.WORK_MODE_PLAY;
        client.m_ScriptPath = path;
        client.m_LoginAddress = LoginServer.Host;
        client.m_LoginPort = LoginServer.Port;
        client.m_LoginCount = Robots;
        client.m_LoginInterval = 0.02f;
        client.m_Password = "robot-pw";

        StepUntil(() => client.IsDone, "every robot to replay", dt: 0.05f);
        Assert.False(PanelManager.IsRobotRecord());

        Assert.Equal((Robots, Robots, Robots, Robots), (client.m_LoginIndex, client.LoggedInCount, client.InGameCount, client.FinishedCount));
        Assert.Equal((0, 0), (client.m_LoginErrorCount, client.DisconnectCount));
        // Every robot must replay the whole file: a recording of 6 packets would make 300.
        Assert.Equal(Robots * (long)recorded, client.ReplayedCount);
        Assert.Equal(Robots + 1, Scene.EnterCount);
        Assert.Equal(Robots + 1, LoginServer.AcceptedCount);
        Assert.NotNull(Accounts.Find("RandRobot_0"));
        Assert.NotNull(Accounts.Find("RandRobot_49"));

        // The robots are done when they have sent their packets, which the server may still be
        // reading, so its counts are waited for.
        WaitUntil(() => Scene.Server.FrameCountOf(CastId) == Robots + 1, "the replayed casts");
        // The session left is the recording client's.
        WaitUntil(() => Scene.Server.Sessions.Length == 1, "the robots' disconnects");
        // Three moves from each of 51 clients make 153.
        Assert.Equal(Moves * (Robots + 1), Scene.Server.FrameCountOf(MoveId));
        // Skipping one allows for a single login session still open, but no more.
        Assert.Empty(LoginServer.Sessions.Where(s => !s.IsClosed).Skip(1));
        HeadlessHost.Step();
        Assert.Equal(0, SceneObject.Find(RobotClient.RootName)!.Transform.ChildCount);
    }
}
