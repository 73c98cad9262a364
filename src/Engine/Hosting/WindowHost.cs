using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tovrin.Engine;

/// <summary>
/// Runs the engine in a native window through raylib: one engine frame per window frame with the real frame time,
/// paced at <see cref="Time.TargetFrameRate"/>. Keys, mouse and focus changes become engine events; Escape is an
/// ordinary key and never closes the window; the close button becomes a quit request, and the loop ends after the
/// frame in which the engine takes it. F11 and Alt+Enter switch between the window and borderless full screen.
/// Only one window can be open in a process.
/// </summary>
public sealed class WindowHost : IDisposable
{
    [ProcessWide("raylib holds one native window per process; a reset cannot close it")]
    private static bool s_windowOpen;

    private readonly WindowOptions m_options;
    private WindowInput? m_input;
    private RawButtons? m_rawButtons;
    private RaylibBackend? m_backend;
    private int m_appliedFrameRate = int.MinValue;
    private string? m_pendingScreenshot;

    public WindowHost(WindowOptions? options = null) => m_options = options ?? new WindowOptions();

    public bool IsOpen { get; private set; }

    /// <summary>Frames run since the window opened.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Opens the window and installs the raylib backend. False, with the reason logged, when there is no
    /// display or no OpenGL 3.3 context can be had.</summary>
    public bool Open()
    {
        if (IsOpen)
        {
            return true;
        }

        if (s_windowOpen)
        {
            Log.Error("A window is already open in this process");
            return false;
        }

        if (m_options.Width <= 0 || m_options.Height <= 0)
        {
            Log.Error($"Invalid window size {m_options.Width}x{m_options.Height}");
            return false;
        }

        if (DisplayProbe.Problem() is string problem)
        {
            Log.Error($"Could not open a window: {problem}");
            return false;
        }

        SetTraceLogLevel(TraceLogLevel.Warning);
        if (m_options.Resizable)
        {
            SetConfigFlags(ConfigFlags.ResizableWindow);
        }

        // Before the GL driver's first frame: its per-frame native memory is then reused, not faulted in anew.
        if (!NativeHeap.KeepFreedMemory())
        {
            Log.Debug("The C library's heap keeps its default trimming");
        }

        InitWindow(m_options.Width, m_options.Height, m_options.Title);
        if (!IsWindowReady())
        {
            Log.Error("Could not open a window: no OpenGL 3.3 context (with Mesa, LIBGL_ALWAYS_SOFTWARE=1 selects its software renderer)");
            return false;
        }

        // Escape belongs to the game (the back key), never to raylib's "close on Escape".
        SetExitKey(KeyboardKey.Null);
        s_windowOpen = true;
        IsOpen = true;
        m_rawButtons = RawButtons.TryOpen();
        m_input = new WindowInput(new RaylibWindowEvents(m_rawButtons), ToggleFullscreen);
        m_backend = new RaylibBackend(m_options.FontPaths);
        GraphicsContextInfo.ReadFromContext();
        m_backend.SkinOnCpu = GraphicsContextInfo.Current.IsSoftware;
        EngineLoop.RenderBackend = m_backend;
        FrameCapture.Reader = Screenshot.ReadFrame;
        Clipboard.Provider = (static () => GetClipboardText_() ?? "", static text => SetClipboardText(text));
        if (m_options.Sound)
        {
            Audio.UseDevice(RaylibAudioDevice.Open());
        }

        UpdateScreen();
        return true;
    }

    /// <summary>Mouse buttons come queued from the X server (every click counts), not from raylib's polled state.</summary>
    internal bool HasRawButtons => m_rawButtons is { IsOpen: true };

    /// <summary>Saves the next frame, as drawn, to a PNG file at <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path) => m_pendingScreenshot = path;

    /// <summary>
    /// Runs frames until the engine takes a quit request or, when <paramref name="maxFrames"/> is positive, that many
    /// frames ran; then shuts the engine down. A <paramref name="screenshotPath"/> is taken at the last frame of a
    /// bounded run. False when the window could not open or the screenshot could not be saved.
    /// </summary>
    public bool Run(int maxFrames = 0, string? screenshotPath = null)
    {
        if (!Open())
        {
            return false;
        }

        var ok = true;
        var frames = 0;
        while (!EngineLoop.QuitRequested && (maxFrames <= 0 || frames < maxFrames))
        {
            frames++;
            if (screenshotPath != null && frames == maxFrames)
            {
                RequestScreenshot(screenshotPath);
            }

            ok &= RunFrame();
        }

        if (screenshotPath != null && maxFrames <= 0)
        {
            Log.Warning("A screenshot is taken only at the last frame of a run with a frame count");
        }

        EngineLoop.Shutdown();
        return ok;
    }

    /// <summary>Runs one frame: window events, the engine's frame with its drawing, a pending screenshot, present.
    /// False only when a requested screenshot failed.</summary>
    public bool RunFrame()
    {
        if (!IsOpen)
        {
            throw new InvalidOperationException("The window is not open");
        }

        m_input!.Post();
        ApplyFrameRate();
        ApplyResolutionRequest();
        UpdateScreen();

        var ok = true;
        BeginDrawing();
        ClearBackground(RaylibColors.From(Color.Black));
        var dt = m_options.FrameTime ?? GetFrameTime();
        var frameBefore = Time.FrameCount;
        EngineLoop.RunFrame(dt, dt);
        if (Time.FrameCount == frameBefore && ReferenceEquals(EngineLoop.RenderBackend, m_backend))
        {
            // The engine is paused in the background and drew nothing: keep the still picture on screen.
            m_backend?.Render();
        }
        if (m_pendingScreenshot is string path)
        {
            m_pendingScreenshot = null;
            ok = Screenshot.Capture(path);
        }

        // Presents the frame, waits out the rest of the frame time and polls the window's events for the next.
        EndDrawing();
        FrameCount++;
        return ok;
    }

    public void Dispose()
    {
        if (!IsOpen)
        {
            return;
        }

        if (ReferenceEquals(EngineLoop.RenderBackend, m_backend))
        {
            EngineLoop.RenderBackend = null;
        }

        FrameCapture.Reader = null;
        Clipboard.Provider = null;
        if (Audio.Device is RaylibAudioDevice)
        {
            Audio.UseDevice(new NullAudioDevice());
        }

        // Fonts are GL textures: release them while the context still exists.
        m_backend?.Dispose();
        m_backend = null;
        m_rawButtons?.Dispose();
        m_rawButtons = null;
        m_input = null;
        CloseWindow();
        IsOpen = false;
        s_windowOpen = false;
    }

    /// <summary>
    /// Borderless full screen rather than an exclusive mode: it only moves and resizes the window over the monitor,
    /// which works the same with or without a window manager (a test display has none) and changes no video mode.
    /// The new size reaches <see cref="Screen"/> with the next frame, as every resize does.
    /// </summary>
    private static void ToggleFullscreen() => ToggleBorderlessWindowed();

    private void ApplyFrameRate()
    {
        var rate = Time.TargetFrameRate;
        if (rate != m_appliedFrameRate)
        {
            m_appliedFrameRate = rate;
            // Zero or less runs unpaced.
            SetTargetFPS(Math.Max(rate, 0));
        }
    }

    // The game's resolution scale: full screen or not first (that changes the size), then the window's size. In full
    // screen the monitor decides the size, so only the mode is taken from the request.
    private static void ApplyResolutionRequest()
    {
        if (!Screen.TryTakeResolutionRequest(out var request))
        {
            return;
        }

        if (request.FullScreen != IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            ToggleFullscreen();
        }

        if (!request.FullScreen)
        {
            SetWindowSize(request.Width, request.Height);
        }
    }

    private static void UpdateScreen()
    {
        Screen.SetFullScreen(IsWindowState(ConfigFlags.BorderlessWindowMode));
        Screen.SetSize(GetScreenWidth(), GetScreenHeight());
        Screen.SetDpi(Screen.DefaultDpi * GetWindowScaleDPI().X);
    }
}
