using System.Runtime.InteropServices;
using Tovrin.Common;
using Tovrin.Common.Resource;
using Tovrin.Engine;

namespace Tovrin.App;

/// <summary>Runs the client: the game's tables, the folders, the first scene, then the engine loop in a window or headless.</summary>
internal static class ClientApp
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;

    public static int Run(AppOptions options) => Run(options, Console.Out);

    /// <summary>Runs the client; what it prints for the player (the frame schedule) goes to <paramref name="output"/>.</summary>
    public static int Run(AppOptions options, TextWriter output)
    {
        Log.MinimumLevel = options.LogLevel;
        Timeline.Mark("command line read");

        // The service documents are the first thing start-up waits for.
        Tovrin.Net.HttpTransfer.WarmUp();
        GameTables.Configure();
        UseInstalledVersion();
        AppPaths.Configure(options.DataDir, AppFolders.FindContent(options.ContentDir));
        if ((AppFolders.ContentProblem(AppPaths.ContentFolder) ?? AppFolders.DataProblem(AppPaths.DataFolder)) is string problem)
        {
            // The log's console sink puts it on stderr.
            Log.Error(problem);
            return ExitFailed;
        }

        ResourcePath.Configure(AppPaths.PersistentFolder, AppPaths.ContentFolder);
        Log.Info($"Data folder {AppPaths.DataFolder}, content folder {AppPaths.ContentFolder}");

        // Ctrl+C and a polite kill end the run like the close button: the game hears about the quit and saves.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestQuit);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestQuit);

        if (options.Robots is { PlayFile: not null } play)
        {
            // Robots need none of the client's own road: they are headless and speak on their own connections.
            var robots = RobotRun.Install(play, options.Password);
            HeadlessHost.RunLoop(options.Frames);
            return robots.Succeeded ? ExitOk : ExitFailed;
        }

        // What the first documents, records and the scripts' schema need is made on workers meanwhile.
        StartUpWarmUp.Begin();

        // The desktop's own frame rate until the game sets one (it does as start-up ends): frames back to back, so
        // the start-up steps that move a frame at a time do not wait for frames. A run of a given number of frames
        // keeps its frames as they were, so that N frames still reach the same point.
        if (options.Frames <= 0)
        {
            Time.TargetFrameRate = 0;
        }

        AnalyticsLog.Endpoint = options.AnalyticsEndpoint;
        FirstScene.Create();
        LoginBackdrop.Install();
        DemoLogin.Install(options.Account, options.Password);
        DemoLinks.Install();
        if (options.Robots is { } record)
        {
            RobotRun.Install(record, options.Password);
        }

        // A version on trial has started once its first frame is through.
        MainThread.Post(DesktopInstall.ConfirmStarted);
        Timeline.Mark("first scene made");
        var ok = options.FrameSchedule ? ScheduleRun.Run(options.Frames, output)
            : options.Headless
            ? HeadlessHost.RunLoop(options.Frames, options.ScreenshotPath, options.Width, options.Height)
            : RunWindow(options);

        if (!Prefs.Save())
        {
            ok = false;
        }

        return !ok ? ExitFailed : DesktopInstall.RestartRequested ? DesktopInstall.RestartExitCode : ExitOk;
    }

    // An installed version carries its version in a file beside it; the launcher names the install's folder.
    private static void UseInstalledVersion()
    {
        var file = Path.Combine(AppContext.BaseDirectory, AppBundle.VersionFileName);
        try
        {
            if (File.Exists(file) && new FileInfo(file).Length < 64 && File.ReadAllText(file).Trim() is { } version && AppBundle.ReleaseVersion(version) >= 0)
            {
                Application.Version = version;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not read " + file + ": " + e.Message);
        }

        DesktopInstall.UseLauncher(Environment.GetEnvironmentVariable(DesktopInstall.RootVariable), AppContext.BaseDirectory);
    }

    private static bool RunWindow(AppOptions options)
    {
        using var host = new WindowHost(new WindowOptions { Width = options.Width, Height = options.Height, Title = ClientAssembly.Name, Sound = true });
        if (!host.Open())
        {
            EngineLoop.Shutdown();
            return false;
        }

        return host.Run(options.Frames, options.ScreenshotPath);
    }

    private static void RequestQuit(PosixSignalContext context)
    {
        context.Cancel = true;
        Application.Quit();
    }
}
