/*
 * Defines the robots subcommand and turns its parsed command line into a RobotOptions record.
 * Build makes the options, adds one validator to the command for the mode, address and prefix
 * rules, and returns the command with a Read function that closes over the same option objects.
 * Read counts on that validator, so it is meant for a parse without errors. RobotRun later takes
 * the record and chooses record or play mode by which file is set.
 */
using System.CommandLine;
using System.Globalization;

namespace Tovrin.App;

/// <summary>What <c>tovrin robots</c> asked for.</summary>
internal sealed record RobotOptions
{
    public int Count { get; init; } = 30;

    /// <summary>Record the client's session into this file (the client runs as usual).</summary>
    public string? RecordFile { get; init; }

    /// <summary>Replay this recording with <see cref="Count"/> robots (headless).</summary>
    public string? PlayFile { get; init; }

    public float Interval { get; init; } = 1f;

    public string LoginHost { get; init; } = "127.0.0.1";

    public int LoginPort { get; init; } = 7101;

    public string Prefix { get; init; } = "RandRobot";
}

/// <summary>The <c>robots</c> subcommand of <c>tovrin</c>.</summary>
internal static class RobotsCommand
{
    public const int MaxRobots = 100_000;

    private const string DefaultLogin = "127.0.0.1:7101";
    private const string DefaultPrefix = "RandRobot";

    public static (Command Command, Func<ParseResult, RobotOptions> Read) Build()
    {
        var count = AppCommandLine.BoundedInt("--count", "Robots to start", "N", 1, MaxRobots, 30);
        var record = new Option<string?>("--record") { Description = "Record the client's game session into FILE", HelpName = "FILE" };
        var play = new Option<string?>("--play") { Description = "Replay the recording FILE with --count robots, headless", HelpName = "FILE" };
        var interval = new Option<float>("--interval")
        {
            Description = "Seconds between two robot starts",
            HelpName = "SECONDS",
            DefaultValueFactory = _ => 1f,
            CustomParser = result =>
            {
                var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : string.Empty;
                // The range test also refuses NaN and infinity, which TryParse accepts; the
                // invariant culture makes "0.5" mean the same on every machine.
                if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value >= 0f && value <= 3600f)
                {
                    return value;
                }

                result.AddError($"--interval must be a number of seconds from 0 to 3600, not \"{text}\"");
                // Only fills the return value: the error added above already marks the parse as
                // failed.
                return 1f;
            },
        };
        var login = new Option<string>("--login")
        {
            Description = "The login server the robots connect to",
            HelpName = "HOST:PORT",
            DefaultValueFactory = _ => DefaultLogin,
        };
        var prefix = new Option<string>("--prefix")
        {
            Description = "Prefix of the generated accounts (PREFIX_0, PREFIX_1, ...)",
            HelpName = "PREFIX",
            DefaultValueFactory = _ => DefaultPrefix,
        };

        var command = new Command("robots", "Load test: record a game session's outgoing frames, or replay a recording with many robots")
        {
            count, record, play, interval, login, prefix,
        };
        command.Validators.Add(r =>
        {
            // Equal null tests mean both files or neither were given, so exactly one mode gets
            // through.
            if ((r.GetValue(record) == null) == (r.GetValue(play) == null))
            {
                r.AddError("robots needs one of --record FILE or --play FILE");
            }

            // A command's validator sees no defaults of its options: an option not given reads as null.
            var address = r.GetValue(login) ?? DefaultLogin;
            if (SplitAddress(address) == null)
            {
                r.AddError($"--login must be HOST:PORT, not \"{address}\"");
            }

            // The default stands in for null only; an explicitly empty prefix stays empty and is
            // refused by the length pattern.
            if ((r.GetValue(prefix) ?? DefaultPrefix) is not { Length: > 0 } p || !p.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
            {
                r.AddError("--prefix must be ASCII letters, digits and \"_\"");
            }
        });

        RobotOptions Read(ParseResult parse)
        {
            // The validator has already refused an address that does not split; with a null
            // result, Value would throw here.
            var (host, port) = SplitAddress(parse.GetValue(login) ?? DefaultLogin)!.Value;
            return new RobotOptions
            {
                Count = parse.GetValue(count),
                RecordFile = parse.GetValue(record),
                PlayFile = parse.GetValue(play),
                Interval = parse.GetValue(interval),
                LoginHost = host,
                LoginPort = port,
                Prefix = parse.GetValue(prefix) ?? DefaultPrefix,
            };
        }

        return (command, Read);
    }

    private static (string Host, int Port)? SplitAddress(string address)
    {
        var colon = address.LastIndexOf(':');
        return colon > 0 && int.TryParse(address.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and < 65536
            ? (address[..colon], port)
            : null;
    }
}
