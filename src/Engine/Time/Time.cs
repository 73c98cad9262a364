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

    private static float s_timeScale = 1f;
    private static float s_fixedDeltaTime = DefaultFixedDeltaTime;
    private static float s_maximumDeltaTime = DefaultMaximumDeltaTime;
    private static float s_deltaTime;
    private static double s_gameTime;
    private static double s_unscaledTime;
    private static double s_realtime;
    private static double s_fixedTime;
    private static double s_fixedAccumulator;
    private static bool s_inFixedStep;

    /// <summary>Game seconds of this frame (time scale applied); the fixed step inside FixedUpdate.</summary>
    public static float DeltaTime => s_inFixedStep ? s_fixedDeltaTime : s_deltaTime;

    /// <summary>Seconds of this frame before the time scale (still clamped).</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>An exponentially smoothed <see cref="DeltaTime"/>.</summary>
    public static float SmoothDeltaTime { get; private set; }

    /// <summary>Game seconds since start (scaled); the fixed-step time inside FixedUpdate.</summary>
    public static float GameTime => (float)GameTimeAsDouble;

    public static double GameTimeAsDouble => s_inFixedStep ? s_fixedTime : s_gameTime;

    /// <summary>Seconds since start, unscaled.</summary>
    public static float UnscaledTime => (float)s_unscaledTime;

    public static double UnscaledTimeAsDouble => s_unscaledTime;

    /// <summary>Real seconds since start as the host reports them (unclamped, unscaled).</summary>
    public static float RealtimeSinceStartup => (float)s_realtime;

    public static double RealtimeAsDouble => s_realtime;

    /// <summary>Game time at the last fixed step.</summary>
    public static float FixedTime => (float)s_fixedTime;

    /// <summary>Frames run so far; the first frame is frame 1.</summary>
    public static int FrameCount { get; private set; }

    public static bool InFixedStep => s_inFixedStep;

    /// <summary>Multiplies game time; 0 freezes it (and the fixed steps), real time runs on.</summary>
    public static float TimeScale
    {
        get => s_timeScale;
        set
        {
            if (float.IsFinite(value))
            {
                s_timeScale = Math.Max(0f, value);
            }
        }
    }

    public static float FixedDeltaTime
    {
        get => s_fixedDeltaTime;
        set
        {
            if (float.IsFinite(value) && value > 0f)
            {
                s_fixedDeltaTime = value;
            }
        }
    }

    public static float MaximumDeltaTime
    {
        get => s_maximumDeltaTime;
        set
        {
            if (float.IsFinite(value) && value > 0f)
            {
                s_maximumDeltaTime = value;
            }
        }
    }

    /// <summary>The frame rate the window host aims for; -1 runs as fast as it can.</summary>
    public static int TargetFrameRate { get; set; } = DefaultTargetFrameRate;

    /// <summary>Step 2 of the frame: advances the clocks by one frame.</summary>
    internal static void Advance(float dt, float unscaledDt)
    {
        dt = float.IsFinite(dt) ? Math.Clamp(dt, 0f, s_maximumDeltaTime) : 0f;
        UnscaledDeltaTime = dt;
        s_unscaledTime += dt;
        s_deltaTime = dt * s_timeScale;
        s_gameTime += s_deltaTime;
        s_realtime += float.IsFinite(unscaledDt) ? Math.Max(0f, unscaledDt) : 0f;
        SmoothDeltaTime = FrameCount == 0 ? s_deltaTime : SmoothDeltaTime + ((s_deltaTime - SmoothDeltaTime) * 0.2f);
        s_fixedAccumulator += s_deltaTime;
        FrameCount++;
    }

    /// <summary>Step 4: runs as many fixed steps as the game time that passed allows (bounded per frame).</summary>
    internal static void RunFixedSteps(Action step)
    {
        int max = (int)MathF.Ceiling(s_maximumDeltaTime / s_fixedDeltaTime) + 1;
        int done = 0;
        while (s_fixedAccumulator + Epsilon >= s_fixedDeltaTime && done < max)
        {
            s_fixedAccumulator -= s_fixedDeltaTime;
            s_fixedTime += s_fixedDeltaTime;
            s_inFixedStep = true;
            try
            {
                step();
            }
            finally
            {
                s_inFixedStep = false;
            }

            done++;
        }

        if (done == max)
        {
            // Behind by more than a clamped frame: drop the backlog instead of spiralling.
            s_fixedAccumulator = 0;
        }
    }

    internal static void Reset()
    {
        s_timeScale = 1f;
        s_fixedDeltaTime = DefaultFixedDeltaTime;
        s_maximumDeltaTime = DefaultMaximumDeltaTime;
        s_deltaTime = 0f;
        s_gameTime = s_unscaledTime = s_realtime = s_fixedTime = s_fixedAccumulator = 0;
        s_inFixedStep = false;
        UnscaledDeltaTime = 0f;
        SmoothDeltaTime = 0f;
        FrameCount = 0;
        TargetFrameRate = DefaultTargetFrameRate;
    }
}
