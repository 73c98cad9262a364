/*
 * Turns the bytes of a binary glTF file into the engine's Skeleton or AnimationClip through two
 * separate entry points that share parsing, node naming and space conversion. ReadSkeleton
 * collects nodes, orders them parents first, then builds rest matrices in that order; ReadClip
 * converts the channels into tracks and then applies the optional extras. Both name bones and
 * tracks through NodeName, which is what lets a clip from one file find the bones of another. No
 * state is kept between calls, and content the reader rejects surfaces as InvalidDataException
 * carrying the asset's name.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace Tovrin.Engine;

/// <summary>
/// Reads skeletons and clips from binary glTF (.glb). A skeleton is the file's first skin (its joints in order,
/// each bone's parent its nearest joint ancestor) or, without a skin, every node of the scene depth first. A clip
/// is the file's first animation: one track per animated node, bound by the node's name. Its extras may say
/// <c>{"loop": true, "frameRate": 30, "events": [{"time": 0.3, "function": "Hit", "parameter": "left"}]}</c>.
/// Everything is turned into the game's left-handed space.
/// </summary>
internal static class GltfAnimationReader
{
    public const int MaxBones = 1024;

    public static Skeleton ReadSkeleton(string name, byte[] glb)
    {
        var model = Parse(name, glb, "skeleton");
        var nodes = new List<Node>();
        if (model.LogicalSkins.Count > 0)
        {
            nodes.AddRange(model.LogicalSkins[0].Joints);
        }
        else
        {
            // A file without a default scene falls back to its first one; with no scene at all the
            // list stays empty and the count check below rejects it.
            var scene = model.DefaultScene ?? (model.LogicalScenes.Count > 0 ? model.LogicalScenes[0] : null);
            foreach (var root in scene?.VisualChildren ?? [])
            {
                Walk(root, nodes);
            }
        }

        if (nodes.Count == 0 || nodes.Count > MaxBones)
        {
            throw new InvalidDataException($"skeleton \"{name}\" has {nodes.Count} bones; 1 to {MaxBones} are allowed");
        }

        var skin = model.LogicalSkins.Count > 0 ? model.LogicalSkins[0] : null;
        // The order matters twice: a bone's parent index is lower than its own, and rest[parent]
        // is already filled when the child multiplies by it.
        var order = OrderByParents(name, nodes);
        var index = new Dictionary<Node, int>();
        for (int i = 0; i < order.Count; i++)
        {
            index[order[i]] = i;
        }

        var bones = new List<SkeletonBone>(order.Count);
        var rest = new Matrix4x4[order.Count];
        for (int i = 0; i < order.Count; i++)
        {
            var node = order[i];
            int parent = -1;
            // Climbs past ancestors that are not bones until one is found in the index; a bone
            // with none keeps -1 and is a root.
            for (var p = node.VisualParent; p is not null; p = p.VisualParent)
            {
                if (index.TryGetValue(p, out parent))
                {
                    break;
                }

                // A failed TryGetValue sets parent to 0, which would attach a root to bone 0 once
                // the climb runs out, so -1 is restored after each miss.
                parent = -1;
            }

            var pose = Pose(node);
            // System.Numerics multiplies row vectors, so the leftmost matrix applies first: scale,
            // rotation, translation, and then the parent's rest matrix.
            var local = Matrix4x4.CreateScale(pose.Scale) * Matrix4x4.CreateFromQuaternion(pose.Rotation) * Matrix4x4.CreateTranslation(pose.Position);
            rest[i] = parent < 0 ? local : local * rest[parent];
            // The inverse of the rest pose serves as the bind matrix unless the skin supplies one
            // for this joint.
            var inverseBind = Skeleton.InverseOrIdentity(rest[i]);
            if (skin is not null)
            {
                // Bind matrices follow the skin's joint order, not the bone order. With joints
                // [child, root] the bones become [root, child], so bone 0 needs matrix 1.
                int joint = IndexOf(skin.Joints, node);
                if (joint >= 0 && joint < skin.InverseBindMatrices.Count)
                {
                    inverseBind = GltfSpace.Matrix(skin.InverseBindMatrices[joint]);
                }
            }

            bones.Add(new SkeletonBone(NodeName(name, node), parent, pose, inverseBind));
        }

        // Bones the Skeleton constructor refuses are a fault of the file here, so its
        // ArgumentException is turned into the type used for bad data.
        try
        {
            return new Skeleton(name, bones);
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    public static AnimationClip ReadClip(string name, byte[] glb)
    {
        var model = Parse(name, glb, "clip");
        var source = model.LogicalAnimations.Count > 0 ? model.LogicalAnimations[0]
            : throw new InvalidDataException($"clip \"{name}\": the file holds no animation");
        var clip = new AnimationClip(name);
        try
        {
            foreach (var channel in source.Channels)
            {
                var node = channel.TargetNode;
                // glTF lets a channel leave out its target node; there is nothing to bind it to,
                // so it is skipped.
                if (node is null)
                {
                    continue;
                }

                var path = NodeName(name, node);
                // Paths without a case, such as morph target weights, add no track.
                switch (channel.TargetNodePath)
                {
                    case PropertyPath.translation:
                        ReadVector(channel.GetTranslationSampler(), GltfSpace.Point, out var pt, out var pv, out var pm);
                        clip.SetPositionKeys(path, pt, pv, pm);
                        break;
                    case PropertyPath.rotation:
                        ReadRotation(channel.GetRotationSampler(), out var rt, out var rv, out var rm);
                        clip.SetRotationKeys(path, rt, rv, rm);
                        break;
                    case PropertyPath.scale:
                        // Scale passes unconverted: mirroring X on both sides multiplies the X
                        // factor by -1 twice, which leaves it as it was.
                        ReadVector(channel.GetScaleSampler(), static v => v, out var st, out var sv, out var sm);
                        clip.SetScaleKeys(path, st, sv, sm);
                        break;
                }
            }
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException($"clip \"{name}\": {e.Message}", e);
        }

        ReadExtras(name, source.Extras, clip);
        return clip;
    }

    private static ModelRoot Parse(string name, byte[] glb, string what)
    {
        try
        {
            // TryFix lets the library repair small faults instead of refusing the file; what it
            // still cannot read is wrapped below with the asset's kind and name.
            return ModelRoot.ParseGLB(new ArraySegment<byte>(glb), new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"{what} \"{name}\" is not a readable glTF binary: {e.Message}", e);
        }
    }

    private static void Walk(Node node, List<Node> into)
    {
        into.Add(node);
        foreach (var child in node.VisualChildren)
        {
            Walk(child, into);
        }
    }

    /// <summary>The nodes with every parent before its children (a skin may list its joints in any order).</summary>
    private static List<Node> OrderByParents(string name, List<Node> nodes)
    {
        var set = new HashSet<Node>(nodes);
        var placed = new HashSet<Node>();
        var order = new List<Node>(nodes.Count);
        foreach (var node in nodes)
        {
            Place(node);
        }

        return order;

        // Climbs from the node, stacking the collected nodes it meets, then pops them topmost
        // first. For A > B > C listed as [C, A, B], placing C stacks C, B, A and emits A, B, C;
        // the later calls for A and B return at once. The climb may stop at a placed node because
        // that node's collected ancestors were placed before it.
        void Place(Node node)
        {
            if (placed.Contains(node))
            {
                return;
            }

            var chain = new Stack<Node>();
            for (var n = node; n is not null && !placed.Contains(n); n = n.VisualParent)
            {
                if (set.Contains(n))
                {
                    chain.Push(n);
                }

                // In a tree the climb meets a node once, so a chain longer than the list proves it
                // came back to one.
                if (chain.Count > nodes.Count)
                {
                    throw new InvalidDataException($"skeleton \"{name}\": the node hierarchy loops");
                }
            }

            while (chain.Count > 0)
            {
                var n = chain.Pop();
                if (placed.Add(n))
                {
                    order.Add(n);
                }
            }
        }
    }

    private static int IndexOf(IReadOnlyList<Node> nodes, Node node)
    {
        for (int i = 0; i < nodes.Count; i++)
        {
            if (ReferenceEquals(nodes[i], node))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// Names are the only link between tracks and bones, so an unnamed node is an error, reported
    /// by its index in the file.
    /// </summary>
    private static string NodeName(string asset, Node node) =>
        !string.IsNullOrEmpty(node.Name) ? node.Name : throw new InvalidDataException($"\"{asset}\": node {node.LogicalIndex} has no name to bind by");

    private static BonePose Pose(Node node)
    {
        var t = node.LocalTransform;
        Vector3 position, scale;
        Quaternion rotation;
        if (t.IsMatrix)
        {
            // Decompose fails on a matrix that is not a plain scale, rotation and translation, for
            // example a sheared one; then only the translation is kept.
            if (!Matrix4x4.Decompose(node.LocalMatrix, out scale, out rotation, out position))
            {
                scale = Vector3.One;
                rotation = Quaternion.Identity;
                position = node.LocalMatrix.Translation;
            }
        }
        else
        {
            position = t.Translation;
            rotation = t.Rotation;
            scale = t.Scale;
        }

        return new BonePose(GltfSpace.Point(position), Quaternion.Normalize(GltfSpace.Rotation(rotation)), scale);
    }

    private static void ReadVector(IAnimationSampler<Vector3> sampler, Func<Vector3, Vector3> convert, out float[] times,
        out Vector3[] values, out KeyInterpolation mode)
    {
        mode = Mode(sampler.InterpolationMode);
        if (mode == KeyInterpolation.CubicSpline)
        {
            var keys = sampler.GetCubicKeys().ToList();
            times = [.. keys.Select(k => k.Item1)];
            // Each cubic key is flattened to incoming tangent, value, outgoing tangent, the layout
            // KeyChannel samples: 2 keys give 2 times and 6 values. Tangents take the same
            // conversion as values, which works because mirroring is linear.
            values = [.. keys.SelectMany(k => new[] { convert(k.Item2.Item1), convert(k.Item2.Item2), convert(k.Item2.Item3) })];
        }
        else
        {
            // Step keys come this way too, since they are also plain pairs of time and value; only
            // the mode tells them apart from linear ones.
            var keys = sampler.GetLinearKeys().ToList();
            times = [.. keys.Select(k => k.Item1)];
            values = [.. keys.Select(k => convert(k.Item2))];
        }
    }

    private static void ReadRotation(IAnimationSampler<Quaternion> sampler, out float[] times, out Quaternion[] values, out KeyInterpolation mode)
    {
        mode = Mode(sampler.InterpolationMode);
        if (mode == KeyInterpolation.CubicSpline)
        {
            var keys = sampler.GetCubicKeys().ToList();
            times = [.. keys.Select(k => k.Item1)];
            // Unlike the linear keys below, these are not normalised: tangents are not unit
            // rotations, and changing their length would bend the curve. QuaternionChannel
            // normalises the blended result instead.
            values = [.. keys.SelectMany(k => new[] { GltfSpace.Rotation(k.Item2.Item1), GltfSpace.Rotation(k.Item2.Item2), GltfSpace.Rotation(k.Item2.Item3) })];
        }
        else
        {
            var keys = sampler.GetLinearKeys().ToList();
            times = [.. keys.Select(k => k.Item1)];
            values = [.. keys.Select(k => Quaternion.Normalize(GltfSpace.Rotation(k.Item2)))];
        }
    }

    private static KeyInterpolation Mode(AnimationInterpolationMode mode) => mode switch
    {
        AnimationInterpolationMode.STEP => KeyInterpolation.Step,
        AnimationInterpolationMode.CUBICSPLINE => KeyInterpolation.CubicSpline,
        _ => KeyInterpolation.Linear,
    };

    /// <summary>
    /// Extras are optional, and a loop or frameRate of the wrong type is ignored, leaving the
    /// clip's own setting. Events are strict: one malformed entry fails the whole clip.
    /// </summary>
    private static void ReadExtras(string name, JsonNode? extras, AnimationClip clip)
    {
        if (extras is not JsonObject obj)
        {
            return;
        }

        try
        {
            if (obj["loop"] is JsonValue loop && loop.TryGetValue<bool>(out var looping))
            {
                clip.WrapMode = looping ? WrapMode.Loop : WrapMode.Once;
            }

            if (obj["frameRate"] is JsonValue rate && rate.TryGetValue<float>(out var fps))
            {
                clip.FrameRate = fps;
            }

            if (obj["events"] is JsonArray events)
            {
                foreach (var e in events)
                {
                    // A missing time becomes NaN, so the IsFinite test below rejects it together
                    // with infinite ones. A value of the wrong JSON type makes GetValue throw,
                    // which the catch turns into InvalidDataException.
                    var time = e?["time"]?.GetValue<float>() ?? float.NaN;
                    var function = e?["function"]?.GetValue<string>();
                    if (!float.IsFinite(time) || time < 0f || string.IsNullOrEmpty(function))
                    {
                        throw new InvalidDataException($"clip \"{name}\": an event needs a time of 0 or more and a function name");
                    }

                    clip.AddAuthoredEvent(new AnimationEvent(time, function, e?["parameter"]?.GetValue<string>() ?? ""));
                }
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"clip \"{name}\": its extras are out of shape: {e.Message}", e);
        }
    }
}
