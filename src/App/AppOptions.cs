namespace Tovrin.App;

/// <summary>What the command line asked for.</summary>
internal sealed record AppOptions
{
    public string? DataDir { get; init; }

    public string? ContentDir { get; init; }

    public bool Headless { get; init; }

    /// <summary>Start headless, run to the login screen, print the frame's schedule and exit.</summary>
    public bool FrameSchedule { get; init; }

    /// <summary>Quit after this many frames; 0 runs until the player quits.</summary>
    public int Frames { get; init; }

    /// <summary>A PNG written at the last frame of a run with <see cref="Frames"/>.</summary>
    public string? ScreenshotPath { get; init; }

    public int Width { get; init; } = Tovrin.Engine.Screen.DefaultWidth;

    public int Height { get; init; } = Tovrin.Engine.Screen.DefaultHeight;

    /// <summary>A demo account the client logs in with by itself; none leaves the login to the player.</summary>
    public string? Account { get; init; }

    public string? Password { get; init; }

    /// <summary>Where analytics events and crash reports are also posted; none keeps them in the data folder.</summary>
    public Uri? AnalyticsEndpoint { get; init; }

    public Tovrin.Engine.LogLevel LogLevel { get; init; } = Tovrin.Engine.LogLevel.Info;

    /// <summary>The robots subcommand: record a session or replay one with robots; none for the ordinary client.</summary>
    public RobotOptions? Robots { get; init; }

    // The password never shows in the printed options.
    public override string ToString() => string.Create(
        System.Globalization.CultureInfo.InvariantCulture,
        $"AppOptions {{ DataDir = {DataDir}, ContentDir = {ContentDir}, Headless = {Headless}, Frames = {Frames}, Account = {Account} }}");
}
