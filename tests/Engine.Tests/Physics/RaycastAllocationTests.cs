using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Physics;

/// <summary>
/// A ray cast through the box hierarchy of a mesh collider, and against plain boxes, allocates nothing; nor does the
/// rebuild of the world's hierarchy when colliders come and go between casts.
/// </summary>
[Collection(EngineWorld.Collection)]
public sealed class RaycastAllocationTests : IDisposable
{
    private const int Side = 64;
    private readonly EngineWorld m_world = new EngineWorld();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void CastingRaysAtARollingTerrainAndBoxesAllocatesNothing()
    {
        var vertices = new Vector3[(Side + 1) * (Side + 1)];
        for (var z = 0; z <= Side; z++)
        {
            for (var x = 0; x <= Side; x++)
            {
                vertices[(z * (Side + 1)) + x] = new Vector3(x * 0.5f, MathF.Sin(x * 0.13f) + MathF.Cos(z * 0.07f), z * 0.5f);
            }
        }

        var indices = new List<int>(Side * Side * 6);
        for (var z = 0; z < Side; z++)
        {
            for (var x = 0; x < Side; x++)
            {
                var a = (z * (Side + 1)) + x;
                var c = a + Side + 1;
                indices.AddRange([a, c, a + 1, a + 1, c, c + 1]);
            }
        }

        new SceneObject("terrain").AddComponent<MeshCollider>().SharedMesh = new CollisionMesh(vertices, [.. indices]);
        for (int i = 0; i < 8; i++)
        {
            var box = new SceneObject("box" + i);
            box.Transform.Position = new Vector3(i * 4f, 3f, i * 4f);
            box.AddComponent<BoxCollider>().Size = Vector3.One;
        }

        var random = new System.Random(3);
        var rays = new Ray[16];
        for (var r = 0; r < rays.Length; r++)
        {
            var from = new Vector3(random.NextSingle() * Side * 0.5f, 20f, random.NextSingle() * Side * 0.5f);
            var to = new Vector3(random.NextSingle() * Side * 0.5f, 0f, random.NextSingle() * Side * 0.5f);
            rays[r] = new Ray(from, to - from);
        }

        int hits = 0;
        Allocations.AssertNone(
            "16 ray casts",
            () =>
            {
                foreach (var ray in rays)
                {
                    hits += Engine.Physics.Raycast(ray, out _, 1000f) ? 1 : 0;
                }
            },
            Allocations.Nothing);
        Assert.True(hits > 0, "no ray hit anything");
    }

    [Fact]
    public void ColliderCountChangingBetweenCastsRebuildsTheHierarchyWithoutAllocating()
    {
        // Characters coming into view and leaving it: the count of colliders goes up and down by a few, and the first
        // ray cast after each change rebuilds the hierarchy over the new count.
        var ground = new SceneObject("ground").AddComponent<BoxCollider>();
        ground.Size = new Vector3(100f, 1f, 100f);
        var walkers = new BoxCollider[12];
        for (int i = 0; i < walkers.Length; i++)
        {
            var walker = new SceneObject("walker" + i);
            walker.Transform.Position = new Vector3((i % 4) * 3f, 2f, (i / 4) * 3f);
            walkers[i] = walker.AddComponent<BoxCollider>();
        }

        var down = new Ray(new Vector3(1f, 20f, 1f), -Vector3.UnitY);
        var frame = 0;
        int hits = 0;
        Allocations.AssertNone(
            "ray casts between colliders coming and going",
            () =>
            {
                // Up to three walkers away at a time, a different set each call.
                var away = frame++ % 4;
                for (int i = 0; i < walkers.Length; i++)
                {
                    walkers[i].Enabled = i % 4 >= away;
                }

                hits += Engine.Physics.Raycast(down, out _, 100f) ? 1 : 0;
            },
            Allocations.Nothing);
        Assert.True(hits > 0, "no ray hit anything");
    }
}
