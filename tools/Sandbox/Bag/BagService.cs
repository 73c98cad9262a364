using System.Collections.Immutable;
using PBProto;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Sandbox.Fight;
using Tovrin.Sandbox.Scene;
using Tovrin.Sandbox.Tcp;

namespace Tovrin.Sandbox.Bag;

/// <summary>
/// An item as the bag rules read it from its row: how many stack in a grid, whether it sells and for how much, whether
/// it is used, and the HP a use restores (a potion's HP event; 0 for anything else).
/// </summary>
public sealed record BagItem(int TplId, int StackCount, bool CanSell, int SellPrice, bool Useable, long HealHp = 0);

/// <summary>
/// Each role's main bag, its experience and its silver, as a real server keeps them: the bag and the numbers are
/// told on entry; a kill gives the killer experience; a pick-up puts the item in the picker's bag (on its stack, or
/// the first free grid) with a change notice marked new; a use takes one from its grid and a sale empties the grid
/// for its price in silver. Every request is checked against the bag the server holds, not the client's claim.
/// </summary>
public sealed class BagService : IDisposable
{
    public const int CodeNoItem = 5001;
    public const int CodeNotUseable = 5002;
    public const int CodeNotSellable = 5003;
    public const int CodeBagFull = 5004;

    /// <summary>Grids in a main bag.</summary>
    public const int Capacity = 40;

    /// <summary>Experience a kill gives its killer, and what a level's bar holds.</summary>
    public const long KillExp = 20;

    public const long MaxExp = 1000;

    /// <summary>The reason a change notice gives for a pick-up (the item is new in the bag).</summary>
    public const int ReasonPickUp = 1;

    public const int ReasonUse = 2;

    public const int ReasonSell = 3;

    /// <summary>Items handed in to an NPC for a task.</summary>
    public const int ReasonHandIn = 4;

    private readonly SceneView m_view;
    private readonly FightService m_fight;
    private readonly Func<GameSession[]> m_sessions;
    private readonly Dictionary<int, BagItem> m_items = [];
    private readonly Lock m_lock = new();
    private readonly Dictionary<int, RoleBag> m_bags = [];

    public BagService(SceneView view, FightService fight, Func<GameSession[]> sessions, IEnumerable<BagItem> items)
    {
        m_view = view ?? throw new ArgumentNullException(nameof(view));
        m_fight = fight ?? throw new ArgumentNullException(nameof(fight));
        m_sessions = sessions ?? throw new ArgumentNullException(nameof(sessions));
        foreach (var item in items ?? [])
        {
            m_items[item.TplId] = item;
        }

        m_fight.Killed += OnKilled;
        m_fight.PickedUp += OnPickedUp;
    }

    /// <summary>What a new role's bag holds: template id and count, grid by grid.</summary>
    public static ImmutableArray<(int TplId, int Count)> StartingItems { get; } = [(4, 3), (5, 1), (6, 1)];

    /// <summary>The demo's item rows from the content build; none when it cannot be read.</summary>
    public static IReadOnlyList<BagItem> Load(string? contentFolder) =>
        SceneSpawns.ReadSheets<List<BagItem>>(contentFolder, database =>
        {
            var items = new List<BagItem>();
            foreach (var id in database.GetSheetIds(GameConfigConst.IntSheetNameStr))
            {
                if (database.GetSheetObj(GameConfigConst.IntSheetNameStr, typeof(CfgItemSheet), id) is CfgItemSheet { item_basics: { } basics } item)
                {
                    var heal = item.event_list?.event_info.FirstOrDefault(e => e?.event_type == EPlayerEventType.EPlayerEvent_Hp)?.event_param1 ?? 0;
                    items.Add(new BagItem(item.id, Math.Max(1, basics.stack_count), basics.can_sale, Math.Max(0, basics.sell_price), basics.useable, Math.Max(0, heal)));
                }
            }

            return items;
        }, "the bags hold nothing") ?? [];

    public void Register(GameServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        server.Register((int)ITEM_MOD_MSGID.MSGID_ITEM_USE_REQUEST, OnUse);
        server.Register((int)ITEM_MOD_MSGID.MSGID_ITEM_SELL_SYS_REQUEST, OnSell);
    }

    /// <summary>A role used an item from its bag: the role's entity id and the item's template id.</summary>
    public event Action<int, int>? Used;

    public void Dispose()
    {
        m_fight.Killed -= OnKilled;
        m_fight.PickedUp -= OnPickedUp;
    }

    /// <summary>A role's grids with something in them: position, template id and count.</summary>
    public List<(int Pos, int TplId, long Count)> GridsOf(int roleId)
    {
        lock (m_lock)
        {
            return [.. Bag(roleId).Grids.Select(static g => (g.Key, g.Value.TplId, g.Value.Count))];
        }
    }

    public long ExpOf(int roleId)
    {
        lock (m_lock)
        {
            return Bag(roleId).Exp;
        }
    }

    public long SilverOf(int roleId)
    {
        lock (m_lock)
        {
            return Bag(roleId).Silver;
        }
    }

    /// <summary>The bag and the numbers a role's client hears when it enters.</summary>
    public void SendEntry(GameSession session, int roleId)
    {
        ArgumentNullException.ThrowIfNull(session);
        PBMsgItemPackageInitNotify bag;
        PBMsgPlayerNumericalDataNotify numbers;
        lock (m_lock)
        {
            var state = Bag(roleId);
            var package = new PBItemPackage { package_type = EPackageType.EPackage_Main, package_capacity = Capacity };
            package.grid_list.AddRange(state.Grids.Select(static g => ToGrid(g.Key, g.Value)));
            bag = new PBMsgItemPackageInitNotify();
            bag.item_pack.Add(package);
            numbers = Numbers(state);
        }

        session.Send((int)ITEM_MOD_MSGID.MSGID_ITEM_PACKAGE_INIT_NOTIFY, bag);
        session.Send((int)PLAYER_MOD_MSGID.MSGID_PLAYER_NUMERICAL_DATA_NOTIFY, numbers);
    }

    /// <summary>
    /// Puts items in a role's bag (its stacks first, then free grids) and tells its client; false, with nothing put
    /// in, when they do not fit or the template is unknown.
    /// </summary>
    public bool Give(int roleId, int tplId, int count, int reason)
    {
        if (count <= 0 || !m_items.TryGetValue(tplId, out var item))
        {
            return false;
        }

        var notice = new PBMsgItemPackageUpdateNotify { reason = reason };
        lock (m_lock)
        {
            var state = Bag(roleId);
            var plan = new List<(int Pos, int Add)>();
            var left = count;
            foreach (var (pos, grid) in state.Grids.Where(g => g.Value.TplId == tplId))
            {
                var add = (int)Math.Min(left, item.StackCount - grid.Count);
                if (add > 0)
                {
                    plan.Add((pos, add));
                    left -= add;
                }
            }

            for (var pos = 0; pos < Capacity && left > 0; pos++)
            {
                if (!state.Grids.ContainsKey(pos) && plan.All(p => p.Pos != pos))
                {
                    var add = Math.Min(left, item.StackCount);
                    plan.Add((pos, add));
                    left -= add;
                }
            }

            if (left > 0)
            {
                return false;
            }

            foreach (var (pos, add) in plan)
            {
                var added = !state.Grids.TryGetValue(pos, out var grid);
                grid ??= new Grid(tplId, 0, state.NextSerial++);
                grid.Count += add;
                state.Grids[pos] = grid;
                notice.update_list.Add(new PBItemUpdate
                {
                    pack_type = EPackageType.EPackage_Main,
                    update_type = added ? EPackageUpdateType.EPackageUpdate_Add : EPackageUpdateType.EPackageUpdate_Update,
                    item_grid = ToGrid(pos, grid),
                    is_new = true,
                });
            }
        }

        Session(roleId)?.Send((int)ITEM_MOD_MSGID.MSGID_ITEM_PACKAGE_UPDATE_NOTIFY, notice);
        return true;
    }

    /// <summary>
    /// Takes items of one template out of a role's bag (its grids in position order) and tells its client; false, with
    /// nothing taken, when the bag holds fewer.
    /// </summary>
    public bool Take(int roleId, int tplId, int count, int reason)
    {
        if (count <= 0)
        {
            return false;
        }

        var notice = new PBMsgItemPackageUpdateNotify { reason = reason };
        lock (m_lock)
        {
            var state = Bag(roleId);
            var grids = state.Grids.Where(g => g.Value.TplId == tplId).ToList();
            if (grids.Sum(g => g.Value.Count) < count)
            {
                return false;
            }

            var left = (long)count;
            foreach (var (pos, grid) in grids)
            {
                var take = Math.Min(left, grid.Count);
                if (take <= 0)
                {
                    break;
                }

                grid.Count -= take;
                left -= take;
                notice.update_list.AddRange(Taken(state, pos, grid, reason).update_list);
            }
        }

        Session(roleId)?.Send((int)ITEM_MOD_MSGID.MSGID_ITEM_PACKAGE_UPDATE_NOTIFY, notice);
        return true;
    }

    /// <summary>Gives a role experience and tells its client the gain.</summary>
    public void AddExp(int roleId, long exp)
    {
        lock (m_lock)
        {
            Bag(roleId).Exp += exp;
        }

        Session(roleId)?.Send((int)PLAYER_MOD_MSGID.MSGID_PLAYER_EXP_CHANGE_NOTIFY, new PBMsgPlayerExpChangeNotify { change_exp = exp });
    }

    private void OnKilled(int killerId, int sheetId)
    {
        if (m_view.FighterOf(killerId) is { IsPlayer: true })
        {
            AddExp(killerId, KillExp);
        }
    }

    private void OnPickedUp(int roleId, int tplId)
    {
        if (!Give(roleId, tplId, 1, ReasonPickUp))
        {
            Log.Info($"sandbox: {roleId} picked up item {tplId}, which its bag cannot take");
        }
    }

    private void OnUse(GameSession session, UplinkFrame frame)
    {
        var request = ContractModel.Deserialize<PBMsgItemUseRequest>(frame.Body);
        var answer = new PBMsgItemUseRespone { pack_type = request.pack_type, pos = request.pos, item_tpl_id = request.item_tpl_id, use_num = 1 };
        PBMsgItemPackageUpdateNotify? notice = null;
        lock (m_lock)
        {
            var roleId = m_view.PlayerOf(session)?.entity_id ?? 0;
            var state = roleId == 0 ? null : Bag(roleId);
            Grid? grid = null;
            answer.return_code = state is null || request.pack_type != EPackageType.EPackage_Main || !state.Grids.TryGetValue(request.pos, out grid)
                || (request.item_tpl_id != 0 && grid.TplId != request.item_tpl_id) ? CodeNoItem
                : !m_items.TryGetValue(grid.TplId, out var item) || !item.Useable ? CodeNotUseable
                : 0;
            if (answer.return_code == 0)
            {
                answer.item_tpl_id = grid!.TplId;
                grid.Count--;
                notice = Taken(state!, request.pos, grid, ReasonUse);
            }
        }

        session.Send((int)ITEM_MOD_MSGID.MSGID_ITEM_USE_RESPONSE, answer);
        if (notice != null)
        {
            session.Send((int)ITEM_MOD_MSGID.MSGID_ITEM_PACKAGE_UPDATE_NOTIFY, notice);

            Used?.Invoke(m_view.PlayerOf(session)?.entity_id ?? 0, answer.item_tpl_id);

            // A potion heals its drinker, which the room sees in a fight report.
            if (m_items.TryGetValue(answer.item_tpl_id, out var used) && used.HealHp > 0 && m_view.PlayerOf(session) is { } drinker)
            {
                m_fight.TakeMedicine(drinker.entity_id, used.TplId, used.HealHp);
            }
        }
    }

    private void OnSell(GameSession session, UplinkFrame frame)
    {
        var request = ContractModel.Deserialize<PBMsgItemSellSysRequest>(frame.Body);
        var answer = new PBMsgItemSellSysResonse();
        PBMsgItemPackageUpdateNotify? notice = null;
        PBMsgPlayerNumericalDataNotify? numbers = null;
        lock (m_lock)
        {
            var roleId = m_view.PlayerOf(session)?.entity_id ?? 0;
            var state = roleId == 0 ? null : Bag(roleId);
            var positions = request.sell_pos_list.Distinct().ToList();
            var grids = state is null || request.pack_type != EPackageType.EPackage_Main ? null
                : positions.Select(p => state.Grids.GetValueOrDefault(p)).ToList();
            answer.return_code = grids is null || grids.Count == 0 || grids.Any(static g => g is null) ? CodeNoItem
                : grids.Any(g => !m_items.TryGetValue(g!.TplId, out var item) || !item.CanSell) ? CodeNotSellable
                : 0;
            if (answer.return_code == 0)
            {
                // Checked whole before anything goes: a sale of several grids is all or nothing.
                notice = new PBMsgItemPackageUpdateNotify { reason = ReasonSell };
                for (var i = 0; i < positions.Count; i++)
                {
                    var grid = grids![i]!;
                    answer.price += (int)Math.Min(int.MaxValue, m_items[grid.TplId].SellPrice * grid.Count);
                    grid.Count = 0;
                    notice.update_list.AddRange(Taken(state!, positions[i], grid, ReasonSell).update_list);
                }

                state!.Silver += answer.price;
                numbers = Numbers(state);
            }
        }

        session.Send((int)ITEM_MOD_MSGID.MSGID_ITEM_SELL_SYS_RESPONSE, answer);
        if (notice != null)
        {
            session.Send((int)ITEM_MOD_MSGID.MSGID_ITEM_PACKAGE_UPDATE_NOTIFY, notice);
            session.Send((int)PLAYER_MOD_MSGID.MSGID_PLAYER_NUMERICAL_DATA_NOTIFY, numbers!);
        }
    }

    // The change notice of a grid whose count fell: updated while some are left, else deleted.
    private static PBMsgItemPackageUpdateNotify Taken(RoleBag state, int pos, Grid grid, int reason)
    {
        var gone = grid.Count <= 0;
        if (gone)
        {
            state.Grids.Remove(pos);
        }

        var notice = new PBMsgItemPackageUpdateNotify { reason = reason };
        notice.update_list.Add(new PBItemUpdate
        {
            pack_type = EPackageType.EPackage_Main,
            update_type = gone ? EPackageUpdateType.EPackageUpdate_Delete : EPackageUpdateType.EPackageUpdate_Update,
            item_grid = gone ? new PBItemGrid { pos = pos } : ToGrid(pos, grid),
        });
        return notice;
    }

    private static PBMsgPlayerNumericalDataNotify Numbers(RoleBag state) => new()
    {
        num_data = new PBPlayerNumericalData { cur_exp = state.Exp, max_exp = MaxExp, copper_bind = state.Silver },
    };

    private static PBItemGrid ToGrid(int pos, Grid grid) => new()
    {
        pos = pos,
        pb_item = new PBItem { serial_id = grid.Serial, item_info = new PBItemInfo { tpl_id = grid.TplId, item_num = grid.Count } },
    };

    private RoleBag Bag(int roleId)
    {
        if (!m_bags.TryGetValue(roleId, out var bag))
        {
            bag = new RoleBag();
            foreach (var (tplId, count) in StartingItems.Where(s => m_items.ContainsKey(s.TplId)))
            {
                bag.Grids[bag.Grids.Count] = new Grid(tplId, count, bag.NextSerial++);
            }

            m_bags[roleId] = bag;
        }

        return bag;
    }

    private GameSession? Session(int roleId) => m_sessions().FirstOrDefault(s => !s.IsClosed && m_view.PlayerOf(s)?.entity_id == roleId);

    private sealed class Grid(int tplId, long count, int serial)
    {
        public int TplId { get; } = tplId;

        public long Count { get; set; } = count;

        public int Serial { get; } = serial;
    }

    private sealed class RoleBag
    {
        public SortedDictionary<int, Grid> Grids { get; } = [];

        public long Exp { get; set; }

        public long Silver { get; set; }

        public int NextSerial { get; set; } = 1;
    }
}
