/*
 * Checks single rays and RaycastAll against boxes, planes and height fields whose surfaces lie at
 * easily computed heights. Box and Terrain build the objects; the tests then change layer, state
 * or placement through the returned object and cast again, so they also show that a change takes
 * effect at the next query. Each test runs in its own EngineWorld, with the layer names set up by
 * TestLayers before any object asks for one.
 */
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Physics;

[Collection(EngineWorld.Collection)]
public sealed class RaycastTests : IDisposable
{
    private readonly EngineWorld m_world = new();

    public RaycastTests() => TestLayers.Configure();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void The_nearest_collider_on_a_masked_layer_is_hit_with_point_distance_layer_and_tag()
    {
        var floor = Box("floor", "Terrain", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        floor.Tag = "Ground";
        // The roof's top is at 5 + 1 = 6, so a ray from y = 20 travels 14 to it; the floor's top
        // is at y = 0.
        Box("roof", "Building", new Vector3(0, 5, 0), new Vector3(4, 2, 4));

        Assert.True(Engine.Physics.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out var hit, 100f, Layers.Mask("Terrain", "Building")));
        Assert.Equal("roof", hit.Owner.Name);
        Assert.Equal(14f, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 6, 0), hit.Point);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.Equal(Layers.NameToLayer("Building"), hit.Layer);

        // Without Building in the mask the ray goes through the roof and reaches the floor below
        // it.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out hit, 100f, Layers.Mask("Terrain")));
        Assert.Equal(("floor", "Ground", 0f), (hit.Owner.Name, hit.Tag, hit.Point.Y));
        // Pins the number that the Terrain name maps to, which the lookups by name would not
        // notice changing.
        Assert.Equal(8, hit.Layer);

        // Too short, wrong layer, pointing away.
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out _, 13.9f, Layers.Mask("Building")));
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out _, 100f, Layers.Mask("Water")));
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 20, 0), Vector3.UnitY, out _, 100f));
    }

    [Fact]
    public void Inactive_disabled_destroyed_and_trigger_colliders_are_not_hit()
    {
        var box = Box("b", "Default", Vector3.Zero, Vector3.One);
        Assert.True(Cast());

        // Each state is undone before the next is tried, so each miss has a single cause.
        // Destruction comes last because it cannot be undone.
        box.SetActive(false);
        Assert.False(Cast());
        box.SetActive(true);
        var collider = box.GetComponent<BoxCollider>()!;
        collider.Enabled = false;
        Assert.False(Cast());
        collider.Enabled = true;
        collider.IsTrigger = true;
        Assert.False(Cast());
        collider.IsTrigger = false;
        SceneObject.DestroyImmediate(box);
        Assert.False(Cast());

        // The ray runs from y = 5 to y = -5, right through the unit box, so only the collider's
        // state can make it miss.
        static bool Cast() => Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f);
    }

    [Fact]
    public void Placement_rotation_and_scale_of_the_object_apply_to_its_shape()
    {
        var box = Box("b", "Default", Vector3.Zero, Vector3.One);
        box.Transform.Position = new Vector3(10, 0, 0);
        // Scale 4 on Y makes the unit box reach 2 above its centre, so a ray from y = 10 travels
        // 8. All placement is set after the collider was added, and must still apply.
        box.Transform.LocalScale = new Vector3(1, 4, 1);
        box.Transform.Rotation = Mathematics.Euler(0, 45, 0);

        Assert.True(Engine.Physics.Raycast(new Vector3(10, 10, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Equal(2f, hit.Point.Y, 4);
        Assert.Equal(8f, hit.Distance, 4);

        // The rotated box's corner reaches √2/2 along X from its centre.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitX, out hit, 20f));
        Assert.Equal(10f - (MathF.Sqrt(2) / 2), hit.Point.X, 3);
    }

    [Fact]
    public void A_ray_starting_inside_a_box_does_not_hit_it()
    {
        Box("b", "Default", Vector3.Zero, new Vector3(2, 2, 2));
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, -Vector3.UnitY, out _, 10f));
    }

    [Fact]
    public void A_plane_is_hit_from_both_sides_within_its_extent()
    {
        var plane = new SceneObject("p");
        plane.AddComponent<PlaneCollider>().Size = new Vector2(4, 4);
        plane.Transform.Position = new Vector3(0, 3, 0);

        Assert.True(Engine.Physics.Raycast(new Vector3(1, 10, 1), -Vector3.UnitY, out var hit, 20f));
        // The normal points to the side the ray came from: up for the ray from above, down for the
        // one from below.
        Assert.Equal((3f, 1f), (hit.Point.Y, hit.Normal.Y));
        Assert.True(Engine.Physics.Raycast(new Vector3(1, 0, 1), Vector3.UnitY, out hit, 20f));
        Assert.Equal((3f, -1f), (hit.Point.Y, hit.Normal.Y));
        // The plane reaches only 2 m from its centre, so x = 3 passes beside it.
        Assert.False(Engine.Physics.Raycast(new Vector3(3, 10, 0), -Vector3.UnitY, out _, 20f));
    }

    /// <summary>
    /// In the first case the split runs between two corners of height 1, so the middle is at 1;
    /// splitting along the other diagonal, between heights 0 and 4, would give 2. The (2, 2) case
    /// lies on the far corner and shows that the border belongs to the field.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 1f)]  // the cell's middle lies on the split between corners (1, 0) and (0, 1)
    [InlineData(0f, 0f, 0f)]
    [InlineData(2f, 2f, 8f)]
    [InlineData(1f, 1f, 4f)]
    public void A_height_field_is_hit_at_its_interpolated_height_from_above(float x, float z, float expected)
    {
        // 3 × 3 samples, one metre apart.
        var terrain = Terrain(new float[] { 0, 1, 2, 1, 4, 5, 2, 5, 8 });

        Assert.True(Engine.Physics.Raycast(new Vector3(x, 100, z), -Vector3.UnitY, out var hit, 1000f));
        Assert.Equal(expected, hit.Point.Y, 3);
        Assert.Same(terrain, hit.Collider);
    }

    [Fact]
    public void A_height_field_is_not_hit_from_below_and_a_slanted_ray_finds_the_slope()
    {
        Terrain(new float[] { 0, 0, 0, 0, 0, 0, 0, 0, 0 });
        Assert.False(Engine.Physics.Raycast(new Vector3(1, -5, 1), Vector3.UnitY, out _, 100f));
        // Starting under the surface and going down must miss as well, although casts elsewhere
        // hit the field when going down from above it.
        Assert.False(Engine.Physics.Raycast(new Vector3(1, -5, 1), -Vector3.UnitY, out _, 100f));

        // The direction is not of unit length. Falling 1 m while advancing 1 m brings the ray to y
        // = 0 at x = 0, exactly on the field's edge.
        Assert.True(Engine.Physics.Raycast(new Vector3(-1, 1, 1), new Vector3(1, -1, 0), out var hit, 100f));
        Assert.True(Mathematics.Approximately(new Vector3(0, 0, 1), hit.Point), $"{hit.Point}");
    }

    [Fact]
    public void RaycastAll_returns_every_collider_on_the_ray_nearest_first()
    {
        // The farther box is made first, so the expected order cannot come from the order of
        // creation.
        Box("low", "Default", Vector3.Zero, Vector3.One);
        Box("high", "Default", new Vector3(0, 3, 0), Vector3.One);

        var hits = Engine.Physics.RaycastAll(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), 100f);
        Assert.Equal(["high", "low"], hits.Select(h => h.Owner.Name));
    }

    [Fact]
    public void A_height_field_rejects_a_grid_that_does_not_match_its_heights()
    {
        var c = new SceneObject("t").AddComponent<HeightFieldCollider>();
        // Each call breaks one rule and keeps the others: 8 heights where 3 × 3 needs 9, then a
        // spacing of zero, then a height that is not a number.
        Assert.Throws<ArgumentException>(() => c.SetHeights(3, 3, 1f, new float[8]));
        Assert.Throws<ArgumentException>(() => c.SetHeights(2, 2, 0f, new float[4]));
        Assert.Throws<ArgumentException>(() => c.SetHeights(2, 2, 1f, [0, float.NaN, 0, 0]));
    }

    /// <summary>
    /// Returns the object and not its collider, since callers change its tag, transform and active
    /// state.
    /// </summary>
    private static SceneObject Box(string name, string layer, Vector3 position, Vector3 size)
    {
        var obj = new SceneObject(name) { Layer = Layers.NameToLayer(layer) };
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().Size = size;
        return obj;
    }

    /// <summary>
    /// Needs exactly 9 heights, since the grid is fixed at 3 × 3. With 1 m spacing the field covers
    /// 0 to 2 m along X and Z from the origin.
    /// </summary>
    private static HeightFieldCollider Terrain(float[] heights)
    {
        var obj = new SceneObject("terrain") { Layer = Layers.NameToLayer("Terrain") };
        var c = obj.AddComponent<HeightFieldCollider>();
        c.SetHeights(3, 3, 1f, heights);
        return c;
    }
}
