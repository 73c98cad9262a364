using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// An emitter and its particles, drawn as one mesh of camera-facing quads. Particles are born by a rate per second
/// and by bursts, within a shape on the object's local +Y axis; each lives a picked lifetime, moves at its speed
/// under an optional share of gravity, and takes its size and colour from curves over its life. A cycle lasts
/// <see cref="Duration"/>; a looping system starts over, another stops emitting and ends once its last particle
/// dies. Simulation runs in <c>LateUpdate</c>, after the game moved things; the quads are built per camera just
/// before it draws, so every camera sees them face on. Storage grows to the most particles seen (at most
/// <see cref="MaxParticles"/>) and is then reused: a steady effect allocates nothing.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    /// <summary>Four vertices a particle must fit one vertex buffer.</summary>
    public const int ParticleLimit = Mesh.MaxVertices / 4;

    public const string AdditiveShaderName = "Tovrin/Particles/Additive";
    public const string AlphaShaderName = "Tovrin/Particles/Alpha";

    private static readonly Vector3 s_gravity = new(0f, -9.81f, 0f);

    private float m_duration = 5f;
    private int m_maxParticles = 1000;
    private ParticleColorKey[] m_colorOverLifetime = [];
    private ParticleSizeKey[] m_sizeOverLifetime = [];
    private ParticleBurst[] m_bursts = [];

    [NotCloned]
    private Particle[] m_particles = [];

    [NotCloned]
    private int m_count;

    [NotCloned]
    private int[] m_burstFired = [];

    [NotCloned]
    private float m_time;

    [NotCloned]
    private float m_delayLeft;

    [NotCloned]
    private float m_emitCarry;

    [NotCloned]
    private bool m_playing;

    [NotCloned]
    private bool m_paused;

    [NotCloned]
    private bool m_emitting;

    [NotCloned]
    private GameRandom? m_random;

    [NotCloned]
    private QuadMesh? m_quads;

    [NotCloned]
    private float[] m_sortKeys = [];

    [NotCloned]
    private int[] m_sortOrder = [];

    [NotCloned]
    private Bounds m_localBounds;

    public ParticleSystem() => ShadowCasting = false;

    /// <summary>Seconds of one emission cycle (at least 0.05).</summary>
    public float Duration
    {
        get => m_duration;
        set => m_duration = float.IsFinite(value) ? Math.Max(value, 0.05f) : 5f;
    }

    public bool Looping { get; set; } = true;

    /// <summary>Plays whenever the object becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Seconds between <see cref="Play"/> and the first emission.</summary>
    public float StartDelay { get; set; }

    public ParticleRange StartLifetime { get; set; } = ParticleRange.Constant(5f);

    public ParticleRange StartSpeed { get; set; } = ParticleRange.Constant(5f);

    public ParticleRange StartSize { get; set; } = ParticleRange.Constant(1f);

    public Color StartColor { get; set; } = Color.White;

    /// <summary>The share of gravity (9.81 m/s² down) the particles fall with.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Live particles are capped here (1..<see cref="ParticleLimit"/>); births beyond it are dropped.</summary>
    public int MaxParticles
    {
        get => m_maxParticles;
        set => m_maxParticles = Math.Clamp(value, 1, ParticleLimit);
    }

    public ParticleSimulationSpace SimulationSpace { get; set; }

    /// <summary>Particles born per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>
    /// The bursts of a cycle. Set while playing, the new ones whose time in the current cycle has already passed
    /// wait for the next cycle; the others fire when their time comes.
    /// </summary>
    public ParticleBurst[] Bursts
    {
        get => m_bursts;
        set
        {
            m_bursts = value ?? [];
            m_burstFired = new int[m_bursts.Length];
            for (int b = 0; b < m_bursts.Length; b++)
            {
                m_burstFired[b] = PassedCycles(m_bursts[b], m_time);
            }
        }
    }

    public ParticleShapeType Shape { get; set; } = ParticleShapeType.Cone;

    public float ShapeRadius { get; set; } = 1f;

    /// <summary>The cone's half-angle in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;

    public Vector3 ShapeBoxSize { get; set; } = Vector3.One;

    /// <summary>Keys in time order over the life (0..1), multiplied with the start colour; none keeps it.</summary>
    public ParticleColorKey[] ColorOverLifetime
    {
        get => m_colorOverLifetime;
        set => m_colorOverLifetime = value is null ? [] : [.. value.OrderBy(static k => k.Time)];
    }

    /// <summary>Keys in time order over the life (0..1), multiplied with the start size; none keeps it.</summary>
    public ParticleSizeKey[] SizeOverLifetime
    {
        get => m_sizeOverLifetime;
        set => m_sizeOverLifetime = value is null ? [] : [.. value.OrderBy(static k => k.Time)];
    }

    public ParticleRenderMode RenderMode { get; set; }

    /// <summary>A stretched particle's length in sizes.</summary>
    public float LengthScale { get; set; } = 2f;

    /// <summary>Extra length of a stretched particle per metre a second of speed.</summary>
    public float VelocityScale { get; set; }

    public ParticleSortMode SortMode { get; set; }

    /// <summary>Runs on real time: the effect keeps its pace in slow motion or a pause.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>A fixed seed makes the particles the same on every play; 0 takes one from the shared random.</summary>
    public int RandomSeed { get; set; }

    public int ParticleCount => m_count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => m_time;

    public bool IsPlaying => m_playing && !m_paused;

    public bool IsPaused => m_paused;

    public bool IsStopped => !m_playing && !m_paused;

    public bool IsEmitting => m_playing && m_emitting;

    /// <summary>The live particles, in storage order.</summary>
    public ReadOnlySpan<Particle> Particles => m_particles.AsSpan(0, m_count);

    /// <summary>The quads as last built for a camera.</summary>
    internal QuadMesh? Quads => m_quads;

    /// <summary>The last frame a <see cref="UI.ParticleGraphic"/> drew this system; the cameras skip it in that frame.</summary>
    internal int DrawnByUiFrame { get; set; } = -1;

    internal override Mesh? RenderMesh => m_count > 0 ? m_quads?.Mesh : null;

    /// <summary>Still emitting or still showing particles (with the systems below it).</summary>
    public bool IsRunning(bool withChildren = true)
    {
        if (m_playing && (m_emitting || m_count > 0))
        {
            return true;
        }

        if (!withChildren)
        {
            return false;
        }

        foreach (var child in Children())
        {
            if (child.IsRunning(false))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Starts a new cycle (or resumes a paused one), for this system and the ones below it.</summary>
    public void Play(bool withChildren = true)
    {
        PlaySelf();
        if (withChildren)
        {
            foreach (var child in Children())
            {
                child.PlaySelf();
            }
        }
    }

    /// <summary>Stops emitting; the particles out either live on or go at once.</summary>
    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        StopSelf(behavior);
        if (withChildren)
        {
            foreach (var child in Children())
            {
                child.StopSelf(behavior);
            }
        }
    }

    /// <summary>Freezes emission and particles where they are until <see cref="Play"/>.</summary>
    public void Pause(bool withChildren = true)
    {
        if (m_playing)
        {
            m_paused = true;
        }

        if (withChildren)
        {
            foreach (var child in Children())
            {
                child.Pause(false);
            }
        }
    }

    /// <summary>Removes every live particle; emission goes on.</summary>
    public void Clear(bool withChildren = true)
    {
        m_count = 0;
        if (withChildren)
        {
            foreach (var child in Children())
            {
                child.m_count = 0;
            }
        }
    }

    /// <summary>Advances by <paramref name="seconds"/> now, in steps of at most 1/30 s (from a fresh cycle when <paramref name="restart"/>).</summary>
    public void Simulate(float seconds, bool withChildren = true, bool restart = true)
    {
        if (restart)
        {
            Stop(withChildren, ParticleStopBehavior.StopEmittingAndClear);
        }

        if (!m_playing || restart)
        {
            Play(withChildren);
        }

        var left = float.IsFinite(seconds) ? Math.Max(seconds, 0f) : 0f;
        while (left > 0f)
        {
            var step = Math.Min(left, 1f / 30f);
            Step(step);
            if (withChildren)
            {
                foreach (var child in Children())
                {
                    child.Step(step);
                }
            }

            left -= step;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (SharedMaterials.Length == 0 && Shader.Find(AdditiveShaderName) is { } shader)
        {
            SharedMaterial = new Material(shader) { Name = "Default-Particle" };
        }

        if (PlayOnAwake)
        {
            m_playing = false;
            m_paused = false;
            m_count = 0;
            PlaySelf();
        }
    }

    protected override void LateUpdate() => Step(UseUnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime);

    /// <summary>One simulation step: age and move the particles, then emit for the time that passed.</summary>
    internal void Step(float dt)
    {
        if (!m_playing || m_paused || !(dt > 0f))
        {
            return;
        }

        var gravity = s_gravity * GravityModifier;
        if (SimulationSpace == ParticleSimulationSpace.Local && gravity != Vector3.Zero)
        {
            gravity = Vector3.Transform(gravity, Quaternion.Inverse(Transform.Rotation));
        }

        for (int i = 0; i < m_count; i++)
        {
            ref var p = ref m_particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                m_particles[i--] = m_particles[--m_count];
                continue;
            }

            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
        }

        if (m_emitting)
        {
            Emit(dt);
        }

        if (!m_emitting && m_count == 0)
        {
            m_playing = false;
        }

        RefreshLocalBounds();
    }

    /// <summary>Builds the quads facing <paramref name="camera"/>, far to near when sorted.</summary>
    internal override bool PrepareForCamera(Camera camera)
    {
        // A UI graphic drew this frame's particles among the panels; the cameras would draw them again over the UI.
        if (m_count == 0 || m_quads is null || DrawnByUiFrame == Engine.Time.FrameCount)
        {
            return false;
        }

        var toWorld = Transform.LocalToWorld;
        var toLocal = Transform.WorldToLocal;
        var local = SimulationSpace == ParticleSimulationSpace.Local;
        var view = camera.Transform;
        var eye = view.Position;
        var right = view.Right;
        var up = view.Up;
        var n = m_count;
        for (int i = 0; i < n; i++)
        {
            m_sortOrder[i] = i;
        }

        if (SortMode == ParticleSortMode.Distance)
        {
            for (int i = 0; i < n; i++)
            {
                var c = local ? Vector3.Transform(m_particles[i].Position, toWorld) : m_particles[i].Position;
                m_sortKeys[i] = -Vector3.DistanceSquared(c, eye);
            }

            Array.Sort(m_sortKeys, m_sortOrder, 0, n);
        }

        for (int k = 0; k < n; k++)
        {
            ref readonly var p = ref m_particles[m_sortOrder[k]];
            var t = p.NormalizedAge;
            var size = p.StartSize * SizeAt(t);
            var colour = ColorAt(t);
            var centre = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            Vector3 a, b, c, d;
            if (RenderMode == ParticleRenderMode.StretchedBillboard)
            {
                var velocity = local ? Vector3.TransformNormal(p.Velocity, toWorld) : p.Velocity;
                var speed = velocity.Length();
                var axis = speed > 1e-5f ? velocity / speed : up;
                var length = (size * LengthScale) + (speed * VelocityScale);
                var across = Vector3.Cross(axis, eye - centre);
                var side = across.LengthSquared() > 1e-10f ? Vector3.Normalize(across) * (size * 0.5f) : right * (size * 0.5f);
                var tail = centre - (axis * length);
                a = tail - side;
                b = centre - side;
                c = centre + side;
                d = tail + side;
            }
            else
            {
                var hr = right * (size * 0.5f);
                var hu = up * (size * 0.5f);
                a = centre - hr - hu;
                b = centre - hr + hu;
                c = centre + hr + hu;
                d = centre + hr - hu;
            }

            Color32 tint = new Color(p.StartColor.R * colour.R, p.StartColor.G * colour.G, p.StartColor.B * colour.B, p.StartColor.A * colour.A);
            m_quads.Set(k, Vector3.Transform(a, toLocal), Vector3.Transform(b, toLocal), Vector3.Transform(c, toLocal), Vector3.Transform(d, toLocal), tint);
        }

        m_quads.Commit(n, m_localBounds);
        return true;
    }

    private void PlaySelf()
    {
        if (m_paused)
        {
            m_paused = false;
            return;
        }

        if (m_playing && m_emitting)
        {
            return;
        }

        m_random ??= new GameRandom(RandomSeed != 0 ? RandomSeed : GameRandom.Shared.Range(1, int.MaxValue));
        m_playing = true;
        m_emitting = true;
        m_time = 0f;
        m_delayLeft = Math.Max(StartDelay, 0f);
        m_emitCarry = 0f;
        if (m_burstFired.Length != m_bursts.Length)
        {
            m_burstFired = new int[m_bursts.Length];
        }

        Array.Clear(m_burstFired);
    }

    private void StopSelf(ParticleStopBehavior behavior)
    {
        m_emitting = false;
        m_paused = false;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear)
        {
            m_count = 0;
        }

        if (m_count == 0)
        {
            m_playing = false;
        }
    }

    private void Emit(float dt)
    {
        if (m_delayLeft > 0f)
        {
            m_delayLeft -= dt;
            if (m_delayLeft > 0f)
            {
                return;
            }

            dt = -m_delayLeft;
            m_delayLeft = 0f;
        }

        if (RateOverTime > 0f)
        {
            m_emitCarry += RateOverTime * dt;
            var born = (int)m_emitCarry;
            m_emitCarry -= born;
            Spawn(born);
        }

        var end = m_time + dt;
        while (end >= m_duration)
        {
            FireBursts(m_duration);
            if (!Looping)
            {
                m_time = m_duration;
                m_emitting = false;
                return;
            }

            end -= m_duration;
            Array.Clear(m_burstFired);
        }

        FireBursts(end);
        m_time = end;
    }

    // Every burst cycle whose time has come by `until` (in cycle time), once per cycle.
    private void FireBursts(float until)
    {
        for (int b = 0; b < m_bursts.Length; b++)
        {
            var burst = m_bursts[b];
            var cycles = Math.Max(burst.Cycles, 1);
            while (m_burstFired[b] < cycles)
            {
                var at = burst.Time + (m_burstFired[b] * Math.Max(burst.Interval, 0f));
                if (at > until || at >= m_duration)
                {
                    break;
                }

                m_burstFired[b]++;
                Spawn(burst.Count);
            }
        }
    }

    // How many cycles of a burst lie strictly before `time` in the cycle (those FireBursts would already have fired).
    private int PassedCycles(ParticleBurst burst, float time)
    {
        var cycles = Math.Max(burst.Cycles, 1);
        if (burst.Interval <= 0f)
        {
            // Every cycle at the same time: all passed or none.
            return burst.Time < time && burst.Time < m_duration ? cycles : 0;
        }

        int passed = 0;
        while (passed < cycles)
        {
            var at = burst.Time + (passed * burst.Interval);
            if (at >= time || at >= m_duration)
            {
                break;
            }

            passed++;
        }

        return passed;
    }

    private void Spawn(int count)
    {
        count = Math.Min(count, m_maxParticles - m_count);
        if (count <= 0)
        {
            return;
        }

        Reserve(m_count + count);
        var random = m_random!;
        var world = SimulationSpace == ParticleSimulationSpace.World;
        var toWorld = Transform.LocalToWorld;
        var rotation = Transform.Rotation;
        for (int i = 0; i < count; i++)
        {
            SampleShape(random, out var position, out var direction);
            var velocity = direction * StartSpeed.Pick(random);
            if (world)
            {
                position = Vector3.Transform(position, toWorld);
                velocity = Vector3.Transform(velocity, rotation);
            }

            m_particles[m_count++] = new Particle
            {
                Position = position,
                Velocity = velocity,
                Lifetime = Math.Max(StartLifetime.Pick(random), 1e-3f),
                StartSize = Math.Max(StartSize.Pick(random), 0f),
                StartColor = StartColor,
            };
        }
    }

    private void SampleShape(GameRandom random, out Vector3 position, out Vector3 direction)
    {
        var radius = Math.Max(ShapeRadius, 0f);
        switch (Shape)
        {
            case ParticleShapeType.Sphere:
            case ParticleShapeType.Hemisphere:
                direction = UnitVector(random);
                if (Shape == ParticleShapeType.Hemisphere)
                {
                    direction.Y = MathF.Abs(direction.Y);
                }

                position = direction * (radius * MathF.Cbrt(random.Value));
                break;
            case ParticleShapeType.Cone:
                var disc = DiscPoint(random);
                position = new Vector3(disc.X * radius, 0f, disc.Y * radius);
                var tilt = MathF.Sin(Math.Clamp(ShapeAngle, 0f, 90f) * Mathematics.Deg2Rad);
                var offset = radius > 0f ? disc : DiscPoint(random);
                direction = Vector3.Normalize(new Vector3(offset.X * tilt, MathF.Sqrt(Math.Max(1f - (tilt * tilt * offset.LengthSquared()), 0f)), offset.Y * tilt));
                break;
            case ParticleShapeType.Box:
                var half = ShapeBoxSize * 0.5f;
                position = new Vector3(random.Range(-half.X, half.X), random.Range(-half.Y, half.Y), random.Range(-half.Z, half.Z));
                direction = Vector3.UnitY;
                break;
            case ParticleShapeType.Circle:
                var point = DiscPoint(random);
                position = new Vector3(point.X * radius, 0f, point.Y * radius);
                var flat = new Vector3(point.X, 0f, point.Y);
                direction = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : Vector3.UnitX;
                break;
            default:
                position = Vector3.Zero;
                direction = UnitVector(random);
                break;
        }
    }

    private static Vector3 UnitVector(GameRandom random)
    {
        var z = random.Range(-1f, 1f);
        var a = random.Range(0f, MathF.Tau);
        var r = MathF.Sqrt(Math.Max(1f - (z * z), 0f));
        return new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
    }

    // Uniform over the unit disc.
    private static Vector2 DiscPoint(GameRandom random)
    {
        var r = MathF.Sqrt(random.Value);
        var a = random.Range(0f, MathF.Tau);
        return new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
    }

    /// <summary>The size factor at normalised age <paramref name="t"/> (1 without size keys).</summary>
    public float SizeOverLifetimeAt(float t) => SizeAt(t);

    /// <summary>The colour factor at normalised age <paramref name="t"/> (white without colour keys).</summary>
    public Color ColorOverLifetimeAt(float t) => ColorAt(t);

    private float SizeAt(float t)
    {
        var keys = m_sizeOverLifetime;
        if (keys.Length == 0)
        {
            return 1f;
        }

        var i = Segment(keys, static k => k.Time, t, out var f);
        return f <= 0f ? keys[i].Size : keys[i].Size + ((keys[i + 1].Size - keys[i].Size) * f);
    }

    private Color ColorAt(float t)
    {
        var keys = m_colorOverLifetime;
        if (keys.Length == 0)
        {
            return Color.White;
        }

        var i = Segment(keys, static k => k.Time, t, out var f);
        if (f <= 0f)
        {
            return keys[i].Color;
        }

        var a = keys[i].Color;
        var b = keys[i + 1].Color;
        return new Color(a.R + ((b.R - a.R) * f), a.G + ((b.G - a.G) * f), a.B + ((b.B - a.B) * f), a.A + ((b.A - a.A) * f));
    }

    /// <summary>The key at or before <paramref name="t"/> and how far toward the next one (0 before the first key and after the last).</summary>
    private static int Segment<TKey>(TKey[] keys, Func<TKey, float> timeOf, float t, out float f)
    {
        f = 0f;
        if (t <= timeOf(keys[0]))
        {
            return 0;
        }

        for (int i = 1; i < keys.Length; i++)
        {
            var end = timeOf(keys[i]);
            if (t <= end)
            {
                var start = timeOf(keys[i - 1]);
                f = end > start ? (t - start) / (end - start) : 1f;
                return i - 1;
            }
        }

        return keys.Length - 1;
    }

    /// <summary>Grows the storage and the quads to fit <paramref name="needed"/> particles.</summary>
    private void Reserve(int needed)
    {
        if (needed <= m_particles.Length)
        {
            return;
        }

        // A new system's first storage holds what it keeps alive at once, so a new effect grows it once, not by doublings.
        var first = m_particles.Length == 0 ? ExpectedAlive() : 16;
        var capacity = Math.Min(Math.Max(needed, Math.Max(first, m_particles.Length * 2)), m_maxParticles);
        Array.Resize(ref m_particles, capacity);
        m_sortKeys = new float[capacity];
        m_sortOrder = new int[capacity];
        m_quads ??= new QuadMesh(Owner.Name + " particles");
        m_quads.Reserve(capacity);
    }

    // The most particles alive at once: the rate over the longest life and the longest frame the clock lets through
    // (a frame's emission comes before that frame's deaths), and every burst of a cycle (a looping cycle shorter than
    // the life keeps bursts of several cycles alive).
    private int ExpectedAlive()
    {
        var life = Math.Max(StartLifetime.Max, StartLifetime.Min);
        var cycles = Looping ? Math.Max(1f, MathF.Ceiling(life / m_duration)) : 1f;
        var alive = (double)Math.Max(RateOverTime, 0f) * (life + Math.Max(Tovrin.Engine.Time.MaximumDeltaTime, 0f));
        foreach (var burst in m_bursts)
        {
            alive += (double)Math.Max(burst.Count, 0) * Math.Max(burst.Cycles, 1) * cycles;
        }

        return (int)Math.Max(16, Math.Min(Math.Ceiling(alive), m_maxParticles));
    }

    /// <summary>The box around the live particles in local space, from their world box: culling sees them before any quad is built.</summary>
    private void RefreshLocalBounds()
    {
        if (m_quads is null)
        {
            return;
        }

        if (m_count == 0)
        {
            m_localBounds = default;
            m_quads.Commit(0, m_localBounds);
            return;
        }

        var local = SimulationSpace == ParticleSimulationSpace.Local;
        var toWorld = Transform.LocalToWorld;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var reach = 0f;
        for (int i = 0; i < m_count; i++)
        {
            ref readonly var p = ref m_particles[i];
            var c = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            min = Vector3.Min(min, c);
            max = Vector3.Max(max, c);
            var size = p.StartSize * SizeAt(p.NormalizedAge);
            var extent = RenderMode == ParticleRenderMode.StretchedBillboard
                ? (size * (LengthScale + 0.5f)) + (p.Velocity.Length() * VelocityScale)
                : size * 0.7072f;
            reach = Math.Max(reach, extent);
        }

        var world = Bounds.FromMinMax(min - new Vector3(reach), max + new Vector3(reach));
        m_localBounds = world.Transform(Transform.WorldToLocal);
        m_quads.Commit(m_count, m_localBounds);
    }

    private ParticleSystemChildren Children() => new(this);

    /// <summary>The particle systems below this one, without a list: walked depth first on each use.</summary>
    private readonly struct ParticleSystemChildren(ParticleSystem root)
    {
        public Enumerator GetEnumerator() => new(root.Transform);

        public struct Enumerator(Transform root)
        {
            private readonly Transform m_root = root;
            private Transform? m_node = root;
            private int m_index = -1;
            private ParticleSystem? m_current;

            public readonly ParticleSystem Current => m_current!;

            public bool MoveNext()
            {
                while (Advance())
                {
                    if (m_node!.Owner.GetComponent<ParticleSystem>() is { } system)
                    {
                        m_current = system;
                        return true;
                    }
                }

                return false;
            }

            // Pre-order walk below the root, by parent links, so no stack is kept.
            private bool Advance()
            {
                if (m_node is null)
                {
                    return false;
                }

                if (m_index == -1)
                {
                    m_index = 0;
                    if (m_node.ChildCount > 0)
                    {
                        m_node = m_node.Children[0];
                        return true;
                    }

                    m_node = null;
                    return false;
                }

                if (m_node.ChildCount > 0)
                {
                    m_node = m_node.Children[0];
                    return true;
                }

                while (m_node != m_root)
                {
                    var parent = m_node.Parent!;
                    var next = IndexIn(parent, m_node) + 1;
                    if (next < parent.ChildCount)
                    {
                        m_node = parent.Children[next];
                        return true;
                    }

                    m_node = parent;
                }

                m_node = null;
                return false;
            }

            private static int IndexIn(Transform parent, Transform child)
            {
                var children = parent.Children;
                for (int i = 0; i < children.Count; i++)
                {
                    if (ReferenceEquals(children[i], child))
                    {
                        return i;
                    }
                }

                return -1;
            }
        }
    }
}
