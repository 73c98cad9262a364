using System.Numerics;
using Tovrin.MsgHandle;

namespace Tovrin.Tests.World;

/// <summary>
/// A wolf the user kills drops its item with the user's loot right; the pick request is answered with a pick notice
/// naming the user, and the item flies into the user and is gone with the bag animation.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class DropPickRoadTests : CombatRoadFixture
{
    [Fact]
    public void The_killers_pick_request_flies_the_drop_into_the_killer()
    {
        var scripts = new System.Collections.Concurrent.ConcurrentQueue<string>();
        ScriptCalls.ObserveCalls((_, function, _) => scripts.Enqueue(function));
        var (user, wolf) = ReachTheFirstWolf();
        var entities = EntityManager.GetInstance();
        Assert.True(StepUntilLive(CastUntilDead(user, wolf), dt: 0.05f),
            $"the wolf stands at {wolf.propertyModule.currentHp} HP ({Scene.View.FighterOf(wolf.entityID)}); casts accepted {Scene.Fight.Accepted}, refused {Scene.Fight.Refused}; codes heard {string.Join(",", MsgCodes)}");
        StepUntil(() => entities.entityList.OfType<DropItemEntity>().Any(), "the wolf's drop", dt: 0.05f);

        var drop = entities.entityList.OfType<DropItemEntity>().First();
        Assert.Equal(user.roleID, drop.lootRight);
        StepUntil(() => drop.landingPoint != Vector3.Zero && scripts.Contains("AddEntityHeadInfo"), "the drop shown", dt: 0.05f);
        var id = drop.entityID;
        PropsMsgHandler.SendScenePickItemRequest(id);
        StepUntil(() => entities.GetEntity(id) == null, "the drop flown to the user", dt: 0.05f);
        Assert.Contains("RemoveEntityHeadInfo", scripts);
        Assert.Contains("ItemFlyBag", scripts);
    }
}
