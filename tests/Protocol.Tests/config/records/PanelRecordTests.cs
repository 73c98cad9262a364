/*
 * Checks the lookups that CfgUIPanelConfig answers from its own lists: panels by name, layers by
 * number and exclusion groups by id. Each test builds fresh configs, mostly through Config,
 * because a config keeps its panel index after the first lookup.
 */
using Tovrin.Common.Config;

namespace Tovrin.Tests.Config.Records;

public sealed class PanelRecordTests
{
    /// <summary>
    /// The flags leave out the default row or the whole panel list; layers and exclusion groups are
    /// filled either way.
    /// </summary>
    private static CfgUIPanelConfig Config(bool withDefault = true, bool withList = true)
    {
        var config = new CfgUIPanelConfig { def_panel_info = withDefault ? new CfgUIPanelInfo { name = "Default", layer = 1 } : null };
        if (withList)
        {
            config.panel_list = new CfgUIPanelInfoList();
            config.panel_list.panel_info.Add(new CfgUIPanelInfo { name = "BagPanel", layer = 1 });
            config.panel_list.panel_info.Add(new CfgUIPanelInfo { name = "BagPanel", layer = 2 });
            config.panel_list.panel_info.Add(new CfgUIPanelInfo { name = "MainWindowPanel", layer = 0 });
        }

        config.layer_list = new CfgUILayerList();
        config.layer_list.layer_info.Add(new CfgUILayerInfo { layer = 1, sortingOrder = 100 });
        config.exclusion_info.Add(new CfgUIExclusionInfo { id = 4 });
        return config;
    }

    /// <summary>
    /// A lookup that fell back to the default row would give layer 1, so 2 and 0 prove that the
    /// listed rows were found.
    /// </summary>
    [Fact]
    public void The_later_of_two_rows_with_one_name_is_the_one_found()
    {
        var config = Config();
        Assert.Equal(2, config.GetPanelInfo("BagPanel")!.layer);
        Assert.Equal(0, config.GetPanelInfo("MainWindowPanel")!.layer);
    }

    [Theory]
    [InlineData(true, true, "Default")]
    [InlineData(true, false, "Default")]
    [InlineData(false, true, null)]
    public void An_unlisted_panel_is_served_by_the_default_row_when_there_is_one(bool withDefault, bool withList, string? served) =>
        Assert.Equal(served, Config(withDefault, withList).GetPanelInfo("ShopPanel")?.name);

    /// <summary>
    /// Were the index rebuilt, the added row would win as the last BagPanel and give 9; rows must
    /// therefore be in place before the first lookup.
    /// </summary>
    [Fact]
    public void The_panel_index_is_built_once_and_kept()
    {
        var config = Config();
        Assert.Equal(2, config.GetPanelInfo("BagPanel")!.layer);

        config.panel_list!.panel_info.Add(new CfgUIPanelInfo { name = "BagPanel", layer = 9 });
        Assert.Equal(2, config.GetPanelInfo("BagPanel")!.layer);
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(0, false)]
    [InlineData(5, false)]
    public void Exclusion_id_zero_and_unknown_ids_name_no_group(int id, bool found) =>
        Assert.Equal(found, Config().GetExclusionInfo(id) != null);

    /// <summary>
    /// A missing row and a config with no layers filled both give null rather than an exception.
    /// </summary>
    [Fact]
    public void A_layer_without_a_row_has_no_settings()
    {
        Assert.Equal(100, Config().GetLayerInfo(1)!.sortingOrder);
        Assert.Null(Config().GetLayerInfo(3));
        Assert.Null(new CfgUIPanelConfig().GetLayerInfo(1));
    }
}
