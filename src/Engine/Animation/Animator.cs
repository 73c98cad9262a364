namespace Tovrin.Engine;

/// <summary>
/// Plays a controller's states on the bones under its object. Each layer runs one state, or cross-fades from one to
/// another; the first layer poses every bone its clips move (the rest of the bound bones return to rest), each layer
/// above overrides the bones its clips move by its weight. Requests (<see cref="Play(int, int, float)"/>,
/// <see cref="CrossFade(int, float, int, float)"/>) take effect at the next evaluation: the engine's animation step
/// after Update each frame, or <see cref="Update(float)"/> called by hand (<c>Update(0)</c> poses at once without
/// moving time). Clip events, from the clip's file and added to this animator, go to the components of its object
/// that receive events. Assigning a controller starts every layer over in its default state.
/// </summary>
public sealed class Animator : Component
{
    private RuntimeAnimatorController? m_controller;
    private Skeleton? m_skeleton;
    private float m_speed = 1f;
    private bool m_applyRootMotion;
    private AnimatorCullingMode m_cullingMode;

    [NotCloned]
    private PoseEvaluator? m_pose;

    [NotCloned]
    private LayerRun[] m_layers = [];

    [NotCloned]
    private AnimatorController? m_definition;

    [NotCloned]
    private ClipEventTable? m_events;

    [NotCloned]
    internal int m_systemIndex = -1;

    /// <summary>The controller played; assigning one (even the same) starts every layer in its default state at time 0.</summary>
    public RuntimeAnimatorController? RuntimeController
    {
        get => m_controller;
        set
        {
            m_controller = value;
            BuildLayers();
        }
    }

    /// <summary>Gives the rest placement of bones no clip moves; without one, a bone's placement when first bound.</summary>
    public Skeleton? Skeleton
    {
        get => m_skeleton;
        set
        {
            m_skeleton = value;
            m_pose = null;
        }
    }

    /// <summary>Multiplies every state's speed; 0 holds the pose.</summary>
    public float Speed
    {
        get => m_speed;
        set => m_speed = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>
    /// Kept for models whose template asks for root motion and for callers that switch it off: clips always move the
    /// root bone in place, never the animator's object.
    /// </summary>
    public bool ApplyRootMotion
    {
        get => m_applyRootMotion;
        set => m_applyRootMotion = value;
    }

    public AnimatorCullingMode CullingMode
    {
        get => m_cullingMode;
        set => m_cullingMode = value;
    }

    public int LayerCount
    {
        get
        {
            Refresh();
            return m_layers.Length;
        }
    }

    /// <summary>A stable hash of a state name (or "layer.state" path), as states are addressed by.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // FNV-1a over the UTF-16 code units: stable across runs and free of allocation.
        uint hash = 2166136261;
        foreach (var c in name)
        {
            hash = (hash ^ (c & 0xFFu)) * 16777619;
            hash = (hash ^ (uint)(c >> 8)) * 16777619;
        }

        return (int)hash;
    }

    public float GetLayerWeight(int layer) => Layer(layer)?.Weight ?? 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        if (Layer(layer) is { } run)
        {
            run.Weight = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 0f;
        }
    }

    public bool HasState(int layer, int stateHash) => Layer(layer) is { } run && run.Layer.IndexOf(stateHash) >= 0;

    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName), layer, normalizedTime);

    /// <summary>
    /// Switches to the state at once (no blend) at <paramref name="normalizedTime"/>; by default a state already
    /// playing keeps its time and another starts at 0. A layer of -1 means the first layer with the state.
    /// </summary>
    public void Play(int stateHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Request(stateHash, layer, crossFade: false, duration: 0f, fixedDuration: false, normalizedTime, fixedOffset: false);

    public void PlayInFixedTime(string stateName, int layer = -1, float fixedTime = float.NegativeInfinity) =>
        PlayInFixedTime(StringToHash(stateName), layer, fixedTime);

    /// <summary>As <see cref="Play(int, int, float)"/> with the start in seconds.</summary>
    public void PlayInFixedTime(int stateHash, int layer = -1, float fixedTime = float.NegativeInfinity) =>
        Request(stateHash, layer, crossFade: false, duration: 0f, fixedDuration: false, fixedTime, fixedOffset: true);

    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        CrossFade(StringToHash(stateName), normalizedTransitionDuration, layer, normalizedTimeOffset);

    /// <summary>
    /// Blends from what the layer plays to the state over <paramref name="normalizedTransitionDuration"/> lengths of
    /// the state it leaves; the new state starts at <paramref name="normalizedTimeOffset"/>. A cross-fade during a
    /// cross-fade starts from the state being faded in.
    /// </summary>
    public void CrossFade(int stateHash, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        Request(stateHash, layer, crossFade: true, normalizedTransitionDuration, fixedDuration: false, normalizedTimeOffset, fixedOffset: false);

    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f) =>
        CrossFadeInFixedTime(StringToHash(stateName), fixedTransitionDuration, layer, fixedTimeOffset);

    /// <summary>As <see cref="CrossFade(int, float, int, float)"/> with the duration and start in seconds.</summary>
    public void CrossFadeInFixedTime(int stateHash, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f) =>
        Request(stateHash, layer, crossFade: true, fixedTransitionDuration, fixedDuration: true, fixedTimeOffset, fixedOffset: true);

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) => Layer(layer) is { } run ? Info(run, run.Current) : default;

    /// <summary>The state being faded in, or an empty record outside a cross-fade.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) =>
        Layer(layer) is { InTransition: true } run ? Info(run, run.Next) : default;

    public bool IsInTransition(int layer) => Layer(layer)?.InTransition ?? false;

    /// <summary>
    /// Applies the pending requests, moves time by <paramref name="deltaTime"/> (times <see cref="Speed"/>), raises
    /// the events passed and poses the bones; with 0 it poses at once without moving time.
    /// </summary>
    public void Update(float deltaTime) => Evaluate(float.IsFinite(deltaTime) ? deltaTime : 0f);

    /// <summary>Binds the clips to the bones again, for bones added to or removed from the model since.</summary>
    public void Rebind() => m_pose?.Rebind();

    /// <summary>Adds an event to a clip for this animator alone; the clip itself is not changed.</summary>
    public void AddClipEvent(AnimationClip clip, AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(clip);
        (m_events ??= new ClipEventTable()).Add(clip, animationEvent);
    }

    /// <summary>Whether this animator added events to the clip.</summary>
    public bool HasClipEvents(AnimationClip clip) => m_events?.Has(clip) ?? false;

    /// <summary>Drops the events this animator added to the clip, or to every clip for none.</summary>
    public void ClearClipEvents(AnimationClip? clip = null) => m_events?.Clear(clip);

    internal void Evaluate(float deltaTime)
    {
        Refresh();
        if (m_layers.Length == 0)
        {
            return;
        }

        float dt = deltaTime * m_speed;
        foreach (var run in m_layers)
        {
            ApplyRequest(run);
            if (run.Current.State < 0)
            {
                continue;
            }

            Advance(ref run.Current, run, dt);
            if (run.InTransition)
            {
                Advance(ref run.Next, run, dt);
                run.FadeElapsed += MathF.Abs(dt);
                if (run.FadeElapsed >= run.FadeDuration)
                {
                    run.Current = run.Next;
                    run.InTransition = false;
                }
            }
        }

        PoseBones();
    }

    protected override void OnEnable() => AnimationSystem.Add(this);

    protected override void OnDisable() => AnimationSystem.Remove(this);

    private static float ClipTime(AnimationClip clip, float time) => PoseEvaluator.WrapTime(time, clip.Length, clip.WrapMode);

    private static float StateLength(AnimationClip? clip) => clip is null ? 1f : Math.Max(clip.Length, 1f / clip.FrameRate);

    private void Request(int stateHash, int layer, bool crossFade, float duration, bool fixedDuration, float offset, bool fixedOffset)
    {
        Refresh();
        LayerRun? target = null;
        int state = -1;
        if (layer >= 0)
        {
            target = Layer(layer);
            state = target?.Layer.IndexOf(stateHash) ?? -1;
        }
        else
        {
            foreach (var run in m_layers)
            {
                state = run.Layer.IndexOf(stateHash);
                if (state >= 0)
                {
                    target = run;
                    break;
                }
            }
        }

        if (target is null || state < 0)
        {
            Log.Warning($"Animator on \"{Owner.Name}\": no state with hash {stateHash} in layer {layer}");
            return;
        }

        target.Pending = new Pending(state, crossFade, float.IsFinite(duration) ? duration : 0f, fixedDuration, float.IsNaN(offset) ? 0f : offset, fixedOffset);
        target.HasPending = true;
    }

    private void ApplyRequest(LayerRun run)
    {
        if (!run.HasPending)
        {
            return;
        }

        run.HasPending = false;
        var r = run.Pending;
        bool same = run.Current.State == r.State && !run.InTransition;
        float length = StateLength(Clip(run, r.State));
        var entered = float.IsNegativeInfinity(r.Offset)
            ? same ? run.Current : new StateRun(r.State, 0f)
            : new StateRun(r.State, r.FixedOffset ? r.Offset : r.Offset * length);
        if (r.CrossFade && run.Current.State >= 0)
        {
            var from = run.InTransition ? run.Next : run.Current;
            float fade = r.FixedDuration ? r.Duration : r.Duration * StateLength(Clip(run, from.State));
            if (fade > 0f)
            {
                run.Current = from;
                run.Next = entered;
                run.FadeElapsed = 0f;
                run.FadeDuration = fade;
                run.InTransition = true;
                return;
            }
        }

        run.Current = entered;
        run.InTransition = false;
    }

    private void Advance(ref StateRun state, LayerRun run, float dt)
    {
        var clip = Clip(run, state.State);
        float from = state.Time;
        state.Time += dt * run.Layer.States[state.State].Speed;
        if (dt == 0f || clip is null || !ClipEventTable.HasAny(m_events, clip))
        {
            state.Fresh &= dt == 0f;
            return;
        }

        (m_events ??= new ClipEventTable()).Dispatch(Owner, clip, clip.Length, clip.IsLooping, from, state.Time, state.Fresh);
        state.Fresh = false;
    }

    private void PoseBones()
    {
        var pose = m_pose ??= new PoseEvaluator(Transform) { Skeleton = m_skeleton };
        var final = pose.BeginFinal();
        for (int i = 0; i < m_layers.Length; i++)
        {
            var run = m_layers[i];
            if (run.Current.State < 0 || (i > 0 && run.Weight <= 0f))
            {
                continue;
            }

            var current = Clip(run, run.Current.State);
            var next = run.InTransition ? Clip(run, run.Next.State) : null;
            var currentBinding = current is null ? null : pose.Bind(current);
            var nextBinding = next is null ? null : pose.Bind(next);
            float fade = run.InTransition ? Math.Clamp(run.FadeElapsed / run.FadeDuration, 0f, 1f) : 0f;
            var target = i == 0 ? final : pose.RestScratch(0);
            if (currentBinding is not null)
            {
                PoseEvaluator.Sample(currentBinding, ClipTime(current!, run.Current.Time), target);
            }

            if (run.InTransition)
            {
                var incoming = pose.RestScratch(1);
                if (nextBinding is not null)
                {
                    PoseEvaluator.Sample(nextBinding, ClipTime(next!, run.Next.Time), incoming);
                }

                pose.BlendAll(target, incoming, fade);
            }

            if (i > 0)
            {
                if (currentBinding is not null)
                {
                    PoseEvaluator.BlendBound(currentBinding, final, target, run.Weight);
                }

                if (nextBinding is not null)
                {
                    PoseEvaluator.BlendBound(nextBinding, final, target, run.Weight);
                }
            }
        }

        pose.Write();
    }

    private AnimationClip? Clip(LayerRun run, int state) => m_controller?.Resolve(run.Layer.States[state].Motion);

    private AnimatorStateInfo Info(LayerRun run, in StateRun state)
    {
        if (state.State < 0)
        {
            return default;
        }

        var s = run.Layer.States[state.State];
        var clip = Clip(run, state.State);
        float length = StateLength(clip);
        return new AnimatorStateInfo(s.NameHash, run.Layer.FullPathHash(state.State), state.Time / length, length, s.Speed, m_speed,
            clip?.IsLooping ?? false);
    }

    private LayerRun? Layer(int layer)
    {
        Refresh();
        return (uint)layer < (uint)m_layers.Length ? m_layers[layer] : null;
    }

    /// <summary>Follows a base controller exchanged under an override controller.</summary>
    private void Refresh()
    {
        if (!ReferenceEquals(m_controller?.Definition, m_definition))
        {
            BuildLayers();
        }
    }

    private void BuildLayers()
    {
        m_definition = m_controller?.Definition;
        var layers = m_definition?.Layers ?? [];
        m_layers = new LayerRun[layers.Count];
        for (int i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            m_layers[i] = new LayerRun(layer)
            {
                Weight = i == 0 ? 1f : layer.DefaultWeight,
                Current = new StateRun(layer.States.Count > 0 ? layer.DefaultState : -1, 0f),
            };
        }
    }

    private struct StateRun
    {
        public int State;
        public float Time;

        /// <summary>Entered and not stepped yet: an event at the start time still fires.</summary>
        public bool Fresh;

        public StateRun(int state, float time)
        {
            State = state;
            Time = time;
            Fresh = true;
        }
    }

    private readonly record struct Pending(int State, bool CrossFade, float Duration, bool FixedDuration, float Offset, bool FixedOffset);

    private sealed class LayerRun
    {
        public LayerRun(AnimatorControllerLayer layer) => Layer = layer;

        public AnimatorControllerLayer Layer { get; }

        public float Weight;
        public StateRun Current;
        public StateRun Next;
        public bool InTransition;
        public float FadeElapsed;
        public float FadeDuration;
        public bool HasPending;
        public Pending Pending;
    }
}
