using System.Runtime.InteropServices;
using Tovrin.Common.Resource;
using Tovrin.Engine;

namespace Tovrin.App;

/// <summary>Runs the client: folders, the first scene, then the engine loop in a window or headless.</summary>
internal static class ClientApp
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;

    public static int Run(AppOptions options)
    {
        AppPaths.Configure(options.DataDir, options.ContentDir);
        ResourcePath.Configure(AppPaths.PersistentFolder, AppPaths.ContentFolder);
        Log.Info($"Data folder {AppPaths.DataFolder}, content folder {AppPaths.ContentFolder}");

        // Ctrl+C and a polite kill end the run like the close button: the game hears about the quit and saves.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestQuit);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestQuit);

        FirstScene.Create();
        DemoLogin.Install(options.Account, options.Password);
        var ok = options.Headless ? RunHeadless(options) : RunWindow(options);

        if (!Prefs.Save())
        {
            ok = false;
        }

        return ok ? ExitOk : ExitFailed;
    }

    private static bool RunWindow(AppOptions options)
    {
        using var host = new WindowHost(new WindowOptions { Width = options.Width, Height = options.Height });
        if (!host.Open())
        {
            EngineLoop.Shutdown();
            return false;
        }

        return host.Run(options.Frames, options.ScreenshotPath);
    }

    /// <summary>
    /// The same loop without a window, in fixed steps of 1/30 s: a bounded run goes as fast as the machine does; an
    /// open-ended one keeps to real time rather than spinning a core.
    /// </summary>
    internal static bool RunHeadless(AppOptions options)
    {
        if (options.ScreenshotPath != null)
        {
            Log.Warning("No screenshot in headless mode: there is no window to take it from");
        }

        Screen.SetSize(options.Width, options.Height);
        EngineLoop.RenderBackend = new NullBackend(options.Width, options.Height);
        var paced = options.Frames <= 0;
        var start = SystemClock.Timestamp;
        var step = TimeSpan.FromSeconds(HeadlessHost.DefaultDelta);
        for (var frame = 0; !EngineLoop.QuitRequested && (paced || frame < options.Frames); frame++)
        {
            // A bounded run steps as fast as it can: letting content reads land first makes N frames cover the
            // same work on every machine.
            if (!paced)
            {
                ContentPackage.WaitForPendingReads(TimeSpan.FromSeconds(30));
            }

            HeadlessHost.Step(HeadlessHost.DefaultDelta);
            if (paced)
            {
                var ahead = (step * (frame + 1)) - SystemClock.Elapsed(start);
                if (ahead > TimeSpan.Zero)
                {
                    Thread.Sleep(ahead);
                }
            }
        }

        EngineLoop.Shutdown();
        return true;
    }

    private static void RequestQuit(PosixSignalContext context)
    {
        context.Cancel = true;
        Application.Quit();
    }
}
