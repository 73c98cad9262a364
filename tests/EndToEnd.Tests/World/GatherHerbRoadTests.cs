using System.Numerics;

namespace Tovrin.Tests.World;

/// <summary>
/// The herb in the demo field, an operable object the sandbox sends as an NPC record: it stands off the arrival from
/// the city with its model, and a player walking onto it is heard by the scripts and gathers it at the first touch.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class GatherHerbRoadTests : DemoWorldFixture
{
    [Fact]
    public void Walking_onto_the_field_herb_tells_the_scripts_and_it_goes_at_once()
    {
        ReachGame();
        WaitLoaded(1001, 1);
        Scene.SwitchScene(Session, 1002, spawnId: 2);
        WaitLoaded(1002, 2);

        OperationEntity? herb = null;
        StepUntil(() => (herb = EntityManager.GetInstance().entityList.OfType<OperationEntity>().SingleOrDefault(e => e.cfgCreatureSheetID == 5)) is { actorInstance: not null }, "the herb's model", dt: 0.05f);
        Assert.Equal(5, herb!.cfgCreatureSheetID);
        Assert.True(herb.actorInstance!.Owner.ActiveInHierarchy);
        Assert.InRange(Vector2.Distance(new Vector2(herb.position.X, herb.position.Z), new Vector2(-12f, 68f)), 0f, 0.1f);
        Assert.False(herb.IsDead());

        var user = EntityManager.GetInstance().userEntity!;
        user.SetPosition(herb.position, true);
        StepUntil(herb.IsDead, "the herb gathered", dt: 0.05f);

        Assert.Contains(Calls, c => c.Name == "CallMethodFromHost.OnEntityTriggerEnter" && Equals(c.Args[0], herb.entityID));
    }
}
