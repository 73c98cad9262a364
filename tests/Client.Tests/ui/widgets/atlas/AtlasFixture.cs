/*
 * Opens an atlas config and only then initialises AtlasManager, so that tests can ask for atlases
 * by group name.
 */
using Tovrin.Common.Config;
using Tovrin.Tests.Config;

namespace Tovrin.Tests.UI;

/// <summary>Icon atlases for the groups "common" (64 x 32, 16-pixel icons) and "items", on a complete install.</summary>
internal static class AtlasFixture
{
    public static void Use()
    {
        // "items" comes in two rows with level value 1 ahead of value 0. A lookup test expects the
        // 128-wide row, so taking the first match would fail there.
        NamedConfigFixture.Open((AtlasManager.ConfigName, new CfgAtlasGroupConfig
        {
            atlas_group =
            {
                new CfgAtlasGroup { key = "common", level = { new CfgAtlasLevel { value = 0, atlas_width = 64, atlas_height = 32, icon_width = 16, icon_height = 16 } } },
                new CfgAtlasGroup { key = "items", level = { new CfgAtlasLevel { value = 1, atlas_width = 32, atlas_height = 32, icon_width = 8, icon_height = 8 } } },
                new CfgAtlasGroup { key = "items", level = { new CfgAtlasLevel { value = 0, atlas_width = 128, atlas_height = 128, icon_width = 32, icon_height = 32 } } },
            },
        }));
        AtlasManager.Init();
        MiniClientManager.GetInstance().SetMiniClientState(false);
    }
}
