using System.Net;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using PBProto;
using Raylib_cs;
using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.Common.Resource;
using Tovrin.Engine;
using Tovrin.MsgHandle;
using Tovrin.Net;
using Tovrin.Sandbox.Login;
using Tovrin.Sandbox.Scene;
using Tovrin.Sandbox.Tcp;
using static Raylib_cs.Raylib;
using Camera = Tovrin.Engine.Camera;

namespace Tovrin.Benchmarks;

/// <summary>
/// The whole frame a player's machine runs in the city: the client logged in to the sandbox (in process, on
/// loopback) with the demo city loaded from its package, 30 other players walking around 20 monsters and casting at
/// them on the sandbox's fight rules (the monsters answer), the player walking under the following camera, the head
/// bars and floating texts, the HUD with its skill bar, 200 effects on the characters, projected and blob shadows.
/// One operation is one frame: the update (network dispatch, entities, fights, HUD, effects) and the render
/// submission, begun, cleared and presented in a small window as <see cref="RenderBenchmarks"/> does. The baseline
/// is a bare raylib loop drawing the same meshes (those the main camera sees in the frame) with the same camera. A
/// second bare loop draws the same meshes with the programs the game drew each with and their uniforms as the game's
/// frame left them (bone palettes included): the same GPU work, so that what the game adds over raylib's drawing shows.
/// </summary>
[MemoryDiagnoser]
public class WholeFrameBenchmarks
{
    public const int Players = 30;
    public const int Monsters = 20;
    public const int EffectsPerCharacter = 4;
    private const int City = 1001;
    private const int Wolf = 101;
    private const int Melee = 1001;
    private const float Dt = 1f / 30f;

    private readonly List<SandboxPeer> m_peers = [];
    private readonly List<(int Mesh, Matrix4x4 Model)> m_draws = [];
    private string m_folder = string.Empty;
    private WindowHost? m_host;
    private LoginAccounts? m_accounts;
    private SceneService? m_scene;
    private GameServer? m_login;
    private Timer? m_driver;
    private Raylib_cs.Mesh[] m_rayMeshes = [];
    private Raylib_cs.Material m_rayMaterial;
    private readonly List<GameShaderDraw> m_gameDraws = [];
    private Raylib_cs.Mesh[] m_gameMeshes = [];
    private Raylib_cs.Material[] m_gameMaterials = [];
    private Camera3D m_rayCamera;
    private Vector3 m_home;
    private int m_frame;
    private int m_tick;
    private int m_effects;
    private readonly NullBackend m_headless = new(256, 144);

    private System.Diagnostics.Process? m_robots;

    /// <summary>
    /// The client the city's other players come from when they are robots (the robots command of the built client's
    /// assembly at this path, in a process of its own, replaying a walk around the arrival point); null: the sandbox's
    /// test players in process, walking and fighting.
    /// </summary>
    public string? RobotClient { get; init; }

    /// <summary>The window's size: small, so that the software rasteriser's fill counts little; larger for pictures to judge.</summary>
    public (int Width, int Height) WindowSize { get; init; } = (256, 144);

    /// <summary>How long the robots' walk lasts, seconds: longer than the run that watches them.</summary>
    public double RobotSeconds { get; init; } = 120;

    /// <summary>
    /// The city with no one but the player in it (no test players, wolves or effects), for <see cref="SetCrowd"/>'s
    /// crowds of walking players.
    /// </summary>
    public bool Empty { get; init; }

    private CrowdMode? m_crowd;

    /// <summary>What the frame holds once set up, for the closing figures (written to the console at setup).</summary>
    public string Census { get; private set; } = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        m_folder = Directory.CreateTempSubdirectory("tovrin-whole-frame-").FullName;
        var content = Path.Combine(m_folder, "content");
        Tovrin.ContentBuilder.DemoContent.BuildPackagesAndTables(
            Tovrin.ContentBuilder.DemoContent.FindSources(AppContext.BaseDirectory) ?? throw new InvalidOperationException("the demo content's sources were not found"),
            content);

        m_host = new WindowHost(new WindowOptions { Width = WindowSize.Width, Height = WindowSize.Height, Resizable = false });
        if (!m_host.Open())
        {
            throw new InvalidOperationException("the whole-frame benchmark needs a display (scripts/bench runs it under Xvfb)");
        }

        SetTargetFPS(0);
        StartClient(content);
        StartSandbox(content);
        EnterCity();
        FillCity(content);

        // A minute of game: every pool, lazy list and GPU copy made, the fights going, the code at its final tier.
        for (int i = 0; i < 1800; i++)
        {
            EngineFrame();
        }

        RecordFrame();
        CaptureBaseline();
        for (int i = 0; i < 3; i++)
        {
            RaylibFrame();
            RaylibGameShaderFrame();
            ReplayFrame();
        }

        Census = TakeCensus();
        Console.WriteLine("// whole frame: " + Census);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_driver?.Dispose();
        m_crowd?.Dispose();
        if (m_robots is { } robots)
        {
            try
            {
                robots.Kill(entireProcessTree: true);
                robots.WaitForExit();
            }
            catch (InvalidOperationException)
            {
                // Already ended.
            }

            robots.Dispose();
        }

        foreach (var peer in m_peers)
        {
            peer.Dispose();
        }

        m_host?.Dispose();
        m_login?.Dispose();
        m_scene?.Dispose();
        try
        {
            Directory.Delete(m_folder, recursive: true);
        }
        catch (IOException)
        {
            // A temporary folder left behind is the system's to clear.
        }
    }

    [Benchmark(Baseline = true)]
    public void BareRaylibLoop() => RaylibFrame();

    [Benchmark]
    public void BareRaylibLoopGameShaders() => RaylibGameShaderFrame();

    [Benchmark]
    public void WholeFrame() => EngineFrame();

    /// <summary>
    /// The whole frame's own GL calls as one frame made them (the shadow map, the cameras, effects and blob shadows,
    /// the UI batches: the same targets, programs, textures, uniforms and vertex data), played again through rlgl
    /// alone: no culling, no sorting, no state kept beyond what the calls themselves do.
    /// </summary>
    [Benchmark]
    public void BareRaylibReplay() => ReplayFrame();

    /// <summary>Whether the window's renderer moves skinned vertices on the CPU (it does on a software rasteriser).</summary>
    public bool SkinsOnCpu => EngineLoop.RenderBackend is RaylibBackend { SkinOnCpu: true };

    /// <summary>The whole frame with the skin in the vertex stage, as a GPU runs it: the other side of <see cref="SkinsOnCpu"/>.</summary>
    public void WholeFrameSkinOnGpu()
    {
        var backend = (RaylibBackend)EngineLoop.RenderBackend!;
        var was = backend.SkinOnCpu;
        backend.SkinOnCpu = false;
        try
        {
            EngineFrame();
        }
        finally
        {
            backend.SkinOnCpu = was;
        }
    }

    /// <summary>The whole frame with every uniform sent, held or not: the other side of the renderer's kept uniforms.</summary>
    public void WholeFrameEveryUniformSent()
    {
        var backend = (RaylibBackend)EngineLoop.RenderBackend!;
        backend.KeepsUniforms = false;
        try
        {
            EngineFrame();
        }
        finally
        {
            backend.KeepsUniforms = true;
        }
    }

    /// <summary>The same frame's update and culling with the headless backend: the frame without GL's share.</summary>
    [Benchmark]
    public void WholeFrameWithoutGl()
    {
        var window = EngineLoop.RenderBackend;
        EngineLoop.RenderBackend = m_headless;
        try
        {
            EngineFrame();
        }
        finally
        {
            EngineLoop.RenderBackend = window;
        }
    }

    private void StartClient(string content)
    {
        // The game's layer names and component types, as the client's start registers them.
        GameTables.Configure();
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(SceneResManager).TypeHandle);
        AppPaths.Configure(Path.Combine(m_folder, "data"), null);
        ResourcePath.Configure(Path.Combine(m_folder, "user"), content);
        BuiltinResources.Root = Path.Combine(Tovrin.ContentBuilder.DemoContent.FindSources(AppContext.BaseDirectory)!, "Resources");
        if (!ConfigStartup.OpenDatabases())
        {
            throw new InvalidOperationException("the demo config databases did not open");
        }

        var started = false;
        ResourceProcessor.instance.InitResources(() => started = true);
        Until(() => started, "the resource pipeline");
        TovrinGame.is_playing = true;

        // As the game's start does: every character's blob shadow, drawn in one draw.
        SimpleShadowMgr.ShowShadow(true);
        MiniClientManager.GetInstance().SetMiniClientInfo(false, false);
        UIRoot.Create();
        PanelCoreManager.GetInstance().OnInit();
        CustomManager.GetInstance().OnInit();
        var states = ClientStateMgr.GetInstance();
        states.OnInit();
        states.EnterState(EGameStateType.Login);
        _ = NetManager.GetInstance();
        new LoginMsgHandler().RegisterMsgHandler();
        new EntityMsgHandler().RegisterMsgHandler();
        new FightMsgHandler().RegisterMsgHandler();
        _ = GameSceneManager.GetInstance();
        var root = new SceneObject("Ticker");
        SceneObject.MarkPersistent(root);
        root.AddComponent<GameTicker>();
    }

    // The city's wolves stand in a ring around the arrival point, each with its players around it.
    private SandboxScenes? m_scenes;

    private void StartSandbox(string content)
    {
        var scenes = m_scenes = new SandboxScenes(content);
        m_home = scenes.Arrival(City, 1).Position;
        var spawns = new List<CreatureSpawn>();
        for (int i = 0; i < (Empty ? 0 : Monsters); i++)
        {
            spawns.Add(new CreatureSpawn(i + 1, Wolf, Ring(i, Monsters, 6f), 0f, ECreatureType.ECreature_Monster));
        }

        m_accounts = new LoginAccounts();
        m_scene = new SceneService(m_accounts, scenes: scenes, spawns: new SceneSpawns(new Dictionary<int, IReadOnlyList<CreatureSpawn>> { [City] = spawns }));

        // The roles have seen the city's first-entry cutscene: the frame is the city's, not the film's.
        m_scene.NewRoleFrontData = new PBFrontData { cinema_data = [1] };
        m_login = new GameServer(IPAddress.Loopback);

        // A long run keeps none of the frames the servers hear (every move report of every robot, otherwise).
        m_login.KeepsFrames = false;
        m_scene.Server.KeepsFrames = false;
        _ = new LoginService(m_login, m_accounts, m_scene);
    }

    private void EnterCity()
    {
        var login = LoginManager.GetInstance();
        login.LoginEntrance("bench_1", "pw", m_login!.Host, m_login.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var states = ClientStateMgr.GetInstance();
        Until(() => states.cur_stateType is EGameStateType.SelectRole or EGameStateType.CreateRole, "the role screens");
        if (states.cur_stateType == EGameStateType.CreateRole)
        {
            login.OnCreateRole("bench_1_r", 1, 1);
        }
        else
        {
            login.JoinGame(0);
        }

        Until(() => states.cur_stateType == EGameStateType.Game, "the game state");
        var scenes = GameSceneManager.GetInstance();
        Until(() => scenes.scene_id == City && !scenes.isLoadingState && EntityManager.GetInstance().userEntity?.actorInstance?.actorResLoadType == EActorResLoadType.EActorResLoad_Success, "the city and the player's model");
    }

    private void FillCity(string content)
    {
        var user = EntityManager.GetInstance().userEntity!;
        user.moveModule.moveSpeed = 5f;
        var rig = CameraControl.CreateRig();
        rig.AdoptSceneCamera();
        rig.SetCameraState("Normal", true);
        // The projected shadow at medium quality under the player, as a middle device's settings give it (the rig's
        // switch alone leaves the player on a blob shadow while the level is 0).
        EntityManager.GetInstance().showRuntimeShadow = 2;
        OpenHud();
        if (Empty)
        {
            return;
        }

        var wolves = m_scene!.View.Creatures(City, 1).Select(c => c.entity_id).ToArray();
        var entities = EntityManager.GetInstance();
        List<CharacterEntity> players;
        if (RobotClient is { } client)
        {
            StartRobots(client, content);
            Until(() => OtherPlayers().Count(p => p.actorInstance?.actorResLoadType == EActorResLoadType.EActorResLoad_Success) >= Players
                && wolves.All(w => entities.GetEntity<CharacterEntity>(w)?.actorInstance != null), "the robots and wolves in view");
            players = [.. OtherPlayers().Take(Players)];
        }
        else
        {
            // The players keep only what their drive reads nothing of: none of the city's chatter for minutes on end.
            for (int i = 0; i < Players; i++)
            {
                m_peers.Add(SandboxPeer.Enter(m_scene!, m_accounts!, "peer_" + i, keep: static _ => false));
            }

            Until(() => m_peers.All(p => entities.GetEntity<CharacterEntity>(p.RoleId)?.actorInstance?.actorResLoadType == EActorResLoadType.EActorResLoad_Success)
                && wolves.All(w => entities.GetEntity<CharacterEntity>(w)?.actorInstance != null), "the players and wolves in view");

            // The players walk small circles around their wolf, five moves a second, and strike it every two seconds.
            m_driver = new Timer(_ => DrivePeers(wolves), null, TimeSpan.Zero, TimeSpan.FromMilliseconds(200));
            players = [.. m_peers.Select(p => entities.GetEntity<CharacterEntity>(p.RoleId)!)];
        }

        // Four effects on every character in view: the buff aura, the level-up column, two hit sparks.
        string[] effects = ["fx_buff_aura", "fx_levelup_column", "fx_hit_spark", "fx_hit_spark"];
        var attached = AttachedFxManager.GetInstance();
        var characters = players.Concat(wolves.Select(w => entities.GetEntity<CharacterEntity>(w)!));
        foreach (var character in characters)
        {
            foreach (var name in effects)
            {
                m_effects += attached.AddFxByConfEffect4Actor(new ConfEffect { fx_Name = name, fx_RepeatMode = 1 }, character.actorInstance!, EFxType.EFx_Player, 0f, -1) != 0 ? 1 : 0;
            }
        }
    }

    /// <summary>
    /// The player walks into the current scene's portal; answers the real time from the frame its position entered the
    /// portal's circle (the move report that asks the server for the switch goes out in that frame) to the end of the
    /// first frame drawn in the new scene with its content: the scene loaded, the player's model in and the main
    /// camera's draws made.
    /// </summary>
    public (int From, int To, double Seconds, int Frames) SwitchThroughPortal()
    {
        var scenes = GameSceneManager.GetInstance();
        var from = scenes.scene_id;
        var portal = m_scenes!.Markers(from).First(m => m.Kind == SceneMarkerKind.Portal && m_scenes.Contains(m.Target));
        var user = EntityManager.GetInstance().userEntity!;
        var loaded = 0;
        void OnLoaded(object? _) => loaded++;
        Tovrin.Common.ClientEvent.ClientEventManager.GetInstance().RegisterEvent(Tovrin.Common.ClientEvent.ClientEventID.CE_SceneLoadFinished, OnLoaded);
        try
        {
            long? trigger = null;
            var frames = 0;
            var start = SystemClock.Timestamp;
            while (true)
            {
                if (SystemClock.Elapsed(start) > TimeSpan.FromSeconds(120))
                {
                    throw new TimeoutException($"no switch through the portal of scene {from} to {portal.Target}");
                }

                if (trigger is null && scenes.scene_id == from && !user.AIController!.IsFindingPath())
                {
                    user.AIController.DoMoveAction(portal.Position, false, false, 0.1f);
                }

                BeginDrawing();
                ClearBackground(Raylib_cs.Color.Black);
                EngineLoop.RunFrame(Dt, Dt);
                EndDrawing();
                frames += trigger is null ? 0 : 1;
                var place = EntityManager.GetInstance().userEntity?.position ?? Vector3.Zero;
                var inside = Vector2.Distance(new Vector2(place.X, place.Z), new Vector2(portal.Position.X, portal.Position.Z)) <= portal.Radius;
                if (scenes.scene_id == from && inside && trigger is null)
                {
                    trigger = SystemClock.Timestamp;
                }
                else if (scenes.scene_id == from && !inside && trigger is not null)
                {
                    // The server refused the move that entered the circle (the unpaced walk outruns its speed check) and
                    // put the player back: that entry asked for no switch. The walk goes on, timed from the next entry.
                    trigger = null;
                    frames = 0;
                }

                var stats = ((RaylibBackend)EngineLoop.RenderBackend!).Pipeline.Stats;
                if (trigger is { } at && loaded > 0 && scenes.scene_id == portal.Target && !scenes.isLoadingState
                    && EntityManager.GetInstance().userEntity?.actorInstance?.actorResLoadType == EActorResLoadType.EActorResLoad_Success && stats.Draws > 0)
                {
                    return (from, portal.Target, SystemClock.Elapsed(at).TotalSeconds, frames);
                }

                Thread.Yield();
            }
        }
        finally
        {
            Tovrin.Common.ClientEvent.ClientEventManager.GetInstance().UnRegisterEvent(Tovrin.Common.ClientEvent.ClientEventID.CE_SceneLoadFinished, OnLoaded);
        }
    }

    private static IEnumerable<PlayerEntity> OtherPlayers() =>
        EntityManager.GetInstance().entityList.OfType<PlayerEntity>().Where(p => p is not UserEntity);

    /// <summary>
    /// Brings the crowd in view to <paramref name="size"/> players walking their circles around the arrival point
    /// (the sandbox's crowd mode: a position update from each every 200 ms), each with its model, animator, head bar
    /// and blob shadow, then runs the frames that make their pools and tiers. The vision limit (200 by default) and the
    /// show policy's model budget (30) are raised through their settings to the crowd's size.
    /// </summary>
    public void SetCrowd(int size)
    {
        var entities = EntityManager.GetInstance();
        SettingMgr.GetInstance().common!.limit_player_cnt = Math.Max(200, size);
        entities.maxPlayerCount = Math.Max(EntityManager.DefaultMaxPlayerCount, size);
        m_crowd?.Dispose();
        var session = m_scene!.Server.Sessions.Single(s => !s.IsClosed);
        m_crowd = new CrowdMode(session, new CrowdPlan(size, 0, m_home, Spread: MathF.Max(10f, MathF.Sqrt(size) * 1.5f)));
        m_crowd.Start();
        var crowd = m_crowd;
        Until(() => crowd.AllEntered && entities.waitingCount == 0
            && OtherPlayers().Count(p => p.actorInstance?.actorResLoadType == EActorResLoadType.EActorResLoad_Success) >= size, $"a crowd of {size} in view with its models", TimeSpan.FromSeconds(300));
        for (int i = 0; i < 300; i++)
        {
            EngineFrame();
        }

        CaptureAgain();
    }

    // The robots command of the built client, against this process's sandbox: a walk in a circle around the arrival
    // point, replayed by every robot for longer than the run lasts; one robot starts per frame.
    private void StartRobots(string client, string content)
    {
        var walk = Path.Combine(m_folder, "walk.robot");
        RobotWalk.WriteCircle(walk, (float)RobotSeconds, m_home, 3f);
        var start = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        string[] args =
        [
            client, "--content", content, "--data", Path.Combine(m_folder, "robots"), "robots", "--play", walk,
            "--count", Players.ToString(System.Globalization.CultureInfo.InvariantCulture), "--interval", "0",
            "--login", m_login!.Host + ":" + m_login.Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--prefix", "Soak", "--password", "soak-pw",
        ];
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        var log = File.CreateText(Path.Combine(m_folder, "robots.log"));
        log.AutoFlush = true;
        m_robots = System.Diagnostics.Process.Start(start) ?? throw new InvalidOperationException("the robots did not start");
        m_robots.OutputDataReceived += (_, e) => Write(log, e.Data);
        m_robots.ErrorDataReceived += (_, e) => Write(log, e.Data);
        m_robots.BeginOutputReadLine();
        m_robots.BeginErrorReadLine();

        static void Write(StreamWriter log, string? line)
        {
            if (line is not null)
            {
                lock (log)
                {
                    log.WriteLine(line);
                }
            }
        }
    }

    /// <summary>The robots' last progress line ("Robots: started ..."), for the closing figures.</summary>
    public string RobotProgress()
    {
        var path = Path.Combine(m_folder, "robots.log");
        if (!File.Exists(path))
        {
            return string.Empty;
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        string? last = null;
        while (reader.ReadLine() is { } line)
        {
            if (line.Contains("Robots", StringComparison.Ordinal))
            {
                last = line;
            }
        }

        return last ?? string.Empty;
    }

    private void DrivePeers(int[] wolves)
    {
        var tick = Interlocked.Increment(ref m_tick);
        for (int i = 0; i < m_peers.Count; i++)
        {
            var wolf = i % wolves.Length;
            var angle = (tick * 0.2f) + i;

            // Around where the wolf stands now: a wolf that is struck chases its striker.
            var centre = m_scene!.View.FighterOf(wolves[wolf])?.Position ?? Ring(wolf, Monsters, 6f);
            var at = centre + new Vector3(MathF.Cos(angle) * 1.5f, 0f, MathF.Sin(angle) * 1.5f);
            var peer = m_peers[i];
            try
            {
                peer.Send((int)SCENE_MOD_MSGID.MSGID_SCENE_ENTITY_MOVE_REPORT, new PBMsgSceneEntityMoveReport
                {
                    entity_id = peer.RoleId,
                    pos = new PBPosition { x = at.X, y = at.Y, z = at.Z },
                    angle = angle + (MathF.PI / 2f),
                    speed = 1.5f,
                });
                if ((tick + i) % 10 == 0)
                {
                    peer.Send((int)FIGHT_MOD_MSGID.MSGID_FIGHT_USESKILL_REQUEST, new PBMsgUseSkillRequest { actor_id = peer.RoleId, skill_id = Melee, target_id = wolves[wolf] });
                }
            }
            catch (System.Net.Sockets.SocketException)
            {
                // The run is ending: the peers' connections close under the driver.
            }
            catch (ObjectDisposedException)
            {
                // As above.
            }
        }
    }

    private Vector3 Ring(int i, int count, float radius)
    {
        var a = i * MathF.Tau / count;
        return m_home + new Vector3(MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius);
    }

    private static void OpenHud()
    {
        var panels = PanelCoreManager.GetInstance();
        string[] hud = ["MainWindowPanel", "HeadNamePanel"];
        Until(() =>
        {
            foreach (var panel in hud)
            {
                if (!panels.IsActiveAndEnabled(panel))
                {
                    panels.ShowUIPanel(panel, true, string.Empty);
                }
            }

            return hud.All(panels.IsActiveAndEnabled);
        }, "the HUD panels");
        panels.ShowUIPanel("MsgCodePanel", false, string.Empty);
    }

    private void EngineFrame()
    {
        // Back and forth between two points four metres apart, on the path follower.
        var user = EntityManager.GetInstance().userEntity!;
        if (!user.AIController!.IsFindingPath())
        {
            user.AIController.DoMoveAction(m_home + (m_frame++ % 2 == 0 ? new Vector3(4f, 0f, 0f) : Vector3.Zero), false, false, 0.1f);
        }

        BeginDrawing();
        ClearBackground(Raylib_cs.Color.Black);
        EngineLoop.RunFrame(Dt, Dt);
        EndDrawing();
    }

    private readonly GlTape m_tape = new();

    /// <summary>Records the whole frame's GL calls again for <see cref="BareRaylibReplay"/> (one frame of the game).</summary>
    public void RecordAgain() => RecordFrame();

    // One whole frame of the game, its GL calls written to the tape as it draws.
    private void RecordFrame()
    {
        m_tape.Clear();
        Gl.Recording = m_tape;
        try
        {
            EngineFrame();
        }
        finally
        {
            Gl.Recording = null;
        }
    }

    /// <summary>
    /// The recorded frame's calls by kind, and those that changed nothing: a uniform set to the value its program already
    /// held there, a program, texture unit, texture or vertex array bound again while bound.
    /// </summary>
    public string TapeCensus()
    {
        var kinds = new Dictionary<GlOp, int>();
        var held = new Dictionary<(int Program, int Location), byte[]>();
        var bytes = m_tape.Bytes;
        int program = 0, slot = -1, array = -1, repeatedUniforms = 0, repeatedBinds = 0;
        var textures = new Dictionary<int, int>();
        foreach (var c in m_tape.Calls)
        {
            kinds[c.Op] = kinds.GetValueOrDefault(c.Op) + 1;
            switch (c.Op)
            {
                case GlOp.EnableShader:
                    repeatedBinds += c.A == program ? 1 : 0;
                    program = c.A;
                    break;
                case GlOp.DisableShader:
                    program = 0;
                    break;
                case GlOp.SetUniform or GlOp.SetUniformMatrix or GlOp.SetUniformMatrices:
                    var value = bytes.Slice(c.Data, c.Length);
                    if (held.TryGetValue((program, c.A), out var was) && value.SequenceEqual(was))
                    {
                        repeatedUniforms++;
                    }

                    held[(program, c.A)] = value.ToArray();
                    break;
                case GlOp.ActiveTextureSlot:
                    repeatedBinds += c.A == slot ? 1 : 0;
                    slot = c.A;
                    break;
                case GlOp.EnableTexture:
                    repeatedBinds += textures.GetValueOrDefault(slot) == c.A ? 1 : 0;
                    textures[slot] = c.A;
                    break;
                case GlOp.EnableVertexArray:
                    repeatedBinds += c.A == array ? 1 : 0;
                    array = c.A;
                    break;
                case GlOp.DisableVertexArray:
                    array = 0;
                    break;
                case GlOp.End or GlOp.DrawRenderBatchActive or GlOp.BeginShaderMode or GlOp.EndShaderMode:
                    // raylib's batch binds its own program and textures when it draws.
                    program = -1;
                    textures.Clear();
                    array = -1;
                    break;
            }
        }

        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{m_tape.Calls.Count} calls ({string.Join(", ", kinds.OrderByDescending(static k => k.Value).Select(static k => $"{k.Key} {k.Value}"))}); uniforms set to the value held {repeatedUniforms}, binds of what was bound {repeatedBinds}");
    }

    private unsafe void ReplayFrame()
    {
        BeginDrawing();
        ClearBackground(Raylib_cs.Color.Black);
        var calls = m_tape.Calls;
        var shaders = m_tape.Shaders;
        fixed (byte* bytes = m_tape.Bytes)
        {
            for (int i = 0; i < calls.Count; i++)
            {
                var c = calls[i];
                var data = bytes + c.Data;
                switch (c.Op)
                {
                    case GlOp.DrawRenderBatchActive: Rlgl.DrawRenderBatchActive(); break;
                    case GlOp.EnableShader: Rlgl.EnableShader((uint)c.A); break;
                    case GlOp.DisableShader: Rlgl.DisableShader(); break;
                    case GlOp.SetUniform: Rlgl.SetUniform(c.A, data, c.B, c.C); break;
                    case GlOp.SetUniformMatrix: Rlgl.SetUniformMatrix(c.A, *(Matrix4x4*)data); break;
                    case GlOp.SetUniformMatrices: Rlgl.SetUniformMatrices(c.A, (Matrix4x4*)data, c.B); break;
                    case GlOp.ActiveTextureSlot: Rlgl.ActiveTextureSlot(c.A); break;
                    case GlOp.EnableTexture: Rlgl.EnableTexture((uint)c.A); break;
                    case GlOp.DisableTexture: Rlgl.DisableTexture(); break;
                    case GlOp.EnableVertexArray: Rlgl.EnableVertexArray((uint)c.A); break;
                    case GlOp.DisableVertexArray: Rlgl.DisableVertexArray(); break;
                    case GlOp.EnableVertexBuffer: Rlgl.EnableVertexBuffer((uint)c.A); break;
                    case GlOp.DisableVertexBuffer: Rlgl.DisableVertexBuffer(); break;
                    case GlOp.UpdateVertexBuffer: Rlgl.UpdateVertexBuffer((uint)c.A, data, c.Length, c.B); break;
                    case GlOp.SetVertexAttribute: Rlgl.SetVertexAttribute((uint)c.A, c.B, c.C, c.D != 0, c.E, c.F); break;
                    case GlOp.EnableVertexAttribute: Rlgl.EnableVertexAttribute((uint)c.A); break;
                    case GlOp.DisableVertexAttribute: Rlgl.DisableVertexAttribute((uint)c.A); break;
                    case GlOp.DrawVertexArray: Rlgl.DrawVertexArray(c.A, c.B); break;
                    case GlOp.DrawVertexArrayElements: Rlgl.DrawVertexArrayElements(c.A, c.B, null); break;
                    case GlOp.EnableFramebuffer: Rlgl.EnableFramebuffer((uint)c.A); break;
                    case GlOp.DisableFramebuffer: Rlgl.DisableFramebuffer(); break;
                    case GlOp.Viewport: Rlgl.Viewport(c.A, c.B, c.C, c.D); break;
                    case GlOp.Scissor: Rlgl.Scissor(c.A, c.B, c.C, c.D); break;
                    case GlOp.EnableScissorTest: Rlgl.EnableScissorTest(); break;
                    case GlOp.DisableScissorTest: Rlgl.DisableScissorTest(); break;
                    case GlOp.EnableDepthTest: Rlgl.EnableDepthTest(); break;
                    case GlOp.DisableDepthTest: Rlgl.DisableDepthTest(); break;
                    case GlOp.EnableDepthMask: Rlgl.EnableDepthMask(); break;
                    case GlOp.DisableDepthMask: Rlgl.DisableDepthMask(); break;
                    case GlOp.EnableColorBlend: Rlgl.EnableColorBlend(); break;
                    case GlOp.DisableColorBlend: Rlgl.DisableColorBlend(); break;
                    case GlOp.EnableBackfaceCulling: Rlgl.EnableBackfaceCulling(); break;
                    case GlOp.DisableBackfaceCulling: Rlgl.DisableBackfaceCulling(); break;
                    case GlOp.ClearScreenBuffers: Rlgl.ClearScreenBuffers(); break;
                    case GlOp.SetCullFace: Rlgl.SetCullFace(c.A); break;
                    case GlOp.SetBlendMode: Rlgl.SetBlendMode((Raylib_cs.BlendMode)c.A); break;
                    case GlOp.ColorMask: Rlgl.ColorMask(c.A != 0, c.B != 0, c.C != 0, c.D != 0); break;
                    case GlOp.ClearColor: Rlgl.ClearColor((byte)c.A, (byte)c.B, (byte)c.C, (byte)c.D); break;
                    case GlOp.CheckRenderBatchLimit: Rlgl.CheckRenderBatchLimit(c.A); break;
                    case GlOp.SetTexture: Rlgl.SetTexture((uint)c.A); break;
                    case GlOp.Begin: Rlgl.Begin(c.A); break;
                    case GlOp.End: Rlgl.End(); break;
                    case GlOp.Corner:
                        Rlgl.Color4ub((byte)c.A, (byte)c.B, (byte)c.C, (byte)c.D);
                        Rlgl.TexCoord2f(BitConverter.Int32BitsToSingle(c.E), BitConverter.Int32BitsToSingle(c.F));
                        Rlgl.Vertex2f(BitConverter.Int32BitsToSingle(c.G), BitConverter.Int32BitsToSingle(c.H));
                        break;
                    case GlOp.BeginShaderMode: BeginShaderMode(shaders[c.A]); break;
                    case GlOp.EndShaderMode: EndShaderMode(); break;
                    case GlOp.SetShaderValue: SetShaderValue(shaders[c.A], c.B, data, (ShaderUniformDataType)c.C); break;
                    case GlOp.SetShaderValueTexture:
                        SetShaderValueTexture(shaders[c.A], c.B, new Raylib_cs.Texture2D { Id = (uint)c.C });
                        break;
                    case GlOp.BeginScissorMode: BeginScissorMode(c.A, c.B, c.C, c.D); break;
                    case GlOp.EndScissorMode: EndScissorMode(); break;
                    case GlOp.BeginTextureMode:
                        BeginTextureMode(new RenderTexture2D { Id = (uint)c.A, Texture = new Raylib_cs.Texture2D { Width = c.B, Height = c.C } });
                        break;
                    case GlOp.EndTextureMode: EndTextureMode(); break;
                    case GlOp.ClearBackground: ClearBackground(new Raylib_cs.Color((byte)c.A, (byte)c.B, (byte)c.C, (byte)c.D)); break;
                }
            }
        }

        EndDrawing();
        ForgetGameUniforms();
    }

    private void RaylibFrame()
    {
        BeginDrawing();
        ClearBackground(Raylib_cs.Color.Black);
        BeginMode3D(m_rayCamera);
        foreach (var (mesh, model) in m_draws)
        {
            DrawMesh(m_rayMeshes[mesh], m_rayMaterial, model);
        }

        EndMode3D();
        EndDrawing();
    }

    private unsafe void RaylibGameShaderFrame()
    {
        BeginDrawing();
        ClearBackground(Raylib_cs.Color.Black);
        BeginMode3D(m_rayCamera);
        foreach (var draw in m_gameDraws)
        {
            var mesh = m_gameMeshes[draw.Mesh];
            var material = m_gameMaterials[draw.Material];
            if (draw.BoneCountLocation >= 0)
            {
                SetShaderValue(material.Shader, draw.BoneCountLocation, draw.Bones.Length, ShaderUniformDataType.Int);
            }

            fixed (Matrix4x4* bones = draw.Bones)
            {
                mesh.BoneMatrices = draw.Bones.Length > 0 ? bones : null;
                mesh.BoneCount = draw.Bones.Length;
                DrawMesh(mesh, material, draw.Model);
            }
        }

        EndMode3D();
        EndDrawing();
        ForgetGameUniforms();
    }

    // This loop set the game's programs' uniforms behind the renderer's back.
    private static void ForgetGameUniforms()
    {
        if (EngineLoop.RenderBackend is RaylibBackend window)
        {
            window.ForgetUniforms();
        }
    }

    /// <summary>A mesh with every stream the game's GPU copy has: positions, texture coordinates, normals, colours and, when skinned, bone slots and weights.</summary>
    private static unsafe Raylib_cs.Mesh UploadWhole(Engine.Mesh source)
    {
        var n = source.VertexCount;
        var mesh = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = source.IndexCount / 3 };
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        source.Vertices.CopyTo(mesh.VerticesAs<Vector3>());
        var uv = mesh.TexCoordsAs<Vector2>();
        if (source.Uv.Length == n)
        {
            source.Uv.CopyTo(uv);
        }
        else
        {
            uv.Clear();
        }

        var normals = mesh.NormalsAs<Vector3>();
        if (source.Normals.Length == n)
        {
            source.Normals.CopyTo(normals);
        }
        else
        {
            normals.Fill(Vector3.UnitY);
        }

        var colors = mesh.ColorsAs<Color32>();
        if (source.Colors.Length == n)
        {
            source.Colors.CopyTo(colors);
        }
        else
        {
            colors.Fill(new Color32(255, 255, 255, 255));
        }

        var indices = mesh.IndicesAs<ushort>();
        for (int i = 0; i < source.IndexCount; i++)
        {
            indices[i] = (ushort)source.Indices[i];
        }

        if (source.HasSkin)
        {
            mesh.BoneIds = (byte*)MemAlloc((uint)(n * 4));
            mesh.BoneWeights = (float*)MemAlloc((uint)(n * 4 * sizeof(float)));
            var weights = source.BoneWeights;
            for (int i = 0; i < n; i++)
            {
                var w = weights[i];
                (mesh.BoneIds[i * 4], mesh.BoneIds[(i * 4) + 1], mesh.BoneIds[(i * 4) + 2], mesh.BoneIds[(i * 4) + 3]) = (w.Index0, w.Index1, w.Index2, w.Index3);
                (mesh.BoneWeights[i * 4], mesh.BoneWeights[(i * 4) + 1], mesh.BoneWeights[(i * 4) + 2], mesh.BoneWeights[(i * 4) + 3]) = (w.Weight0, w.Weight1, w.Weight2, w.Weight3);
            }
        }

        UploadMesh(ref mesh, false);
        return mesh;
    }

    // What the captures have uploaded and loaded, so that a capture again reuses it: meshes by the game's mesh and its
    // version (a changed mesh, such as a particle system's, is uploaded again), for raylib's default material and with
    // every stream; the game's programs as raylib materials.
    private readonly (Dictionary<(Engine.Mesh, int), int> PlainMeshes, List<Raylib_cs.Mesh> PlainUploaded, Dictionary<(Engine.Mesh, int), int> WholeMeshes,
        List<Raylib_cs.Mesh> WholeUploaded, Dictionary<uint, int> Programs, List<Raylib_cs.Material> Materials) m_uploads = ([], [], [], [], [], []);

    private readonly List<(GpuProgram Program, string? Shader)> m_capturedPrograms = [];

    /// <summary>
    /// The draws through the game's programs as last captured, for <see cref="UseGameShaderDraws"/>; the programs are
    /// kept on the GPU though the game may replace them (a shader given a new source), so that two sources' captures
    /// can be drawn in turns.
    /// </summary>
    internal KeptDraws KeepGameShaderDraws(string shader)
    {
        foreach (var (program, name) in m_capturedPrograms)
        {
            // The game frees a replaced program's GL copy; this capture keeps drawing with it.
            if (name == shader)
            {
                program.Shader = default;
            }
        }

        m_uploads.Programs.Clear();
        return new KeptDraws([.. m_gameDraws], m_gameMeshes, m_gameMaterials, m_rayCamera);
    }

    /// <summary>A capture of the draws through the game's programs, kept apart from the one the loops draw.</summary>
    internal sealed record KeptDraws(GameShaderDraw[] Draws, Raylib_cs.Mesh[] Meshes, Raylib_cs.Material[] Materials, Camera3D Camera);

    internal void UseGameShaderDraws(KeptDraws kept)
    {
        var (draws, meshes, materials, camera) = kept;
        m_gameDraws.Clear();
        m_gameDraws.AddRange(draws);
        m_gameMeshes = meshes;
        m_gameMaterials = materials;
        m_rayCamera = camera;
    }

    /// <summary>
    /// Captures the main camera's draws again for both bare loops: the city has moved on since the last capture. With
    /// <paramref name="dropUndrawn"/> the copies this capture does not draw are unloaded (none of <see cref="KeptDraws"/>
    /// may be in use then): a soak captures again every few seconds, and the meshes that change (particles, the blob
    /// shadows) would otherwise pile up one copy a capture, memory the soak would count as the game's.
    /// </summary>
    public void CaptureAgain(bool dropUndrawn = false)
    {
        RecordFrame();
        CaptureBaseline();
        if (dropUndrawn)
        {
            DropUndrawn();
        }

        Census = TakeCensus();
    }

    private void DropUndrawn()
    {
        var (plainMeshes, plainUploaded, wholeMeshes, wholeUploaded, _, _) = m_uploads;
        var plain = DropUndrawn(plainMeshes, plainUploaded, m_draws.Select(static d => d.Mesh));
        var whole = DropUndrawn(wholeMeshes, wholeUploaded, m_gameDraws.Select(static d => d.Mesh));
        for (int i = 0; i < m_draws.Count; i++)
        {
            m_draws[i] = m_draws[i] with { Mesh = plain[m_draws[i].Mesh] };
        }

        for (int i = 0; i < m_gameDraws.Count; i++)
        {
            m_gameDraws[i] = m_gameDraws[i] with { Mesh = whole[m_gameDraws[i].Mesh] };
        }

        m_rayMeshes = [.. plainUploaded];
        m_gameMeshes = [.. wholeUploaded];
    }

    // Unloads the uploads no draw uses and numbers the rest anew: each old index's new one (-1: unloaded).
    private static int[] DropUndrawn(Dictionary<(Engine.Mesh, int), int> indices, List<Raylib_cs.Mesh> uploaded, IEnumerable<int> drawn)
    {
        var renumbered = new int[uploaded.Count];
        Array.Fill(renumbered, -1);
        foreach (var index in drawn)
        {
            renumbered[index] = 0;
        }

        var kept = new List<Raylib_cs.Mesh>(uploaded.Count);
        for (int i = 0; i < uploaded.Count; i++)
        {
            if (renumbered[i] < 0)
            {
                UnloadMesh(uploaded[i]);
            }
            else
            {
                renumbered[i] = kept.Count;
                kept.Add(uploaded[i]);
            }
        }

        uploaded.Clear();
        uploaded.AddRange(kept);
        foreach (var (key, index) in indices.ToList())
        {
            if (renumbered[index] < 0)
            {
                indices.Remove(key);
            }
            else
            {
                indices[key] = renumbered[index];
            }
        }

        return renumbered;
    }

    internal readonly record struct GameShaderDraw(int Mesh, int Material, Matrix4x4 Model, Matrix4x4[] Bones, int BoneCountLocation);

    // What the main camera draws in this frame, from the same eye (GL's space mirrors game space's Z, as the engine's
    // backend does), for both bare loops: as raylib meshes with raylib's default material; and with the program the
    // game drew each with (the variant for its mesh's bone slots), every stream the game's copy has, and the bone
    // palette the game gave it (transposed for GL as the game uploads it). The other uniforms (light, fog, material
    // values) stay as the game's last frame left them in each program.
    private void CaptureBaseline()
    {
        var camera = Camera.Main ?? throw new InvalidOperationException("no main camera");
        var backend = (RaylibBackend)EngineLoop.RenderBackend!;
        var pipeline = backend.Pipeline;
        pipeline.BeginFrame();
        pipeline.Cull(camera);
        var (plainMeshes, plainUploaded, wholeMeshes, wholeUploaded, programs, materials) = m_uploads;
        m_draws.Clear();
        m_gameDraws.Clear();
        m_capturedPrograms.Clear();
        var mirror = Matrix4x4.CreateScale(1f, 1f, -1f);
        foreach (var item in pipeline.Items)
        {
            if (item.Mesh.VertexCount == 0 || item.Mesh.VertexCount > ushort.MaxValue)
            {
                continue;
            }

            var model = Matrix4x4.Transpose(item.Renderer.Transform.LocalToWorld * mirror);
            m_draws.Add((Uploaded(plainMeshes, plainUploaded, item.Mesh, RenderBenchmarks.Upload), model));
            if (backend.Scene.DrawProgram(item) is not { } program)
            {
                continue;
            }

            m_capturedPrograms.Add((program, item.Material?.Shader?.Name));
            if (!programs.TryGetValue(program.Shader.Id, out var materialIndex))
            {
                materialIndex = materials.Count;
                programs[program.Shader.Id] = materialIndex;
                var material = LoadMaterialDefault();
                material.Shader = program.Shader;
                materials.Add(material);
            }

            Matrix4x4[] bones = [];
            if (program.BoneMatrices >= 0 && item.Renderer is SkinnedMeshRenderer skinned)
            {
                var matrices = skinned.SkinMatrices;
                bones = new Matrix4x4[Math.Min(matrices.Length, Engine.Mesh.MaxBones)];
                for (int i = 0; i < bones.Length; i++)
                {
                    bones[i] = RaylibRenderer3D.GlBone(matrices[i], item.Renderer.Transform.LocalToWorld);
                }
            }

            m_gameDraws.Add(new GameShaderDraw(Uploaded(wholeMeshes, wholeUploaded, item.Mesh, UploadWhole), materialIndex, model, bones, program.BoneCount));
        }

        m_rayMeshes = [.. plainUploaded];
        if (m_rayMaterial.Shader.Id == 0)
        {
            m_rayMaterial = LoadMaterialDefault();
        }

        m_gameMeshes = [.. wholeUploaded];
        m_gameMaterials = [.. materials];
        var eye = camera.Transform.Position;
        var ahead = eye + camera.Transform.Forward;
        m_rayCamera = new Camera3D(eye with { Z = -eye.Z }, ahead with { Z = -ahead.Z }, Vector3.UnitY, camera.FieldOfView, CameraProjection.Perspective);
    }

    // A mesh's index among those uploaded, uploading it the first time it is met at this version.
    private static int Uploaded(Dictionary<(Engine.Mesh, int), int> indices, List<Raylib_cs.Mesh> uploaded, Engine.Mesh mesh, Func<Engine.Mesh, Raylib_cs.Mesh> upload)
    {
        if (!indices.TryGetValue((mesh, mesh.Version), out var index))
        {
            index = uploaded.Count;
            indices[(mesh, mesh.Version)] = index;
            uploaded.Add(upload(mesh));
        }

        return index;
    }

    private string TakeCensus()
    {
        var shown = OtherPlayers().Count();
        var stats = ((RaylibBackend)EngineLoop.RenderBackend!).Pipeline.Stats;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{(RobotClient is null ? "test players" : "robots")} in view {shown}, monsters {m_scene!.View.Creatures(City, 1).Count}, fight casts accepted {m_scene.Fight.Accepted} refused {m_scene.Fight.Refused}, "
            + $"effects {m_effects}, blob shadows {SimpleShadowMgr.instance.shadowMesh?.blobRenderer?.BlobCount ?? 0}, last frame: {stats.Cameras} cameras, {stats.Draws} draws; baseline draws {m_draws.Count} of {m_rayMeshes.Length} meshes, with the game's shaders {m_gameDraws.Count} draws through {m_gameMaterials.Length} programs; uniforms sent {((RaylibBackend)EngineLoop.RenderBackend!).Uniforms.Sent} kept {((RaylibBackend)EngineLoop.RenderBackend!).Uniforms.Kept}; the whole frame's replay {m_tape.Calls.Count} GL calls, {m_tape.Draws} draws, {m_tape.Bytes.Length} B of data");
    }

    // Setup waits are live: the sandbox answers on threads of its own.
    private static void Until(Func<bool> condition, string what, TimeSpan? cap = null)
    {
        var start = SystemClock.Timestamp;
        while (!condition())
        {
            if (SystemClock.Elapsed(start) > (cap ?? TimeSpan.FromSeconds(120)))
            {
                throw new TimeoutException("the whole-frame setup timed out waiting for " + what);
            }

            BeginDrawing();
            EngineLoop.RunFrame(Dt, Dt);
            EndDrawing();
            Thread.Yield();
        }
    }

    /// <summary>The game root's per-frame update, in its order: the managers this frame has, the events, the entities, the rest.</summary>
    private sealed class GameTicker : Component
    {
        // The component pool and the sound manager first, as the game's start lists them: the pool's tick hands
        // returned effect instances back, the sound manager's ends finished sounds and frees their players; without
        // them every effect and every sound would build a new object.
        private readonly SingleManager[] m_managers =
        [
            ComponentPoolManager.GetInstance(), SoundManager.GetInstance(), PanelCoreManager.GetInstance(), CustomManager.GetInstance(),
            NPCManager.GetInstance(), ZhanbaoManager.GetInstance(), LogicMgr.GetInstance(), ActorAssembleManager.GetInstance(), ClientStateMgr.GetInstance(),
        ];

        protected override void Update()
        {
            var delta = Engine.Time.DeltaTime;
            foreach (var manager in m_managers)
            {
                manager.DoUpdate(delta);
            }

            Tovrin.Common.ClientEvent.ClientEventManager.GetInstance().Update();
            EntityManager.GetInstance().UpdateAllEntities(Engine.Time.GameTime, delta);
            BaseManager.UpdateAll(delta);
            ResourceManager.Update();
            FxManager.GetInstance().UpdateAllDisable();
        }
    }
}
