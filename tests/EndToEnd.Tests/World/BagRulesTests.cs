/*
 * Drives a live scene service through one connected peer and checks bag rules by the notices the
 * peer hears and the grids the server reports. Use and Sell go through Ask, which sends a request
 * and waits for its response; on success they also wait for the bag's change notice, so a test can
 * read the newest change at once. Give is called on the server directly and has no response, so
 * that test waits for the notice itself. xUnit makes a new instance for each test, so each starts
 * with a fresh role and bag.
 */
using PBProto;
using Tovrin.ContentBuilder;
using Tovrin.Sandbox.Bag;
using Tovrin.Sandbox.Login;
using Tovrin.Sandbox.Scene;
using Tovrin.Sandbox.Tcp;

namespace Tovrin.Tests.World;

/// <summary>
/// The sandbox's bag rules over the real protocol, with the demo's item rows: a new role's bag on entry, uses and
/// sales checked against the bag the server holds, and items given on stacks first.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class BagRulesTests : IDisposable
{
    /// <summary>
    /// Template ids as they appear in tpl_id. The expected counts below rest on their stack limits,
    /// 20 for the potion and 99 for the pelt.
    /// </summary>
    private const int Potion = 4;
    private const int Blade = 5;
    private const int Helm = 6;
    private const int Pelt = 1;

    private readonly TestWorld m_world = new();
    private readonly TempFolder m_folder = new();
    private readonly LoginAccounts m_accounts = new();
    private readonly SceneService m_scene;
    private readonly SandboxPeer m_peer;

    public BagRulesTests()
    {
        // The packages and tables must be in the folder before the scenes are made from its path.
        DemoContent.BuildPackagesAndTables(DemoContent.FindSources(AppContext.BaseDirectory)!, m_folder.Path);
        m_scene = new SceneService(m_accounts, scenes: new SandboxScenes(m_folder.Path));
        m_peer = SandboxPeer.Enter(m_scene, m_accounts, "bagger");
        // The first test reads this notice with Single, and the sale test counts such notices to
        // spot the one its silver brings. An entry notice arriving late would be taken for the
        // sale's.
        WaitUntil(() => Heard<PBMsgPlayerNumericalDataNotify>(PLAYER_MOD_MSGID.MSGID_PLAYER_NUMERICAL_DATA_NOTIFY).Count == 1, "the entry's numbers");
    }

    public void Dispose()
    {
        // The client leaves before its server stops, and the folder goes only after the service
        // built on it.
        m_peer.Dispose();
        m_scene.Dispose();
        m_folder.Dispose();
        m_world.Dispose();
    }

    [Fact]
    public void A_new_role_enters_with_its_starting_bag_uses_a_potion_and_is_refused_what_its_bag_does_not_allow()
    {
        var bag = Heard<PBMsgItemPackageInitNotify>(ITEM_MOD_MSGID.MSGID_ITEM_PACKAGE_INIT_NOTIFY).Single().item_pack.Single();
        Assert.Equal((EPackageType.EPackage_Main, BagService.Capacity), (bag.package_type, bag.package_capacity));
        Assert.Equal([(0, Potion, 3L), (1, Blade, 1L), (2, Helm, 1L)], bag.grid_list.Select(static g => (g.pos, g.pb_item.item_info.tpl_id, g.pb_item.item_info.item_num)));
        var numbers = Heard<PBMsgPlayerNumericalDataNotify>(PLAYER_MOD_MSGID.MSGID_PLAYER_NUMERICAL_DATA_NOTIFY).Single().num_data;
        Assert.Equal((0L, BagService.MaxExp, 0L), (numbers.cur_exp, numbers.max_exp, numbers.copper_bind));

        Assert.Equal(0, Use(0, Potion));
        var change = Changes().Last();
        Assert.Equal(BagService.ReasonUse, change.reason);
        // The notice carries what is left in the grid, not what was used: 3 potions less 1 is 2.
        Assert.Equal((EPackageUpdateType.EPackageUpdate_Update, 0, 2L), One(change));

        // The sword is not for use, grid 9 holds nothing, and a use naming another item than the grid holds is refused.
        Assert.Equal(BagService.CodeNotUseable, Use(1, Blade));
        Assert.Equal(BagService.CodeNoItem, Use(9, Potion));
        Assert.Equal(BagService.CodeNoItem, Use(2, Potion));
        // Template id 0 names no item, so it does not clash with what the grid holds and the use
        // goes through, 2 potions to 1. The next use takes the last one, which turns the notice
        // from an update into a delete.
        Assert.Equal(0, Use(0, 0));
        Assert.Equal(0, Use(0, Potion));
        Assert.Equal((EPackageUpdateType.EPackageUpdate_Delete, 0, 0L), One(Changes().Last()));
        Assert.Equal(BagService.CodeNoItem, Use(0, Potion));
        // The emptied grid is gone from the list, and the others keep their positions rather than
        // moving up.
        Assert.Equal([(1, Blade, 1L), (2, Helm, 1L)], m_scene.Bags.GridsOf(m_peer.RoleId));
    }

    [Fact]
    public void A_sale_is_all_or_nothing_and_pays_its_price_in_silver()
    {
        // Grid 1 could be sold but grid 9 is empty, so the whole request is refused and the three
        // grids stay.
        Assert.Equal(BagService.CodeNoItem, Sell(1, 9));
        Assert.Equal(3, m_scene.Bags.GridsOf(m_peer.RoleId).Count);

        var before = Heard<PBMsgPlayerNumericalDataNotify>(PLAYER_MOD_MSGID.MSGID_PLAYER_NUMERICAL_DATA_NOTIFY).Count;
        // Position 1 is listed twice but sold once: the price is 40 + 25 and the notice deletes
        // each grid a single time.
        Assert.Equal(0, Sell(1, 2, 1));
        var answer = Heard<PBMsgItemSellSysResonse>(ITEM_MOD_MSGID.MSGID_ITEM_SELL_SYS_RESPONSE).Last();
        Assert.Equal(40 + 25, answer.price);
        Assert.Equal([(EPackageUpdateType.EPackageUpdate_Delete, 1), (EPackageUpdateType.EPackageUpdate_Delete, 2)],
            Changes().Last().update_list.Select(static u => (u.update_type, u.item_grid.pos)));
        // The silver comes in a notice of its own, which Sell does not wait for. The role began
        // with 0, so the total equals the price, 65.
        WaitUntil(() => Heard<PBMsgPlayerNumericalDataNotify>(PLAYER_MOD_MSGID.MSGID_PLAYER_NUMERICAL_DATA_NOTIFY).Count > before, "the silver");
        Assert.Equal(65L, Heard<PBMsgPlayerNumericalDataNotify>(PLAYER_MOD_MSGID.MSGID_PLAYER_NUMERICAL_DATA_NOTIFY).Last().num_data.copper_bind);
        Assert.Equal([(0, Potion, 3L)], m_scene.Bags.GridsOf(m_peer.RoleId));
    }

    [Fact]
    public void Given_items_fill_their_stacks_then_free_grids_and_what_does_not_fit_is_not_given_at_all()
    {
        Assert.True(m_scene.Bags.Give(m_peer.RoleId, Potion, 20, BagService.ReasonPickUp));
        WaitUntil(() => Changes().Count == 1, "the change notice");
        var change = Changes().Single();
        Assert.Equal(BagService.ReasonPickUp, change.reason);
        // The 3 potions held and the 20 given make 23: grid 0 is topped up to 20 and the other 3
        // open grid 3, the first free one. The counts are the grids' new totals, not the amounts
        // added.
        Assert.Equal([(EPackageUpdateType.EPackageUpdate_Update, 0, 20L, true), (EPackageUpdateType.EPackageUpdate_Add, 3, 3L, true)],
            change.update_list.Select(static u => (u.update_type, u.item_grid.pos, u.item_grid.pb_item.item_info.item_num, u.is_new)));

        // 36 grids are free: 37 full stacks of pelts do not fit, and nothing of them goes in.
        Assert.False(m_scene.Bags.Give(m_peer.RoleId, Pelt, 99 * 37, BagService.ReasonPickUp));
        // There is still room here, so it is the id that gets this refused and not a full bag.
        Assert.False(m_scene.Bags.Give(m_peer.RoleId, 999, 1, BagService.ReasonPickUp));
        // Exactly 36 full stacks fill the 36 free grids beside the 4 in use. This would fail if
        // the refused gift had left anything behind.
        Assert.True(m_scene.Bags.Give(m_peer.RoleId, Pelt, 99 * 36, BagService.ReasonPickUp));
        Assert.Equal(BagService.Capacity, m_scene.Bags.GridsOf(m_peer.RoleId).Count);
    }

    private List<T> Heard<T>(Enum id)
        where T : class, ProtoBuf.IExtensible => m_peer.All<T>(Convert.ToInt32(id, System.Globalization.CultureInfo.InvariantCulture));

    private List<PBMsgItemPackageUpdateNotify> Changes() => Heard<PBMsgItemPackageUpdateNotify>(ITEM_MOD_MSGID.MSGID_ITEM_PACKAGE_UPDATE_NOTIFY);

    /// <summary>
    /// Single makes the test fail when a notice touches more than one grid. A deleted grid may come
    /// without its item, which counts as 0.
    /// </summary>
    private static (EPackageUpdateType, int, long) One(PBMsgItemPackageUpdateNotify change)
    {
        var update = change.update_list.Single();
        return (update.update_type, update.item_grid.pos, update.item_grid.pb_item?.item_info?.item_num ?? 0);
    }

    private int Use(int pos, int tpl)
    {
        // Counted before the request goes out, because the change notice may arrive ahead of the
        // response. A refusal is not waited on, as no change follows it.
        var changes = Changes().Count;
        var code = Ask<PBMsgItemUseRespone>(ITEM_MOD_MSGID.MSGID_ITEM_USE_REQUEST, ITEM_MOD_MSGID.MSGID_ITEM_USE_RESPONSE,
            new PBMsgItemUseRequest { pack_type = EPackageType.EPackage_Main, pos = pos, use_num = 1, item_tpl_id = tpl }).return_code;
        if (code == 0)
        {
            WaitUntil(() => Changes().Count > changes, "the use's change notice");
        }

        return code;
    }

    private int Sell(params int[] positions)
    {
        var changes = Changes().Count;
        var request = new PBMsgItemSellSysRequest { pack_type = EPackageType.EPackage_Main, sell_pos_list = positions };
        var code = Ask<PBMsgItemSellSysResonse>(ITEM_MOD_MSGID.MSGID_ITEM_SELL_SYS_REQUEST, ITEM_MOD_MSGID.MSGID_ITEM_SELL_SYS_RESPONSE, request).return_code;
        if (code == 0)
        {
            WaitUntil(() => Changes().Count > changes, "the sale's change notice");
        }

        return code;
    }

    /// <summary>
    /// Counts the responses already heard, sends, and returns the one at that index: after two
    /// earlier answers, the new one is at index 2. This pairs answers correctly only while one
    /// request of a kind is out at a time.
    /// </summary>
    private T Ask<T>(Enum request, Enum response, ProtoBuf.IExtensible message)
        where T : class, ProtoBuf.IExtensible
    {
        var answered = Heard<T>(response).Count;
        m_peer.Send(Convert.ToInt32(request, System.Globalization.CultureInfo.InvariantCulture), message);
        WaitUntil(() => Heard<T>(response).Count > answered, "the answer");
        return Heard<T>(response)[answered];
    }
}
