namespace Tovrin.Engine;

/// <summary>
/// The bone side of a player (<see cref="Animator"/>, <see cref="Animation"/>): which transforms under the player's
/// object the clips move, their rest placement, scratch poses to sample and blend into, and the write to the
/// transforms. Bones are bound by track path the first time a clip is used (a name found anywhere under the
/// object, or a slash path from it) and stay bound until <see cref="Rebind"/>. Rest placement comes from the
/// skeleton when it knows the bone, else from the transform when it was first bound. After the first frames
/// everything is reused, so a steady frame allocates nothing.
/// </summary>
internal sealed class PoseEvaluator
{
    private readonly Transform m_root;
    private readonly List<Transform> m_bones = [];
    private readonly Dictionary<Transform, int> m_slots = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AnimationClip, ClipBinding> m_bindings = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Transform> m_byName = new(StringComparer.Ordinal);
    private BonePose[] m_rest = new BonePose[16];
    private BonePose[] m_final = new BonePose[16];
    private readonly BonePose[][] m_scratch = [new BonePose[16], new BonePose[16]];
    private bool m_namesBuilt;
    private int m_bindVersion;

    public PoseEvaluator(Transform root) => m_root = root;

    public Skeleton? Skeleton { get; set; }

    public int BoneCount => m_bones.Count;

    /// <summary>The final pose of the last evaluation, one entry per bound bone.</summary>
    public ReadOnlySpan<BonePose> Final => m_final.AsSpan(0, m_bones.Count);

    public Transform Bone(int slot) => m_bones[slot];

    /// <summary>Forgets names and clip bindings (bones destroyed or added since are noticed); rest placements stay.</summary>
    public void Rebind()
    {
        m_namesBuilt = false;
        m_byName.Clear();
        m_bindings.Clear();
        m_bindVersion++;
        for (int i = m_bones.Count - 1; i >= 0; i--)
        {
            if (!m_bones[i].IsAlive())
            {
                RemoveSlot(i);
            }
        }
    }

    /// <summary>The binding of a clip's tracks to bone slots, made on first use and again after the clip changed.</summary>
    public ClipBinding Bind(AnimationClip clip)
    {
        if (m_bindings.TryGetValue(clip, out var binding) && binding.ClipVersion == clip.Version && binding.BindVersion == m_bindVersion)
        {
            return binding;
        }

        var tracks = clip.Tracks;
        binding ??= new ClipBinding(clip);
        binding.ClipVersion = clip.Version;
        binding.BindVersion = m_bindVersion;
        binding.Slots = new int[tracks.Count];
        for (int i = 0; i < tracks.Count; i++)
        {
            var target = tracks[i].IsEmpty ? null : Resolve(tracks[i].Path);
            binding.Slots[i] = target is null ? -1 : SlotOf(target);
        }

        m_bindings[clip] = binding;
        return binding;
    }

    /// <summary>The time into a clip of <paramref name="length"/> seconds after <paramref name="time"/> seconds of play.</summary>
    public static float WrapTime(float time, float length, WrapMode mode)
    {
        if (length <= 0f)
        {
            return 0f;
        }

        switch (mode)
        {
            case WrapMode.Loop:
                float m = time % length;
                return m < 0f ? m + length : m;
            case WrapMode.PingPong:
                float p = time % (2f * length);
                p = p < 0f ? p + (2f * length) : p;
                return p > length ? (2f * length) - p : p;
            default:
                return Math.Clamp(time, 0f, length);
        }
    }

    /// <summary>A scratch pose (0 or 1) holding the rest placement of every bound bone.</summary>
    public BonePose[] RestScratch(int index)
    {
        var scratch = m_scratch[index];
        Array.Copy(m_rest, scratch, m_bones.Count);
        return scratch;
    }

    /// <summary>Starts the final pose at rest.</summary>
    public BonePose[] BeginFinal()
    {
        Array.Copy(m_rest, m_final, m_bones.Count);
        return m_final;
    }

    /// <summary>Samples a bound clip at a time of the clip into a pose.</summary>
    public static void Sample(ClipBinding binding, float clipTime, BonePose[] into)
    {
        var tracks = binding.Clip.Tracks;
        var slots = binding.Slots;
        for (int i = 0; i < slots.Length; i++)
        {
            int slot = slots[i];
            if (slot >= 0)
            {
                tracks[i].Sample(clipTime, ref into[slot]);
            }
        }
    }

    /// <summary>Blends every bone of <paramref name="into"/> towards <paramref name="b"/> by <paramref name="weight"/>.</summary>
    public void BlendAll(BonePose[] into, BonePose[] b, float weight)
    {
        if (weight <= 0f)
        {
            return;
        }

        int count = m_bones.Count;
        if (weight >= 1f)
        {
            Array.Copy(b, into, count);
            return;
        }

        for (int i = 0; i < count; i++)
        {
            into[i] = BonePose.Lerp(into[i], b[i], weight);
        }
    }

    /// <summary>Blends only the bones a clip moves towards <paramref name="b"/> by <paramref name="weight"/> (layers over the base).</summary>
    public static void BlendBound(ClipBinding binding, BonePose[] into, BonePose[] b, float weight)
    {
        if (weight <= 0f)
        {
            return;
        }

        foreach (var slot in binding.Slots)
        {
            if (slot >= 0)
            {
                into[slot] = weight >= 1f ? b[slot] : BonePose.Lerp(into[slot], b[slot], weight);
            }
        }
    }

    /// <summary>Puts the final pose on the bone transforms (destroyed ones are skipped).</summary>
    public void Write()
    {
        for (int i = 0; i < m_bones.Count; i++)
        {
            var t = m_bones[i];
            if (t.IsDestroyed)
            {
                continue;
            }

            ref var pose = ref m_final[i];
            t.SetLocalPositionAndRotation(pose.Position, pose.Rotation);
            if (t.LocalScale != pose.Scale)
            {
                t.LocalScale = pose.Scale;
            }
        }
    }

    private Transform? Resolve(string path)
    {
        if (path.Contains('/', StringComparison.Ordinal))
        {
            return m_root.Find(path);
        }

        if (!m_namesBuilt)
        {
            BoneLookup.Fill(m_root, m_byName, firstWins: true);
            m_namesBuilt = true;
        }

        return m_byName.TryGetValue(path, out var t) && t.IsAlive() ? t : null;
    }

    private int SlotOf(Transform t)
    {
        if (m_slots.TryGetValue(t, out var slot))
        {
            return slot;
        }

        slot = m_bones.Count;
        if (slot == m_rest.Length)
        {
            int size = slot * 2;
            Array.Resize(ref m_rest, size);
            Array.Resize(ref m_final, size);
            Array.Resize(ref m_scratch[0], size);
            Array.Resize(ref m_scratch[1], size);
        }

        m_bones.Add(t);
        m_slots[t] = slot;
        var rest = Skeleton is { } skeleton && skeleton.TryGetRestPose(t.Owner.Name, out var known)
            ? known
            : new BonePose(t.LocalPosition, t.LocalRotation, t.LocalScale);

        // A bone bound while a pose is being built starts at rest in every pose already begun.
        m_rest[slot] = rest;
        m_final[slot] = rest;
        m_scratch[0][slot] = rest;
        m_scratch[1][slot] = rest;
        return slot;
    }

    private void RemoveSlot(int slot)
    {
        m_slots.Remove(m_bones[slot]);
        int last = m_bones.Count - 1;
        if (slot != last)
        {
            m_bones[slot] = m_bones[last];
            m_rest[slot] = m_rest[last];
            m_slots[m_bones[slot]] = slot;
        }

        m_bones.RemoveAt(last);
    }
}

/// <summary>A clip's tracks bound to the bone slots of one player (-1: no such bone).</summary>
internal sealed class ClipBinding
{
    public ClipBinding(AnimationClip clip) => Clip = clip;

    public AnimationClip Clip { get; }

    public int ClipVersion { get; set; }

    public int BindVersion { get; set; }

    public int[] Slots { get; set; } = [];
}
