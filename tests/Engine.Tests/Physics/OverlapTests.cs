using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Physics;

/// <summary>Sphere, capsule and box overlaps against every collider kind, at the origin as the cast table places them.</summary>
[Collection(EngineWorld.Collection)]
public sealed class OverlapTests : IDisposable
{
    private readonly EngineWorld m_world = new();

    public OverlapTests() => TestLayers.Configure();

    public void Dispose() => m_world.Dispose();

    // (kind, a probe just touching it from outside, one just clear of it)
    public static TheoryData<string, Vector3, Vector3> Probes => new()
    {
        { "box", new(1.3f, 1.3f, 0), new(1.4f, 1.4f, 1.4f) },
        { "sphere", new(0, 1.45f, 0), new(1.1f, 1.1f, 0) },
        { "capsule", new(0, 1.95f, 0), new(0.75f, 1.75f, 0) },
        { "mesh", new(1.5f, -0.45f, 1.5f), new(2.4f, 0.2f, 2.4f) },
        // Just under a height field counts: below it is solid.
        { "heightfield", new(0.5f, 0.2f, 0.5f), new(0.2f, 1.2f, 0.5f) },
        { "plane", new(-1.9f, 0.45f, 1.9f), new(2.4f, 0.3f, 2.4f) },
    };

    [Theory]
    [MemberData(nameof(Probes))]
    public void Spheres_capsules_and_boxes_find_what_they_overlap_and_not_what_they_miss(string kind, Vector3 touching, Vector3 clear)
    {
        var shape = CastTests.Shape(kind);

        Assert.Equal([shape], Engine.Physics.OverlapSphere(touching, 0.5f));
        Assert.Empty(Engine.Physics.OverlapSphere(clear, 0.5f));
        Assert.Equal([shape], Engine.Physics.OverlapCapsule(clear + new Vector3(0, 5, 0), touching, 0.5f));
        Assert.Empty(Engine.Physics.OverlapCapsule(clear, clear + new Vector3(0, 0.01f, 0), 0.5f));
        Assert.Equal([shape], Engine.Physics.OverlapBox(touching, new Vector3(0.5f), Quaternion.Identity));
        Assert.Empty(Engine.Physics.OverlapBox(clear, new Vector3(0.3f), Quaternion.Identity));
    }

    [Fact]
    public void A_turned_box_overlaps_by_its_true_shape_and_masks_filter()
    {
        var box = CastTests.Shape("box", new Vector3(0, 0, 0), "Building");
        box.Transform.Rotation = Mathematics.Euler(0, 45, 0);

        // The turned box reaches √2 along X; an upright query box at 1.3 overlaps it only when turned too.
        Assert.Single(Engine.Physics.OverlapBox(new Vector3(1.6f, 0, 0), new Vector3(0.35f)));
        Assert.Empty(Engine.Physics.OverlapBox(new Vector3(1.6f, 0, 1.6f), new Vector3(0.35f)));
        Assert.Empty(Engine.Physics.OverlapSphere(new Vector3(1.6f, 0, 0), 0.35f, Layers.Mask("Terrain")));
        Assert.Single(Engine.Physics.OverlapSphere(new Vector3(1.6f, 0, 0), 0.35f, Layers.Mask("Building")));
    }
}
