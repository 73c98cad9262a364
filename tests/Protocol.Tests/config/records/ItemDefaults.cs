/*
 * Adds the item, equipment and random-box defaults. Three flags of CfgItemBasics start true, so a
 * decoded false there means the bytes said so, not that the field was absent.
 */
using PBProto;

namespace Tovrin.Tests.Config.Records;

internal static partial class ExpectedDefaults
{
    static partial void AddItem(Dictionary<string, object> d)
    {
        d["CfgItemBasics.item_type"] = EItemChildType.EItemChild_ItemNoType;
        d["CfgItemBasics.use_level_limit"] = 1;
        d["CfgItemBasics.package_effect"] = true;
        d["CfgItemBasics.send_chat"] = true;
        d["CfgItemBasics.batch_use"] = true;
        d["CfgItemClient.drop_mesh"] = "d_baoxiang_01";
        d["CfgZhanhunEquip.equip_slot"] = EZhanhunEquipType.EZhanhunEquip_Count;
        d["CfgRandomBoxBase.is_show"] = true;
    }
}
