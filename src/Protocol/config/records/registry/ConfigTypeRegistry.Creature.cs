/*
 * Supplies the registry entries for creatures, NPCs and their art and model records. The caller
 * owns the list; this part only appends to it, with Row joining each type to a literal id that
 * does not depend on the row's position.
 */
namespace Tovrin.Common.Config;

public static partial class ConfigTypeRegistry
{
    // Ids 1100-1199: creatures, NPCs, their art rows and display-model meshes.
    static partial void AddCreatureRecords(List<Entry> rows)
    {
        rows.Add(Row<CfgCreatureSheet>(1100));
        rows.Add(Row<CfgCreatureClientInfo>(1101));
        // Numbered with the creature types, apart from the 1500 block where CfgBuffSheet and
        // CfgBuffParam are registered.
        rows.Add(Row<CfgBuffListInfo>(1102));
        rows.Add(Row<CfgDieEventInfo>(1103));
        rows.Add(Row<CfgGatherData>(1104));
        rows.Add(Row<CfgDynamicBlockInfo>(1105));
        rows.Add(Row<CfgCreatureSkill>(1106));
        rows.Add(Row<CfgTeleportInfo>(1107));
        rows.Add(Row<CfgCreatureArtSheet>(1108));
        rows.Add(Row<CfgIconInfo>(1109));
        rows.Add(Row<CfgControlInfo>(1110));
        rows.Add(Row<CfgPreloadAnimationInfo>(1111));
        rows.Add(Row<CfgCreatureArtColorInfo>(1112));
        rows.Add(Row<CfgModelSheet>(1113));
        rows.Add(Row<CfgModelMatSheet>(1114));
        rows.Add(Row<CfgNPCBehaviourConfig>(1115));
        rows.Add(Row<CfgNPCBehaviourInfo>(1116));
        rows.Add(Row<CfgTaskStatusInfo>(1117));
        rows.Add(Row<CfgStatusAction>(1118));
        rows.Add(Row<CfgPlayerNpcFsmConfig>(1119));
        rows.Add(Row<CfgPlayerNpcFsmInfo>(1120));
    }
}
