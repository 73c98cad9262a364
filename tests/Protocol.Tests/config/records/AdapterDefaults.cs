/*
 * Enters the expected default values of the adapter, graphics and hardware records into the
 * dictionary it is given, keyed "Record.field".
 */
namespace Tovrin.Tests.Config.Records;

internal static partial class ExpectedDefaults
{
    static partial void AddAdapter(Dictionary<string, object> d)
    {
        // Assigning through the indexer replaces an entry whose key is already present, so a
        // repeated key raises no error and the later value wins.
        d["CfgAdapterFixedSetting.loader_max_count"] = 10;
        d["CfgAdapterFixedSetting.loader_nor_count"] = 2;
        d["CfgAdapterFixedSetting.combine_vertex"] = 1024;
        d["CfgAdapterFixedSetting.loading_task_comp_cnt"] = 1;
        d["CfgAdapterFixedSetting.ui_unload_interval"] = 10;
        d["CfgAdapterFixedSetting.list_frame_count"] = 1;
        d["CfgAdapterFixedSetting.msg_frame_count"] = 40;
        d["CfgAdapterFixedSetting.s_loader_count"] = 2;
        d["CfgAdapterFixedSetting.max_ui_scene"] = 5;
        d["CfgAdapterGraphicBasicInfo.shader_lod"] = 400;
        d["CfgCPUHardWare.quality"] = -1;
        d["CfgGPUHardWare.quality"] = -1;
        d["CfgDeviceHardWare.quality"] = -1;
    }
}
