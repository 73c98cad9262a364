/*
 * Adds the expected defaults of the update, fashion, mini client and notification records.
 * UpdateAndAdapterRecordTests relies on two of them, monster_type 1 and dayweek "All".
 */
using PBProto;

namespace Tovrin.Tests.Config.Records;

internal static partial class ExpectedDefaults
{
    static partial void AddUpdate(Dictionary<string, object> d)
    {
        d["CfgVersionControl.update_mode"] = 2;
        d["CfgChannelInfo.enable_update"] = true;
        d["CfgFashionInfo.pos"] = EFashionPosType.EFashionPos_Max;
        d["CfgDefNpcInfo.monster_type"] = 1;
        d["CfgNotificationInfo.delay"] = 5;
        d["CfgNotificationInfo.timeout"] = 86400;
        d["CfgNotificationInfo.dayweek"] = "All";
    }
}
