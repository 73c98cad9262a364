using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;
using Mesh = Tovrin.Engine.Mesh;

namespace Tovrin.ContentBuilder.Scenes;

/// <summary>
/// Writes a mesh as a binary glTF with one node and one primitive per sub-mesh. The game's space is left-handed
/// with clockwise fronts, glTF's right-handed with counter-clockwise ones: X is mirrored and every triangle's
/// winding reversed, which is exactly what the client's reader undoes.
/// </summary>
public static class GlbWriter
{
    public static byte[] Write(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var model = ModelRoot.CreateModel();
        var gltfMesh = model.CreateMesh(mesh.name);
        var positions = Mirror(mesh.vertices);
        var normals = mesh.normals.Length == mesh.vertexCount ? Mirror(mesh.normals) : null;
        var uv = mesh.uv.Length == mesh.vertexCount ? mesh.uv.ToArray() : null;
        var colors = mesh.colors.Length == mesh.vertexCount
            ? mesh.colors.ToArray().Select(c => new Vector4(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f)).ToArray()
            : null;
        var position = Vertices(model, positions, DimensionType.VEC3);
        var normal = normals is null ? null : Vertices(model, normals, DimensionType.VEC3);
        var texcoord = uv is null ? null : Vertices(model, uv, DimensionType.VEC2);
        var color = colors is null ? null : Vertices(model, colors, DimensionType.VEC4);
        var indices = mesh.indices;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var sub = mesh.GetSubMesh(s);
            var reversed = new uint[sub.indexCount];
            for (int i = 0; i < sub.indexCount; i += 3)
            {
                reversed[i] = (uint)indices[sub.indexStart + i];
                reversed[i + 1] = (uint)indices[sub.indexStart + i + 2];
                reversed[i + 2] = (uint)indices[sub.indexStart + i + 1];
            }

            var primitive = gltfMesh.CreatePrimitive();
            primitive.SetVertexAccessor("POSITION", position);
            if (normal is not null)
            {
                primitive.SetVertexAccessor("NORMAL", normal);
            }

            if (texcoord is not null)
            {
                primitive.SetVertexAccessor("TEXCOORD_0", texcoord);
            }

            if (color is not null)
            {
                primitive.SetVertexAccessor("COLOR_0", color);
            }

            var bytes = MemoryMarshal.AsBytes(reversed.AsSpan()).ToArray();
            var view = model.UseBufferView(bytes, 0, bytes.Length, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            var accessor = model.CreateAccessor();
            accessor.SetIndexData(view, 0, reversed.Length, IndexEncodingType.UNSIGNED_INT);
            primitive.SetIndexAccessor(accessor);
        }

        model.UseScene(0).CreateNode(mesh.name).Mesh = gltfMesh;
        return [.. model.WriteGLB(new WriteSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip })];
    }

    private static Vector3[] Mirror(ReadOnlySpan<Vector3> source)
    {
        var result = new Vector3[source.Length];
        for (int i = 0; i < source.Length; i++)
        {
            result[i] = new Vector3(-source[i].X, source[i].Y, source[i].Z);
        }

        return result;
    }

    private static Accessor Vertices<T>(ModelRoot model, T[] data, DimensionType dimensions)
        where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
        var view = model.UseBufferView(bytes, 0, bytes.Length, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, data.Length, (dimensions, EncodingType.FLOAT));
        return accessor;
    }
}
