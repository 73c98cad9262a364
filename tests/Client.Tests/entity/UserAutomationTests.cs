/*
 * Drives the local player through its automation calls and checks the state, timers, events and
 * server messages that result. Each test builds a fresh user, brings it to a starting state by
 * calls or by writing autoState, then steps frames of a fixed length so that every timer falls on
 * a known value. Settings are opened, and scene rows set, before the user is made. StartAutoFight
 * records the hang-up point from the position at that moment, so the tests about distance move the
 * user away only after that call.
 */
using System.Numerics;
using PBProto;
using Tovrin.Common.ClientEvent;
using Tovrin.Common.Config;
using static UserEntity;

namespace Tovrin.Tests.Entity;

/// <summary>The local player's automation states, the gathering lock, the hang-up return and the fly status it reports.</summary>
public sealed class UserAutomationTests : MovementFixture
{
    /// <summary>
    /// Thirty frames make one second, and the frame counts below are worked out from that: 15
    /// frames are half a second.
    /// </summary>
    private const float Step = 1f / 30f;

    /// <summary>
    /// A row holds whether auto fight was started, the state then written, the operation and the
    /// state expected. The first value matters because it outlives the written state: "track off"
    /// leads to AutoFight when auto fight was started and to None when it was not, and "manual"
    /// leaves AutoFight only when it was started.
    /// </summary>
    public static TheoryData<bool, AutoState, string, AutoState> Transitions => new()
    {
        { false, AutoState.None, "start", AutoState.AutoFight },
        { true, AutoState.None, "start", AutoState.None },
        { true, AutoState.ManualFromFight, "start", AutoState.AutoFight },
        { false, AutoState.AutoTaskTrack, "start", AutoState.AutoTaskTrack },
        { false, AutoState.ManualFromTrack, "start", AutoState.ManualFromTrack },
        { true, AutoState.AutoFight, "stop", AutoState.None },
        { true, AutoState.ManualFromFight, "stop", AutoState.ManualFromFight },
        { true, AutoState.AutoFight, "manual", AutoState.ManualFromFight },
        { true, AutoState.None, "manual", AutoState.ManualFromFight },
        { false, AutoState.AutoFight, "manual", AutoState.AutoFight },
        { true, AutoState.AutoTaskTrack, "manual", AutoState.AutoTaskTrack },
        { true, AutoState.AutoTaskTrack, "stop track", AutoState.ManualFromTrack },
        { true, AutoState.ManualFromFight, "track on", AutoState.AutoTaskTrack },
        { true, AutoState.AutoTaskTrack, "track off", AutoState.AutoFight },
        { false, AutoState.AutoTaskTrack, "track off", AutoState.None },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void TheAutomationStateMovesAsItsOperationsSay(bool autoFightOn, AutoState from, string operation, AutoState to)
    {
        var user = User();
        // Starting moves autoState by itself, so it has to come before the row's state is written
        // below.
        if (autoFightOn)
        {
            user.StartAutoFight(false);
        }

        user.autoState = from;
        // The texts have to match those in Transitions, since a text without a case runs nothing
        // and the starting state would be compared with the expected one.
        switch (operation)
        {
            case "start": user.StartAutoFight(false); break;
            case "stop": user.StopAutoFight(); break;
            case "manual": user.SetManualFight(); break;
            case "stop track": user.StopTaskAutoTrack(); break;
            case "track on": user.SetTaskAutoTrack(true); break;
            case "track off": user.SetTaskAutoTrack(false); break;
        }

        Assert.Equal(to, user.autoState);
    }

    /// <summary>
    /// A negative resumesAfter means no resumption is expected. Without settings the time is 2
    /// seconds, with 5 in the common settings it is 5, and with 0 there the suspension holds for
    /// all of the 300 frames run.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 2f)]
    [InlineData(true, 0, -1f)]
    [InlineData(true, 5, 5f)]
    public void AManualInterruptionSuspendsAutoFightForTheCommonSettingsTime(bool commonSettings, int recover, float resumesAfter)
    {
        if (commonSettings)
        {
            OpenSettings(new CfgClientSettingConfig { common = new CfgCommonSetting { recover_autofight_time = recover } });
        }

        var user = User();
        user.StartAutoFight(false);
        user.SetManualFight();
        // The move comes after the first start has recorded its hang-up point, so finding (3, 0,
        // 0) there later proves that resuming records the point anew.
        user.SetPosition(new Vector3(3, 0, 0), true);

        // Unset (0) suspends until another operation writes the state; otherwise it resumes once the time is up.
        Frames(resumesAfter < 0 ? 300 : (int)MathF.Round(resumesAfter / Step) - 1, Step);
        Assert.Equal(AutoState.ManualFromFight, user.autoState);
        if (resumesAfter > 0)
        {
            // For 2 seconds, 60 frames are due: 59 have run and still show the suspension, and
            // these two reach 61. The spare frame absorbs the rounding in the summed steps.
            Frames(2, Step);
            Assert.Equal(AutoState.AutoFight, user.autoState);
            Assert.Equal(new Vector3(3, 0, 0), user.HangupPos);
        }
    }

    [Fact]
    public void StartingAutoFightWhileItRunsOnlyMovesTheHangUpPoint()
    {
        var user = User();
        user.StartAutoFight(false);
        var events = new List<int>();
        // Registered after the first start, so the list can only hold events raised by the second
        // one.
        ClientEventManager.GetInstance().RegisterEvent(ClientEventID.CE_AuotBattle_Start, e => events.Add(e.eventID));
        user.SetPosition(new Vector3(2, 0, 2), true);
        user.StartAutoFight(false);

        Assert.Equal(new Vector3(2, 0, 2), user.HangupPos);
        Assert.Empty(events);
    }

    [Fact]
    public void TheIdleCountdownToResumeTrackingRunsOnlyInStateNoneAndPausesWhileMoving()
    {
        OpenSettings(new CfgClientSettingConfig { common = new CfgCommonSetting { auto_task_track_time = 1 } });
        var user = User();
        // Standing arms the countdown with the full configured second.
        user.moveModule.OnStand();
        Assert.Equal(1f, user.checkAutoTaskTrackTime);

        // Fifteen frames of movement would take half a second off a running countdown, so the
        // unchanged 1 shows that it is paused.
        user.ChangeDirMove(Vector3.UnitX);
        Frames(15, Step);
        Assert.Equal(1f, user.checkAutoTaskTrackTime);
        user.StopDirMove();
        // One extra frame lets the stop take effect. The 15 after it take off about 0.5, and the
        // range 0.4 to 0.6 leaves room for the extra frame counting too.
        Frame(Step);
        Frames(15, Step);
        Assert.InRange(user.checkAutoTaskTrackTime, 0.4f, 0.6f);

        // In another state the countdown is held, not reset: the value stays where the idle frames
        // left it.
        user.autoState = AutoState.AutoFight;
        Frames(15, Step);
        Assert.InRange(user.checkAutoTaskTrackTime, 0.4f, 0.6f);
    }

    [Fact]
    public void TheGatheringLockEndsAfterMoreThanHalfASecond()
    {
        var user = User();
        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_StopToGather, true, 0f);
        Assert.True(user.isGathering);

        // 0.125 is exact in binary, so four frames add up to exactly 0.5 and the lock must still
        // hold. The fifth makes 0.625 and ends it.
        Frames(4, 0.125f);
        Assert.True(user.isGathering);
        Frame(0.125f);
        Assert.False(user.isGathering);
    }

    /// <summary>
    /// The hang-up point is (1, 0, 1) and the move is along X, so away is the distance itself: 2 is
    /// already due and 1.99 is not.
    /// </summary>
    [Theory]
    [InlineData(2.0f, true)]
    [InlineData(1.99f, false)]
    public void TheHangUpReturnIsDueFromExactlyTheMinimumDistance(float away, bool due)
    {
        GameSceneManager.GetInstance().curSceneCfg = new CfgSceneSheet { id = 1001, hangup_type = EHangupType.EHangup_Point };
        // A start away from the origin is needed, because a hang-up point at the origin makes no
        // return due at any distance.
        var user = User(new Vector3(1, 0, 1));
        user.StartAutoFight(false);
        user.SetPosition(new Vector3(1 + away, 0, 1), true);

        Assert.Equal(due, user.CanReturnHangupPos());
    }

    [Fact]
    public void AHangUpPointAtTheOriginNeverCallsTheReturn()
    {
        GameSceneManager.GetInstance().curSceneCfg = new CfgSceneSheet { id = 1001, hangup_type = EHangupType.EHangup_Point };
        var user = User();
        // The user stands at the origin here, so the recorded point is zero and even 30 units away
        // no return is due.
        user.StartAutoFight(false);
        user.SetPosition(new Vector3(30, 0, 0), true);

        Assert.False(user.CanReturnHangupPos());
    }

    [Fact]
    public void AFightThatEndsWhileTheNextSceneLoadsOrdersNoWalkBackToTheHangUpPointOfTheSceneLeft()
    {
        GameSceneManager.GetInstance().curSceneCfg = new CfgSceneSheet { id = 1002, hangup_type = EHangupType.EHangup_Point };
        var user = User(new Vector3(1, 0, 1));
        user.StartAutoFight(false);
        // Eight units are well beyond the minimum of 2, so distance alone does not hold the walk
        // back.
        user.SetPosition(new Vector3(9, 0, 1), true);
        var asked = new List<string>();
        ScriptCalls.ObserveCalls((_, function, _) => asked.Add(function));
        UIRoot.Create();
        UILoadingPanel.Init();
        // Guards the precondition: if no scene were loading, the checks below would not show that
        // loading is what stops the walk.
        Assert.True(UILoadingPanel.s_IsLoading);

        // Entering the fight with 1 and leaving it with 0 produces the end of a fight, the moment
        // at which a return could be ordered.
        user.UpdateFightMode(1);
        user.UpdateFightMode(0);
        Frames(5);

        Assert.False(user.AIController!.IsFindingPath());
        Assert.DoesNotContain("ParseMsgCode", asked);
        // The height is zeroed because only the place on the ground matters here.
        Assert.Equal(new Vector3(9, 0, 1), user.position with { Y = 0 });
    }

    [Fact]
    public void TheFlyStatusGoesToTheServerEachTimeItIsMarkedButChangesAreToldOnce()
    {
        var user = User();
        var changes = 0;
        ClientEventManager.GetInstance().RegisterEvent(ClientEventID.CE_FlyStatus_Change, _ => changes++);

        // The second argument marks the call for the server: two calls with true give two requests
        // and the third gives none. The status is already Fly after the first call, so the change
        // event is raised once.
        user.SetFlyStatus(EFlyStateType.EFlyState_Fly, true, false);
        user.SetFlyStatus(EFlyStateType.EFlyState_Fly, true, false);
        user.SetFlyStatus(EFlyStateType.EFlyState_Fly, false, false);

        var requests = Net.SentOf<PBMsgFlyChangeStateRequest>();
        Assert.Equal([EFlyStateType.EFlyState_Fly, EFlyStateType.EFlyState_Fly], requests.Select(r => r.fly_state));
        Assert.Equal(1, changes);
    }
}
