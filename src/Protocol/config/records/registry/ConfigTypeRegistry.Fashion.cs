/*
 * Contributes the registry entries for fashions, sword souls, huoyuedu and divine weapons. Each
 * call to Row ties a type to a literal id, and the entry goes at the end of the caller's list;
 * nothing is returned.
 */
namespace Tovrin.Common.Config;

public static partial class ConfigTypeRegistry
{
    // Ids 2300-2399: fashions, sword souls, huoyuedu and divine weapons.
    static partial void AddFashionRecords(List<Entry> rows)
    {
        rows.Add(Row<CfgFashionSheet>(2300));
        rows.Add(Row<CfgFashionBaseInfo>(2301));
        rows.Add(Row<CfgFashionClientInfo>(2302));
        rows.Add(Row<CfgFashionModelInfo>(2303));
        rows.Add(Row<CfgFashionStar>(2304));
        rows.Add(Row<CfgJianpoSheet>(2305));
        rows.Add(Row<CfgJianpoStar>(2306));
        rows.Add(Row<CfgHuoyueduSheet>(2307));
        rows.Add(Row<CfgHuoyueduStar>(2308));
        rows.Add(Row<CfgShenbing>(2309));
        rows.Add(Row<CfgShenbingProp>(2310));
        rows.Add(Row<CfgShenbingClient>(2311));
        // Despite the UI in its name, this type is numbered here among the Shenbing rows, not in
        // the 700 block.
        rows.Add(Row<CfgUIAnimation>(2312));
        rows.Add(Row<CfgShenbingAttachConfig>(2313));
        rows.Add(Row<CfgShenbingAttachInfo>(2314));
        rows.Add(Row<CfgShenbingBoneInfo>(2315));
        rows.Add(Row<CfgShenbingConfig>(2316));
        rows.Add(Row<CfgOccuShenbingOrder>(2317));
        rows.Add(Row<CfgShenbingOrder>(2318));
    }
}
