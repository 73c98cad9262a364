using System.Net;
using System.Net.Sockets;
using PBProto;
using Tovrin.Engine;
using Tovrin.Sandbox.Fight;
using Tovrin.Sandbox.Login;
using Tovrin.Sandbox.Tcp;

namespace Tovrin.Sandbox.Scene;

/// <summary>
/// The sandbox's scene server: its own <see cref="GameServer"/> that lets a role in with the ticket of its join
/// answer, answers the entry with the player's entity in a demo scene, then sends the entered notice, the server
/// time and the switch into the player's scene at its spawn point. It answers the switch road: the ready request,
/// the report that puts a player back at its last position, line switches, a move into a portal's circle, which
/// switches the player to the portal's scene, and the ask of a player standing by a teleport point to be carried; <see cref="SwitchScene"/> switches a player on demand. Switches let a
/// test refuse connections, refuse entries with a code or drop the connection; <see cref="SwitchServer"/> and
/// <see cref="Kick"/> send the server's notices.
/// </summary>
public sealed class SceneService : IDisposable
{
    public const int CodeBadTicket = 2001;

    /// <summary>A revival asked for by a player who is not dead.</summary>
    public const int CodeNotDead = 2002;

    /// <summary>The demo scene's id.</summary>
    public const int DemoSceneId = 1001;

    private const string TicketItem = "scene.ticket";
    private const string PlaceItem = "scene.place";

    private readonly LoginAccounts m_accounts;
    private readonly Timer m_ticker;
    private readonly Lock m_tickLock = new();
    private long m_lastTick;

    // Bound but never listening: a connection to it is refused at once.
    private readonly Socket m_deadPort;

    public SceneService(LoginAccounts accounts, int port = 0, int gatewayId = 1, SandboxScenes? scenes = null, SceneSpawns? spawns = null)
    {
        m_accounts = accounts ?? throw new ArgumentNullException(nameof(accounts));
        GatewayId = gatewayId;
        Scenes = scenes ?? new SandboxScenes(null);
        View = new SceneView(spawns ?? new SceneSpawns(Scenes.ContentFolder, Scenes.Ids), Scenes.MeshOf);
        Server = new GameServer(IPAddress.Loopback, port);
        Server.SessionClosed += View.Leave;
        m_deadPort = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        m_deadPort.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Server.Register((int)CORE_MOD_MSGID.MSGID_CORE_ENTER_GAMESCENE_REQUEST, OnEnter);
        Server.Register((int)SCENE_MOD_MSGID.MSGID_SCENE_ENTER_READY_REQUEST, OnReady);
        Server.Register((int)SCENE_MOD_MSGID.MSGID_SCENE_TELEPORT_LAST_POSTION_REPORT, OnTeleportBack);
        Server.Register((int)SCENE_MOD_MSGID.MSGID_SCENE_SWITCH_LINE_REQUEST, OnSwitchLine);
        Teleports = TeleportPoints.Load(Scenes.ContentFolder);
        Server.Register((int)SCENE_MOD_MSGID.MSGID_SCENE_TELEPORT_REQ_REPORT, (session, frame) =>
            Teleports.OnAsk(this, session, ContractModel.Deserialize<PBMsgSceneTeleportReqReport>(frame.Body).tele_id));
        Server.Register((int)SCENE_MOD_MSGID.MSGID_SCENE_ENTITY_MOVE_REPORT, OnMove);
        Server.Register((int)SCENE_MOD_MSGID.MSGID_SCEEN_REVIVE_REQUEST, OnRevive);
        Server.Register((int)CORE_MOD_MSGID.MSGID_CORE_FRONT_DATA_REPORT, OnFrontData);
        Server.Register((int)SCENE_MOD_MSGID.MSGID_SCENE_CINEMA_PLAY_FINISH_NOTIFY, OnCinemaFinished);
        Fight = new FightService(View, FightTables.Load(Scenes.ContentFolder));
        Fight.Register(Server);
        Fight.Start();
        Companions = new CompanionService(View, Fight);
        Companions.Register(Server);
        Flight = new FlightService(View, FlightService.ReadFlyable(Scenes.ContentFolder, Scenes.Ids));
        Flight.Register(Server);
        Chat = new Chat.ChatService(View, () => Server.Sessions);
        Chat.Register(Server);
        Teams = new Team.TeamService(View);
        Teams.Register(Server);
        Bags = new Bag.BagService(View, Fight, () => Server.Sessions, Bag.BagService.Load(Scenes.ContentFolder));
        Bags.Register(Server);

        // The task hears the bag's uses, so it comes after it.
        Tasks = new Tasks.TaskService(this);
        Tasks.Register(Server);
        m_lastTick = SystemClock.Timestamp;
        m_ticker = new Timer(_ => Tick(), null, TickMilliseconds, TickMilliseconds);
    }

    /// <summary>How often the scenes' patrols move on, milliseconds.</summary>
    public const int TickMilliseconds = 100;

    /// <summary>The fight rules: casts, creatures that fight back, deaths, drops and respawns.</summary>
    public FightService Fight { get; }

    /// <summary>Mounts, seats and pets the players ask for.</summary>
    public CompanionService Companions { get; }

    /// <summary>Where flight is open, and the players' fly-state requests.</summary>
    public FlightService Flight { get; }

    /// <summary>The demo task's steps per role, the dungeon's entry and leave, and switches asked for.</summary>
    public Tasks.TaskService Tasks { get; }

    /// <summary>Chat lines relayed between the players.</summary>
    public Chat.ChatService Chat { get; }

    /// <summary>The players' bags, experience and silver.</summary>
    public Bag.BagService Bags { get; }

    /// <summary>The teams players ask for, one per scene line.</summary>
    public Team.TeamService Teams { get; }

    /// <summary>The teleport points players ask to be carried by.</summary>
    public TeleportPoints Teleports { get; }

    /// <summary>Who sees whom in the scenes, and the creatures standing there.</summary>
    public SceneView View { get; }

    /// <summary>The scenes players move between, with their spawn points and portals.</summary>
    public SandboxScenes Scenes { get; }

    /// <summary>Ready requests answered so far.</summary>
    public int ReadyCount => Volatile.Read(ref m_readyCount);

    /// <summary>Reports that put a player back at its last position, received so far.</summary>
    public int TeleportBackCount => Volatile.Read(ref m_teleportBackCount);

    /// <summary>The scene a session's player is in (0 before the entry).</summary>
    public static int SceneOf(GameSession session) => Place(session)?.SceneId ?? 0;

    /// <summary>The line of its scene a session's player is on (0 before the entry).</summary>
    public static int LineOf(GameSession session) => Place(session)?.LineId ?? 0;

    /// <summary>
    /// Moves a session's player to a scene: the switch notice with the scene's spawn point of <paramref name="spawnId"/>
    /// (its first one when it has none of that id) and the entities the player sees there: the scene's creatures and the
    /// other players on that line, who are told of the player in turn.
    /// </summary>
    public void SwitchScene(GameSession session, int sceneId, int spawnId = 1, int lineId = 1)
    {
        ArgumentNullException.ThrowIfNull(session);
        var (position, angle) = Scenes.Arrival(sceneId, spawnId);
        PlayerPlace place;
        lock (session.Items)
        {
            place = Place(session) ?? new PlayerPlace();
            session.Items[PlaceItem] = place;
        }

        lock (place)
        {
            place.SceneId = sceneId;
            place.LineId = lineId;
            place.Position = position;
            place.Switching = true;
        }

        var notify = new PBMsgSceneSwitchSceneNotify
        {
            scene_id = sceneId,
            line_id = lineId,
            pos = new PBPosition { x = position.X, y = position.Y, z = position.Z },
            angle = angle,
        };
        var ticket = session.Items.GetValueOrDefault(TicketItem) as SceneTicket;
        notify.entity_list.AddRange(View.Enter(session, sceneId, lineId, ticket?.RoleId ?? 0, RoleData(ticket), position, angle));
        session.Send((int)SCENE_MOD_MSGID.MSGID_SCEEN_ENTITY_SWITCH_SCENE_NOTIFY, notify);
        Log.Info("sandbox: a player switches to scene " + sceneId.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public GameServer Server { get; }

    public int GatewayId { get; }

    public string Host => Server.Host;

    /// <summary>The port join answers point at: the server's, or a refusing or stalling one while a switch says so.</summary>
    public int ConnectPort => RefuseConnections ? ((IPEndPoint)m_deadPort.LocalEndPoint!).Port
        : StallConnections ? StallPort()
        : Server.Port;

    /// <summary>Join answers point at a port that refuses every connection at once.</summary>
    public bool RefuseConnections { get; set; }

    /// <summary>Join answers point at a port where a connection never completes (a server that does not answer).</summary>
    public bool StallConnections { get; set; }

    /// <summary>How many of the next entries are refused with <see cref="RefuseCode"/>.</summary>
    public int RefuseEntries { get; set; }

    public int RefuseCode { get; set; } = 7;

    /// <summary>Close the connection when an entry request arrives, without answering.</summary>
    public bool DropOnEnter { get; set; }

    /// <summary>Leave the player's entity out of the answer.</summary>
    public bool OmitUserEntity { get; set; }

    /// <summary>A role's portrait id as the object store gives it (none: no portrait), put on the role's record.</summary>
    public Func<int, string?> PortraitOf { get; set; } = static _ => null;

    /// <summary>Entries answered so far (accepted or refused).</summary>
    public int EnterCount => Volatile.Read(ref m_enterCount);

    private readonly Lock m_stallLock = new();
    private readonly List<Socket> m_stallSockets = [];
    private int m_enterCount;

    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, byte[]> m_frontData = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<int> m_finishedCinemas = new();

    /// <summary>The client data a role last reported (the cutscenes it has seen, its tutorial steps); before any, <see cref="NewRoleFrontData"/>.</summary>
    public PBFrontData? FrontDataOf(int roleId) =>
        m_frontData.TryGetValue(roleId, out var bytes) ? ContractModel.Deserialize<PBFrontData>(bytes)
        : NewRoleFrontData is { } fresh ? ContractModel.Deserialize<PBFrontData>(ContractModel.Serialize(fresh)) : null;

    /// <summary>What a role that never reported starts with (none: nothing seen yet); fixtures that skip the first-entry cutscene set it.</summary>
    public PBFrontData? NewRoleFrontData { get; set; }

    /// <summary>The cutscene ids the players reported finished, in order.</summary>
    public IReadOnlyList<int> FinishedCinemas => [.. m_finishedCinemas];

    /// <summary>A player's client reported a cutscene finished (the session, the cutscene id).</summary>
    public event Action<GameSession, int>? CinemaFinished;
    private int m_readyCount;
    private int m_teleportBackCount;
    private int m_stallPort;

    /// <summary>Tells the session's client to move to another scene server, with a ticket for the same role.</summary>
    public void SwitchServer(GameSession session, SceneService target)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(target);
        if (session.Items.TryGetValue(TicketItem, out var value) && value is SceneTicket ticket)
        {
            var next = m_accounts.IssueTicket(ticket.Account, ticket.RoleId);
            session.Send((int)CORE_MOD_MSGID.MSGID_CORE_SWITCH_SERVER_NOTIFY, new PBMsgSwitchServerNotify
            {
                service_listen_ip = target.Host,
                service_listen_port = target.ConnectPort,
                session_id = next.SessionId,
            });
        }
    }

    /// <summary>
    /// Sends the disconnect notice with its reason, then closes the connection a moment later: a client drops
    /// what it has not dispatched yet when the connection closes, so the notice needs a frame or two.
    /// </summary>
    public static Task Kick(GameSession session, int returnCode)
    {
        ArgumentNullException.ThrowIfNull(session);
        session.Send((int)CORE_MOD_MSGID.MSGID_CORE_DISCONNECT_NOTIFY, new PBMsgDisconnectNotify { return_code = returnCode });
        return Task.Delay(KickGrace).ContinueWith(_ => session.Close(), TaskScheduler.Default);
    }

    /// <summary>How long a kicked connection stays open after its notice.</summary>
    public static TimeSpan KickGrace { get; } = TimeSpan.FromMilliseconds(300);

    public void Dispose()
    {
        m_ticker.Dispose();
        Tasks.Dispose();
        Bags.Dispose();
        Fight.Dispose();
        Server.Dispose();

        // The scenes' meshes go with the service that walked on them.
        Scenes.Dispose();
        m_deadPort.Dispose();
        lock (m_stallLock)
        {
            foreach (var socket in m_stallSockets)
            {
                socket.Dispose();
            }

            m_stallSockets.Clear();
            m_stallPort = 0;
        }
    }

    // A listener that never accepts, its queue filled: the system then drops further connection attempts, so
    // they neither complete nor fail until the caller gives up.
    private int StallPort()
    {
        lock (m_stallLock)
        {
            if (m_stallPort != 0)
            {
                return m_stallPort;
            }

            var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            listener.Listen(1);
            m_stallSockets.Add(listener);
            var endPoint = (IPEndPoint)listener.LocalEndPoint!;
            for (var i = 0; i < 8; i++)
            {
                var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                m_stallSockets.Add(filler);
                if (!filler.ConnectAsync(endPoint).Wait(TimeSpan.FromMilliseconds(500)))
                {
                    break;
                }
            }

            m_stallPort = endPoint.Port;
            return m_stallPort;
        }
    }

    private static int Now() => (int)new DateTimeOffset(SystemClock.UtcNow).ToUnixTimeSeconds();

    private void OnEnter(GameSession session, UplinkFrame frame)
    {
        if (DropOnEnter)
        {
            session.Close();
            return;
        }

        var request = ContractModel.Deserialize<PBMsgEnterGameSceneRequest>(frame.Body);
        Interlocked.Increment(ref m_enterCount);
        var answer = new PBMsgEnterGameSceneResponse { role_id = request.role_id, acc_id = request.acc_id, gateway_id = GatewayId };
        var ticket = m_accounts.FindTicket(request.scene_session_id);
        if (ticket == null || ticket.RoleId != request.role_id)
        {
            answer.return_code = CodeBadTicket;
        }
        else if (RefuseEntries > 0)
        {
            RefuseEntries--;
            answer.return_code = RefuseCode;
        }

        if (answer.return_code != 0)
        {
            session.Send((int)CORE_MOD_MSGID.MSGID_CORE_ENTER_GAMESCENE_RESPONSE, answer);
            return;
        }

        session.Items[TicketItem] = ticket;
        PBAccRole4Login? role;
        lock (ticket!.Account)
        {
            role = ticket.Account.Roles.Find(r => r.role_id == ticket.RoleId);
        }

        answer.scene_id = DemoSceneId;
        answer.front_data = FrontDataOf(ticket.RoleId);
        answer.server_time = Now();
        answer.world_level = 1;
        answer.server_zone_id = 1;
        answer.main_game_id = 1;
        if (!OmitUserEntity)
        {
            // The player stands where it arrives; the switch into the scene that follows lists what it sees there.
            var (spawn, angle) = Scenes.Arrival(DemoSceneId, 1);
            answer.user_entity = new PBEntityData
            {
                entity_id = ticket.RoleId,
                entity_type = SceneView.PlayerType,
                pos = new PBPosition { x = spawn.X, y = spawn.Y, z = spawn.Z },
                angle = angle,
                role_main_data = RoleData(ticket, role),
            };
        }

        session.Send((int)CORE_MOD_MSGID.MSGID_CORE_ENTER_GAMESCENE_RESPONSE, answer);
        session.Send((int)CORE_MOD_MSGID.MSGID_CORE_ENTERED_GAMESCENE_NOTIFY, new PBMsgEnterGameSceneNotify());
        session.Send((int)CORE_MOD_MSGID.MSGID_CORE_SERVER_TIME_NOTIFY, new PBMsgServerTimerNotify { time_stamp = Now() });
        session.Send((int)FIGHT_MOD_MSGID.MSGID_FIGHT_SKILLLIST_NOTIFY, Fight.SkillBar());
        Bags.SendEntry(session, ticket.RoleId);
        Log.Info("sandbox: role " + ticket.RoleId + " entered the demo scene");
        SwitchScene(session, DemoSceneId);
    }

    /// <summary>A role's client data, kept for its next entry; only from a session that entered as that role.</summary>
    private void OnFrontData(GameSession session, UplinkFrame frame)
    {
        if (session.Items.GetValueOrDefault(TicketItem) is not SceneTicket ticket)
        {
            return;
        }

        var report = ContractModel.Deserialize<PBMsgFrontDataReport>(frame.Body);
        m_frontData[ticket.RoleId] = ContractModel.Serialize(report.front_data ?? new PBFrontData());
    }

    private void OnCinemaFinished(GameSession session, UplinkFrame frame)
    {
        var id = ContractModel.Deserialize<PBMsgSceneCinemaPlayFinishNotify>(frame.Body).cinema_id;
        m_finishedCinemas.Enqueue(id);
        CinemaFinished?.Invoke(session, id);
    }

    private PBRoleMainData? RoleData(SceneTicket? ticket)
    {
        if (ticket is null)
        {
            return null;
        }

        PBAccRole4Login? role;
        lock (ticket.Account)
        {
            role = ticket.Account.Roles.Find(r => r.role_id == ticket.RoleId);
        }

        return RoleData(ticket, role);
    }

    private PBRoleMainData RoleData(SceneTicket ticket, PBAccRole4Login? role) => new()
    {
        role_id = ticket.RoleId,
        gateway_id = GatewayId,
        role_name = role?.role_name ?? string.Empty,
        role_lv = role?.role_lv ?? 1,
        // The model follows the occupation: a role's own, or the first for one outside the demo's four.
        occup_type = role is { occup_id: >= 1 and <= 4 } ? (EOccupationType)role.occup_id : EOccupationType.EOccupation_1,
        portrait_id = PortraitOf(ticket.RoleId) ?? string.Empty,
    };

    /// <summary>A dead player asks to live again: it does, where it fell, and everyone in its room hears of it.</summary>
    private void OnRevive(GameSession session, UplinkFrame frame)
    {
        var player = View.PlayerOf(session);
        var revived = player is not null && View.Revive(player.entity_id);
        session.Send((int)SCENE_MOD_MSGID.MSGID_SCEEN_REVIVE_RESPONSE, new PBMsgSceneReviveResponse { return_code = revived ? 0 : CodeNotDead });
    }

    private static PlayerPlace? Place(GameSession session)
    {
        lock (session.Items)
        {
            return session.Items.TryGetValue(PlaceItem, out var value) ? value as PlayerPlace : null;
        }
    }

    private void OnReady(GameSession session, UplinkFrame frame)
    {
        Interlocked.Increment(ref m_readyCount);
        if (Place(session) is { } place)
        {
            lock (place)
            {
                place.Switching = false;
            }
        }

        session.Send((int)SCENE_MOD_MSGID.MSGID_SCENE_ENTER_READY_RESPONSE, new PBMsgSceneEnterReadyResponse { return_code = 0 });

        // The player's speed on foot, as a game server tells it once the scene is ready: the client's scripts listen
        // for it by then, and without it the player cannot walk.
        if (View.PlayerOf(session) is { } player)
        {
            var speed = new PBMsgSceneEntityPropertyUpdateNotify { entity_id = player.entity_id };
            speed.prop_info.Add(new PBEntityPropInfo { prop_type = EPropertyType.EProperty_MoveSpeed, prop_value = (long)(SceneView.PlayerSpeed * 1000f) });
            session.Send((int)SCENE_MOD_MSGID.MSGID_SCEEN_ENTITY_PROPERTY_UPDATE_NOTIFY, speed);
        }

        Flight.OnReady(session);
    }

    /// <summary>The player could not switch (its content was not there): it stays in the scene it reports.</summary>
    private void OnTeleportBack(GameSession session, UplinkFrame frame)
    {
        var report = ContractModel.Deserialize<PBMsgSceneTeleportLastPositionReport>(frame.Body);
        Interlocked.Increment(ref m_teleportBackCount);
        if (Place(session) is { } place && report.last_pos is { } pos && float.IsFinite(pos.x + pos.y + pos.z))
        {
            lock (place)
            {
                place.SceneId = report.last_scene_id;
                place.LineId = report.last_line_id;
                place.Position = new System.Numerics.Vector3(pos.x, pos.y, pos.z);
                place.Switching = false;
            }
        }
    }

    /// <summary>Another line of the same scene: the answer, then the switch notice naming the new line.</summary>
    private void OnSwitchLine(GameSession session, UplinkFrame frame)
    {
        var request = ContractModel.Deserialize<PBMsgSceneSwitchLineRequest>(frame.Body);
        session.Send((int)SCENE_MOD_MSGID.MSGID_SCENE_SWITCH_LINE_RESPONSE, new PBMsgSceneSwitchLineResponse { return_code = 0 });
        var scene = SceneOf(session);
        if (scene != 0 && request.line_id > 0)
        {
            SwitchScene(session, scene, 1, request.line_id);
        }
    }

    // The patrols move on by the time that really passed (a late timer callback catches up).
    private void Tick()
    {
        if (!m_tickLock.TryEnter())
        {
            return;
        }

        try
        {
            var now = SystemClock.Timestamp;
            var dt = (float)SystemClock.Elapsed(m_lastTick).TotalSeconds;
            m_lastTick = now;
            View.Tick(Math.Min(dt, 1f));
            Companions.Tick(Math.Min(dt, 1f));
        }
        finally
        {
            m_tickLock.Exit();
        }
    }

    /// <summary>
    /// A player's move: checked and relayed to the room by the view (a refused one is put back and goes no further);
    /// into a portal's circle switches it to the portal's scene, at the arrival point there.
    /// </summary>
    private void OnMove(GameSession session, UplinkFrame frame)
    {
        var report = ContractModel.Deserialize<PBMsgSceneEntityMoveReport>(frame.Body);
        if (Place(session) is not { } place || report.pos is null)
        {
            return;
        }

        // A report naming another entity is the player's pet, which its owner's client walks.
        if (report.entity_id != 0 && View.PlayerOf(session) is { } mover && report.entity_id != mover.entity_id)
        {
            View.MovePet(mover.entity_id, report.entity_id, new System.Numerics.Vector3(report.pos.x, report.pos.y, report.pos.z), report.angle, report.speed);
            return;
        }

        var pos = report.pos;
        var flyDir = report.fly_dir is { } d ? new System.Numerics.Vector3(d.x, d.y, d.z) : System.Numerics.Vector3.Zero;
        lock (place)
        {
            if (place.Switching)
            {
                return;
            }
        }

        if (View.Move(session, new System.Numerics.Vector3(pos.x, pos.y, pos.z), report.angle, report.speed, flyDir) is { } verdict
            && verdict != MoveVerdict.Accepted)
        {
            return;
        }

        int target;
        lock (place)
        {
            if (place.Switching)
            {
                return;
            }

            place.Position = new System.Numerics.Vector3(pos.x, pos.y, pos.z);
            target = Scenes.PortalAt(place.SceneId, place.Position)?.Target ?? 0;
        }

        if (target != 0)
        {
            SwitchScene(session, target, spawnId: 2);
        }
    }

    /// <summary>Where a session's player is, as this server keeps it.</summary>
    private sealed class PlayerPlace
    {
        public int SceneId;
        public int LineId;
        public System.Numerics.Vector3 Position;

        /// <summary>A switch notice went out and the player has not reported ready yet.</summary>
        public bool Switching;
    }
}
