/*
 * Checks how panel, layer and exclusion lookups resolve against a config, and how review mode
 * hides panels and trims their objects. A test puts its config into the singleton manager first
 * and then queries it.
 */
using Tovrin.Common.Config;
using Tovrin.Engine;

namespace Tovrin.Tests.UI;

[Collection(TestWorld.Collection)]
public sealed class PanelConfigTests : IDisposable
{
    private readonly TestWorld m_world = new();

    private static UIPanelConfigManager Config => UIPanelConfigManager.GetInstance();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void Rows_by_name_take_the_last_row_and_other_names_share_the_default_row()
    {
        // Duplicates are on purpose: for panels the last row wins (layer 5), for layers the first
        // (sorting order 300).
        var config = PanelConfigs.Use(
            [new() { name = "Bag", layer = 1 }, new() { name = "Bag", layer = 5 }],
            [new() { layer = 3, sortingOrder = 300 }, new() { layer = 3, sortingOrder = 999 }],
            [new() { id = 0, panel_name = { "Zero" } }, new() { id = 2, panel_name = { "Map" } }]);

        Assert.Equal(5, Config.GetCfgUIPanelInfo("Bag")!.layer);
        // An unknown name yields the shared default object itself, not a copy, so changing it
        // would affect every unlisted panel. An empty name yields null instead.
        Assert.Same(config.def_panel_info, Config.GetCfgUIPanelInfo("Shop"));
        Assert.Same(Config.GetCfgUIPanelInfo("Shop"), Config.GetCfgUIPanelInfo("Mail"));
        Assert.Null(Config.GetCfgUIPanelInfo(string.Empty));
        Assert.Equal(300, Config.GetCfgUILayerInfo(3)!.sortingOrder);
        Assert.Null(Config.GetCfgUILayerInfo(4));
        // Group 0 is in the config yet is not found: id 0 counts as no group.
        Assert.Null(Config.GetCfgUIExclusionPanelList(0));
        Assert.Equal(["Map"], Config.GetCfgUIExclusionPanelList(2));
        Assert.Null(Config.GetCfgUIExclusionPanelList(9));
    }

    [Fact]
    public void Without_a_config_every_lookup_is_empty_and_the_values_keep_their_defaults()
    {
        Config.Use(null);

        Assert.Null(Config.GetCfgUIPanelInfo("Bag"));
        Assert.Null(Config.GetCfgUILayerInfo(1));
        Assert.Equal((10f, 0f, false), (Config.update_frame, Config.unload_fixed, Config.pid_only));
    }

    [Fact]
    public void Review_mode_follows_the_gateway_hides_listed_panels_and_trims_listed_parts()
    {
        MiniClientManager.GetInstance().SetMiniClientInfo(false, false);
        PanelConfigs.Use(new CfgUIPanelInfo { name = "Shop", layer = 3 }, new CfgUIPanelInfo { name = "Bag", layer = 3 });
        var review = new CfgSongshenConfig { gateway_id = [7], hide_panel = { "Shop" } };
        review.destroy_ui.Add(new SongshenUIDestroyConfig { panel_name = "Bag", ui_path = { "Top/Pay", "Nowhere" } });
        // A second row for the same panel. Only the first is applied, so "Keep" must survive.
        review.destroy_ui.Add(new SongshenUIDestroyConfig { panel_name = "Bag", ui_path = { "Keep" } });
        SongshenManager.GetInstance().Use(review);

        SongshenManager.SetIsSongshen(7);
        Assert.True(SongshenManager.IsSongshen());
        PanelCoreManager.GetInstance().ShowUIPanel("Shop", true, string.Empty);
        Assert.False(PanelCoreManager.GetInstance().IsPanelActive("Shop", false));

        var bag = new SceneObject("Bag");
        // Top has to be attached before Pay, because Pay's parent is looked up by path.
        new SceneObject("Top").Transform.SetParent(bag.Transform, false);
        new SceneObject("Pay").Transform.SetParent(bag.Transform.Find("Top"), false);
        new SceneObject("Keep").Transform.SetParent(bag.Transform, false);
        // The listed path "Nowhere" does not exist under the panel and is passed over without an
        // error.
        SongshenManager.DestroySongshenUI("Bag", bag);
        Assert.Null(bag.Transform.Find("Top/Pay"));
        Assert.NotNull(bag.Transform.Find("Keep"));

        // Another gateway switches the mode off again.
        SongshenManager.SetIsSongshen(8);
        Assert.False(SongshenManager.IsSongshen());
        // The same call that was blocked under gateway 7 now opens the panel, so the hiding is
        // decided at each show and leaves no lasting mark.
        PanelCoreManager.GetInstance().ShowUIPanel("Shop", true, string.Empty);
        Assert.True(PanelCoreManager.GetInstance().IsPanelActive("Shop", false));
    }
}
