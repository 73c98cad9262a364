namespace Tovrin.Engine;

/// <summary>
/// The legacy player: clips by name, each with its own state, played, cross-faded and stopped directly, without a
/// controller. Clips played together blend by weight. A clip that plays once stops at its end, its last pose held.
/// Clip events go to the components of its object that receive events, as for <see cref="Animator"/>.
/// </summary>
public sealed class Animation : Component
{
    private AnimationClip? m_clip;
    private AnimationClip[] m_clips = [];
    private bool m_playAutomatically = true;
    private WrapMode m_wrapMode;

    [NotCloned]
    private List<AnimationState>? m_states;

    [NotCloned]
    private PoseEvaluator? m_pose;

    [NotCloned]
    private ClipEventTable? m_events;

    [NotCloned]
    internal int m_systemIndex = -1;

    /// <summary>The clip <see cref="Play()"/> plays; it is added under its own name when needed.</summary>
    public AnimationClip? Clip
    {
        get => m_clip;
        set => m_clip = value;
    }

    /// <summary>Clips a template gives the player, each under its own name.</summary>
    public AnimationClip[] Clips
    {
        get => m_clips;
        set => m_clips = value is null ? [] : [.. value];
    }

    /// <summary>Plays <see cref="Clip"/> when the component starts.</summary>
    public bool PlayAutomatically
    {
        get => m_playAutomatically;
        set => m_playAutomatically = value;
    }

    public WrapMode WrapMode
    {
        get => m_wrapMode;
        set => m_wrapMode = value;
    }

    public int ClipCount => States.Count;

    public AnimationState? this[string name] => Find(name);

    public void AddClip(AnimationClip clip, string newName)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentException.ThrowIfNullOrEmpty(newName);
        var states = States;
        int index = states.FindIndex(s => s.Name == newName);
        var state = new AnimationState(newName, clip);
        if (index >= 0)
        {
            states[index] = state;
        }
        else
        {
            states.Add(state);
        }
    }

    public void RemoveClip(string name) => States.RemoveAll(s => s.Name == name);

    public AnimationClip? GetClip(string name) => Find(name)?.Clip;

    /// <summary>Plays the default clip; false without one.</summary>
    public bool Play() => m_clip is not null && Play(Add(m_clip).Name);

    /// <summary>
    /// Plays the named clip alone at full weight (the others stop and rewind); a clip already playing keeps its time.
    /// False when no clip has that name.
    /// </summary>
    public bool Play(string name)
    {
        var target = Find(name);
        if (target is null)
        {
            return false;
        }

        foreach (var state in States)
        {
            if (!ReferenceEquals(state, target))
            {
                Halt(state);
            }
        }

        if (!target.Enabled)
        {
            target.Time = 0f;
            target.Fresh = true;
        }

        target.Enabled = true;
        target.Weight = 1f;
        target.FadeTarget = -1f;
        return true;
    }

    /// <summary>Fades the named clip in to full weight and every other one out over <paramref name="fadeLength"/> seconds.</summary>
    public void CrossFade(string name, float fadeLength = 0.3f)
    {
        var target = Find(name);
        if (target is null)
        {
            return;
        }

        if (!(fadeLength > 0f))
        {
            Play(name);
            return;
        }

        foreach (var state in States)
        {
            if (ReferenceEquals(state, target))
            {
                if (!state.Enabled)
                {
                    state.Enabled = true;
                    state.Time = 0f;
                    state.Weight = 0f;
                    state.Fresh = true;
                }

                state.FadeTarget = 1f;
            }
            else if (state.Enabled)
            {
                state.FadeTarget = 0f;
            }

            state.FadeSpeed = 1f / fadeLength;
        }
    }

    public void Stop()
    {
        foreach (var state in States)
        {
            Halt(state);
        }
    }

    public void Stop(string name)
    {
        if (Find(name) is { } state)
        {
            Halt(state);
        }
    }

    /// <summary>Whether any clip plays.</summary>
    public bool IsPlaying()
    {
        foreach (var state in States)
        {
            if (state.Enabled)
            {
                return true;
            }
        }

        return false;
    }

    public bool IsPlaying(string name) => Find(name)?.Enabled ?? false;

    /// <summary>Poses the bones for the current times without moving them.</summary>
    public void Sample() => Evaluate(0f);

    /// <summary>Adds an event to a clip for this player alone; the clip itself is not changed.</summary>
    public void AddClipEvent(AnimationClip clip, AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(clip);
        (m_events ??= new ClipEventTable()).Add(clip, animationEvent);
    }

    public bool HasClipEvents(AnimationClip clip) => m_events?.Has(clip) ?? false;

    public void ClearClipEvents(AnimationClip? clip = null) => m_events?.Clear(clip);

    internal void Evaluate(float deltaTime)
    {
        if (m_states is null)
        {
            return;
        }

        bool any = false;
        for (int i = 0; i < m_states.Count; i++)
        {
            var state = m_states[i];
            if (!state.Enabled)
            {
                continue;
            }

            Step(state, deltaTime);
            any = true;
        }

        if (any)
        {
            PoseBones();
        }

        // Once-clips that reached their end stop after their last pose was written.
        foreach (var state in m_states)
        {
            if (state.Enabled && ((state.FadeTarget == 0f && state.Weight <= 0f) || Ended(state)))
            {
                Halt(state);
            }
        }
    }

    protected override void Awake()
    {
        foreach (var clip in m_clips)
        {
            if (clip is not null)
            {
                Add(clip);
            }
        }

        if (m_clip is not null)
        {
            Add(m_clip);
        }
    }

    protected override void Start()
    {
        if (m_playAutomatically)
        {
            Play();
        }
    }

    protected override void OnEnable() => AnimationSystem.Add(this);

    protected override void OnDisable() => AnimationSystem.Remove(this);

    private List<AnimationState> States => m_states ??= [];

    private static void Halt(AnimationState state)
    {
        state.Enabled = false;
        state.Time = 0f;
        state.FadeTarget = -1f;
    }

    private AnimationState? Find(string name)
    {
        if (m_states is null)
        {
            return null;
        }

        foreach (var state in m_states)
        {
            if (state.Name == name)
            {
                return state;
            }
        }

        return null;
    }

    private AnimationState Add(AnimationClip clip)
    {
        if (Find(clip.Name) is { } existing)
        {
            return existing;
        }

        var state = new AnimationState(clip.Name, clip);
        States.Add(state);
        return state;
    }

    private WrapMode Wrap(AnimationState state)
    {
        var mode = state.WrapMode != WrapMode.Default ? state.WrapMode : m_wrapMode != WrapMode.Default ? m_wrapMode : state.Clip.WrapMode;
        return mode == WrapMode.Default ? WrapMode.Once : mode;
    }

    private bool Ended(AnimationState state) => Wrap(state) == WrapMode.Once && state.Time >= state.Length;

    private void Step(AnimationState state, float dt)
    {
        if (state.FadeTarget >= 0f && dt != 0f)
        {
            float step = state.FadeSpeed * MathF.Abs(dt);
            state.Weight = state.Weight < state.FadeTarget
                ? Math.Min(state.FadeTarget, state.Weight + step)
                : Math.Max(state.FadeTarget, state.Weight - step);
            if (state.Weight == state.FadeTarget && state.FadeTarget > 0f)
            {
                state.FadeTarget = -1f;
            }
        }

        float from = state.Time;
        state.Time += dt * state.Speed;
        if (Wrap(state) == WrapMode.Once || Wrap(state) == WrapMode.ClampForever)
        {
            state.Time = Math.Min(state.Time, Math.Max(state.Length, from));
        }

        var clip = state.Clip;
        if (dt != 0f && ClipEventTable.HasAny(m_events, clip))
        {
            var mode = Wrap(state);
            (m_events ??= new ClipEventTable()).Dispatch(Owner, clip, clip.Length, mode is WrapMode.Loop or WrapMode.PingPong, from, state.Time, state.Fresh);
        }

        if (dt != 0f)
        {
            state.Fresh = false;
        }
    }

    private float ClipTime(AnimationState state) => PoseEvaluator.WrapTime(state.Time, state.Length, Wrap(state));

    private void PoseBones()
    {
        var pose = m_pose ??= new PoseEvaluator(Transform);
        var final = pose.BeginFinal();
        float total = 0f;
        foreach (var state in m_states!)
        {
            if (!state.Enabled || state.Weight <= 0f)
            {
                continue;
            }

            var binding = pose.Bind(state.Clip);
            var sampled = pose.RestScratch(0);
            PoseEvaluator.Sample(binding, ClipTime(state), sampled);
            total += state.Weight;
            pose.BlendAll(final, sampled, state.Weight / total);
        }

        if (total <= 0f)
        {
            return;
        }

        // Weights short of a whole leave the rest of the share to the rest pose.
        if (total < 1f)
        {
            pose.BlendAll(final, pose.RestScratch(1), 1f - total);
        }

        pose.Write();
    }
}
