using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Tovrin.Engine;

namespace Tovrin.Tests.ByHand;

/// <summary>
/// One played session: a private X server with a window manager (which gives the window a real close button), the
/// sandbox and the published client as processes, and the player's hands: keys and buttons through xdotool, held as a
/// person holds them, screenshots of the whole screen, and the sandbox's read-only state page for where everybody
/// stands. Disposing it stops every process group it started, whatever state the session is in.
/// </summary>
public sealed class Session : IAsyncDisposable
{
    public const string StateUrl = "http://127.0.0.1:7100/sandbox/state";

    // Larger than the window so a resize fits, with room for the window manager's frame.
    private const string ScreenSize = "1600x900x24";
    private static readonly TimeSpan s_toolDeadline = TimeSpan.FromSeconds(20);

    private readonly List<Played> m_started = [];
    private readonly HttpClient m_http = new() { Timeout = TimeSpan.FromSeconds(5) };
    private readonly Dictionary<string, int> m_shotNumbers = new(StringComparer.Ordinal);
    private readonly List<Session> m_seconds = [];

    // Players on the state page that are not this session's (a second session's first player), and its own once seen.
    private readonly HashSet<int> m_notMine = [];
    private int m_playerId;
    private readonly List<Played> m_endedClients = [];
    private string m_app = "";
    private Dictionary<string, string> m_env = [];
    private string m_clientName = "client";

    private Session(string root, string output, string data)
    {
        Root = root;
        Output = output;
        Data = data;
    }

    /// <summary>The repository's root.</summary>
    public string Root { get; }

    /// <summary>Where the screenshots and the processes' logs go (build/test-results/byhand).</summary>
    public string Output { get; }

    public string Data { get; }

    public string Display { get; private set; } = "";

    public Played Client { get; private set; } = null!;

    public Played Sandbox { get; private set; } = null!;

    /// <summary>The tour's sound server, as PULSE_SERVER names it.</summary>
    public string SoundServer { get; private set; } = "";

    /// <summary>The client's window.</summary>
    public string Window { get; private set; } = "";

    /// <summary>Starts the X server, the window manager, the sandbox and the client, and finds the client's window.</summary>
    public static async Task<Session> Start()
    {
        var missing = new[] { "Xvfb", "xdotool", "import", "openbox", "xwininfo", "setsid" }.Where(t => !OnPath(t)).ToList();
        if (missing.Count > 0)
        {
            throw new InvalidOperationException($"the by-hand tests need {string.Join(", ", missing)} on PATH: scripts/system-deps installs them");
        }

        var root = FindRoot();
        var app = Path.Combine(root, "build", "app", "tovrin");
        var sandbox = Path.Combine(root, "build", "bin", "Tovrin.Sandbox", "Release", "net10.0", "Tovrin.Sandbox.dll");
        foreach (var (file, how) in new[] { (app, "scripts/publish-app"), (sandbox, "the Release build"), (Path.Combine(root, "build", "content"), "the content build") })
        {
            if (!File.Exists(file) && !Directory.Exists(file))
            {
                throw new InvalidOperationException($"{file} is missing: {how} makes it (scripts/test runs all of them)");
            }
        }

        var output = Path.Combine(root, "build", "test-results", "byhand");
        if (Directory.Exists(output))
        {
            Directory.Delete(output, recursive: true);
        }

        Directory.CreateDirectory(output);
        var data = Directory.CreateTempSubdirectory("tovrin-byhand.").FullName;
        var session = new Session(root, output, data);
        try
        {
            await session.Launch(app, sandbox);
            return session;
        }
        catch
        {
            await session.DisposeAsync();
            throw;
        }
    }

    private async Task Launch(string app, string sandbox)
    {
        var env = await LaunchScreen();
        Sandbox = Track(Played.Start("sandbox", "dotnet", [sandbox, "--content", "build/content", "--res", "build/res"], Root,
            Path.Combine(Output, "sandbox.log"), env));
        // The client asks for its service documents at once: the web service (7100) opens after the login server.
        // Its own line first: a sandbox left over from another run would answer the page too (this one then ends,
        // naming the port it could not take).
        await Until("the sandbox to serve its state page on 7100", async () => Sandbox.Wrote("sandbox HTTP services on") && await State() is not null,
            TimeSpan.FromSeconds(60), Sandbox);
        await StartSoundServer(env);
        await LaunchClient(app, env, "client");
    }

    /// <summary>
    /// A second player on this session's sandbox: its own X server and window manager (its keyboard's focus and
    /// screen are its own), data folder and client. It is stopped with this session, or before by disposing it.
    /// </summary>
    public async Task<Session> StartSecond(string name)
    {
        // This session's player is known by id from here on: the state page then holds two.
        var first = await Player();
        var second = new Session(Root, Path.Combine(Output, name), Directory.CreateTempSubdirectory("tovrin-byhand.").FullName) { Sandbox = Sandbox };
        second.m_notMine.Add(first.Id);
        m_seconds.Add(second);
        Directory.CreateDirectory(second.Output);
        var env = await second.LaunchScreen();
        await second.LaunchClient(Path.Combine(Root, "build", "app", "tovrin"), env, name);
        return second;
    }

    private async Task<Dictionary<string, string>> LaunchScreen()
    {
        // The server writes its display number on descriptor 1 once it accepts connections (-displayfd).
        var xvfb = Track(Played.Start("Xvfb", "Xvfb", ["-displayfd", "1", "-screen", "0", ScreenSize, "-nolisten", "tcp", "-noreset"], Root,
            Path.Combine(Output, "xvfb.log")));
        await Until("the X server to tell its display number", () => xvfb.Lines.Any(l => int.TryParse(l, NumberStyles.None, CultureInfo.InvariantCulture, out _)),
            TimeSpan.FromSeconds(20), xvfb);
        Display = ":" + xvfb.Lines.First(l => int.TryParse(l, NumberStyles.None, CultureInfo.InvariantCulture, out _));
        var env = new Dictionary<string, string>
        {
            ["DISPLAY"] = Display,
            // An empty configuration folder: the window manager's packaged defaults, whatever the machine's user has.
            ["XDG_CONFIG_HOME"] = Path.Combine(Data, "config"),
            ["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1",
            // The machine's accelerometer: a laptop tilted about 0.1 rad, which the login title's bar drifts against.
            ["TOVRIN_IIO_FOLDER"] = TiltedAccelerometer(),
        };
        var wm = Track(Played.Start("openbox", "openbox", [], Root, Path.Combine(Output, "openbox.log"), env));
        await Until("the window manager to take the screen", async () => (await X("xwininfo", "-root", "-children")).Contains("Openbox", StringComparison.Ordinal),
            TimeSpan.FromSeconds(20), wm);
        return env;
    }

    private async Task LaunchClient(string app, Dictionary<string, string> env, string name)
    {
        // At debug level the client's log names what each tap went through and which target each cast took: a row
        // that fails shows them in its log's tail.
        Reach.Prepare(env, name);
        m_app = app;
        m_clientName = name;
        // The microphone and the speaker are the session's sound server's, where it has one (a second session has none).
        m_env = new Dictionary<string, string>(env);
        if (SoundServer.Length > 0)
        {
            m_env["PULSE_SERVER"] = SoundServer;
            m_env["PULSE_SOURCE"] = "feed.monitor";
            m_env["PULSE_SINK"] = "out";
        }

        await StartClient(name);
    }

    // The client on the data folder of that name; its log is named after the folder.
    private async Task StartClient(string name)
    {
        Client = Track(Played.Start(m_clientName, m_app, ["--content", "build/content", "--data", Path.Combine(Data, name), "--log-level", "Debug"], Root,
            Path.Combine(Output, name + ".log"), m_env));
        var pid = Client.Id.ToString(CultureInfo.InvariantCulture);
        await Until("the client's window", async () => (Window = await FindWindow(pid)) != "",
            TimeSpan.FromSeconds(60), Client);
    }

    /// <summary>The clients ended by <see cref="RestartClient"/>, their logs kept.</summary>
    public IReadOnlyList<Played> EndedClients => m_endedClients;

    /// <summary>
    /// Ends the client and starts it again on a data folder of its own, as a player's copy installed afresh: nothing it
    /// kept before is there.
    /// </summary>
    public async Task RestartClient(string name)
    {
        EndClient();
        await StartClient(name);
    }

    private void EndClient()
    {
        m_endedClients.Add(Client);
        m_started.Remove(Client);
        Client.Dispose();
    }

    /// <summary>
    /// Ends the sandbox and starts it again serving <paramref name="res"/> under "/res/" (its ports are fixed, so the
    /// old one goes first); its log is named <paramref name="name"/>.
    /// </summary>
    public async Task RestartSandbox(string name, string res)
    {
        m_started.Remove(Sandbox);
        Sandbox.Dispose();
        var sandbox = Path.Combine(Root, "build", "bin", "Tovrin.Sandbox", "Release", "net10.0", "Tovrin.Sandbox.dll");
        Sandbox = Track(Played.Start(name, "dotnet", [sandbox, "--content", "build/content", "--res", res], Root, Path.Combine(Output, name + ".log"), m_env));
        await Until("the restarted sandbox's HTTP services", async () => Sandbox.Wrote("sandbox HTTP services on") && await State() is not null,
            TimeSpan.FromSeconds(60), Sandbox);
    }

    /// <summary>
    /// Ends the client and starts an installed copy through its launcher on packaged content of its own and a data
    /// folder named <paramref name="name"/>. The window is the launcher's running version's.
    /// </summary>
    public async Task StartInstalledClient(string name, string launcher, string content)
    {
        EndClient();
        m_clientName = name;
        Client = Track(Played.Start(name, launcher, ["--content", content, "--data", Path.Combine(Data, name), "--log-level", "Debug"], Root,
            Path.Combine(Output, name + ".log"), m_env));
        await FindInstalledWindow();
    }

    /// <summary>Finds the window of the version the launcher runs now (after a restart, the new one's).</summary>
    public async Task FindInstalledWindow()
    {
        await Until("the installed client's window", async () =>
        {
            string children;
            try
            {
                children = await X("pgrep", "-P", Client.Id.ToString(CultureInfo.InvariantCulture));
            }
            catch (InvalidOperationException)
            {
                return false;
            }

            foreach (var child in children.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                if ((Window = await FindWindow(child.Trim())) != "")
                {
                    return true;
                }
            }

            return false;
        }, TimeSpan.FromSeconds(60), Client);
    }

    // A pulseaudio of the tour's own, never the machine's: the client's microphone is the monitor of the sink "feed",
    // which the rows speak into, and its speaker plays into the sink "out".
    private async Task StartSoundServer(Dictionary<string, string> env)
    {
        var folder = Path.Combine(Data, "pulse");
        Directory.CreateDirectory(folder);
        var socket = Path.Combine(folder, "pulse.sock");
        var own = new Dictionary<string, string>(env) { ["XDG_RUNTIME_DIR"] = folder, ["HOME"] = folder };
        string[] arguments =
        [
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--disallow-exit", "--log-target=stderr", "-F", "/dev/null",
            "--load=module-native-protocol-unix auth-anonymous=1 socket=" + socket,
            "--load=module-null-sink rate=16000 channels=1 sink_name=feed",
            "--load=module-null-sink rate=16000 channels=1 sink_name=out",
        ];
        var pulse = Track(Played.Start("pulseaudio", "pulseaudio", arguments, Root, Path.Combine(Output, "pulseaudio.log"), own));
        SoundServer = "unix:" + socket;
        await Until("the sound server to answer", async () =>
        {
            try
            {
                return (await X("pactl", "--server=" + SoundServer, "list", "short", "sinks")).Contains("feed", StringComparison.Ordinal);
            }
            catch (InvalidOperationException)
            {
                return false;
            }
        }, TimeSpan.FromSeconds(20), pulse);
    }

    /// <summary>Says <paramref name="text"/> into the client's microphone (espeak-ng's voice, played in real time).</summary>
    public async Task Speak(string text)
    {
        var wav = Path.Combine(Data, "speech-" + Guid.NewGuid().ToString("N") + ".wav");
        await X("espeak-ng", "-s", "140", "-w", wav, text);
        await X("paplay", "--server=" + SoundServer, "--device=feed", wav);
    }

    private string TiltedAccelerometer()
    {
        var device = Path.Combine(Data, "iio", "iio:device0");
        Directory.CreateDirectory(device);
        foreach (var (axis, raw) in new[] { ("x", "0"), ("y", "100"), ("z", "995") })
        {
            File.WriteAllText(Path.Combine(device, "in_accel_" + axis + "_raw"), raw + "\n");
        }

        return Path.GetDirectoryName(device)!;
    }

    /// <summary>Waits for <paramref name="condition"/>, failing with what it waited for and the last lines of the logs.</summary>
    public Task Until(string what, Func<bool> condition, TimeSpan deadline, params Played[] logs) =>
        Until(what, () => Task.FromResult(condition()), deadline, logs);

    /// <summary>As the other, for a condition that asks a process or the server.</summary>
    public async Task Until(string what, Func<Task<bool>> condition, TimeSpan deadline, params Played[] logs)
    {
        var start = SystemClock.Timestamp;
        while (true)
        {
            foreach (var log in logs.Where(l => l is not null && l.HasExited))
            {
                throw new TimeoutException($"waiting for {what}: {log.Name} ended (exit {log.ExitCode}){Environment.NewLine}{log.Tail()}");
            }

            if (await condition())
            {
                return;
            }

            if (Played.Since(start) > deadline)
            {
                throw new TimeoutException($"waited {deadline.TotalSeconds:0} s for {what}{Environment.NewLine}" + string.Join(Environment.NewLine, logs.Where(l => l is not null).Select(l => l.Tail())));
            }

            // Each look costs a screenshot or a request; the tests beside this one share the machine.
            await Task.Delay(250);
        }
    }

    // xdotool's search ends with 1 while nothing matches yet.
    private async Task<string> FindWindow(string pid)
    {
        try
        {
            return (await X("xdotool", "search", "--onlyvisible", "--pid", pid)).Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "";
        }
        catch (InvalidOperationException)
        {
            return "";
        }
    }

    /// <summary>Runs an X tool against the session's display and gives its output; a tool that fails or hangs throws.</summary>
    public Task<string> X(string tool, params string[] arguments) => Run(s_toolDeadline, tool, arguments);

    /// <summary>As <see cref="X"/>, in the repository's root, for a tool that may take up to <paramref name="deadline"/>.</summary>
    public async Task<string> Run(TimeSpan deadline, string tool, params string[] arguments)
    {
        var info = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Root,
        };
        info.Environment["DISPLAY"] = Display;
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{tool} did not start");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(deadline);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{tool} {string.Join(' ', arguments)} did not end within {deadline.TotalSeconds:0} s");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{tool} {string.Join(' ', arguments)} failed ({process.ExitCode}): {await stderr}");
        }

        return await stdout;
    }

    // ---- the player's hands ----

    /// <summary>Holds keys down together for <paramref name="hold"/> (a person's time), then lets them go.</summary>
    public async Task HoldKeys(TimeSpan hold, params string[] keys)
    {
        await KeyDown(keys);
        try
        {
            await Task.Delay(hold);
        }
        finally
        {
            await KeyUp(keys);
        }
    }

    /// <summary>
    /// Presses keys and leaves them held, for a hand that lets go on what it sees. The keys go where the keyboard's
    /// focus is, as a person's do: a window that has lost it is named rather than played on blind.
    /// </summary>
    public async Task KeyDown(params string[] keys)
    {
        var focused = (await X("xdotool", "getwindowfocus")).Trim();
        if (focused != Window)
        {
            string name;
            try
            {
                name = (await X("xdotool", "getwindowfocus", "getwindowname")).Trim();
            }
            catch (InvalidOperationException)
            {
                name = "no name";
            }

            throw new InvalidOperationException($"the keyboard's focus is on window {focused} (\"{name}\"), not on the client's {Window}");
        }

        await X("xdotool", ["keydown", .. keys]);
    }

    public Task KeyUp(params string[] keys) => X("xdotool", ["keyup", .. keys]);

    /// <summary>Types text key by key, each held 90 ms.</summary>
    public async Task Type(string text)
    {
        foreach (var c in text)
        {
            // xdotool takes keys by their names; a bare " " or "[" is no key sequence to it.
            await HoldKeys(TimeSpan.FromMilliseconds(90), c switch { ' ' => "space", '[' => "bracketleft", ']' => "bracketright", _ => c.ToString() });
        }
    }

    /// <summary>Moves the pointer to a point of the window (its own pixels) and presses the left button for <paramref name="hold"/>.</summary>
    public async Task Click(int x, int y, TimeSpan? hold = null)
    {
        await Arrive(x, y);
        await X("xdotool", "mousedown", "1");
        try
        {
            await Task.Delay(hold ?? TimeSpan.FromMilliseconds(120));
        }
        finally
        {
            await X("xdotool", "mouseup", "1");
        }
    }

    /// <summary>A fast tap: press and release back to back, as <c>xdotool click</c> sends them.</summary>
    public async Task Tap(int x, int y)
    {
        await Arrive(x, y);
        await X("xdotool", "click", "1");
    }

    /// <summary>Presses at one point, drags in steps to another and holds there, then lets go.</summary>
    public async Task Drag(int fromX, int fromY, int toX, int toY, TimeSpan hold)
    {
        await Arrive(fromX, fromY);
        await X("xdotool", "mousedown", "1");
        try
        {
            await Task.Delay(100);
            for (var i = 1; i <= 8; i++)
            {
                await MoveTo(fromX + ((toX - fromX) * i / 8), fromY + ((toY - fromY) * i / 8));
                await Task.Delay(20);
            }

            await Task.Delay(hold);
        }
        finally
        {
            await X("xdotool", "mouseup", "1");
        }
    }

    // A hand comes to rest on the point before it presses. The window takes a press from the X server on a
    // connection of its own, and the pointer from the place it polled last: a press sent the instant after the move
    // can be taken where the pointer was before, most often on a busy machine.
    private async Task Arrive(int x, int y)
    {
        await MoveTo(x, y);
        await Task.Delay(150);
    }

    /// <summary>
    /// Where the X server has the pointer, the window under it and the focused one, beside the client's window: what
    /// tells a click the window never took from one the game ignored.
    /// </summary>
    public async Task<string> PointerReport()
    {
        try
        {
            var at = (await X("xdotool", "getmouselocation", "--shell")).ReplaceLineEndings(" ").Trim();
            var focus = (await X("xdotool", "getwindowfocus")).Trim();
            return $"pointer {at}, focus on {focus}, the client's window {Window}";
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException)
        {
            return "the pointer could not be read: " + e.Message;
        }
    }

    public Task MoveTo(int x, int y) =>
        X("xdotool", "mousemove", "--window", Window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));

    /// <summary>The client window's place on the screen and the frame around it.</summary>
    public async Task<WindowPlace> Place()
    {
        var info = await X("xwininfo", "-id", Window);
        int Read(string label)
        {
            var line = info.Split('\n').First(l => l.Trim().StartsWith(label, StringComparison.Ordinal));
            return int.Parse(line[(line.IndexOf(':', StringComparison.Ordinal) + 1)..].Trim(), CultureInfo.InvariantCulture);
        }

        return new WindowPlace(Read("Absolute upper-left X"), Read("Absolute upper-left Y"), Read("Width"), Read("Height"),
            Read("Relative upper-left X"), Read("Relative upper-left Y"));
    }

    /// <summary>Presses the window manager's close button on the frame's title bar (its right end).</summary>
    public async Task PressCloseButton()
    {
        var place = await Place();
        var x = (place.X + place.Width - 10).ToString(CultureInfo.InvariantCulture);
        var y = (place.Y - place.FrameTop + (place.FrameTop / 2)).ToString(CultureInfo.InvariantCulture);
        await X("xdotool", "mousemove", x, y);
        await X("xdotool", "mousedown", "1");
        await Task.Delay(120);
        await X("xdotool", "mouseup", "1");
    }

    /// <summary>The file of the last screenshot and where the window stood on it.</summary>
    public (string File, WindowPlace Window) LastShot { get; private set; }

    /// <summary>Takes a screenshot of the whole screen, kept as NN-name.png, and gives the window's part of it.</summary>
    public async Task<Screenshot> Shot(string name)
    {
        // A wait shoots again and again: the file keeps the last one under its first number.
        var slug = new string([.. name.Select(c => char.IsAsciiLetterOrDigit(c) ? char.ToLowerInvariant(c) : '-')]).Trim('-');
        if (!m_shotNumbers.TryGetValue(slug, out var number))
        {
            m_shotNumbers[slug] = number = m_shotNumbers.Count + 1;
        }

        var file = Path.Combine(Output, $"{number:00}-{slug}.png");
        for (var attempt = 1; ; attempt++)
        {
            await X("import", "-window", "root", "PNG24:" + file);
            var place = await Place();
            LastShot = (file, place);
            try
            {
                return Screenshot.Read(file).Crop(place.X, place.Y, place.Width, place.Height);
            }
            catch (InvalidDataException) when (attempt < 3)
            {
                // Under load a capture now and then reads back as no image: the screen is taken again, as a person
                // whose screenshot did not come out takes another.
            }
        }
    }

    // ---- what the server holds ----

    /// <summary>The sandbox's state page, or null while it does not answer.</summary>
    public async Task<IReadOnlyList<Standing>?> State()
    {
        try
        {
            using var document = JsonDocument.Parse(await m_http.GetStringAsync(StateUrl));
            return [.. document.RootElement.GetProperty("entities").EnumerateArray().Select(e => new Standing(
                e.GetProperty("scene").GetInt32(), e.GetProperty("id").GetInt32(), e.GetProperty("player").GetBoolean(), e.GetProperty("sheet").GetInt32(),
                e.GetProperty("x").GetSingle(), e.GetProperty("z").GetSingle(), e.GetProperty("hp").GetInt64(), e.GetProperty("state").GetInt32(), e.GetProperty("owner").GetInt32()))];
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// This session's player as the sandbox holds it (not a player the sandbox plays for it, nor another session's);
    /// fails when it holds none.
    /// </summary>
    public async Task<Standing> Player()
    {
        var mine = (await State() ?? []).Where(e => e.Player && e.Owner == 0 && (m_playerId == 0 ? !m_notMine.Contains(e.Id) : e.Id == m_playerId)).ToList();
        if (mine.Count != 1)
        {
            throw new InvalidOperationException(mine.Count == 0 ? "the sandbox holds no player" : $"the sandbox holds {mine.Count} players, none known as this session's");
        }

        m_playerId = mine[0].Id;
        return mine[0];
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var second in m_seconds)
        {
            await second.DisposeAsync();
        }

        m_seconds.Clear();

        // The client first, so the others see it leave; then the sandbox, the window manager and the X server.
        for (var i = m_started.Count - 1; i >= 0; i--)
        {
            m_started[i].Dispose();
        }

        // A second session ended in its row is ended again with the first: the second time stops nothing.
        m_started.Clear();

        m_http.Dispose();
        try
        {
            Directory.Delete(Data, recursive: true);
        }
        catch (IOException)
        {
        }

        await Task.CompletedTask;
    }

    private Played Track(Played played)
    {
        m_started.Add(played);
        return played;
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tovrin.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("no Tovrin.slnx above " + AppContext.BaseDirectory);
    }
}

/// <summary>The window's client area on the screen; the frame's title bar lies <see cref="FrameTop"/> pixels above it.</summary>
public readonly record struct WindowPlace(int X, int Y, int Width, int Height, int FrameLeft, int FrameTop);

/// <summary>An entity on the sandbox's state page.</summary>
public readonly record struct Standing(int Scene, int Id, bool Player, int Sheet, float X, float Z, long Hp, int State, int Owner)
{
    public System.Numerics.Vector2 Ground => new(X, Z);
}
