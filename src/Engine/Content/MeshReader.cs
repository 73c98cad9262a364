/*
 * Turns the bytes of a .glb file into one engine mesh, with skin data when a node that uses the
 * mesh has a skin. Read walks the primitives once and appends their vertices to shared lists, so
 * the lists must stay in step: entry n of each list that is kept belongs to vertex n. ReadWeights
 * adds the bone weights of one primitive and Vertex checks one index. Data that cannot be used
 * ends in an InvalidDataException, most of them naming the mesh.
 */
using System.Numerics;
using SharpGLTF.Schema2;

namespace Tovrin.Engine;

/// <summary>
/// Reads a binary glTF (.glb) into a <see cref="Mesh"/>: the file's first mesh, each triangle primitive a sub-mesh.
/// glTF is right-handed with counter-clockwise fronts; the game's space is left-handed with clockwise fronts, so X
/// is mirrored (glTF's +Z forward and +Y up stay) and every triangle's winding is reversed.
/// </summary>
internal static class MeshReader
{
    /// <summary>
    /// Only the first logical mesh is read. The mesh data is set before normals are recalculated
    /// and before the skin is attached.
    /// </summary>
    public static Mesh Read(string name, byte[] glb)
    {
        ModelRoot model;
        try
        {
            // Whatever the library throws, short of running out of memory, becomes an
            // InvalidDataException, so a caller has one failure type to handle.
            model = ModelRoot.ParseGLB(new ArraySegment<byte>(glb), new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"mesh \"{name}\" is not a readable glTF binary: {e.Message}", e);
        }

        var source = model.LogicalMeshes.Count > 0 ? model.LogicalMeshes[0]
            : throw new InvalidDataException($"mesh \"{name}\": the file holds no mesh");
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color32>();
        var indices = new List<int>();
        var subMeshes = new List<SubMesh>();
        // A channel survives only if every primitive has it with one value per vertex. One
        // primitive without it turns the flag off for good, and the partly filled list is dropped
        // at SetData.
        bool hasNormals = true, hasUv = true, hasColors = true;
        // A mesh does not know its skin in glTF; the nodes that use it do. The first such node
        // with a skin decides, and weights stays null when there is none.
        var skin = Node.FindNodesUsingMesh(source).Select(n => n.Skin).FirstOrDefault(s => s is not null);
        var weights = skin is null ? null : new List<BoneWeight>();
        foreach (var primitive in source.Primitives)
        {
            if (primitive.DrawPrimitiveType != PrimitiveType.TRIANGLES)
            {
                throw new InvalidDataException($"mesh \"{name}\": only triangle primitives are drawn");
            }

            var position = primitive.GetVertexAccessor("POSITION")
                ?? throw new InvalidDataException($"mesh \"{name}\": a primitive has no positions");
            // Indices in a primitive count from its own first vertex, so this offset must be taken
            // before the positions are added.
            var baseVertex = positions.Count;
            var count = position.Count;
            if (baseVertex + count > Mesh.MaxVertices)
            {
                throw new InvalidDataException($"mesh \"{name}\" has more than {Mesh.MaxVertices} vertices");
            }

            foreach (var p in position.AsVector3Array())
            {
                positions.Add(new Vector3(-p.X, p.Y, p.Z));
            }

            var normal = primitive.GetVertexAccessor("NORMAL");
            hasNormals &= normal is not null && normal.Count == count;
            if (hasNormals)
            {
                foreach (var n in normal!.AsVector3Array())
                {
                    normals.Add(new Vector3(-n.X, n.Y, n.Z));
                }
            }

            var uv = primitive.GetVertexAccessor("TEXCOORD_0");
            hasUv &= uv is not null && uv.Count == count;
            if (hasUv)
            {
                uvs.AddRange(uv!.AsVector2Array());
            }

            var color = primitive.GetVertexAccessor("COLOR_0");
            hasColors &= color is not null && color.Count == count;
            if (hasColors)
            {
                // The argument is the alpha given to colours stored without one, which makes them
                // opaque.
                foreach (var c in color!.AsColorArray(1f))
                {
                    colors.Add(new Color(c.X, c.Y, c.Z, c.W));
                }
            }

            if (weights is not null)
            {
                ReadWeights(name, primitive, count, skin!.JointsCount, weights);
            }

            var start = indices.Count;
            // A primitive without indices uses its vertices in order: 6 vertices give 0 to 5,
            // which become the triangles 0, 2, 1 and 3, 5, 4.
            var list = primitive.IndexAccessor is null ? [.. Enumerable.Range(0, count).Select(i => (uint)i)] : primitive.GetIndices();
            if (list.Count % 3 != 0)
            {
                throw new InvalidDataException($"mesh \"{name}\": a primitive's indices do not make whole triangles");
            }

            for (int i = 0; i < list.Count; i += 3)
            {
                // Reversed winding: a, c, b.
                indices.Add(Vertex(name, list[i], count) + baseVertex);
                // The index is checked against this primitive's count before the offset is added,
                // so it cannot reach into another primitive. With baseVertex 100, the triangle 0,
                // 1, 2 is stored as 100, 102, 101.
                indices.Add(Vertex(name, list[i + 2], count) + baseVertex);
                indices.Add(Vertex(name, list[i + 1], count) + baseVertex);
            }

            subMeshes.Add(new SubMesh(start, indices.Count - start));
        }

        var mesh = new Mesh(name);
        try
        {
            mesh.SetData([.. positions], [.. indices], hasNormals ? [.. normals] : null, hasUv ? [.. uvs] : null,
                hasColors ? [.. colors] : null, [.. subMeshes]);
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException(e.Message, e);
        }

        if (!hasNormals)
        {
            mesh.RecalculateNormals();
        }

        if (skin is not null && weights is not null)
        {
            // The bind poses must match the joints in number and order, so a joint without an
            // inverse bind matrix gets the identity.
            var bindPoses = Enumerable.Range(0, skin.JointsCount)
                .Select(i => i < skin.InverseBindMatrices.Count ? GltfSpace.Matrix(skin.InverseBindMatrices[i]) : Matrix4x4.Identity).ToArray();
            try
            {
                mesh.SetSkin([.. weights], bindPoses, [.. skin.Joints.Select(j => j.Name ?? "")]);
            }
            catch (ArgumentException e)
            {
                throw new InvalidDataException(e.Message, e);
            }
        }

        return mesh;
    }

    /// <summary>
    /// The four strongest bone weights of each vertex of a skinned primitive, made to add up to one; a primitive
    /// without weights goes wholly with the first bone.
    /// </summary>
    private static void ReadWeights(string name, MeshPrimitive primitive, int count, int bones, List<BoneWeight> into)
    {
        // Both branches add exactly count entries, which keeps the weights in line with the
        // positions. The four slots are taken from the first joint set in the file's order,
        // without sorting.
        var joints = primitive.GetVertexAccessor("JOINTS_0");
        var strengths = primitive.GetVertexAccessor("WEIGHTS_0");
        if (joints is null || strengths is null || joints.Count != count || strengths.Count != count)
        {
            into.AddRange(Enumerable.Repeat(BoneWeight.Single(0), count));
            return;
        }

        var j = joints.AsVector4Array();
        var w = strengths.AsVector4Array();
        for (int i = 0; i < count; i++)
        {
            var index = j[i];
            var weight = Vector4.Max(w[i], Vector4.Zero);
            // The four slots are tested whatever their weight, so an index out of range fails even
            // where its weight is zero.
            if (Math.Max(Math.Max(index.X, index.Y), Math.Max(index.Z, index.W)) >= bones || Math.Min(Math.Min(index.X, index.Y), Math.Min(index.Z, index.W)) < 0)
            {
                throw new InvalidDataException($"mesh \"{name}\": a vertex names a bone past the skin's {bones} joints");
            }

            float sum = weight.X + weight.Y + weight.Z + weight.W;
            // Weights of 0.5 in four slots sum to 2 and become 0.25 each. A sum of nearly zero
            // cannot be divided by, so the vertex goes wholly with the joint in its first slot.
            weight = sum > 1e-6f ? weight / sum : new Vector4(1, 0, 0, 0);
            into.Add(new BoneWeight((byte)index.X, (byte)index.Y, (byte)index.Z, (byte)index.W, weight.X, weight.Y, weight.Z, weight.W));
        }
    }

    private static int Vertex(string name, uint index, int count) =>
        index < (uint)count ? (int)index : throw new InvalidDataException($"mesh \"{name}\": index {index} names no vertex");
}
