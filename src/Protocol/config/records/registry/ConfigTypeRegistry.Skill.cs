/*
 * Contributes the entries for skills, their cooldown and action records and their expressions to
 * the caller's list. Row gets the type as its type argument, so a renamed or removed record type
 * fails to compile here.
 */
namespace Tovrin.Common.Config;

public static partial class ConfigTypeRegistry
{
    // Ids 1400-1499: skills, their stage logic and expressions.
    static partial void AddSkillRecords(List<Entry> rows)
    {
        rows.Add(Row<CfgSkillSheet>(1400));
        // The block mixes the Conf and Cfg prefixes; the prefix is part of the type name.
        rows.Add(Row<ConfSkillUI>(1401));
        rows.Add(Row<CfgSkillLogicSheet>(1402));
        rows.Add(Row<CfgCDInfo>(1403));
        rows.Add(Row<CfgNeedCDInfo>(1404));
        rows.Add(Row<CfgTriggerCDInfo>(1405));
        rows.Add(Row<CfgOtherTriggerCDInfo>(1406));
        rows.Add(Row<CfgSkillTargetActionInfo>(1407));
        rows.Add(Row<ConfSkillActionInfo>(1408));
        rows.Add(Row<CfgSkillExpressSheet>(1409));
        rows.Add(Row<ConfFlyAnimationFxSet>(1410));
        rows.Add(Row<CfgSExpressAni>(1411));
        rows.Add(Row<CfgSExpressEffect>(1412));
        rows.Add(Row<CfgSExpressAudio>(1413));
        rows.Add(Row<CfgSExpressSpec>(1414));
        rows.Add(Row<CfgSExpressUIEffect>(1415));
        rows.Add(Row<ConfSkillIDInfo>(1416));
    }
}
