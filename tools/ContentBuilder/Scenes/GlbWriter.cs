/*
 * Turns an engine mesh into the bytes of a .glb file, entirely in memory. Write puts the vertex
 * data into accessors once and lets all primitives share them, while each sub-mesh gets an index
 * accessor of its own. Mirror and the index reversal belong together: mirroring alone would turn
 * every triangle inside out.
 */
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
        var gltfMesh = model.CreateMesh(mesh.Name);
        var positions = Mirror(mesh.Vertices);
        // Normals, texture coordinates and colours are optional. They are written only when there
        // is one per vertex, because glTF requires equal counts for all attributes of a primitive.
        var normals = mesh.Normals.Length == mesh.VertexCount ? Mirror(mesh.Normals) : null;
        var uv = mesh.Uv.Length == mesh.VertexCount ? mesh.Uv.ToArray() : null;
        // Byte channels become floats from 0 to 1, so 255 gives 1.
        var colors = mesh.Colors.Length == mesh.VertexCount
            ? mesh.Colors.ToArray().Select(c => new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f)).ToArray()
            : null;
        var position = Vertices(model, positions, DimensionType.VEC3);
        var normal = normals is null ? null : Vertices(model, normals, DimensionType.VEC3);
        var texcoord = uv is null ? null : Vertices(model, uv, DimensionType.VEC2);
        var color = colors is null ? null : Vertices(model, colors, DimensionType.VEC4);
        var indices = mesh.Indices;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var sub = mesh.GetSubMesh(s);
            var reversed = new uint[sub.IndexCount];
            // Swaps the last two corners of each triangle: indices 4, 5, 6 become 4, 6, 5. The
            // index count must be a multiple of three.
            for (int i = 0; i < sub.IndexCount; i += 3)
            {
                reversed[i] = (uint)indices[sub.IndexStart + i];
                reversed[i + 1] = (uint)indices[sub.IndexStart + i + 2];
                reversed[i + 2] = (uint)indices[sub.IndexStart + i + 1];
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

            // Reinterprets each index as its four bytes in memory, matching UNSIGNED_INT below.
            var bytes = MemoryMarshal.AsBytes(reversed.AsSpan()).ToArray();
            var view = model.UseBufferView(bytes, 0, bytes.Length, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            var accessor = model.CreateAccessor();
            accessor.SetIndexData(view, 0, reversed.Length, IndexEncodingType.UNSIGNED_INT);
            primitive.SetIndexAccessor(accessor);
        }

        model.UseScene(0).CreateNode(mesh.Name).Mesh = gltfMesh;
        // The library's own validation is switched off, so the counts and index ranges prepared
        // above are not checked again here.
        return [.. model.WriteGLB(new WriteSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip })];
    }

    /// <summary>
    /// Serves positions and normals alike, since a reflection in X negates the X part of both.
    /// </summary>
    private static Vector3[] Mirror(ReadOnlySpan<Vector3> source)
    {
        var result = new Vector3[source.Length];
        for (int i = 0; i < source.Length; i++)
        {
            result[i] = new Vector3(-source[i].X, source[i].Y, source[i].Z);
        }

        return result;
    }

    /// <summary>
    /// The element type must consist of exactly the floats that the dimension names, such as
    /// Vector2 for VEC2. The stride of 0 means tightly packed elements.
    /// </summary>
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
