/*
 * Contributes the entries for player templates, role creation, role animation and standard
 * properties. It works purely by appending to the list passed in, which must not be null, since
 * the first Add would then throw.
 */
namespace Tovrin.Common.Config;

public static partial class ConfigTypeRegistry
{
    // Ids 1200-1299: player templates, role creation and role animation.
    static partial void AddPlayerRecords(List<Entry> rows)
    {
        rows.Add(Row<CfgPlayerTempleteConfig>(1200));
        rows.Add(Row<CfgPlayerTemplete>(1201));
        rows.Add(Row<CfgPlayerGenderInfo>(1202));
        // Weapon types are spread over this block: this one is 1203, CfgWeaponClientInfo is 1206
        // and CfgWeaponAnimInfo is 1212.
        rows.Add(Row<CfgAniWeaponInfo>(1203));
        rows.Add(Row<CfgCreatePlayerConfig>(1204));
        rows.Add(Row<CfgCreatePlayerInfo>(1205));
        rows.Add(Row<CfgWeaponClientInfo>(1206));
        rows.Add(Row<CfgSelectPlayerInfo>(1207));
        rows.Add(Row<CfgSelectPlayerAniInfo>(1208));
        rows.Add(Row<CfgPlayerBornInfo>(1209));
        rows.Add(Row<CfgRoleAnimConfig>(1210));
        rows.Add(Row<CfgRoleAnimInfo>(1211));
        rows.Add(Row<CfgWeaponAnimInfo>(1212));
        rows.Add(Row<CfgAnimInfo>(1213));
        rows.Add(Row<CfgRoleStandardPropertyConfig>(1214));
        rows.Add(Row<CfgRoleLevelStandardProperty>(1215));
        rows.Add(Row<CfgEntityPropInfo>(1216));
        rows.Add(Row<CfgBasicProperty>(1217));
    }
}
