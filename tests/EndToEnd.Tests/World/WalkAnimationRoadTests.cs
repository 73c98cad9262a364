using System.Numerics;

namespace Tovrin.Tests.World;

/// <summary>
/// The demo's animation machines against the movement logic: a player walking on the joystick leaves its stand for
/// the run clip and stands again when let go, as often as it is done (a stand that may not be broken would leave it
/// sliding in its stand pose).
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class WalkAnimationRoadTests : CombatRoadFixture
{
    [Fact]
    public void Walking_plays_the_run_clip_and_letting_go_stands_again()
    {
        var (user, _) = ReachTheFirstWolf();
        var states = user.stateManager!;
        string Clip() => ((CharacterInstance)user.entityDisplay.ActorInstance!).curLogicPlayAnimName;

        for (int round = 0; round < 2; round++)
        {
            user.ChangeDirMove(round == 0 ? Vector3.UnitX : -Vector3.UnitX);
            StepUntil(() => states.curState == EAniStateType.Zou, "the walk state", dt: 0.05f);
            Assert.Equal((EAnimatorStateLayer.Move, "run"), (states.curStateLayer, Clip()));

            user.StopDirMove();
            StepUntil(() => states.curState == EAniStateType.ZhanLi, "the stand state", dt: 0.05f);
            Assert.Equal((EAnimatorStateLayer.Stand, "stand"), (states.curStateLayer, Clip()));
        }
    }
}
