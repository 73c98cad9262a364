/*
 * Builds meshes and boxes and checks the geometric facts that culling and drawing depend on: face
 * direction, bounds, and refusal of data that doesn't fit. The two theories take their rows from
 * `Primitives` and `BadData`, whose first column is a label that shows up in the failure message.
 * The other tests work on one mesh or box with numbers small enough to check by hand. No engine
 * world or render backend is set up here, so the tests work directly on the mesh and bounds types.
 */
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Rendering;

/// <summary>Meshes, boxes and view volumes: the geometry culling and drawing rely on.</summary>
public sealed class GeometryTests
{
    public static TheoryData<string, Mesh> Primitives => new()
    {
        { "box", MeshPrimitives.Box(new Vector3(2, 3, 4)) },
        { "cylinder", MeshPrimitives.Cylinder(1, 2, 8) },
        { "cone", MeshPrimitives.Cone(1, 2, 8) },
        { "sphere", MeshPrimitives.Sphere(1, 6, 9) },
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Closed_primitives_wind_every_face_clockwise_seen_from_outside(string name, Mesh mesh)
    {
        var centre = mesh.Bounds.Center;
        var v = mesh.Vertices;
        var i = mesh.Indices;
        for (int t = 0; t < i.Length; t += 3)
        {
            // The cross product of two edges gives the face's normal, and its sign follows the
            // order of the three indices. These shapes are convex, so the line from the box's
            // centre to the triangle's middle points outwards, and a positive dot product means
            // the two agree. A triangle with no area gives 0 and fails too.
            var face = Vector3.Cross(v[i[t + 1]] - v[i[t]], v[i[t + 2]] - v[i[t]]);
            var outward = ((v[i[t]] + v[i[t + 1]] + v[i[t + 2]]) / 3f) - centre;
            Assert.True(Vector3.Dot(face, outward) > 0f, $"{name}: triangle {t / 3} faces inwards");
        }
    }

    [Fact]
    public void A_height_field_faces_up_and_its_box_holds_its_heights()
    {
        // Three by three points at spacing 1 span 0 to 2 on X and Z, and the middle height of 4
        // sets the top of the box.
        var mesh = MeshPrimitives.HeightField(3, 3, 1f, 1f, [0, 1, 0, 1, 4, 1, 0, 1, 0]);
        Assert.All(mesh.Normals.ToArray(), n => Assert.True(n.Y > 0f));
        Assert.Equal(new Vector3(0, 0, 0), mesh.Bounds.Min);
        Assert.Equal(new Vector3(2, 4, 2), mesh.Bounds.Max);
    }

    /// <summary>
    /// The small rows hold three vertices, so 2 is the highest index that fits; index 3 is the
    /// first one past the end.
    /// </summary>
    public static TheoryData<string, Action<Mesh>> BadData => new()
    {
        { "indices not in threes", m => m.SetData([Vector3.Zero, Vector3.One, Vector3.UnitX], [0, 1]) },
        { "an index past the vertices", m => m.SetData([Vector3.Zero, Vector3.One, Vector3.UnitX], [0, 1, 3]) },
        { "a normal short", m => m.SetData([Vector3.Zero, Vector3.One, Vector3.UnitX], [0, 1, 2], normals: [Vector3.UnitY]) },
        { "a sub-mesh outside", m => m.SetData([Vector3.Zero, Vector3.One, Vector3.UnitX], [0, 1, 2], subMeshes: [new SubMesh(3, 3)]) },
        { "too many vertices", m => m.SetData(new Vector3[Mesh.MaxVertices + 1], []) },
    };

    [Theory]
    [MemberData(nameof(BadData))]
    public void Geometry_out_of_shape_is_refused_and_the_mesh_keeps_what_it_had(string what, Action<Mesh> set)
    {
        var mesh = MeshPrimitives.Box(Vector3.One);
        // Taken before the refused call, so a mesh changed before the exception was thrown would
        // show up as a new version or count.
        var (version, count) = (mesh.Version, mesh.VertexCount);
        Assert.Throws<ArgumentException>(() => set(mesh));
        Assert.True(mesh.Version == version && mesh.VertexCount == count, what);
    }

    [Fact]
    public void A_rotated_box_carried_to_world_space_stays_around_its_corners()
    {
        var box = new Bounds(new Vector3(1, 0, 0), new Vector3(2, 2, 2));
        var world = Matrix4x4.CreateRotationY(MathF.PI / 4f) * Matrix4x4.CreateTranslation(10, 0, 0);

        var moved = box.Transform(world);

        // A turn about Y leaves heights alone, so the four X and Z pairs are enough, and Y is not
        // compared. The 1e-4 allows for rounding.
        foreach (var corner in new[] { box.Min, box.Max, new Vector3(box.Min.X, 0, box.Max.Z), new Vector3(box.Max.X, 0, box.Min.Z) })
        {
            var p = Vector3.Transform(corner, world);
            Assert.True(moved.Min.X <= p.X + 1e-4f && p.X <= moved.Max.X + 1e-4f && moved.Min.Z <= p.Z + 1e-4f && p.Z <= moved.Max.Z + 1e-4f);
        }
    }
}
