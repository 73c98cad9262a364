using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Physics;

/// <summary>A ray cast through the box hierarchy of a mesh collider, and against plain boxes, allocates nothing.</summary>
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
}
