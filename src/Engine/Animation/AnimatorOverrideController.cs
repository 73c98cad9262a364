namespace Tovrin.Engine;

/// <summary>
/// A base controller's layers and states with some of its clips replaced, by the replaced clip or its name. Each
/// model that swaps clips into shared placeholder states gets one of its own over the shared base.
/// </summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    private readonly Dictionary<AnimationClip, AnimationClip?> m_overrides = new(ReferenceEqualityComparer.Instance);
    private readonly List<AnimationClip> m_clips = [];
    private RuntimeAnimatorController? m_base;
    private int m_version;
    private bool m_clipsDirty = true;

    public AnimatorOverrideController(RuntimeAnimatorController? baseController = null)
        : base("override")
    {
        RuntimeController = baseController;
    }

    /// <summary>The controller whose clips are replaced; another override controller's overrides apply first.</summary>
    public RuntimeAnimatorController? RuntimeController
    {
        get => m_base;
        set
        {
            if (ReferenceEquals(value, this))
            {
                throw new ArgumentException("a controller cannot be its own base", nameof(value));
            }

            m_base = value;
            m_overrides.Clear();
            Changed();
        }
    }

    /// <summary>The clip played in the place of the base clip of that name (set null to play the base clip again).</summary>
    public AnimationClip? this[string originalClipName]
    {
        get => Original(originalClipName) is { } original ? this[original] : null;
        set
        {
            if (Original(originalClipName) is { } original)
            {
                this[original] = value;
            }
        }
    }

    public AnimationClip? this[AnimationClip original]
    {
        get => m_overrides.TryGetValue(original, out var clip) ? clip : null;
        set
        {
            ArgumentNullException.ThrowIfNull(original);
            if (value is null)
            {
                m_overrides.Remove(original);
            }
            else
            {
                m_overrides[original] = value;
            }

            Changed();
        }
    }

    /// <summary>The number of base clips that can be replaced.</summary>
    public int OverridesCount => m_base?.AnimationClips.Count ?? 0;

    public override IReadOnlyList<AnimationClip> AnimationClips
    {
        get
        {
            if (m_clipsDirty)
            {
                m_clips.Clear();
                foreach (var clip in m_base?.AnimationClips ?? [])
                {
                    var played = Resolve(clip)!;
                    if (!m_clips.Contains(played))
                    {
                        m_clips.Add(played);
                    }
                }

                m_clipsDirty = false;
            }

            return m_clips;
        }
    }

    internal override AnimatorController? Definition => m_base?.Definition;

    internal override int Version => m_version + (m_base?.Version ?? 0);

    /// <summary>Every replaceable base clip with its replacement (none when it plays itself).</summary>
    public void GetOverrides(List<KeyValuePair<AnimationClip, AnimationClip?>> overrides)
    {
        ArgumentNullException.ThrowIfNull(overrides);
        overrides.Clear();
        foreach (var clip in m_base?.Definition?.AnimationClips ?? [])
        {
            overrides.Add(new(clip, this[clip]));
        }
    }

    public void ApplyOverrides(IEnumerable<KeyValuePair<AnimationClip, AnimationClip?>> overrides)
    {
        ArgumentNullException.ThrowIfNull(overrides);
        foreach (var (original, replacement) in overrides)
        {
            this[original] = replacement;
        }
    }

    internal override AnimationClip? Resolve(AnimationClip? clip)
    {
        clip = m_base?.Resolve(clip);
        return clip is not null && m_overrides.TryGetValue(clip, out var replacement) && replacement is not null ? replacement : clip;
    }

    private AnimationClip? Original(string name)
    {
        foreach (var clip in m_base?.Definition?.AnimationClips ?? [])
        {
            if (clip.Name == name)
            {
                return clip;
            }
        }

        return null;
    }

    private void Changed()
    {
        m_version++;
        m_clipsDirty = true;
    }
}
