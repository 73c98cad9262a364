/*
 * Takes dropped items from the drop notice to their removal. Tables opens the item rows and drop
 * settings, Creature places the body the items come from, and Drop hands a notice straight to
 * PropsManager. Frames then advances the timers that release batches, enable picking and fly items
 * to a picker. Tables must run first, since the drop reads its settings. Outcomes are seen in the
 * registry, in the requests sent through Net and in the script calls gathered in m_calls.
 */
using System.Numerics;
using PBProto;
using Tovrin.Common.Config;
using Tovrin.Tests.Config;

namespace Tovrin.Tests.Entity;

/// <summary>Dropped items: batches out of the body, loot rights, the automatic pick request and the flight into whoever picked.</summary>
public sealed class DropItemTests : MovementFixture
{
    /// <summary>
    /// The drop notice names its source by this id, so Creature and Drop must share it.
    /// </summary>
    private const int Wolf = 900;
    private readonly List<(string Name, object?[] Args)> m_calls = [];

    public DropItemTests() => ScriptCalls.ObserveCalls((_, function, args) => m_calls.Add((function, args)));

    /// <summary>
    /// Equal minimum and maximum heights take the spread out of the drop, so its course does not
    /// vary between runs. Templates 1 and 2 differ by family, the second being numerical.
    /// </summary>
    private static void Tables(int eachNum = 3, float eachTime = 0.2f, float wait = 0.5f)
    {
        SheetConfigFixture.Open(
            (1, new CfgItemSheet { id = 1, item_basics = new CfgItemBasics { item_family = EItemFamilyType.EItemFamily_Other }, item_client = new CfgItemClient { drop_mesh = "" } }),
            (2, new CfgItemSheet { id = 2, item_basics = new CfgItemBasics { item_family = EItemFamilyType.EItemFamily_Numerical }, item_client = new CfgItemClient { drop_mesh = "" } }));
        NamedConfigFixture.Open((PropsManager.ItemEntityConfigName, new CfgItemEntityConfig
        {
            pick_distance_client = 2,
            pick_auto_distance = 30,
            pick_wait_time = wait,
            drop_each_num = eachNum,
            drop_each_time = eachTime,
            drop_gravity = -25f,
            drop_height_min = 1f,
            drop_height_max = 1f,
            pick_speed = 40f,
        }));
    }

    private static NPCEntity Creature(Vector3 at)
    {
        var wolf = EntityFixture.Add<NPCEntity>(Wolf, EEntityType.NPC, pos: at);
        EntityFixture.GiveBody(wolf);
        return wolf;
    }

    /// <summary>
    /// A loot right of 0 leaves the item open to the user, as the distance test relies on; 77
    /// stands for a player other than the user.
    /// </summary>
    private static PBEntityData Item(int id, int tpl, Vector3 at, int lootRight = 0, bool seeByAll = true) => new()
    {
        entity_id = id,
        entity_type = (uint)EEntityType.DropItem,
        pos = new PBPosition { x = at.X, y = at.Y, z = at.Z },
        item_entity = new PBItemEntity { item_info = new PBItemInfo { tpl_id = tpl }, loot_right = lootRight, see_by_all = seeByAll },
    };

    private static void Drop(params PBEntityData[] items)
    {
        var notice = new PBMsgSceneCreatureDropNotify { creature_id = Wolf };
        notice.item_list.AddRange(items);
        PropsManager.OnSceneCreatureDropNotify(notice);
    }

    /// <summary>
    /// An item counts as shown once its head info is added, which happens when its batch leaves the
    /// body, not when its entity is created.
    /// </summary>
    private int Shown => m_calls.Count(c => c.Name == "AddEntityHeadInfo");

    [Fact]
    public void Seven_items_leave_the_body_in_batches_of_three_every_fifth_of_a_second_and_land_where_they_lie()
    {
        Tables();
        Creature(new Vector3(3, 0, 3));
        // All seven entities are registered at once; only their showing is staggered. With batches
        // due at 0, 0.2 and 0.4 s, the checks at 0.15, 0.35 and 0.55 s find 3, 6 and 7. The last
        // item, 5006, lies at x = 4 + 6 = 10.
        Drop([.. Enumerable.Range(0, 7).Select(i => Item(5000 + i, 1, new Vector3(4 + i, 0, 3)))]);
        Assert.Equal(7, Entities.entityList.OfType<DropItemEntity>().Count());

        // The timers fire within a frame of their time: mid-way between the batches the counts are settled.
        Frames(3, 0.05f);
        Assert.Equal(3, Shown);
        Frames(4, 0.05f);
        Assert.Equal(6, Shown);
        Frames(4, 0.05f);
        Assert.Equal(7, Shown);

        Frames(60);
        var last = Entities.GetEntity<DropItemEntity>(5006)!;
        Assert.Equal(new Vector3(10, 0, 3), last.position);
        Assert.Equal(new Vector3(10, 0, 3), last.entityDisplay.ActorInstance!.Transform.Position);
    }

    [Fact]
    public void Another_players_loot_is_never_picked_until_the_right_passes_to_the_player_which_enables_it_at_once()
    {
        Tables(wait: 0.5f);
        var user = User(new Vector3(4, 0, 3));
        Creature(new Vector3(3, 0, 3));
        // Both items lie within the pick distance of 2, so the loot right alone decides which one
        // is requested.
        Drop(Item(5000, 1, new Vector3(4, 0, 3), lootRight: 77), Item(5001, 1, new Vector3(4.5f, 0, 3), lootRight: user.roleID));
        var theirs = Entities.GetEntity<DropItemEntity>(5000)!;
        var mine = Entities.GetEntity<DropItemEntity>(5001)!;

        // The wait of 0.5 s has not run out for the user's own item after these frames; after the
        // next 30 it has.
        Frames(20);
        Assert.False(mine.canAutoPick);
        Frames(30);
        Assert.True(mine.canAutoPick);
        Assert.True(mine.isPicking);
        Assert.False(theirs.canAutoPick);
        Assert.False(theirs.IsUserCanPick());
        Assert.Contains(Net.SentOf<PBMsgScenePickItemRequest>(), r => r.entity_id == 5001);
        Assert.DoesNotContain(Net.SentOf<PBMsgScenePickItemRequest>(), r => r.entity_id == 5000);

        // The change of right enables the item within the call itself, without a new wait, but the
        // request goes out with the next frame, and just once.
        PropsManager.OnLootRightChangeNofity(user.roleID, 5000);
        Assert.True(theirs.canAutoPick);
        Frame();
        Assert.Single(Net.SentOf<PBMsgScenePickItemRequest>(), r => r.entity_id == 5000);
    }

    /// <summary>
    /// With a pick distance of 2 and an automatic distance of 30, 1.5 m is near enough for both
    /// kinds. At 10 m neither is requested, and at 40 m just the item not seen by all is. The wait
    /// is 0 so that it cannot hide a request.
    /// </summary>
    [Theory]
    [InlineData(true, 1.5f, true)]
    [InlineData(true, 10f, false)]
    [InlineData(true, 40f, false)]
    [InlineData(false, 1.5f, true)]
    [InlineData(false, 10f, false)]
    [InlineData(false, 40f, true)]
    public void The_pick_is_requested_near_and_for_items_not_seen_by_all_also_far(bool seeByAll, float distance, bool requested)
    {
        Tables(wait: 0f);
        User(Vector3.Zero);
        Creature(new Vector3(0, 0, 1));
        Drop(Item(5000, 1, new Vector3(distance, 0, 0), seeByAll: seeByAll));
        Frames(40);
        Assert.Equal(requested, Net.SentOf<PBMsgScenePickItemRequest>().Any(r => r.entity_id == 5000));
    }

    [Fact]
    public void A_pick_notice_flies_the_item_into_the_picker_then_it_goes_with_the_bag_animation()
    {
        Tables();
        var user = User(new Vector3(0, 0, 0));
        Creature(new Vector3(6, 0, 0));
        // The right belongs to 77, so the user's own automatic pick cannot take the item before
        // the notice arrives.
        Drop(Item(5000, 1, new Vector3(8, 0, 0), lootRight: 77));
        Frames(40);
        var item = Entities.GetEntity<DropItemEntity>(5000)!;

        PropsManager.OnPickDropItemNotify(user.roleID, 5000);
        Assert.Same(user, item.picker);
        Assert.Contains(m_calls, c => c.Name == "RemoveEntityHeadInfo" && (int)c.Args[0]! == 5000);
        // The head info goes at once, but the entity has to stay until its flight ends; the later
        // frames remove it and start the bag animation for template 1.
        Assert.NotNull(Entities.GetEntity(5000));
        Frames(60);
        Assert.Null(Entities.GetEntity(5000));
        Assert.Contains(m_calls, c => c.Name == "ItemFlyBag" && (int)c.Args[0]! == 1);
        Assert.Contains(m_calls, c => c.Name == "RemoveEntity" && (int)c.Args[0]! == 5000);
    }

    [Fact]
    public void A_pick_by_a_player_out_of_view_removes_the_item_at_once_and_numerical_items_never_fly_to_the_bag()
    {
        Tables();
        User(Vector3.Zero);
        Creature(new Vector3(6, 0, 0));
        Drop(Item(5000, 1, new Vector3(8, 0, 0), lootRight: 77), Item(5001, 2, new Vector3(8, 0, 1), lootRight: 77));
        Frames(40);

        // No entity for 77 is in view, so there is nobody to fly to and both items are gone before
        // another frame runs. The bag animation is called for template 1 and not for the numerical
        // template 2.
        PropsManager.OnPickDropItemNotify(77, 5000);
        PropsManager.OnPickDropItemNotify(77, 5001);
        Assert.Null(Entities.GetEntity(5000));
        Assert.Null(Entities.GetEntity(5001));
        Assert.Equal([1], m_calls.Where(c => c.Name == "ItemFlyBag").Select(c => (int)c.Args[0]!));
    }
}
