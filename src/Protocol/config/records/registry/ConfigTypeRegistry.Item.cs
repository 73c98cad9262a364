/*
 * Registers the item template and dropped item record types by appending one entry per type to the
 * caller's list. The block reserved for them spans three hundreds, where the neighbouring 1600 and
 * 2000 blocks span one, so an id such as 1850 would still belong here.
 */
namespace Tovrin.Common.Config;

public static partial class ConfigTypeRegistry
{
    // Ids 1700-1999: item templates and dropped items.
    static partial void AddItemRecords(List<Entry> rows)
    {
        rows.Add(Row<CfgItemSheet>(1700));
        rows.Add(Row<CfgItemBasics>(1701));
        rows.Add(Row<CfgItemClient>(1702));
        rows.Add(Row<CfgItemIcon2>(1703));
        rows.Add(Row<CfgAvatarTip>(1704));
        rows.Add(Row<CfgItemFunction>(1705));
        rows.Add(Row<CfgItemEventList>(1706));
        rows.Add(Row<CfgItemEventInfo>(1707));
        rows.Add(Row<CfgItemBangPaiExchange>(1708));
        rows.Add(Row<CfgGemExtend>(1709));
        rows.Add(Row<CfgEquipProperty>(1710));
        rows.Add(Row<CfgZhanhunEquip>(1711));
        rows.Add(Row<CfgXuanjing>(1712));
        rows.Add(Row<CfgZhenYanExtern>(1713));
        rows.Add(Row<CfgRandomBoxBase>(1714));
        rows.Add(Row<CfgDropBeiList>(1715));
        rows.Add(Row<CfgDropBei>(1716));
        rows.Add(Row<CfgLimitRandomBoxDrop>(1717));
        // Not the same type as CfgRandomBoxBase at 1714, though the names begin alike; the two
        // have separate ids.
        rows.Add(Row<CfgRandomBoxBaseClientDrop>(1718));
        rows.Add(Row<CfgOptionBoxBase>(1719));
        rows.Add(Row<CfgBoxOption>(1720));
        rows.Add(Row<CfgWingExtend>(1721));
        rows.Add(Row<CfgCardExtend>(1722));
        rows.Add(Row<CfgLingshi>(1723));
        rows.Add(Row<CfgLingshiDianhua>(1724));
        rows.Add(Row<CfgLingshiStar>(1725));
        rows.Add(Row<CfgBingjianEquip>(1726));
        // Spelled Shenshou here, while the types from 2509 on use ShenShou; the casing is part of
        // the type name.
        rows.Add(Row<CfgShenshouEquip>(1727));
        rows.Add(Row<CfgEquipBasics>(1728));
        rows.Add(Row<CfgEquipClient>(1729));
        rows.Add(Row<CfgEquipBaseProperty>(1730));
        rows.Add(Row<CfgEquipFujiaProperty>(1731));
        rows.Add(Row<CfgPetSkillBook>(1732));
        rows.Add(Row<CfgItemEntityConfig>(1733));
    }
}
