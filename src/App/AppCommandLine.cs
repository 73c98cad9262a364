/*
 * Defines the client's command line and turns a parse into one AppOptions value. Build creates the
 * option objects, puts them on the root command, attaches the checks that involve option values or
 * pairs of them, and hooks both the root and the robots subcommand to the same run callback. The
 * local function Read does the translation, using the option objects as lookup keys, so an option
 * must be declared, listed on the root and read there to reach the client. Environment variables
 * fill in for the password and the analytics address.
 */
using System.CommandLine;
using System.Globalization;

namespace Tovrin.App;

/// <summary>The command line of <c>tovrin</c>.</summary>
internal static class AppCommandLine
{
    /// <summary>Larger windows than this are a typing error, not a screen.</summary>
    private const int MaxWindowSide = 16384;

    /// <summary>Builds the command; <paramref name="run"/> receives the parsed options and gives the exit code.</summary>
    public static RootCommand Build(Func<AppOptions, int> run)
    {
        var data = new Option<string?>("--data")
        {
            Description = "Folder for everything the client writes (default: $XDG_DATA_HOME/tovrin or ~/.local/share/tovrin)",
            HelpName = "DIR",
        };
        var content = new Option<string?>("--content")
        {
            Description = "Folder of the packaged content (default: content/ beside the executable, else the build tree's build/content)",
            HelpName = "DIR",
        };
        var headless = new Option<bool>("--headless")
        {
            Description = "Run without a window, in steps of 1/30 s",
        };
        var frameSchedule = new Option<bool>("--frame-schedule")
        {
            Description = "Start headless, run to the login screen, print the frame's schedule (one entry a line) and exit; --frames N caps the frames it may take (default " + ScheduleRun.DefaultFrames.ToString(CultureInfo.InvariantCulture) + ")",
        };
        // Zero is both the default and the lower bound, so leaving the option out and passing 0
        // mean the same thing; the --screenshot check relies on this.
        var frames = BoundedInt("--frames", "Quit after N frames (0: run until quit)", "N", 0, int.MaxValue, 0);
        var screenshot = new Option<string?>("--screenshot")
        {
            Description = "Save the last frame of a --frames run as a PNG file",
            HelpName = "PATH",
        };
        var width = BoundedInt("--width", "Window width in pixels", "PIXELS", 1, MaxWindowSide, Tovrin.Engine.Screen.DefaultWidth);
        var height = BoundedInt("--height", "Window height in pixels", "PIXELS", 1, MaxWindowSide, Tovrin.Engine.Screen.DefaultHeight);

        var account = new Option<string?>("--account")
        {
            Description = "Log in with this demo account once the login screen is up (created on its first login)",
            HelpName = "NAME",
        };
        var password = new Option<string?>("--password")
        {
            Description = "The demo account's password (default: $TOVRIN_PASSWORD)",
            HelpName = "PW",
        };

        var analytics = new Option<string?>("--analytics-endpoint")
        {
            Description = "Also post analytics events and crash reports to this http(s) address (default: $TOVRIN_ANALYTICS_ENDPOINT; none keeps them in the data folder only)",
            HelpName = "URL",
        };

        var logLevel = new Option<Tovrin.Engine.LogLevel>("--log-level")
        {
            Description = "Least important log lines written: Debug (with the start-up timeline), Info, Warning or Error",
            HelpName = "LEVEL",
            DefaultValueFactory = _ => Tovrin.Engine.LogLevel.Info,
        };

        var root = new RootCommand("Tovrin: the client of a 3D online role-playing game")
        {
            data, content, headless, frameSchedule, frames, screenshot, width, height, account, password, analytics, logLevel,
        };

        // The subcommand takes the client's options too: a recording is made by the client as it runs.
        foreach (var option in root.Options)
        {
            // Recursive lets the option be given after a subcommand's name as well. The loop
            // covers only what root holds at this point, so a new option has to be in the list
            // above to be included.
            option.Recursive = true;
        }

        var robots = RobotsCommand.Build();
        root.Validators.Add(r =>
        {
            // A null value means the option was not given and passes. Only the option is checked
            // here; the environment variable is read later, in Read.
            if (r.GetValue(analytics) is { } endpoint && HttpAddress(endpoint) == null)
            {
                r.AddError("--analytics-endpoint must be an http or https address");
            }

            if (r.GetValue(frameSchedule) && r.GetValue(account) != null)
            {
                r.AddError("--frame-schedule shows the schedule at the login screen: it logs in with no --account");
            }

            // With --frames left out its value is 0, the run has no last frame, and the
            // combination is refused.
            if (r.GetValue(screenshot) != null && r.GetValue(frames) <= 0)
            {
                r.AddError("--screenshot needs --frames N: the screenshot is taken at the last frame");
            }
        });
        // The ?? fallbacks apply only when an option gives null, so a value on the command line
        // wins over the environment. An analytics address from the environment that HttpAddress
        // turns down becomes null, with no parse error.
        AppOptions Read(ParseResult parse) => new()
        {
            DataDir = parse.GetValue(data),
            ContentDir = parse.GetValue(content),
            Headless = parse.GetValue(headless),
            FrameSchedule = parse.GetValue(frameSchedule),
            Frames = parse.GetValue(frames),
            ScreenshotPath = parse.GetValue(screenshot),
            Width = parse.GetValue(width),
            Height = parse.GetValue(height),
            Account = parse.GetValue(account),
            Password = parse.GetValue(password) ?? Environment.GetEnvironmentVariable("TOVRIN_PASSWORD"),
            LogLevel = parse.GetValue(logLevel),
            AnalyticsEndpoint = HttpAddress(parse.GetValue(analytics) ?? Environment.GetEnvironmentVariable("TOVRIN_ANALYTICS_ENDPOINT")),
        };
        root.SetAction(parse => run(Read(parse)));
        // The subcommand reuses Read for the shared options, then sets Robots on a copy of the
        // result; a plain run leaves Robots at its default.
        robots.Command.SetAction(parse => run(Read(parse) with { Robots = robots.Read(parse) }));
        root.Subcommands.Add(robots.Command);
        return root;
    }

    /// <summary>
    /// Gives null for null, relative or malformed text and for other schemes: an absolute ftp
    /// address parses, but fails the scheme test.
    /// </summary>
    private static Uri? HttpAddress(string? text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" ? uri : null;

    /// <summary>An integer option whose value must lie in [min, max]; anything else is a parse error, never an exception.</summary>
    internal static Option<int> BoundedInt(string name, string description, string helpName, int min, int max, int defaultValue) => new(name)
    {
        Description = description,
        HelpName = helpName,
        DefaultValueFactory = _ => defaultValue,
        CustomParser = result =>
        {
            var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : string.Empty;
            // TryParse returns false on overflow as well as on non-digits, so neither throws. For
            // --width, "800" passes, while "0" and "20000" parse but fall outside 1 to 16384.
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
            {
                return value;
            }

            result.AddError($"{name} must be a whole number from {min} to {max}, not \"{text}\"");
            // The parser has to return something; the error just added is what marks the parse as
            // failed.
            return defaultValue;
        },
    };
}
