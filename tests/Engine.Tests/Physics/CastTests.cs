/*
 * Checks sphere casts, and rays as casts of radius 0, against colliders built one kind at a time
 * by Shape, which OverlapTests also uses. The table-driven test compares distance, point and
 * normal with values worked out by hand from Shape's sizes, so changing a size there breaks the
 * numbers here. The later tests cover masks, triggers, back faces and hit order, and the last
 * compares the physics world with a loop over the colliders in Check. Engine.Physics is shared
 * static state, so each test gets its own EngineWorld, disposed after it, and the class sits in
 * one xUnit collection, whose tests do not run in parallel.
 */
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Physics;

/// <summary>Ray and sphere casts against every collider kind, and the hierarchy against a brute-force answer.</summary>
[Collection(EngineWorld.Collection)]
public sealed class CastTests : IDisposable
{
    private readonly EngineWorld m_world = new();

    public CastTests() => TestLayers.Configure();

    public void Dispose() => m_world.Dispose();

    // Each shape sits at the origin: a 2 m box, a 1 m sphere, a capsule of radius 0.5 and height 3 standing up,
    // a 4 m mesh quad facing up, a height field rising from 0 to 2 along X over 2 m, and a 4 m plane.
    public static TheoryData<string, Vector3, Vector3, float, float, Vector3, Vector3> Casts => new()
    {
        { "box", new(0, 5, 0), -Vector3.UnitY, 0f, 4f, new(0, 1, 0), Vector3.UnitY },
        { "box", new(-5, 0, 0), Vector3.UnitX, 0f, 4f, new(-1, 0, 0), -Vector3.UnitX },
        { "box", new(0, 5, 0), -Vector3.UnitY, 0.5f, 3.5f, new(0, 1, 0), Vector3.UnitY },
        // Past the face by 0.3: the sphere meets the top edge, at (1, 1, 0), from above and outside.
        { "box", new(1.3f, 5, 0), -Vector3.UnitY, 0.5f, 3.6f, new(1, 1, 0), new(0.6f, 0.8f, 0) },
        { "sphere", new(0, 5, 0), -Vector3.UnitY, 0f, 4f, new(0, 1, 0), Vector3.UnitY },
        { "sphere", new(0, 0, -5), Vector3.UnitZ, 0.5f, 3.5f, new(0, 0, -1), -Vector3.UnitZ },
        { "capsule", new(0, 5, 0), -Vector3.UnitY, 0f, 3.5f, new(0, 1.5f, 0), Vector3.UnitY },
        { "capsule", new(5, 0, 0), -Vector3.UnitX, 0f, 4.5f, new(0.5f, 0, 0), Vector3.UnitX },
        { "capsule", new(5, 0.2f, 0), -Vector3.UnitX, 0.25f, 4.25f, new(0.5f, 0.2f, 0), Vector3.UnitX },
        { "mesh", new(0.5f, 5, 0.5f), -Vector3.UnitY, 0f, 5f, new(0.5f, 0, 0.5f), Vector3.UnitY },
        { "mesh", new(0.5f, 5, 0.5f), -Vector3.UnitY, 0.5f, 4.5f, new(0.5f, 0, 0.5f), Vector3.UnitY },
        // Beyond the quad's edge at x = 2 by 0.3: the sphere rests on the edge.
        { "mesh", new(2.3f, 5, 0), -Vector3.UnitY, 0.5f, 4.6f, new(2, 0, 0), new(0.6f, 0.8f, 0) },
        { "heightfield", new(1, 10, 0.5f), -Vector3.UnitY, 0f, 9f, new(1, 1, 0.5f), Vector3.Normalize(new(-1, 1, 0)) },
        { "plane", new(1, 3, 1), -Vector3.UnitY, 0f, 3f, new(1, 0, 1), Vector3.UnitY },
        { "plane", new(1, -3, 1), Vector3.UnitY, 0.5f, 2.5f, new(1, 0, 1), -Vector3.UnitY },
    };

    /// <summary>
    /// Distance is how far the sphere's centre travels, not how far away the contact is: radius 0.5
    /// from y = 5 onto the box top at y = 1 stops with its centre at 1.5, giving 3.5. In the edge
    /// case the centre is 0.3 outside the edge, so it stops √(0.25 - 0.09) = 0.4 above it, at y =
    /// 1.4. That gives distance 3.6 and normal (0.3, 0.4) / 0.5 = (0.6, 0.8).
    /// </summary>
    [Theory]
    [MemberData(nameof(Casts))]
    public void A_cast_reports_the_distance_point_and_normal_of_its_first_contact(string kind, Vector3 origin, Vector3 direction, float radius,
        float distance, Vector3 point, Vector3 normal)
    {
        Shape(kind);
        var hit = Cast(origin, direction, radius);

        Assert.NotNull(hit);
        Assert.Equal(distance, hit.Value.Distance, 3);
        Assert.True(Near(point, hit.Value.Point), $"point {hit.Value.Point}");
        Assert.True(Near(normal, hit.Value.Normal), $"normal {hit.Value.Normal}");
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void A_cast_that_starts_inside_a_solid_or_a_sphere_that_starts_touching_it_finds_nothing(string kind)
    {
        Shape(kind);

        Assert.Null(Cast(Vector3.Zero, Vector3.UnitX, 0f));
        // The centre is 0.2 above the top of the box and the sphere, less than the radius, so the
        // cast starts in contact; the capsule reaches y = 1.5 and holds the centre itself.
        Assert.Null(Cast(new Vector3(0, 1.2f, 0), Vector3.UnitY, 0.5f));

        // From outside the same shape is hit.
        Assert.NotNull(Cast(new Vector3(0, 0, -10), Vector3.UnitZ, 0f));
    }

    [Fact]
    public void Mesh_back_faces_are_passed_unless_asked_and_surfaces_have_no_inside()
    {
        Shape("mesh");
        // The quad covers x from -2 to 2 and the field x from 10 to 12, so each ray below can meet
        // only one of them.
        Shape("heightfield", new Vector3(10, 0, 0));

        Assert.Null(Cast(new Vector3(0.5f, -5, 0.5f), Vector3.UnitY, 0f));
        // The switch stays on for the rest of the test, so the height field is missed from below
        // even when back faces count.
        Engine.Physics.QueriesHitBackfaces = true;
        Assert.Equal(5f, Cast(new Vector3(0.5f, -5, 0.5f), Vector3.UnitY, 0f)!.Value.Distance, 4);

        // A height field is ground: from below it is never hit.
        Assert.Null(Cast(new Vector3(11, -5, 0.5f), Vector3.UnitY, 0f));
    }

    [Fact]
    public void Layer_masks_and_distance_filter_and_all_hits_come_nearest_first_with_one_per_collider()
    {
        // The front surfaces along the ray are at z = 4 (box), 9 (sphere) and 14.5 (capsule),
        // which is where the distances below come from.
        var near = Shape("box", new Vector3(0, 0, 5), "Building");
        var far = Shape("sphere", new Vector3(0, 0, 10), "Terrain");
        Shape("capsule", new Vector3(0, 0, 15), "Default");
        var ray = new Ray(new Vector3(0, 0, 0), Vector3.UnitZ);

        // The nearer box is on a layer left out of the mask, so the ray must pass through it to
        // reach the sphere.
        Assert.True(Engine.Physics.Raycast(ray, out var hit, 100f, Layers.Mask("Terrain", "Default")));
        Assert.Same(far.Owner, hit.Owner);
        Assert.False(Engine.Physics.Raycast(ray, out _, 3.9f));
        Assert.True(Engine.Physics.SphereCast(ray, 0.5f, out hit, 100f, Layers.Mask("Building")));
        Assert.Same(near.Owner, hit.Owner);

        var all = Engine.Physics.RaycastAll(ray, 100f);
        // The ray crosses each shape's front and back, yet each collider gives a single entry, at
        // its front.
        Assert.Equal([4f, 9f, 14.5f], all.Select(h => MathF.Round(h.Distance, 3)));
        Assert.Equal(2, Engine.Physics.RaycastAll(ray, 12f).Length);
        Assert.Equal([9f], Engine.Physics.RaycastAll(ray, 100f, Layers.Mask("Terrain")).Select(h => MathF.Round(h.Distance, 3)));
    }

    [Fact]
    public void Triggers_are_seen_only_when_the_query_or_the_global_switch_asks()
    {
        var trigger = Shape("box", new Vector3(0, 0, 5), "Default");
        trigger.IsTrigger = true;
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.False(Engine.Physics.Raycast(ray, out _, 100f));
        Assert.True(Engine.Physics.Raycast(ray, out _, 100f, Engine.Physics.AllLayers, QueryTriggerInteraction.Collide));
        Engine.Physics.QueriesHitTriggers = true;
        Assert.True(Engine.Physics.Raycast(ray, out _, 100f));
        // An explicit Ignore wins over the global switch, which is still on here; the call above
        // passes no interaction and so follows the switch.
        Assert.False(Engine.Physics.Raycast(ray, out _, 100f, Engine.Physics.AllLayers, QueryTriggerInteraction.Ignore));
    }

    [Fact]
    public void The_hierarchy_answers_as_a_test_of_every_collider_would_as_colliders_move_come_and_go()
    {
        // The fixed seed gives the same scene and rays on each run, so a failure can be repeated.
        // Check draws from the same generator, so adding a draw anywhere changes everything after
        // it.
        var random = new System.Random(7);
        var colliders = new List<Collider>();
        for (var i = 0; i < 300; i++)
        {
            colliders.Add(Shape(i % 3 == 0 ? "box" : i % 3 == 1 ? "sphere" : "capsule", RandomPoint(random), "Default"));
        }

        Check(random, colliders, 200);

        // Moves refit the hierarchy; removals and additions rebuild it.
        foreach (var c in colliders.Where((_, i) => i % 2 == 0))
        {
            c.Transform.Position = RandomPoint(random);
        }

        Check(random, colliders, 200);
        for (var i = 0; i < 100; i++)
        {
            // The objects must be gone before the next query, and the list is trimmed to match
            // below; otherwise the brute-force side would count colliders that the world no longer
            // has.
            SceneObject.DestroyImmediate(colliders[i].Owner);
        }

        colliders.RemoveRange(0, 100);
        colliders.Add(Shape("mesh", new Vector3(3, -2, 3), "Default"));
        Check(random, colliders, 200);
    }

    /// <summary>
    /// Finds the nearest hit by sweeping each collider in turn and expects the world's SphereCast
    /// to agree on both whether there is a hit and its distance. The list must hold exactly the
    /// colliders in the world.
    /// </summary>
    private static void Check(System.Random random, List<Collider> colliders, int rays)
    {
        for (var i = 0; i < rays; i++)
        {
            // Origins spread to 30 m on each axis while shapes are centred within 20 m, so rays
            // start both outside and among them.
            var ray = new Ray(RandomPoint(random) * 1.5f, RandomPoint(random));
            var radius = i % 2 == 0 ? 0f : 0.3f;
            var expected = float.PositiveInfinity;
            foreach (var c in colliders)
            {
                // The sweep works in the collider's own frame, so the frame is captured first, and
                // the ray's origin and direction are then taken into it.
                c.CaptureFrame();
                if (c.SweepLocal(c.ToFrame(ray.Origin), c.ToFrameDirection(ray.Direction), radius, float.PositiveInfinity, true, out var t, out _, out _))
                {
                    expected = MathF.Min(expected, t);
                }
            }

            var found = Engine.Physics.SphereCast(ray, radius, out var hit);
            // Infinity means the loop found nothing, so this fails both on a hit the world missed
            // and on one it made up.
            Assert.True(float.IsFinite(expected) == found, $"ray {ray} radius {radius}: expected {expected}, found {found} {hit.Distance} on {hit.Collider?.Name} at {hit.Point}");
            if (found)
            {
                // Only the distance is compared, so two colliders met at the same distance cannot
                // fail the test by their order.
                Assert.Equal(expected, hit.Distance, 3);
            }
        }
    }

    private static Vector3 RandomPoint(System.Random random) =>
        new((random.NextSingle() * 40f) - 20f, (random.NextSingle() * 40f) - 20f, (random.NextSingle() * 40f) - 20f);

    /// <summary>
    /// Turns a miss into null. The reach is 100 m, well beyond the shapes the callers place.
    /// </summary>
    private static RaycastHit? Cast(Vector3 origin, Vector3 direction, float radius) =>
        Engine.Physics.SphereCast(new Ray(origin, direction), radius, out var hit, 100f) ? hit : null;

    private static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 2e-3f;

    /// <summary>
    /// Makes an object named after its kind with one collider of fixed size. An unknown kind
    /// throws.
    /// </summary>
    internal static Collider Shape(string kind, Vector3? position = null, string layer = "Default")
    {
        var obj = new SceneObject(kind) { Layer = Layers.NameToLayer(layer) };
        obj.Transform.Position = position ?? Vector3.Zero;
        switch (kind)
        {
            case "box":
                var box = obj.AddComponent<BoxCollider>();
                box.Size = new Vector3(2, 2, 2);
                return box;
            case "sphere":
                obj.AddComponent<SphereCollider>().Radius = 1f;
                return obj.GetComponent<SphereCollider>()!;
            case "capsule":
                var capsule = obj.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.5f;
                capsule.Height = 3f;
                return capsule;
            case "mesh":
                var mesh = obj.AddComponent<MeshCollider>();
                mesh.SharedMesh = Quad(4f);
                return mesh;
            case "heightfield":
                var field = obj.AddComponent<HeightFieldCollider>();
                // Three samples along X by two along Z, 1 m apart, so the field runs from the
                // object's position to +2 in X and +1 in Z instead of being centred. At x = 1 the
                // height is 1, so a ray from y = 10 travels 9.
                field.SetHeights(3, 2, 1f, [0, 1, 2, 0, 1, 2]);
                return field;
            case "plane":
                obj.AddComponent<PlaneCollider>().Size = new Vector2(4, 4);
                return obj.GetComponent<PlaneCollider>()!;
            default:
                throw new ArgumentException(kind);
        }
    }

    /// <summary>A square of side <paramref name="size"/> at y = 0 round the origin, its front faces up.</summary>
    internal static CollisionMesh Quad(float size)
    {
        var h = size / 2f;
        // Both triangles are wound so that the cross product of their edges points to +Y.
        // Reversing the order would turn the quad over, and casts from above would meet its back.
        return new CollisionMesh([new(-h, 0, -h), new(-h, 0, h), new(h, 0, -h), new(h, 0, h)], [0, 1, 2, 2, 1, 3]);
    }
}
