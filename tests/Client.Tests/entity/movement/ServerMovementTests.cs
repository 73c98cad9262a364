/*
 * Checks how a character's move module turns server notices and forced moves into positions. A
 * test creates a player through the fixture, feeds it with Notice or ForceMove2Position, steps
 * frames and reads the position or the module's state. Notices drive a follower that walks, glides
 * or snaps towards the reported point; a forced move takes over from it for its duration, and the
 * latest report is picked up afterwards. Angle 0 faces +x and a quarter turn faces +z.
 */
using System.Numerics;
using PBProto;

namespace Tovrin.Tests.Entity;

/// <summary>Other characters moved by the server: follow, stop and forced moves, and the height rules.</summary>
public sealed class ServerMovementTests : MovementFixture
{
    /// <summary>
    /// At the speed of 6 used below, one such frame is 0.2 units; the expected positions are built
    /// from that.
    /// </summary>
    private const float Step = 1f / 30f;

    /// <summary>
    /// The player stands at height 0. A gap of 1.9 is ignored on foot, exactly 2.0 is already taken
    /// over, and a flying player takes the server's height even at 1.9. The result is read before a
    /// frame runs, so it is the stored target and not the walked position.
    /// </summary>
    [Theory]
    [InlineData(false, 1.9f, 0f)]
    [InlineData(false, 2.0f, 2.0f)]
    [InlineData(false, -2.5f, -2.5f)]
    [InlineData(true, 1.9f, 1.9f)]
    public void AWalkerKeepsItsHeightUnlessTheServersIsTwoMetresAway(bool flying, float serverY, float keptY)
    {
        var player = Player(2);
        if (flying)
        {
            player.SetFlyStatus(EFlyStateType.EFlyState_Fly, false, false);
        }

        Notice(player, new Vector3(1, serverY, 0), 0f, 6f);

        Assert.Equal(keptY, player.moveModule.curRealPos.Y);
    }

    /// <summary>
    /// The report has speed 0 and the player faces +x from the origin. Points 5 ahead, 0.05 ahead
    /// or 2 behind are reached within one frame. A point 2 ahead is approached by 1/3 a frame, so
    /// it takes six.
    /// </summary>
    [Theory]
    [InlineData(5f, 5f, 1, false)]
    [InlineData(0.05f, 0.05f, 1, false)]
    [InlineData(-2f, -2f, 1, false)]
    [InlineData(2f, 1f / 3f, 1, true)]
    [InlineData(2f, 2f, 6, false)]
    public void AStandingReportSnapsWhenFarNearOrBehindAndGlidesOntoAPointAhead(float targetX, float xAfter, int frames, bool stillGliding)
    {
        var player = Player(2);
        Notice(player, new Vector3(targetX, 0, 0), 0f, 0f);
        Frames(frames, Step);

        Assert.Equal(xAfter, player.position.X, 3);
        // The pattern is also false when there is no current move, so a snap may either end the
        // move or leave none.
        Assert.Equal(stillGliding, player.moveModule.curBaseMove is { isMoveEnd: false });
    }

    [Fact]
    public void ALaggingFollowerCatchesUpAtTwiceItsSpeedThenFollowsAtItsOwn()
    {
        var player = Player(2);
        Notice(player, new Vector3(1, 0, 0), 0f, 6f);

        var steps = new List<float>();
        for (int i = 0; i < 7; i++)
        {
            float before = player.position.X;
            Frame(Step);
            steps.Add(player.position.X - before);
        }

        // The report starts 1 ahead and advances 0.2 a frame while the follower makes 0.4, so the
        // gap shrinks by 0.2 each time. After four frames it is 0.2, one normal step, and the
        // follower drops to its own speed.
        Assert.Equal([0.4f, 0.4f, 0.4f, 0.4f, 0.2f, 0.2f, 0.2f], steps, new Tolerance(1e-3f));
    }

    [Fact]
    public void AFollowerFarBehindSnapsOntoTheReportAndDeadReckonsFromThere()
    {
        var player = Player(2);
        Notice(player, new Vector3(0, 0, 5), MathF.PI / 2f, 6f);
        Assert.Equal(new Vector3(0, 0, 5), player.position);

        Frame(Step);
        Assert.Equal(5.2f, player.position.Z, 3);
    }

    /// <summary>
    /// The walker makes four catch-up steps of 0.4 and six of 0.2, which is 2.8 after ten frames.
    /// The flyer gets the same report but does not carry on past it.
    /// </summary>
    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 2.8f)]
    public void AFlyingPlayerStopsOnTheReportWhileAWalkerKeepsGoing(bool flying, float expectedX)
    {
        // A walker catches up to one step behind the advancing report, then goes on with it.
        var player = Player(2);
        if (flying)
        {
            player.SetFlyStatus(EFlyStateType.EFlyState_Fly, false, false);
        }

        Notice(player, new Vector3(1, 0, 0), 0f, 6f);
        Frames(10, Step);

        Assert.Equal(expectedX, player.position.X, 2);
    }

    [Fact]
    public void AKnockBackKeepsTheServersLaterReportsAndTakesThemUpAtItsEnd()
    {
        var player = Player(2);
        Notice(player, Vector3.Zero, 0f, 6f);
        player.ForceMove2Position(new Vector3(0, 0, 3), 0.5f, 0, 0);
        Notice(player, new Vector3(5, 0, 3), 0f, 6f);

        // During the push a client move is refused and leaves both targets alone: the wanted
        // position stays on the push's end, while curRealPos holds the server's latest report.
        Assert.False(player.moveModule.ClientSetEntityMoveData(new Vector3(9, 0, 9), Vector3.UnitX, 6f));
        Assert.Equal(new Vector3(0, 0, 3), player.moveModule.curClientWantPos);
        Assert.Equal(new Vector3(5, 0, 3), player.moveModule.curRealPos);

        // Seven frames are 0.23 s of the 0.5 s push, so the player must be moving along z only,
        // with no pull yet towards the report at x 5.
        Frames(7, Step);
        Assert.True(player.position.Z > 1f && player.position.X < 0.01f);

        // The push ends on (0, 0, 3): 5 away from the kept report, so the follower snaps onto it and goes on.
        Frames(10, Step);
        Assert.True(player.position.X > 5f);
        Assert.IsType<OtherEntityMove>(player.moveModule.curBaseMove);
    }

    [Fact]
    public void TheLocalPlayersEndedKnockBackIsSimplyCleared()
    {
        var user = User();
        user.ForceMove2Position(new Vector3(0, 0, 3), 0.2f, 0, 0);
        // Eight frames are 0.27 s, enough to outlast the push of 0.2 s. Unlike another player, the
        // local one gets no follower afterwards.
        Frames(8, Step);

        Assert.Null(user.moveModule.curBaseMove);
        Assert.Equal(new Vector3(0, 0, 3), user.position);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 3)]
    [InlineData(2, 2)]
    [InlineData(30, 30)]
    public void AForcedMoveWithoutAnEaseRunsOutSine(int ease, int used)
    {
        var player = Player(2);
        player.ForceMove2Position(new Vector3(2, 7, 0), 1f, 0, ease);
        // Eases 0 and 1 both count as not given and become 3; from 2 on the number is kept as it
        // is.
        Assert.Equal(used, player.moveModule.forceMoveTweenEaseType);

        // Along the ground: the given height is not used.
        Assert.Equal(new Vector3(2, 0, 0), player.moveModule.forceMoveTarPos);
    }

    [Fact]
    public void EveryForcedMoveRestartsOneKeptTweenWhichGoesWithTheEntity()
    {
        var player = Player(2);
        player.ForceMove2Position(new Vector3(3, 0, 0), 0.2f, 0, 0);
        // The tween is fetched while the push is still running, because the module leaves the
        // passive move once the push ends.
        var tween = ((PassiveMove)player.moveModule.curBaseMove!).tweener!;
        Frames(10);
        Assert.Equal(3f, player.position.X, 3);
        Assert.False(player.moveModule.IsPassiveMove());

        // The second push is timed by its own duration on the same tween: halfway through its second it is at
        // sin 45 degrees of the way (out-sine).
        player.ForceMove2Position(new Vector3(3, 0, 4), 1f, 0, 0);
        Assert.Same(tween, ((PassiveMove)player.moveModule.curBaseMove!).tweener);
        Frames(15);
        Assert.Equal(4f * MathF.Sin(MathF.PI / 4f), player.position.Z, 2);
        Frames(16);
        Assert.Equal(4f, player.position.Z, 3);

        // The tween outlives the single pushes, so removing the entity is what has to end it.
        Entities.RemoveEntity(2);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void AForcedMoveOfNoTimeLandsAtOnceAndTellsTheStandHandlerOfAnAbort()
    {
        var player = Player(2);
        var heard = new List<bool>();
        // The handler is attached before the push because a duration of 0 finishes inside the
        // call, with no frame in between.
        player.standHandler = heard.Add;
        player.ForceMove2Position(new Vector3(3, 0, 0), 0f, 0, 0);

        Assert.Equal(new Vector3(3, 0, 0), player.position);
        Assert.Equal([false], heard);
        Assert.False(player.moveModule.IsPassiveMove());
    }

    [Theory]
    [InlineData(0.6f, 0.3f, false)]
    [InlineData(0.3f, 0.5f, true)]
    public void AKnockUpDescendsFromAHighArcOrAddsItsOwnArcOnALowOne(float arcHeight, float halfway, bool arcGoesOn)
    {
        var player = Player(2);
        var command = player.stateManager!.stateCommand;
        // A fixed random result makes the arc the same on every run.
        command.random = static (_, _) => 1f;

        // A knock-up arc of one second that peaks at the wanted height after half a second.
        command.SetJiFeiParam(1000, 1000, 1000, 0, arcHeight, arcHeight);
        Frames(15, Step);
        Assert.Equal(arcHeight, command.GetJiFeiHeight(), 2);

        // Over one second: from 0.6 straight down to 0 with the arc switched off; or a 0.5 arc of its own on top
        // of the falling one (which is back at 0 half way).
        player.ForceMove2Position(new Vector3(1, 0, 0), 1f, 1, 1);
        Assert.Equal(arcGoesOn, command.isJife);
        Frames(15, Step);
        // In the high case half the height is left at half time, so the descent is even: an
        // out-sine one would already be down to about 0.18.
        Assert.Equal(halfway, player.position.Y, 2);
        Frames(15, Step);
        Assert.Equal(0f, player.position.Y, 2);
        Assert.Equal(1f, player.position.X, 3);
    }

    /// <summary>
    /// Both start 1 above the ground. The local player closes 0.3 of that in a frame of 1/60 s,
    /// 0.75 in 0.05 s and the whole of it in 1/15 s; the other player is down after one frame of
    /// any of these lengths.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 0.7f)]
    [InlineData(0.05f, 0.25f)]
    [InlineData(1f / 15f, 0f)]
    public void TheLocalPlayerEasesOntoTheGroundWhileOthersSnap(float frame, float gapLeft)
    {
        var user = User();
        var player = Player(2, new Vector3(4, 0, 0));
        user.OnlySetPosition(new Vector3(0, 1, 0), false);
        player.OnlySetPosition(new Vector3(4, 1, 0), false);
        Frame(frame);

        Assert.Equal(gapLeft, user.position.Y, 3);
        Assert.Equal(0f, player.position.Y, 3);
    }

    private sealed class Tolerance(float epsilon) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= epsilon;

        /// <summary>
        /// Values within the tolerance count as equal and equal values must share a hash code, so a
        /// constant is returned.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
