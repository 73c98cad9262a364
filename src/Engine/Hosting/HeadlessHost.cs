namespace Tovrin.Engine;

/// <summary>
/// Drives the engine loop without a window: tests and headless runs step frames with chosen deltas, so a
/// minute of game time runs in milliseconds and every result is repeatable.
/// </summary>
public static class HeadlessHost
{
    public const float DefaultDelta = 1f / 30f;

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
