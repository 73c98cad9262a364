/*
 * Checks how CfgStateMapConfig.MapState translates a requested state through the list with a given
 * id, and that a list's lookup table is built once and then kept.
 */
using Tovrin.Common.Config;

namespace Tovrin.Tests.Config.Records;

public sealed class WorldRecordTests
{
    private static CfgStateMapConfig Maps()
    {
        var config = new CfgStateMapConfig();
        var first = new CfgStateMapList { id = 2 };
        first.state.Add(new CfgStateMapItem { state_type = 1, target_type = 11 });
        first.state.Add(new CfgStateMapItem { state_type = 3, target_type = 33 });
        // This second list with id 2 must stay hidden; if it were used, state 1 would give 99.
        var shadowed = new CfgStateMapList { id = 2 };
        shadowed.state.Add(new CfgStateMapItem { state_type = 1, target_type = 99 });
        config.state_map.Add(first);
        config.state_map.Add(shadowed);
        return config;
    }

    /// <summary>
    /// State 5 is missing from list 2 and list 7 does not exist; in both cases the requested state
    /// comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 11)]
    [InlineData(2, 3, 33)]
    [InlineData(2, 5, 5)]
    [InlineData(7, 1, 1)]
    public void A_state_map_plays_the_mapped_state_of_the_first_list_with_the_id(int mapId, int requested, int played) =>
        Assert.Equal(played, Maps().MapState(mapId, requested));

    [Fact]
    public void A_state_map_list_keeps_the_table_it_built_on_first_use()
    {
        var config = Maps();
        Assert.Equal(11, config.MapState(2, 1));

        // Edits after the first lookup have no effect: state 1 still gives 11 and the added state
        // 5 still maps to itself.
        config.state_map[0].state[0].target_type = 12;
        config.state_map[0].state.Add(new CfgStateMapItem { state_type = 5, target_type = 55 });

        Assert.Equal(11, config.MapState(2, 1));
        Assert.Equal(5, config.MapState(2, 5));
    }
}
