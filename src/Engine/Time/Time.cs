namespace Tovrin.Engine;

/// <summary>
/// The frame clock. All values come from the host through <see cref="EngineLoop.RunFrame"/>; nothing here
/// reads the wall clock. A frame's delta is clamped to <see cref="MaximumDeltaTime"/> so that a stall (a
/// debugger break, a slow load) does not turn into one huge simulation step.
/// </summary>
public static class Time
{
    /// <summary>Tolerance when comparing accumulated times, so float steps that add up to a deadline reach it.</summary>
    internal const double Epsilon = 1e-5;

    public const float DefaultFixedDeltaTime = 1f / 30f;
    public const float DefaultMaximumDeltaTime = 1f / 3f;
    public const int DefaultTargetFrameRate = 30;

    private static readonly Owned<ClockState> s_clock = EngineStatics.OwnNew(static () => new ClockState());

    /// <summary>Game seconds of this frame (time scale applied); the fixed step inside FixedUpdate.</summary>
    public static float DeltaTime => Clock.InFixedStep ? Clock.FixedDeltaTime : Clock.DeltaTime;

    /// <summary>Seconds of this frame before the time scale (still clamped).</summary>
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;

    /// <summary>An exponentially smoothed <see cref="DeltaTime"/>.</summary>
    public static float SmoothDeltaTime => Clock.SmoothDeltaTime;

    /// <summary>Game seconds since start (scaled); the fixed-step time inside FixedUpdate.</summary>
    public static float GameTime => (float)GameTimeAsDouble;

    public static double GameTimeAsDouble => Clock.InFixedStep ? Clock.FixedTime : Clock.GameTime;

    /// <summary>Seconds since start, unscaled.</summary>
    public static float UnscaledTime => (float)Clock.UnscaledTime;

    public static double UnscaledTimeAsDouble => Clock.UnscaledTime;

    /// <summary>Real seconds since start as the host reports them (unclamped, unscaled).</summary>
    public static float RealtimeSinceStartup => (float)Clock.Realtime;

    public static double RealtimeAsDouble => Clock.Realtime;

    /// <summary>Game time at the last fixed step.</summary>
    public static float FixedTime => (float)Clock.FixedTime;

    /// <summary>Frames run so far; the first frame is frame 1.</summary>
    public static int FrameCount => Clock.FrameCount;

    public static bool InFixedStep => Clock.InFixedStep;

    /// <summary>Multiplies game time; 0 freezes it (and the fixed steps), real time runs on.</summary>
    public static float TimeScale
    {
        get => Clock.TimeScale;
        set
        {
            if (float.IsFinite(value))
            {
                Clock.TimeScale = Math.Max(0f, value);
            }
        }
    }

    public static float FixedDeltaTime
    {
        get => Clock.FixedDeltaTime;
        set
        {
            if (float.IsFinite(value) && value > 0f)
            {
                Clock.FixedDeltaTime = value;
            }
        }
    }

    public static float MaximumDeltaTime
    {
        get => Clock.MaximumDeltaTime;
        set
        {
            if (float.IsFinite(value) && value > 0f)
            {
                Clock.MaximumDeltaTime = value;
            }
        }
    }

    /// <summary>The frame rate the window host aims for; -1 runs as fast as it can.</summary>
    public static int TargetFrameRate { get => Clock.TargetFrameRate; set => Clock.TargetFrameRate = value; }

    /// <summary>Step 2 of the frame: advances the clocks by one frame.</summary>
    internal static void Advance(float dt, float unscaledDt)
    {
        var c = Clock;
        dt = float.IsFinite(dt) ? Math.Clamp(dt, 0f, c.MaximumDeltaTime) : 0f;
        c.UnscaledDeltaTime = dt;
        c.UnscaledTime += dt;
        c.DeltaTime = dt * c.TimeScale;
        c.GameTime += c.DeltaTime;
        c.Realtime += float.IsFinite(unscaledDt) ? Math.Max(0f, unscaledDt) : 0f;
        c.SmoothDeltaTime = c.FrameCount == 0 ? c.DeltaTime : c.SmoothDeltaTime + ((c.DeltaTime - c.SmoothDeltaTime) * 0.2f);
        c.FixedAccumulator += c.DeltaTime;
        c.FrameCount++;
    }

    /// <summary>Step 4: runs as many fixed steps as the game time that passed allows (bounded per frame).</summary>
    internal static void RunFixedSteps(Action step)
    {
        var c = Clock;
        int max = (int)MathF.Ceiling(c.MaximumDeltaTime / c.FixedDeltaTime) + 1;
        int done = 0;
        while (c.FixedAccumulator + Epsilon >= c.FixedDeltaTime && done < max)
        {
            c.FixedAccumulator -= c.FixedDeltaTime;
            c.FixedTime += c.FixedDeltaTime;
            c.InFixedStep = true;
            try
            {
                step();
            }
            finally
            {
                c.InFixedStep = false;
            }

            done++;
        }

        if (done == max)
        {
            // Behind by more than a clamped frame: drop the backlog instead of spiralling.
            c.FixedAccumulator = 0;
        }
    }

    private static ClockState Clock => s_clock.Value;

    // Every clock value with its starting value, in one place: a reset makes a new clock.
    private sealed class ClockState
    {
        public float TimeScale = 1f;
        public float FixedDeltaTime = DefaultFixedDeltaTime;
        public float MaximumDeltaTime = DefaultMaximumDeltaTime;
        public float DeltaTime;
        public float UnscaledDeltaTime;
        public float SmoothDeltaTime;
        public double GameTime;
        public double UnscaledTime;
        public double Realtime;
        public double FixedTime;
        public double FixedAccumulator;
        public bool InFixedStep;
        public int FrameCount;
        public int TargetFrameRate = DefaultTargetFrameRate;
    }
}
