/*
 * Starts the sandbox's servers in one process and keeps them up until Ctrl+C or process exit. Main
 * turns the command line into values for Run, which checks the HTTP modes, opens the game and
 * scene servers, starts the optional endpoints, and then wires the login and HTTP services to
 * them. One LoginAccounts object ties the parts together: the login service fills it, the scene
 * server gets the same instance, and new roles are passed on to the HTTP side's role list. The
 * login and scene servers must have their ports or Run gives up, while the alternative,
 * second-client and voice endpoints may be missing.
 */
using System.CommandLine;
using System.Net;
using System.Net.Sockets;
using Tovrin.Sandbox.Login;
using Tovrin.Sandbox.Scene;
using Tovrin.Sandbox.Tcp;

namespace Tovrin.Sandbox;

/// <summary>Runs the sandbox game services on loopback until the process is stopped.</summary>
public static class Program
{
    public const int DefaultGamePort = 7101;

    /// <summary>The scene server's port; join answers name it, so clients never need it configured.</summary>
    public const int DefaultScenePort = 7103;

    /// <summary>The endpoints of the alternative transport and of the second socket client.</summary>
    public const int DefaultAltPort = 7105;
    public const int DefaultSecondClientPort = 7106;

    public static int Main(string[] args)
    {
        // The default is a relative path, so it is resolved against the directory the sandbox is
        // started from; the same goes for --res.
        var contentOption = new Option<DirectoryInfo>("--content")
        {
            Description = "the packaged content folder",
            DefaultValueFactory = _ => new DirectoryInfo(Path.Combine("build", "content")),
        };
        var gamePortOption = new Option<int>("--game-port")
        {
            Description = "the game server's TCP port on 127.0.0.1 (0 picks a free one)",
            DefaultValueFactory = _ => DefaultGamePort,
        };
        var scenePortOption = new Option<int>("--scene-port")
        {
            Description = "the scene server's TCP port on 127.0.0.1; a restarted sandbox on the same port lets waiting clients back in",
            DefaultValueFactory = _ => DefaultScenePort,
        };
        var httpPortOption = new Option<int>("--http-port")
        {
            Description = "the HTTP services' port on 127.0.0.1 (0 picks a free one)",
            DefaultValueFactory = _ => Http.SandboxHttpServer.DefaultPort,
        };
        // One value per use of the option, so two paths need it twice: --mode /a=Endless --mode
        // /b=Endless.
        var modeOption = new Option<string[]>("--mode")
        {
            Description = "answer an HTTP path in another way, PATH=MODE (for example /serverlist/server_list.xml=Endless); repeatable",
            AllowMultipleArgumentsPerToken = false,
        };
        var resOption = new Option<DirectoryInfo>("--res")
        {
            Description = "the content versions the file server serves under /res/ (the content builder's --versions)",
            DefaultValueFactory = _ => new DirectoryInfo(Path.Combine("build", "res")),
        };
        var demoRolesOption = new Option<string?>("--demo-roles")
        {
            Description = "an account name that comes with three demo roles on its first login",
        };
        var root = new RootCommand("Loopback game services for playing and testing the client")
        {
            demoRolesOption,
            contentOption,
            resOption,
            gamePortOption,
            scenePortOption,
            httpPortOption,
            modeOption,
        };
        // The options with a default factory yield a value even when left out, which is why the
        // null-forgiving marks hold; --mode has no default, hence the empty array.
        root.SetAction(parse => Run(parse.GetValue(contentOption)!, parse.GetValue(gamePortOption), parse.GetValue(scenePortOption), parse.GetValue(httpPortOption), parse.GetValue(modeOption) ?? [], parse.GetValue(resOption)!,
            parse.GetValue(demoRolesOption)));
        // The exit code is what Run returns; a command line that does not parse is reported and
        // Run is not called.
        return root.Parse(args).Invoke();
    }

    /// <summary>
    /// Returns 1 for a bad --mode or when the game or scene port cannot be opened, and 0 after a
    /// normal stop.
    /// </summary>
    private static int Run(DirectoryInfo content, int gamePort, int scenePort, int httpPort, string[] modes, DirectoryInfo res, string? demoRoles)
    {
        var pathModes = new List<(string Path, Http.HttpMode Mode)>();
        // Modes are checked before any port is opened, so a typing error ends the run with nothing
        // started. They are applied further down, once the HTTP server exists.
        foreach (var mode in modes)
        {
            // Cuts at the first equals sign only: "/a=b=Endless" gives the path "/a" and the mode
            // text "b=Endless", which is refused. Mode names must match in case.
            var split = mode.Split('=', 2);
            if (split.Length != 2 || !split[0].StartsWith('/') || !Enum.TryParse<Http.HttpMode>(split[1], ignoreCase: false, out var parsed))
            {
                Console.Error.WriteLine($"sandbox: --mode wants PATH=MODE with a path from / and one of {string.Join(", ", Enum.GetNames<Http.HttpMode>())}");
                return 1;
            }

            pathModes.Add((split[0], parsed));
        }

        var stopped = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this the runtime would end the process on Ctrl+C; cancelling that lets Run
            // get past its wait and dispose the servers.
            e.Cancel = true;
            stopped.Set();
        };
        // Sets the same event when the process ends in another way; setting it twice does no harm.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stopped.Set();
        // The login service and the scene server must share this one instance, since the tickets
        // issued at a join are kept in it.
        var accounts = new LoginAccounts { DemoRolesAccount = demoRoles };
        GameServer game;
        SceneService scene;
        try
        {
            game = new GameServer(IPAddress.Loopback, gamePort);
            scene = new SceneService(accounts, scenePort, scenes: new SandboxScenes(content.FullName));
            game.KeepsFrames = false;
            scene.Server.KeepsFrames = false;
        }
        catch (SocketException e)
        {
            Console.Error.WriteLine($"sandbox: cannot listen on 127.0.0.1:{gamePort} and {scenePort}: {e.Message} (choose others with --game-port and --scene-port)");
            return 1;
        }

        // Using declarations dispose in reverse order when Run returns: the HTTP server goes first
        // and the game server last. The optional services may be null, which a using declaration
        // skips.
        using var gameServer = game;
        using var sceneServer = scene;
        using var alt = StartAlt(DefaultAltPort, "alternative transport");
        using var second = StartAlt(DefaultSecondClientPort, "second socket client");
        using var voice = StartVoice(Voice.VoiceService.DefaultPort);
        // No variable is needed: the constructor registers its handlers on the game server, and
        // that is how requests reach the service.
        _ = new LoginService(game, accounts, scene);
        Console.WriteLine($"sandbox login server on {game.Host}:{game.Port}, scene server on {scene.Host}:{scene.Server.Port}");
        using var http = new Http.SandboxHttpServer(httpPort);
        // The role list exists only once the HTTP server does. AddRole passes roles on while this
        // property is set and skips that step while it is null.
        accounts.RoleDirectory = http.Accounts;
        scene.PortraitOf = http.Storage.PortraitOf;
        // A function rather than a finished page, so the standings are read each time it is
        // called.
        http.StatePageSource = () => Http.StatePage.Write(scene.View.Standings());
        // A missing folder is no error: nothing is published and the other services run on.
        if (res.Exists)
        {
            http.PublishContent(res.FullName);
            Console.WriteLine($"sandbox file server publishes {res.FullName} under {http.BaseUrl}/res/");
        }

        foreach (var (path, mode) in pathModes)
        {
            http.SetMode(path, mode);
            Console.WriteLine($"sandbox HTTP answers {path} as {mode}");
        }

        Console.WriteLine($"sandbox HTTP services on {http.BaseUrl}");
#pragma warning disable RS0030 // the sandbox serves until it is stopped (Ctrl+C): waiting without end is its job
        // Blocks this thread until one of the two handlers above sets the event; returning sooner
        // would dispose the servers.
        stopped.Wait();
#pragma warning restore RS0030
        return 0;
    }

    // Voice is an extra too: without its port the game still plays, with voice answering that it is not connected.
    private static Voice.VoiceService? StartVoice(int port)
    {
        // Only a socket failure turns into null; any other exception goes on to Run.
        try
        {
            var service = new Voice.VoiceService(port);
            Console.WriteLine($"sandbox voice service on {service.Address}");
            return service;
        }
        catch (SocketException e)
        {
            Console.Error.WriteLine($"sandbox: no voice service, 127.0.0.1:{port} is taken: {e.Message}");
            return null;
        }
    }

    // The further socket clients' endpoints are extras: a port taken elsewhere leaves the rest of the sandbox serving.
    private static Alt.AltFrameServer? StartAlt(int port, string what)
    {
        // Works as StartVoice does, with null for a port that cannot be opened; the text in "what"
        // serves only the console messages, which tell the two endpoints apart.
        try
        {
            var server = new Alt.AltFrameServer(IPAddress.Loopback, port);
            Console.WriteLine($"sandbox {what} endpoint on {server.Host}:{server.Port}");
            return server;
        }
        catch (SocketException e)
        {
            Console.Error.WriteLine($"sandbox: no {what} endpoint on 127.0.0.1:{port}: {e.Message}");
            return null;
        }
    }
}
