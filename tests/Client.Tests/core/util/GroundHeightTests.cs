/*
 * Checks the height casts of Utils and MathGUtils against four box slabs built in the constructor.
 * Each slab is 40 units wide and deep, so those centred at x = -50, 0 and 50 leave gaps between
 * them, and x = 500 lies off the map. Each test picks a column and a start height, then compares
 * the returned height and, for some overloads, the tag or layer that was hit.
 */
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Core.Utilities;

/// <summary>The ground-height casts against a small world: a terrain slab at y = 0 and a roof at y = 10.</summary>
[Collection(TestWorld.Collection)]
public sealed class GroundHeightTests : IDisposable
{
    /// <summary>
    /// Created by a field initialiser, so the world exists before the constructor adds slabs to it.
    /// </summary>
    private readonly TestWorld m_world = new();

    public GroundHeightTests()
    {
        Slab("terrain", "Terrain", 0f, new Vector2(0, 0), "Ground");
        Slab("roof", "Building", 10f, new Vector2(50, 0), "Roof");
        Slab("water", "Water", -1f, new Vector2(-50, 0), "Sea");
        // This slab hangs over the terrain in the same column. Casts from 1000 that must end on
        // the ground pass through it, so they only succeed if they ignore its layer.
        Slab("sky", "Fly", 30f, new Vector2(0, 0), "Ceiling");
    }

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void The_plain_cast_lands_on_the_ground_plus_a_millimetre_and_the_tag_overload_adds_a_centimetre()
    {
        Assert.Equal(0.001f, Utils.ComputePosHeight(new Vector3(0, 1, 0), default), 5);
        Assert.Equal(0.01f, Utils.ComputePosHeight(new Vector3(0, 1, 0), default, true, out var tag), 5);
        Assert.Equal("Ground", tag);
        // With the flag off the tag is set to empty and does not keep "Ground" from the call
        // before.
        Utils.ComputePosHeight(new Vector3(0, 1, 0), default, false, out tag);
        Assert.Equal(string.Empty, tag);
        Assert.Equal(0.01f, MathGUtils.ComputePosHeight(new Vector3(0, 1, 0), default), 5);
        Assert.Equal(10.01f, MathGUtils.ComputePosHeight(new Vector3(50, 11, 0), default, out tag), 4);
        Assert.Equal("Roof", tag);
    }

    [Fact]
    public void A_position_below_the_ground_is_cast_again_from_1000_and_lands_on_top()
    {
        // The slab spans -1 to 0, so a downward cast from -5 starts beneath it and misses. The
        // second cast then finds the top at 0 and adds 0.01.
        Assert.Equal(0.01f, Utils.ComputePosHeight(new Vector3(0, -5, 0), default, true, out var tag), 5);
        Assert.Equal("Ground", tag);
        // Off the map both casts miss and the height stays.
        Assert.Equal(123f, Utils.ComputePosHeight(new Vector3(500, 123, 0), default));
    }

    [Theory]
    [InlineData(5f, 3f, 5f)]       // ground 5 m below, more than deltaHeight: stays
    [InlineData(2f, 3f, 0.01f)]    // ground 2 m below: lands
    [InlineData(-3f, 3f, 0.01f)]   // below the ground: the cast from 1000 lands on it
    public void The_delta_height_overload_keeps_high_positions(float y, float deltaHeight, float expected)
    {
        Assert.Equal(expected, Utils.ComputePosHeight(new Vector3(0, y, 0), deltaHeight, default, false, out _), 4);
    }

    [Fact]
    public void The_special_npc_cast_starts_at_1000_and_ignores_buildings()
    {
        Assert.Equal(0.01f, Utils.ComputeSpecialNPCPosHeight(new Vector3(0, 50, 0), default), 5);
        // Only the roof stands in this column. With buildings left out the cast misses and the
        // given height 7 comes back.
        Assert.Equal(7f, Utils.ComputeSpecialNPCPosHeight(new Vector3(50, 7, 0), default));
    }

    [Fact]
    public void Flying_casts_see_water_and_the_ceiling_of_the_fly_layer()
    {
        // The water's top is at -1, and adding 0.01 gives -0.99.
        Assert.Equal(-0.99f, Utils.ComputeFlyGroundHeight(new Vector3(-50, 0.5f, 0), default), 4);
        Assert.Equal(12f, Utils.ComputeFlyGroundHeight(new Vector3(500, 12, 0), default));

        Assert.Equal(-0.99f, MathGUtils.ComputeFlyGroundHeight(new Vector3(-50, -0.95f, 0), default, out var layer), 4);
        Assert.Equal(Layers.NameToLayer("Water"), layer);
        // The start lies under the water slab, which spans -2 to -1. No second cast from above
        // rescues it: the height stays and the layer falls back to terrain.
        Assert.Equal(-3f, MathGUtils.ComputeFlyGroundHeight(new Vector3(-50, -3f, 0), default, out layer));
        Assert.Equal(LayerUtils.TerrainLayer, layer);

        // The fly layer's slab spans 29..30: the upward cast meets its underside.
        Assert.Equal(29f, Utils.GetRayCastPoint2Fly(new Vector3(0, 5, 0), default), 4);
        // Above the slab the upward cast meets nothing, and a miss here gives 0, not the start
        // height.
        Assert.Equal(0f, Utils.GetRayCastPoint2Fly(new Vector3(0, 40, 0), default));
    }

    /// <summary>
    /// Builds a box one unit thick whose upper face lies at top, which is why its centre sits half
    /// a unit lower: top 10 spans 9 to 10. The second component of xz is the world z.
    /// </summary>
    private static void Slab(string name, string layer, float top, Vector2 xz, string tag)
    {
        var obj = new SceneObject(name) { Layer = Layers.NameToLayer(layer), Tag = tag };
        obj.Transform.Position = new Vector3(xz.X, top - 0.5f, xz.Y);
        obj.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
    }
}
