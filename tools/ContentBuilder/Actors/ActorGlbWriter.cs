/*
 * Builds one SharpGLTF model per call and returns it as GLB bytes, keeping nothing between calls.
 * Entry points that take a rig first turn its bones into an array of nodes in bone order; the skin
 * and animation steps then find bones in that array by index, so both orders must stay the same.
 * Geometry, rest offsets and clip keys pass through the Mirror overloads on the way in, and Write
 * serializes the finished model last.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;

namespace Tovrin.ContentBuilder.Actors;

/// <summary>
/// Writes the demo actors as binary glTF: skeletons (the rig's nodes and a skin over all of them), skinned meshes
/// (the same, plus the mesh with joints and weights), plain meshes and clips (the rig's nodes and one animation
/// with the clip's extras). The game's space is left-handed with clockwise fronts, glTF's right-handed with
/// counter-clockwise ones: X is mirrored (rotations flip Y and Z) and every triangle's winding reversed, which is
/// what the client's readers undo.
/// </summary>
public static class ActorGlbWriter
{
    public static byte[] Skeleton(Rig rig)
    {
        var model = ModelRoot.CreateModel();
        Skin(model, rig, Nodes(model, rig));
        return Write(model);
    }

    public static byte[] SkinnedMesh(Rig rig, SkinnedMeshData mesh, string name)
    {
        var model = ModelRoot.CreateModel();
        var nodes = Nodes(model, rig);
        // The mesh node stands at the scene root beside the bones, not under one: a skinned mesh
        // is placed by its joints, not by its own node.
        var node = model.UseScene(0).CreateNode(name);
        node.Mesh = Mesh(model, mesh, name, skinned: true);
        node.Skin = Skin(model, rig, nodes);
        return Write(model);
    }

    public static byte[] PlainMesh(SkinnedMeshData mesh, string name)
    {
        var model = ModelRoot.CreateModel();
        model.UseScene(0).CreateNode(name).Mesh = Mesh(model, mesh, name, skinned: false);
        return Write(model);
    }

    /// <summary>
    /// The rig's nodes go into the clip's model because a glTF channel must target a node; no mesh
    /// or skin is written.
    /// </summary>
    public static byte[] Clip(Rig rig, ClipData clip)
    {
        var model = ModelRoot.CreateModel();
        Animation(model, rig, Nodes(model, rig), clip);
        return Write(model);
    }

    /// <summary>
    /// A skinned mesh with its clips in one file, as general glTF tools load a model (the game reads parts and clips
    /// from separate files; this form is for comparing against them).
    /// </summary>
    public static byte[] AnimatedModel(Rig rig, SkinnedMeshData mesh, string name, IEnumerable<ClipData> clips)
    {
        var model = ModelRoot.CreateModel();
        var nodes = Nodes(model, rig);
        var node = model.UseScene(0).CreateNode(name);
        node.Mesh = Mesh(model, mesh, name, skinned: true);
        node.Skin = Skin(model, rig, nodes);
        foreach (var clip in clips)
        {
            Animation(model, rig, nodes, clip);
        }

        return Write(model);
    }

    private static void Animation(ModelRoot model, Rig rig, Node[] nodes, ClipData clip)
    {
        var animation = model.CreateAnimation(clip.Name);
        // Every bone named in at least one key gets a channel with a value at every key time. Keys
        // that leave the bone out are filled with its rest value, so a bone leaned only in the
        // middle key of three goes from rest to the lean and back. Key times must differ, as
        // ToDictionary throws on a repeated one.
        var rotated = clip.Keys.SelectMany(k => k.Pose.Rotations.Keys).Distinct().ToList();
        var moved = clip.Keys.SelectMany(k => k.Pose.Positions.Keys).Distinct().ToList();
        foreach (var bone in rotated)
        {
            animation.CreateRotationChannel(nodes[rig.IndexOf(bone)], clip.Keys.ToDictionary(k => k.Time,
                k => Mirror(k.Pose.Rotations.TryGetValue(bone, out var q) ? q : Quaternion.Identity)));
        }

        foreach (var bone in moved)
        {
            // Positions are whole local positions, not shifts from rest, so the filler for a key
            // without one is the bone's offset; zero would pull the bone onto its parent.
            var rest = rig.Bones[rig.IndexOf(bone)].Offset;
            animation.CreateTranslationChannel(nodes[rig.IndexOf(bone)], clip.Keys.ToDictionary(k => k.Time,
                k => Mirror(k.Pose.Positions.TryGetValue(bone, out var p) ? p : rest)));
        }

        // Takes a rig with at least one bone. For a clip of length 0 both initializer entries have
        // key 0 and the second overwrites the first, leaving one key.
        if (rotated.Count + moved.Count == 0)
        {
            // An empty clip still needs a channel to be a glTF animation.
            animation.CreateRotationChannel(nodes[0], new Dictionary<float, Quaternion> { [0f] = Quaternion.Identity, [clip.Length] = Quaternion.Identity });
        }

        var events = new JsonArray();
        foreach (var e in clip.Events)
        {
            events.Add(new JsonObject { ["time"] = e.Time, ["function"] = e.Function, ["parameter"] = e.Parameter });
        }

        // glTF animations have no loop flag or events of their own, so these travel as extras.
        animation.Extras = new JsonObject { ["loop"] = clip.Loop, ["frameRate"] = 30, ["events"] = events };
    }

    private static Node[] Nodes(ModelRoot model, Rig rig)
    {
        var scene = model.UseScene(0);
        var nodes = new Node[rig.Bones.Count];
        // Parents must come before their children in the rig, since a child is created from its
        // parent's finished node. Nodes carry only a translation, so the rest pose has no rotation
        // or scale; Skin relies on that.
        for (int i = 0; i < nodes.Length; i++)
        {
            var bone = rig.Bones[i];
            int parent = rig.ParentIndex(i);
            nodes[i] = parent < 0 ? scene.CreateNode(bone.Name) : nodes[parent].CreateNode(bone.Name);
            nodes[i].LocalTransform = new AffineTransform(null, null, Mirror(bone.Offset));
        }

        return nodes;
    }

    private static Skin Skin(ModelRoot model, Rig rig, Node[] nodes)
    {
        var skin = model.CreateSkin(rig.Name);
        // With a rest pose of translations only, the inverse bind matrix is just the negated rest
        // position: a bone resting at (0.2, 1, 0) is mirrored to (-0.2, 1, 0) and bound with a
        // shift of (0.2, -1, 0). Joint numbers equal rig bone indices, which is how the mesh's
        // joint values are read.
        skin.BindJoints([.. nodes.Select((n, i) => (n, Matrix4x4.CreateTranslation(-Mirror(rig.RestPosition(i)))))]);
        return skin;
    }

    private static SharpGLTF.Schema2.Mesh Mesh(ModelRoot model, SkinnedMeshData mesh, string name, bool skinned)
    {
        var result = model.CreateMesh(name);
        var primitive = result.CreatePrimitive();
        primitive.SetVertexAccessor("POSITION", Vertices(model, [.. mesh.Positions.Select(Mirror)], DimensionType.VEC3, EncodingType.FLOAT));
        primitive.SetVertexAccessor("NORMAL", Vertices(model, [.. mesh.Normals.Select(Mirror)], DimensionType.VEC3, EncodingType.FLOAT));
        primitive.SetVertexAccessor("COLOR_0", Vertices(model,
            [.. mesh.Colors.Select(c => new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f))], DimensionType.VEC4, EncodingType.FLOAT));
        if (skinned)
        {
            // Four joint slots per vertex, of which two are filled; the others stay joint 0 with
            // weight 0. The checked casts make a bone index above 255 throw instead of wrapping
            // round to another bone.
            var joints = new byte[mesh.VertexCount * 4];
            var weights = new Vector4[mesh.VertexCount];
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                var (a, b) = mesh.Joints[i];
                float w = mesh.WeightsOfA[i];
                joints[i * 4] = checked((byte)a);
                joints[(i * 4) + 1] = checked((byte)b);
                // A vertex on a single bone gets its full weight in the first slot, so the joint
                // is not weighted twice. Otherwise a weight of 0.7 for the first bone gives (0.7,
                // 0.3, 0, 0).
                weights[i] = a == b ? new Vector4(1, 0, 0, 0) : new Vector4(w, 1 - w, 0, 0);
            }

            // The count is passed because this array holds four bytes per vertex; its length would
            // give four times too many.
            primitive.SetVertexAccessor("JOINTS_0", Vertices(model, joints, DimensionType.VEC4, EncodingType.UNSIGNED_BYTE, mesh.VertexCount));
            primitive.SetVertexAccessor("WEIGHTS_0", Vertices(model, weights, DimensionType.VEC4, EncodingType.FLOAT));
        }

        var reversed = new uint[mesh.Indices.Count];
        // Swapping the last two corners turns triangle (0, 1, 2) into (0, 2, 1). The index count
        // must be a multiple of three, or the reads run past the end.
        for (int i = 0; i < reversed.Length; i += 3)
        {
            reversed[i] = (uint)mesh.Indices[i];
            reversed[i + 1] = (uint)mesh.Indices[i + 2];
            reversed[i + 2] = (uint)mesh.Indices[i + 1];
        }

        var bytes = MemoryMarshal.AsBytes(reversed.AsSpan()).ToArray();
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(model.UseBufferView(bytes, 0, bytes.Length, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, reversed.Length, IndexEncodingType.UNSIGNED_INT);
        primitive.SetIndexAccessor(accessor);
        return result;
    }

    /// <summary>
    /// A negative count means one element per array entry, which fits the vector arrays. Data is
    /// tightly packed, so the size of T must match the dimensions and encoding given.
    /// </summary>
    private static Accessor Vertices<T>(ModelRoot model, T[] data, DimensionType dimensions, EncodingType encoding, int count = -1)
        where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
        var view = model.UseBufferView(bytes, 0, bytes.Length, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, count < 0 ? data.Length : count, (dimensions, encoding));
        return accessor;
    }

    private static byte[] Write(ModelRoot model) => [.. model.WriteGLB(new WriteSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip })];

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// Mirroring X keeps turns about X and reverses those about Y and Z: 30 degrees about Y becomes
    /// -30.
    /// </summary>
    private static Quaternion Mirror(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);
}
