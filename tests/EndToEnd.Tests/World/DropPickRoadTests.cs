/*
 * Plays a kill through to the pick-up: casts on a wolf until it is dead, waits for its
 * DropItemEntity, then asks to pick it. The order matters, since the drop exists only after the
 * kill and the request needs its entity id. The first test follows what the client shows, through
 * the recorded host calls. The second compares the notices the client hears with the experience
 * and bag the sandbox keeps.
 */
using System.Numerics;
using PBProto;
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
        var (user, wolf) = ReachTheFirstWolf();
        var entities = EntityManager.GetInstance();
        Assert.True(StepUntilLive(CastUntilDead(user, wolf), dt: 0.05f),
            $"the wolf stands at {wolf.propertyModule.currentHp} HP ({Scene.View.FighterOf(wolf.entityID)}); casts accepted {Scene.Fight.Accepted}, refused {Scene.Fight.Refused}; codes heard {string.Join(",", MsgCodes)}: {CastLog}");
        StepUntil(() => entities.entityList.OfType<DropItemEntity>().Any(), "the wolf's drop", dt: 0.05f);

        var drop = entities.entityList.OfType<DropItemEntity>().First();
        Assert.Equal(user.roleID, drop.lootRight);
        // Shown once its own label is asked for (every character asks for one too): a drop picked before its batch
        // left the body goes without flying.
        var id = drop.entityID;
        // With an entity given, the call's first argument must equal it too, so another
        // character's label call is not taken for the drop's. With null, a call of that name is
        // enough.
        bool Called(string function, int? entity = null) =>
            Calls.Any(c => c.Name == "CallMethodFromHost." + function && (entity == null || Equals(c.Args.FirstOrDefault(), entity)));
        StepUntil(() => drop.landingPoint != Vector3.Zero && Called("AddEntityHeadInfo", id), "the drop shown", dt: 0.05f);
        PropsMsgHandler.SendScenePickItemRequest(id);
        StepUntil(() => entities.GetEntity(id) == null, "the drop flown to the user", dt: 0.05f);
        Assert.True(Called("RemoveEntityHeadInfo", id), "the drop's label never went");
        Assert.True(Called("ItemFlyBag"), "the item never flew to the bag");
    }

    [Fact]
    public void The_kill_gives_the_killer_experience_and_the_picked_drop_lands_in_the_killers_bag()
    {
        // Concurrent queues let the handlers add while the test reads, whichever thread they run
        // on.
        var exp = new System.Collections.Concurrent.ConcurrentQueue<long>();
        var changes = new System.Collections.Concurrent.ConcurrentQueue<PBMsgItemPackageUpdateNotify>();
        var net = Tovrin.Net.NetManager.GetInstance();
        // Registered before the fight starts, so the notice that follows the kill cannot be
        // missed.
        net.Register<PBMsgPlayerExpChangeNotify>((int)PLAYER_MOD_MSGID.MSGID_PLAYER_EXP_CHANGE_NOTIFY, (_, pb) => exp.Enqueue(pb!.change_exp));
        net.Register<PBMsgItemPackageUpdateNotify>((int)ITEM_MOD_MSGID.MSGID_ITEM_PACKAGE_UPDATE_NOTIFY, (_, pb) => changes.Enqueue(pb!));
        var (user, wolf) = ReachTheFirstWolf();
        Assert.True(StepUntilLive(CastUntilDead(user, wolf), dt: 0.05f), $"the wolf stands at {wolf.propertyModule.currentHp} HP: {CastLog}");
        StepUntil(() => !exp.IsEmpty, "the kill's experience", dt: 0.05f);
        // Compares the whole queue, so a second experience notice heard by now would fail as well.
        Assert.Equal([Tovrin.Sandbox.Bag.BagService.KillExp], exp);
        Assert.Equal(Tovrin.Sandbox.Bag.BagService.KillExp, Scene.Bags.ExpOf(user.roleID));

        var entities = EntityManager.GetInstance();
        StepUntil(() => entities.entityList.OfType<DropItemEntity>().Any(), "the wolf's drop", dt: 0.05f);
        var drop = entities.entityList.OfType<DropItemEntity>().First();
        // Read before the request, because picking the drop removes its entity.
        var tpl = drop.cfgItemSheet!.id;
        PropsMsgHandler.SendScenePickItemRequest(drop.entityID);
        StepUntil(() => !changes.IsEmpty, "the bag's change", dt: 0.05f);
        // Both Single calls throw on a second element: one pick must give one notice with one
        // changed grid.
        var added = changes.Single().update_list.Single();
        Assert.Equal((Tovrin.Sandbox.Bag.BagService.ReasonPickUp, true), (changes.Single().reason, added.is_new));
        Assert.Equal((tpl, 1L), (added.item_grid.pb_item.item_info.tpl_id, added.item_grid.pb_item.item_info.item_num));
        // The sandbox's own bag must hold the item at the very position the client was told.
        Assert.Contains(Scene.Bags.GridsOf(user.roleID), g => g.TplId == tpl && g.Pos == added.item_grid.pos);
    }
}
