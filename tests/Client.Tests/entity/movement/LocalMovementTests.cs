using System.Numerics;
using PBProto;
using Tovrin.Common.Config;

namespace Tovrin.Tests.Entity;

/// <summary>The local player's steps and its move reports.</summary>
public sealed class LocalMovementTests : MovementFixture
{
    private const float Step = 1f / 30f;

    [Fact]
    public void ALongStepIsCutIntoReportedPiecesSoNoStretchExceedsTheServersCheck()
    {
        // Two half-metre steps: the first is reported (the speed changed), the second is not.
        var user = User(new Vector3(0, 0, 5), speed: 15f);
        user.MoveToPosition(new Vector3(1f, 0, 5), Vector3.UnitX, 15f);
        Frames(2, Step);
        Assert.Equal(0.5f, user.sumDistance, 3);
        Net.Sent.Clear();

        // Half a metre moved since the report: the first piece is 2.19 − 0.5 = 1.69 long, the others 2.19.
        user.MoveToPosition(new Vector3(11f, 0, 5), Vector3.UnitX, 15f);
        Frame(2f / 3f);

        Assert.Equal([2.69f, 4.88f, 7.07f, 9.26f], Reports.Select(r => r.pos.x), new Tolerance(1e-3f));
        Assert.Equal(11f, user.position.X, 3);
        Net.Sent.Clear();

        // Arrived: the move ends and the stop goes out as a report of speed 0 at the end point.
        Frame(Step);
        var stop = Assert.Single(Reports);
        Assert.Equal((11f, 0f), (stop.pos.x, stop.speed), new PairTolerance(1e-3f));
    }

    [Fact]
    public void WalkingStraightReportsEveryTwoMetresAndOnceWithSpeedZeroOnStopping()
    {
        var user = User();
        user.ChangeDirMove(Vector3.UnitX);
        Frames(30, Step);
        user.StopDirMove();
        Frames(10, Step);

        // Speed 6 at 0.2 a frame: the start (a speed change), then every 2 m, then one stop of speed 0.
        Assert.Equal([0.2f, 2.2f, 4.2f, 6f], Reports.Select(r => r.pos.x), new Tolerance(1e-3f));
        Assert.Equal([6f, 6f, 6f, 0f], Reports.Select(r => r.speed));
    }

    [Fact]
    public void BeforeItsBodyArrivesThePlayerWalksStraightOnAndReportsOnceItHasOne()
    {
        // No report can go out, so the distance since the last one grows past the server's check: the player
        // still steps forward only, by its speed, and the distance counts only what it walked.
        var user = User(withBody: false);
        user.ChangeDirMove(Vector3.UnitX);
        var xs = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            Frame(Step);
            xs.Add(user.position.X);
        }

        Assert.Equal(Enumerable.Range(1, 20).Select(i => i * 0.2f), xs, new Tolerance(1e-3f));
        Assert.Equal(4f, user.sumDistance, 3);
        Assert.Empty(Reports);

        // The overdue report goes out first, from where the player stood, then it steps on.
        GiveBody(user);
        Frame(Step);
        Assert.Equal(4.2f, user.position.X, 3);
        Assert.Equal((4f, 6f), (Assert.Single(Reports).pos.x, Reports[0].speed), new PairTolerance(1e-3f));
    }

    [Theory]
    [InlineData(0f, 0.09f, false)]
    [InlineData(0f, 0.1001f, true)]
    [InlineData(6.25f, 0.02f, true)]
    public void TurningSendsAReportFromATenthOfARadianOrAcrossTheZeroAngle(float from, float to, bool sent)
    {
        var user = User();
        user.forward = new Vector3(MathF.Cos(from), 0, MathF.Sin(from));
        user.SendMoveReport(true);
        Net.Sent.Clear();

        user.forward = new Vector3(MathF.Cos(to), 0, MathF.Sin(to));
        Frame(Step);

        Assert.Equal(sent ? 1 : 0, Reports.Length);
    }

    [Theory]
    [InlineData(false, true, 10)]
    [InlineData(false, false, 0)]
    [InlineData(true, false, 10)]
    public void FlightReportsEveryMovingFrameAndHoveringOnlyWhenForced(bool forceSync, bool moving, int reports)
    {
        UserEntity.s_forceFlySyncPos = forceSync;
        Scene();
        var user = User();
        Wings(user, 8f);
        user.SetFlyStatus(EFlyStateType.EFlyState_Fly, false, false);
        Frame(Step);
        Net.Sent.Clear();
        if (moving)
        {
            user.ChangeDirMove(Vector3.UnitX);
        }

        Frames(10, Step);

        Assert.Equal(reports, Reports.Length);
        Assert.All(Reports, r => Assert.NotNull(r.fly_dir));
    }

    [Fact]
    public void AGroundReportAfterAFlightCarriesNoFlightDirectionAndNoReportANegativeSpeed()
    {
        Scene();
        var user = User();
        Wings(user, 8f);
        user.forward = new Vector3(MathF.Cos(1f), 0, MathF.Sin(1f));
        Frame(Step);
        user.SetFlyStatus(EFlyStateType.EFlyState_Fly, false, false);
        user.ChangeDirMove(Vector3.UnitX);
        Frames(3, Step);
        user.StopDirMove();
        user.SetFlyStatus(EFlyStateType.EFlyState_Normal, false, false);
        user.ChangeDirMove(Vector3.UnitZ);
        Frames(3, Step);

        Assert.Equal(0f, Reports[0].speed);
        Assert.All(Reports, r => Assert.True(r.speed >= 0f));
        Assert.NotNull(Reports[1].fly_dir);
        Assert.Null(Reports[^1].fly_dir);
    }

    [Fact]
    public void EveryReportHandedToTheConnectionIsItsOwnRecordUntilItIsEncoded()
    {
        var user = User(new Vector3(0, 0, 5), speed: 30f);
        user.MoveToPosition(new Vector3(10, 0, 5), Vector3.UnitX, 30f);
        Frame(1f / 3f);

        // The pieces of one step were queued together: each still holds its own position.
        var queued = Net.HandedOf<PBMsgSceneEntityMoveReport>();
        Assert.Equal([2.19f, 4.38f, 6.57f, 8.76f], queued.Select(r => r.pos.x).Take(4), new Tolerance(1e-3f));
        Assert.Equal(queued.Length, queued.Distinct().Count());

        // Once encoded, a record goes back to the player and serves the next report.
        var first = queued[0];
        first.OnEncoded();
        user.SendMoveReport(true);
        Assert.Same(first, Net.HandedOf<PBMsgSceneEntityMoveReport>()[^1]);
    }

    [Fact]
    public void AJoystickMoveInASceneWithoutARecordIsIgnoredButSteeringIsNot()
    {
        var user = User();
        user.OnJoystickMoveSta();
        user.FaceToDirMove(Vector3.UnitX);
        Frames(3, Step);
        Assert.Equal(0f, user.position.X);

        user.ChangeDirMove(Vector3.UnitX);
        Frames(3, Step);
        Assert.Equal(0.6f, user.position.X, 3);
    }

    [Fact]
    public void LettingGoOfTheJoystickDuringAPushNeitherStandsNorTellsTheScripts()
    {
        var user = User();
        user.ChangeDirMove(Vector3.UnitX);
        Frame(Step);
        user.ForceMove2Position(new Vector3(0, 0, 3), 0.5f, 0, 0);
        user.StopDirMove();
        Frame(Step);

        Assert.True(user.moveModule.IsPassiveMove());
        Frames(15, Step);
        Assert.Equal(3f, user.position.Z, 3);
    }

    [Fact]
    public void DuringTheCommonCooldownAfterACastInputNeitherMovesNorTurnsNorReports()
    {
        var user = User();
        user.useSkillModule!.StartCommonCD();
        var facing = user.forward;
        user.ChangeDirMove(Vector3.UnitZ);
        Frames(5, Step);

        Assert.Equal(Vector3.Zero, user.position);
        Assert.Equal(facing, user.forward);
        Assert.Empty(Reports);
        Frames(3, Step);
        Assert.True(user.position.Z > 0f);
    }

    [Fact]
    public void AManualMoveIntoAWallWaitsAtItAndKeepsItsWish()
    {
        var player = Player(2, new Vector3(9, 0, -5));
        player.moveModule.curRealSpeed = 6f;
        player.MoveToPosition(new Vector3(14, 0, -5), Vector3.UnitX, 6f);
        Frames(30, Step);

        Assert.InRange(player.position.X, 9.5f, 10f);
        Assert.IsType<ManualMove>(player.moveModule.curBaseMove);
        Assert.False(player.moveModule.curBaseMove!.isMoveEnd);
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(3f, false)]
    public void HoldingDownCloseToTheGroundLandsThePlayer(float height, bool lands)
    {
        OpenSettings(new CfgClientSettingConfig(), (FlyManager.FlyConfigName, new CfgFlyConfig { down_ground_time = 0.5f, down_ground_height = 1f, drop_min_height = 1f }));
        Scene();
        var user = User();
        user.SetFlyStatus(EFlyStateType.EFlyState_Fly, false, false);
        user.SetPosition(new Vector3(0, height, 0), true);
        user.OnFlyingMoveStart(-Vector3.UnitY);
        user.moveModule.moveSpeed = 0f;
        Frames(18, Step);

        Assert.Equal(lands, !user.isFlying);
    }

    /// <summary>A connection that keeps the very records it is handed, as the processing thread does until it encodes them.</summary>
    private sealed class Tolerance(float epsilon) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= epsilon;

        public int GetHashCode(float obj) => 0;
    }

    private sealed class PairTolerance(float epsilon) : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) x, (float, float) y) => MathF.Abs(x.Item1 - y.Item1) <= epsilon && MathF.Abs(x.Item2 - y.Item2) <= epsilon;

        public int GetHashCode((float, float) obj) => 0;
    }
}
