/*
 * Contributes the device adaptation slice of the config type registry. Row pairs each record type
 * with a literal id, and the resulting entries are appended to the list the caller passes in,
 * which is the method's only output. Because the ids are written out, moving a row leaves its
 * number unchanged.
 */
namespace Tovrin.Common.Config;

public static partial class ConfigTypeRegistry
{
    // Ids 300-399: device adaptation.
    static partial void AddAdapterRecords(List<Entry> rows)
    {
        rows.Add(Row<CfgAdapter>(300));
        rows.Add(Row<CfgAdapterInfo>(301));
        rows.Add(Row<CfgAdapterFixedSetting>(302));
        rows.Add(Row<CfgAdapterEntityInfo>(303));
        rows.Add(Row<CfgAdapterMiniSetting>(304));
        rows.Add(Row<CfgAdapterGraphicSetting>(305));
        rows.Add(Row<CfgAdapterGraphicBasicInfo>(306));
        rows.Add(Row<CfgAdapterGraphicFxInfo>(307));
        rows.Add(Row<CfgDeviceAdjust>(308));
        rows.Add(Row<CfgCPUHardWare>(309));
        rows.Add(Row<CfgGPUHardWare>(310));
        rows.Add(Row<CfgDeviceHardWare>(311));
        rows.Add(Row<CfgLayerDistanceSetting>(312));
        rows.Add(Row<CfgIOSDeviceLevel>(313));
        rows.Add(Row<CfgIOSDeviceLevelInfo>(314));
        rows.Add(Row<CfgScreenAdapterConfig>(315));
        rows.Add(Row<CfgLiuHaiPingInfo>(316));
        rows.Add(Row<CfgLiuHaiPingDeviceInfo>(317));
    }
}
