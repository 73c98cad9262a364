using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// One frame of the engine, driven by a host (headless or window) with one <see cref="RunFrame"/> call per
/// frame. Hosts feed input and window events at any time (thread-safe); they are applied at step 1:
/// <list type="number">
/// <item>input and window events (focus, quit request)</item>
/// <item>time advances (delta clamped, time scale applied, frame counter)</item>
/// <item>start pass</item>
/// <item>fixed steps: FixedUpdate, the physics step (trigger events), then routines waiting for the fixed step</item>
/// <item>Update, then the tweens that advance with it</item>
/// <item>routines resume</item>
/// <item>async operations complete</item>
/// <item>LateUpdate, then the late tweens</item>
/// <item>rendering</item>
/// <item>end of frame: end-of-frame waits, deferred destroys, the main-thread queue</item>
/// </list>
/// </summary>
public static partial class EngineLoop
{
    private static readonly Lock s_eventLock = new();
    private static readonly Owned<List<HostEvent>> s_events = EngineStatics.OwnNew(static () => new List<HostEvent>());
    private static readonly Owned<List<HostEvent>> s_applying = EngineStatics.OwnNew(static () => new List<HostEvent>());
    private static readonly Owned<bool> s_quitTaken = EngineStatics.Own(false);
    private static readonly Owned<bool> s_inFrame = EngineStatics.Own(false);
    private static readonly Owned<FramePhases> s_phases = EngineStatics.Own(default(FramePhases));

    private enum EventKind
    {
        Key,
        Focus,
        Quit,
        Pointer,
        Wheel,
        Text,
        Touch,
    }

    /// <summary>Draws at step 9; null draws nothing (tests).</summary>
    [OwnedBy<EngineStatics>(null)] public static partial IRenderBackend? RenderBackend { get; set; }

    /// <summary>Where the last frame's main-thread time went, step by step (zero before the first frame).</summary>
    public static FramePhases LastFramePhases => s_phases.Value;

    /// <summary>True once a quit request was taken: the host should stop after this frame and call <see cref="Shutdown"/>.</summary>
    public static bool QuitRequested => s_quitTaken.Value;

    /// <summary>
    /// Runs one frame. <paramref name="dt"/> is the frame's elapsed time fed to the game clock (clamped to
    /// <see cref="Time.MaximumDeltaTime"/>, then scaled); <paramref name="unscaledDt"/> is the real time that
    /// passed, added unclamped to <see cref="Time.RealtimeSinceStartup"/>.
    /// </summary>
    public static void RunFrame(float dt, float unscaledDt)
    {
        if (s_inFrame.Value)
        {
            Log.Error("A frame was started from inside a frame; ignored");
            return;
        }

        s_inFrame.Value = true;
        try
        {
            Frame(dt, unscaledDt);
        }
        finally
        {
            s_inFrame.Value = false;
        }
    }

    // FrameSchedule.Describe writes these steps as text: a step added or moved here is added or moved there.
    private static void Frame(float dt, float unscaledDt)
    {
        if (!Application.IsPlaying)
        {
            Application.IsPlaying = true;
            MainThread.Adopt();
        }

        var mark = SystemClock.Timestamp;

        // 1. Input and window events.
        Input.BeginFrame(Time.FrameCount + 1);
        ApplyEvents();
        if (!Application.IsFocused && !Application.RunInBackground)
        {
            // Paused in the background: the clock stands still and nothing runs.
            return;
        }

        // 2. Time.
        Time.Advance(dt, unscaledDt);

        // 3. Start pass.
        Lifecycle.StartPass();

        // 4. Fixed steps.
        Time.RunFixedSteps(s_fixedStep);

        // 5. Update, then the tweens.
        Lifecycle.Dispatch(Hook.Update, Callback.Update);
        Tweens.Step(TweenUpdate.Normal);

        // 6. Routines.
        Routines.ResumeFrameWaits();

        var update = Lap(ref mark);

        // 7. Async operations.
        AsyncOperation.CompletePass();
        var loads = Lap(ref mark);

        // 7b. Animation: every player steps, so LateUpdate sees the frame's pose.
        AnimationSystem.Update(Time.DeltaTime);
        var animation = Lap(ref mark);

        // 8. LateUpdate, then the late tweens.
        Lifecycle.Dispatch(Hook.LateUpdate, Callback.LateUpdate);
        Tweens.Step(TweenUpdate.Late);
        var late = Lap(ref mark);

        // 9. Rendering.
        var (ui, draw) = Render(ref mark);

        // 10. End of frame.
        Routines.ResumeEndOfFrame();
        Scene.FlushDestroys();
        ContentIntegration.Drain();
        MainThread.Drain();
        Lifecycle.CompactHooks();
        s_phases.Value = new FramePhases(update, loads, animation, late, ui, draw, Lap(ref mark));
    }

    // Milliseconds since the mark, which moves on to now.
    private static double Lap(ref long mark)
    {
        var now = SystemClock.Timestamp;
        var ms = SystemClock.Milliseconds(mark, now);
        mark = now;
        return ms;
    }

    public static void PostKey(KeyCode key, bool down) => Post(new HostEvent(EventKind.Key, (int)key, down ? 1f : 0f, default));

    public static void PostFocus(bool focused) => Post(new HostEvent(EventKind.Focus, 0, focused ? 1f : 0f, default));

    public static void PostQuitRequest() => Post(new HostEvent(EventKind.Quit, 0, 0f, default));

    /// <summary>Pointer position in window pixels from the top-left corner.</summary>
    public static void PostPointer(Vector2 position) => Post(new HostEvent(EventKind.Pointer, 0, 0f, position));

    public static void PostWheel(float delta) => Post(new HostEvent(EventKind.Wheel, 0, delta, default));

    /// <summary>Text typed or committed by an input method, seen in <see cref="Input.InputString"/> next frame.</summary>
    public static void PostText(string text)
    {
        if (!string.IsNullOrEmpty(text))
        {
            Post(new HostEvent(EventKind.Text, 0, 0f, default, text));
        }
    }

    /// <summary>A finger went down, moved or lifted, in window pixels from the top-left corner.</summary>
    public static void PostTouch(int fingerId, TouchPhase phase, Vector2 position) =>
        Post(new HostEvent(EventKind.Touch, fingerId, (float)phase, position));

    /// <summary>Ends the session: every object is destroyed (OnDisable, OnDestroy) and the loop stops playing.</summary>
    public static void Shutdown()
    {
        if (!s_quitTaken.Value)
        {
            TakeQuit();
        }

        Scene.DestroyAll();
        Application.IsPlaying = false;
    }

    private static readonly Action s_fixedStep = static () =>
    {
        Lifecycle.Dispatch(Hook.FixedUpdate, Callback.FixedUpdate);
        Physics.Simulate();
        Routines.ResumeFixedWaits();
    };

    private static void Post(HostEvent e)
    {
        lock (s_eventLock)
        {
            s_events.Value.Add(e);
        }
    }

    private static void ApplyEvents()
    {
        lock (s_eventLock)
        {
            (s_events.Value, s_applying.Value) = (s_applying.Value, s_events.Value);
        }

        foreach (var e in s_applying.Value)
        {
            switch (e.Kind)
            {
                case EventKind.Key:
                    Input.SetKey((KeyCode)e.Code, e.Value != 0f);
                    break;
                case EventKind.Pointer:
                    Input.SetPointer(e.Position);
                    break;
                case EventKind.Wheel:
                    Input.AddWheel(e.Value);
                    break;
                case EventKind.Text:
                    Input.AddText(e.Text!);
                    break;
                case EventKind.Touch:
                    Input.SetTouch(e.Code, (TouchPhase)(int)e.Value, e.Position);
                    break;
                case EventKind.Focus:
                    SetFocus(e.Value != 0f);
                    break;
                case EventKind.Quit:
                    if (!s_quitTaken.Value)
                    {
                        TakeQuit();
                    }

                    break;
            }
        }

        s_applying.Value.Clear();
    }

    private static void SetFocus(bool focused)
    {
        if (Application.IsFocused == focused)
        {
            return;
        }

        Application.IsFocused = focused;
        Lifecycle.Dispatch(Hook.Focus, Callback.OnFocusChanged, focused);
        Application.RaiseFocusChanged(focused);
    }

    private static void TakeQuit()
    {
        s_quitTaken.Value = true;
        Application.IsQuitting = true;
        Lifecycle.DispatchAwake(Hook.Quit, Callback.OnQuit);
        Application.RaiseQuitting();
    }

    private static (double Ui, double Draw) Render(ref long mark)
    {
        // The UI brings its meshes and batches up to date whether or not anything draws them.
        try
        {
            UI.UiSystem.PerformUpdate();
        }
        catch (Exception e)
        {
            Log.Error("The UI update failed", e);
        }

        var ui = Lap(ref mark);

        var backend = RenderBackend;
        if (backend is not null)
        {
            try
            {
                backend.Render();
            }
            catch (Exception e)
            {
                Log.Error("Rendering failed", e);
            }
        }

        TextureDraws.EndFrame();

        FrameCapture.Complete();
        return (ui, Lap(ref mark));
    }

    private readonly record struct HostEvent(EventKind Kind, int Code, float Value, Vector2 Position, string? Text = null);
}
