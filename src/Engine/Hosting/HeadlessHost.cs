namespace Tovrin.Engine;

/// <summary>
/// Drives the engine loop without a window. Tests step frames with chosen deltas (<see cref="Step(float)"/>,
/// <see cref="RunUntil"/>), so a minute of game time runs in milliseconds and every result is repeatable; a
/// headless run of the application drives the same loop as the window host does (<see cref="RunLoop"/>).
/// </summary>
public static class HeadlessHost
{
    public const float DefaultDelta = 1f / 30f;

    /// <summary>How long a bounded run waits for the content reads in flight before a frame.</summary>
    public static readonly TimeSpan PendingReadsTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Runs frames of <see cref="DefaultDelta"/> against a <see cref="NullBackend"/> of the given size until the
    /// engine takes a quit request or, when <paramref name="maxFrames"/> is positive, that many frames ran; then
    /// shuts the engine down. A bounded run lets the content reads in flight land before each frame, so N frames
    /// cover the same work on every machine, and steps as fast as it can until the run talks to a live service
    /// (<see cref="LiveServices"/>); from then on it keeps to real time, as an open-ended run always does, so a
    /// time-out counted in game time is one that really passed. An open-ended run whose game asks for no frame rate
    /// (<see cref="Time.TargetFrameRate"/> zero or less, the desktop's default) runs its frames back to back instead,
    /// each standing for the real time it took; a bounded one keeps its frames of <see cref="DefaultDelta"/>, so its
    /// N frames still mean the same on every machine. There is no window to take a
    /// <paramref name="screenshotPath"/> from: it is refused with a warning. True: a headless run has nothing that
    /// can fail it.
    /// </summary>
    public static bool RunLoop(int maxFrames = 0, string? screenshotPath = null, int width = Screen.DefaultWidth, int height = Screen.DefaultHeight) =>
        RunFrames(maxFrames, screenshotPath, width, height, FramePacer.RealTime(TimeSpan.FromSeconds(DefaultDelta)));

    internal static bool RunFrames(int maxFrames, string? screenshotPath, int width, int height, FramePacer pacer)
    {
        if (screenshotPath != null)
        {
            Log.Warning("No screenshot in headless mode: there is no window to take it from");
        }

        Screen.SetSize(width, height);
        EngineLoop.RenderBackend = new NullBackend(width, height);
        var bounded = maxFrames > 0;
        for (var frame = 0; !EngineLoop.QuitRequested && (!bounded || frame < maxFrames); frame++)
        {
            if (bounded)
            {
                ContentPackage.WaitForPendingReads(PendingReadsTimeout);
            }

            if (!bounded && Time.TargetFrameRate <= 0)
            {
                Step(pacer.UnpacedDelta());
                pacer.AfterFrame(false);
                continue;
            }

            // The frame that first talks to a live service is the first paced one.
            Step(DefaultDelta);
            pacer.AfterFrame(!bounded || LiveServices.InUse);
        }

        EngineLoop.Shutdown();
        return true;
    }

    /// <summary>Runs one frame in which <paramref name="dt"/> seconds pass, both on the game clock and in real time.</summary>
    public static void Step(float dt = DefaultDelta) => EngineLoop.RunFrame(dt, dt);

    /// <summary>Runs one frame with a game delta and a separate real-time delta.</summary>
    public static void Step(float dt, float unscaledDt) => EngineLoop.RunFrame(dt, unscaledDt);

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public static void Run(int frames, float dt = DefaultDelta)
    {
        for (int i = 0; i < frames; i++)
        {
            EngineLoop.RunFrame(dt, dt);
        }
    }

    /// <summary>Steps frames of <paramref name="dt"/> until <paramref name="condition"/> holds or <paramref name="maxFrames"/> ran; true when it held.</summary>
    public static bool RunUntil(Func<bool> condition, int maxFrames, float dt = DefaultDelta)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            EngineLoop.RunFrame(dt, dt);
        }

        return condition();
    }

    public static void InjectFocus(bool focused) => EngineLoop.PostFocus(focused);

    public static void RequestQuit() => EngineLoop.PostQuitRequest();

    /// <summary>Presses (or with <paramref name="down"/> false releases) a key; seen from the next frame.</summary>
    public static void InjectKey(KeyCode key, bool down = true) => EngineLoop.PostKey(key, down);

    public static void ReleaseKey(KeyCode key) => EngineLoop.PostKey(key, false);

    public static void InjectPointer(System.Numerics.Vector2 position) => EngineLoop.PostPointer(position);

    public static void InjectWheel(float delta) => EngineLoop.PostWheel(delta);

    /// <summary>Types text (characters or a committed input-method string); seen from the next frame.</summary>
    public static void InjectText(string text) => EngineLoop.PostText(text);

    /// <summary>Puts a finger down, moves or lifts it (window pixels from the top-left corner); seen from the next frame.</summary>
    public static void InjectTouch(int fingerId, TouchPhase phase, System.Numerics.Vector2 position) =>
        EngineLoop.PostTouch(fingerId, phase, position);
}
