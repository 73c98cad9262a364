/*
 * Checks the tables that map layer and navigation-area names to indexes, including what a new
 * table replaces and which tables are refused. Each test configures the static tables directly and
 * reads them back in both directions, by name and by index. No test layers are set up in advance,
 * so the engine's own entries are the starting point.
 */
using Tovrin.Engine;

namespace Tovrin.Tests.Scenes;

/// <summary>The game hands the engine its layer and navigation-area names; the engine keeps only its own.</summary>
[Collection(EngineWorld.Collection)]
public sealed class LayerTableTests : IDisposable
{
    private readonly EngineWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void The_engine_alone_names_only_its_own_layers_and_areas()
    {
        Assert.Equal(["Default", "UI"], Enumerable.Range(0, Layers.Count).Select(Layers.LayerToName).Where(n => n.Length > 0));
        Assert.Equal(-1, Layers.NameToLayer("Terrain"));
        Assert.Equal(["Walkable", "Not Walkable", "Jump"], Enumerable.Range(0, NavMeshAreas.Count).Select(NavMeshAreas.GetAreaName).Where(n => n.Length > 0));
    }

    [Fact]
    public void A_configured_table_replaces_the_one_before_and_a_reset_forgets_it()
    {
        Layers.Configure([(8, "Terrain"), (9, "Building")]);
        // The second table replaces the first as a whole: Building disappears from index 9
        // although nothing new claims it, while Default and UI stay.
        Layers.Configure([(8, "Ground")]);
        // Areas are given without indexes and follow the three built-in ones, so Swim becomes 3
        // and Climb 4.
        NavMeshAreas.Configure(["Swim", "Climb"]);

        Assert.Equal((8, -1, 0, 5), (Layers.NameToLayer("Ground"), Layers.NameToLayer("Building"), Layers.NameToLayer("Default"), Layers.NameToLayer("UI")));
        Assert.Equal(string.Empty, Layers.LayerToName(9));
        Assert.Equal((3, 4, "Climb"), (NavMeshAreas.GetAreaFromName("Swim"), NavMeshAreas.GetAreaFromName("Climb"), NavMeshAreas.GetAreaName(4)));

        EngineStatics.Reset();
        Assert.Equal((-1, -1), (Layers.NameToLayer("Ground"), NavMeshAreas.GetAreaFromName("Swim")));
    }

    /// <summary>
    /// Each row breaks one rule: index above 31, negative index, empty name, an engine-owned index,
    /// an engine-owned name, a repeated name, a repeated index.
    /// </summary>
    public static TheoryData<(int, string)[]> BadLayerTables => new()
    {
        new[] { (32, "Far") },
        new[] { (-1, "Negative") },
        new[] { (7, "") },
        new[] { (0, "Ground") },
        new[] { (7, "UI") },
        new[] { (7, "Twice"), (8, "Twice") },
        new[] { (7, "One"), (7, "Other") },
    };

    [Theory]
    [MemberData(nameof(BadLayerTables))]
    public void A_bad_layer_table_is_refused_and_the_table_before_stays(params (int, string)[] table)
    {
        Layers.Configure([(8, "Terrain")]);

        Assert.ThrowsAny<ArgumentException>(() => Layers.Configure(table));
        // The refusal must leave no half-applied table, so the earlier entry has to survive.
        Assert.Equal(8, Layers.NameToLayer("Terrain"));
    }

    /// <summary>
    /// Covers an empty name, a name the engine already uses, and a name given twice.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Jump")]
    [InlineData("Fly", "Fly")]
    public void A_bad_area_table_is_refused(params string[] areas) =>
        Assert.ThrowsAny<ArgumentException>(() => NavMeshAreas.Configure(areas));
}
