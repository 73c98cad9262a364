using System.Numerics;
using PBProto;
using Tovrin.Engine;
using Tovrin.Sandbox.Tcp;

namespace Tovrin.Sandbox.Scene;

/// <summary>
/// Who sees whom: every line of every scene is one room holding the creatures of the scene's spawn rows and the
/// players who are there, and everyone in a room sees everyone else in it. A player arriving is told the room's
/// entities (they travel in the switch notice) and the others are told of it; a player leaving or dropping is
/// taken out of their view. Deaths, revivals and HP changes are told to everyone in the room. A player's move
/// report is checked (<see cref="MoveRules"/>) and relayed to the room, or answered with a position notice that
/// puts the player back; monsters walk patrols there and back, each change of motion told to the room.
/// </summary>
public sealed partial class SceneView
{
    /// <summary>The maximum HP of every creature and player here.</summary>
    public const long MaxHp = 1000;

    /// <summary>The first id creatures get; players are known by their role id.</summary>
    public const int FirstCreatureId = 900001;

    /// <summary>The protocol's entity types of the entities here.</summary>
    public const uint PlayerType = 1;

    public const uint NpcType = 2;

    /// <summary>How fast a player walks and flies here, metres per second: the server's own figures, not the client's.</summary>
    public const float PlayerSpeed = 8f;

    public const float FlyingSpeed = 24f;

    /// <summary>A monster's patrol: how far from its spawn point along its facing, how fast, how long it waits at either end.</summary>
    public const float PatrolLength = 6f;

    public const float PatrolSpeed = 2f;

    public const float PatrolPause = 2f;

    // How far a ground report may lie from the mesh and still be on it (the client's own heights differ a little).
    private const float MeshTolerance = 0.6f;

    private readonly SceneSpawns m_spawns;
    private readonly Func<int, PrivateNavMesh?> m_meshOf;
    private readonly NavMeshPath m_path = new();
    private readonly Lock m_lock = new();
    private readonly Dictionary<(int Scene, int Line), Room> m_rooms = [];
    private readonly Dictionary<GameSession, Viewed> m_players = [];
    private int m_nextCreatureId = FirstCreatureId;

    /// <param name="spawns">The creatures of each scene.</param>
    /// <param name="meshOf">A scene's navigation mesh, for the ground check and the patrols; none skips both.</param>
    public SceneView(SceneSpawns spawns, Func<int, PrivateNavMesh?>? meshOf = null)
    {
        m_spawns = spawns ?? throw new ArgumentNullException(nameof(spawns));
        m_meshOf = meshOf ?? (static _ => null);
        var start = SystemClock.Timestamp;
        Clock = () => SystemClock.Elapsed(start).TotalSeconds;
    }

    /// <summary>
    /// The server's clock in seconds, which the move checks measure by: the process's own by default; a client test
    /// stepping game time in the same process hands it the engine's, so the checks see the time the client moved in.
    /// </summary>
    public Func<double> Clock { get; set; }

    /// <summary>The creatures of a room as records, made from the spawn rows on first use.</summary>
    public IReadOnlyList<PBEntityData> Creatures(int sceneId, int lineId)
    {
        lock (m_lock)
        {
            return [.. RoomOf(sceneId, lineId).Creatures.Values.Where(c => !c.Hidden).Select(c => c.Record())];
        }
    }

    /// <summary>The entity a session's player is in its room, or none before it entered one.</summary>
    public PBEntityData? PlayerOf(GameSession session)
    {
        lock (m_lock)
        {
            return m_players.TryGetValue(session, out var player) ? player.Record() : null;
        }
    }

    /// <summary>
    /// A player arrives in a room (leaving the one it was in): the others there are told of it, and the answer is what
    /// it sees there now, creatures first. A player switching rooms rides on into the new one on its own mount, as its
    /// client keeps riding through the switch; a seat on another's mount stays behind.
    /// </summary>
    public List<PBEntityData> Enter(GameSession session, int sceneId, int lineId, int roleId, PBRoleMainData? role, Vector3 position, float angle)
    {
        ArgumentNullException.ThrowIfNull(session);
        List<PBEntityData> seen;
        lock (m_lock)
        {
            var was = m_players.GetValueOrDefault(session);
            LeaveLocked(session);
            var room = RoomOf(sceneId, lineId);
            var player = new Viewed(roleId, PlayerType, 0, position, angle)
            {
                Session = session,
                Role = role,
                Room = room,
                Rules = new MoveRules(position, PlayerSpeed, Clock()),
                MountId = was is { DriverId: 0 } ? was.MountId : 0,
            };
            var entered = new PBMsgSceneEntityInEyeshotNotify();
            entered.entity_list.Add(player.Record());

            // Over a copy, here and wherever the room is told: a send that fails closes that session, whose leaving
            // takes it out of the room while the loop still runs.
            foreach (var other in room.Players.ToArray())
            {
                other.Session!.Send((int)SCENE_MOD_MSGID.MSGID_SCENE_ENTITY_IN_EYESHOT_NOTIFY, entered);
            }

            seen = [.. room.Creatures.Values.Where(c => !c.Hidden).Select(c => c.Record()), .. room.Players.Select(p => p.Record())];
            room.Players.Add(player);
            m_players[session] = player;
        }

        return seen;
    }

    /// <summary>A player leaves its room (switch or disconnect): the others there no longer see it.</summary>
    public void Leave(GameSession session)
    {
        lock (m_lock)
        {
            LeaveLocked(session);
        }
    }

    /// <summary>
    /// A player's move report: checked against its speed (flying when the report carries a flight direction or the
    /// player's fly state is not on the ground) and, on the ground, the scene's mesh. Taken, it is relayed to everyone else in the room; refused, the player alone gets
    /// a position notice putting it back where it last was. None for a session that is in no room.
    /// </summary>
    public MoveVerdict? Move(GameSession session, Vector3 position, float angle, float speed, Vector3 flyDir)
    {
        ArgumentNullException.ThrowIfNull(session);
        lock (m_lock)
        {
            if (!m_players.TryGetValue(session, out var player) || player.Rules is not { } rules || player.Room is not { } room)
            {
                return null;
            }

            bool flying = flyDir != Vector3.Zero && float.IsFinite(flyDir.X + flyDir.Y + flyDir.Z);

            // A flier's climb and hover carry no flight direction; its fly state says it is off the mesh.
            bool airborne = flying || player.FlyState != EFlyStateType.EFlyState_Normal;
            rules.Speed = airborne ? FlyingSpeed : PlayerSpeed;
            var mesh = m_meshOf(room.SceneId);
            var now = Clock();
            var verdict = rules.Check(position, now, airborne, mesh is null ? null : p => OnMesh(mesh, p));
            if (verdict != MoveVerdict.Accepted)
            {
                rules.Reset(rules.Position, now);
                var back = rules.Position;
                player.Position = back;
                session.Send((int)SCENE_MOD_MSGID.MSGID_SCENE_RESET_POSITION_NOTIFY, new PBMsgSceneEntityPositionResetNotify
                {
                    entity_id = player.Id,
                    position = new PBPosition { x = back.X, y = back.Y, z = back.Z },
                    angle = player.Angle,
                    speed = 0f,
                });
                Log.Info($"sandbox: move of {player.Id} to {position} refused ({verdict}) at {now}; put back at {back}");
                return verdict;
            }

            player.Position = position;
            player.Angle = float.IsFinite(angle) ? angle : player.Angle;
            player.Speed = float.IsFinite(speed) ? Math.Clamp(speed, 0f, rules.Speed) : 0f;
            var relayed = new PBMsgSceneEntityPosUpdateNotify
            {
                entity_id = player.Id,
                pos = new PBPosition { x = position.X, y = position.Y, z = position.Z },
                angle = player.Angle,
                speed = player.Speed,
            };
            if (flying)
            {
                relayed.fly_dir = new PBVector3 { x = flyDir.X, y = flyDir.Y, z = flyDir.Z };
            }

            foreach (var other in room.Players.ToArray())
            {
                if (other != player)
                {
                    other.Session!.Send((int)SCENE_MOD_MSGID.MSGID_SCENE_ENTITY_UPDATE_POS_NOTIFY, relayed);
                }
            }

            return verdict;
        }
    }

    /// <summary>
    /// Whether the monsters walk their patrols (on by default). They walk in real time while each client dead-reckons
    /// them on its own clock, so a client whose game time is stepped far ahead of real time sees them walk on well past
    /// where they are: such a client's tests stand them still.
    /// </summary>
    public bool Patrols { get; set; } = true;

    /// <summary>Walks every room's patrols on by <paramref name="dt"/> seconds, telling each room of every change of motion.</summary>
    public void Tick(float dt)
    {
        if (!Patrols)
        {
            return;
        }

        lock (m_lock)
        {
            foreach (var room in m_rooms.Values)
            {
                foreach (var creature in room.Creatures.Values)
                {
                    if (creature.Patrol is not { } patrol || creature.Hidden || creature.State == (int)EEntityStateType.EEntityState_Death)
                    {
                        continue;
                    }

                    bool changed = patrol.Advance(dt);
                    creature.Position = patrol.Position;
                    creature.Speed = patrol.CurrentSpeed;
                    creature.Angle = MathF.Atan2(patrol.Direction.Z, patrol.Direction.X);
                    if (!changed || room.Players.Count == 0)
                    {
                        continue;
                    }

                    var notice = PositionNotice(creature);
                    foreach (var viewer in room.Players.ToArray())
                    {
                        viewer.Session!.Send((int)SCENE_MOD_MSGID.MSGID_SCENE_ENTITY_UPDATE_POS_NOTIFY, notice);
                    }
                }
            }
        }
    }

    private static bool OnMesh(PrivateNavMesh mesh, Vector3 point) =>
        mesh.SamplePosition(point, out var hit, MeshTolerance * 4f, NavMesh.AllAreas)
        && Vector2.Distance(new Vector2(hit.Position.X, hit.Position.Z), new Vector2(point.X, point.Z)) <= MeshTolerance;

    /// <summary>An entity dies: its HP goes to 0 and its state to death, told to its room. False when it is in no room or already dead.</summary>
    public bool Kill(int entityId) => Change(entityId, static e =>
    {
        if (e.State == (int)EEntityStateType.EEntityState_Death)
        {
            return [];
        }

        e.State = (int)EEntityStateType.EEntityState_Death;
        e.Hp = 0;
        return [HpNotice(e), StateNotice(e)];
    });

    /// <summary>A dead entity lives again with full HP, told to its room (revival notice, state and HP); false when it was not dead.</summary>
    public bool Revive(int entityId) => Change(entityId, static e =>
    {
        if (e.State != (int)EEntityStateType.EEntityState_Death)
        {
            return [];
        }

        e.State = (int)EEntityStateType.EEntityState_Normal;
        e.Hp = MaxHp;
        return [((int)SCENE_MOD_MSGID.MSGID_SCENE_REVIVE_NOTIFY, new PBMsgSceneReviveNotify { entity_id = e.Id }), StateNotice(e), HpNotice(e)];
    });

    /// <summary>Sets an entity's HP (0..maximum), told to its room; an HP of 0 does not kill by itself.</summary>
    public bool SetHp(int entityId, long hp) => Change(entityId, e =>
    {
        e.Hp = Math.Clamp(hp, 0, MaxHp);
        return [HpNotice(e)];
    });

    private bool Change(int entityId, Func<Viewed, List<(int Id, ProtoBuf.IExtensible Message)>> change)
    {
        lock (m_lock)
        {
            if (Find(entityId) is not { Room: { } room } entity)
            {
                return false;
            }

            var notices = change(entity);
            foreach (var (id, message) in notices)
            {
                foreach (var viewer in room.Players.ToArray())
                {
                    viewer.Session!.Send(id, message);
                }
            }

            return notices.Count > 0;
        }
    }

    /// <summary>An entity as the fight rules see it.</summary>
    public readonly record struct Fighter(int Id, bool IsPlayer, int SheetId, Vector3 Position, long Hp, bool Dead);

    /// <summary>The entity with this id, in whichever room it is; none when it is in none or its body was taken away.</summary>
    public Fighter? FighterOf(int entityId)
    {
        lock (m_lock)
        {
            return Find(entityId) is { Hidden: false } e ? AsFighter(e) : null;
        }
    }

    /// <summary>The living entities of an entity's room within a radius of a point (the entity itself included).</summary>
    public List<Fighter> FightersAround(int entityId, Vector3 center, float radius)
    {
        lock (m_lock)
        {
            var room = Find(entityId)?.Room;
            return room is null ? [] : [.. room.Creatures.Values.Concat(room.Players)
                .Where(e => !e.Hidden && e.State != (int)EEntityStateType.EEntityState_Death && Vector3.Distance(e.Position, center) <= radius)
                .Select(AsFighter)];
        }
    }

    /// <summary>The creatures standing in any room now.</summary>
    public List<Fighter> AllCreatures()
    {
        lock (m_lock)
        {
            return [.. m_rooms.Values.SelectMany(r => r.Creatures.Values).Where(e => !e.Hidden).Select(AsFighter)];
        }
    }

    /// <summary>Everything standing in a room, as the read-only state page shows it; a companion (a pet, a rider, a
    /// player the sandbox plays for someone) names the player it belongs to, anyone else owner 0.</summary>
    public readonly record struct Standing(int SceneId, int LineId, int Id, bool IsPlayer, int SheetId, Vector3 Position, long Hp, int State, int OwnerId = 0);

    /// <summary>Every player and visible creature of every room now, room by room.</summary>
    public List<Standing> Standings()
    {
        lock (m_lock)
        {
            return [.. m_rooms.SelectMany(r => r.Value.Creatures.Values.Concat(r.Value.Players)
                .Where(e => !e.Hidden)
                .Select(e => new Standing(r.Key.Scene, r.Key.Line, e.Id, e.Type == PlayerType, (int)e.Sheet, e.Position, e.Hp, e.State, e.CompanionOf)))];
        }
    }

    /// <summary>Tells everyone in the entity's room; false when it is in none.</summary>
    public bool ToRoomOf(int entityId, int messageId, ProtoBuf.IExtensible message)
    {
        lock (m_lock)
        {
            if (Find(entityId)?.Room is not { } room)
            {
                return false;
            }

            foreach (var viewer in room.Players.ToArray())
            {
                viewer.Session!.Send(messageId, message);
            }

            return true;
        }
    }

    /// <summary>Sets an entity's HP (0..maximum) without a notice, for rules whose own report carries it.</summary>
    public bool SetHpQuietly(int entityId, long hp)
    {
        lock (m_lock)
        {
            if (Find(entityId) is not { } e)
            {
                return false;
            }

            e.Hp = Math.Clamp(hp, 0, MaxHp);
            return true;
        }
    }

    /// <summary>
    /// Puts a player where a skill carried it (a charge, a dash) without a notice, for rules whose own report carries
    /// the move: its move checks start again from there. False for a creature, a player in no room, or a point off the
    /// scene's mesh (the skill then leaves the player where it stood).
    /// </summary>
    public bool PlacePlayerQuietly(int entityId, Vector3 position)
    {
        lock (m_lock)
        {
            if (Find(entityId) is not { Rules: { } rules, Room: { } room } player || !float.IsFinite(position.X + position.Y + position.Z)
                || (m_meshOf(room.SceneId) is { } mesh && !OnMesh(mesh, position)))
            {
                return false;
            }

            player.Position = position;
            rules.Reset(position, Clock());
            return true;
        }
    }

    /// <summary>The direction an entity faces, in radians; none when it is in no room.</summary>
    public float? FacingOf(int entityId)
    {
        lock (m_lock)
        {
            return Find(entityId)?.Angle;
        }
    }

    /// <summary>A dead creature's body is taken away: its room no longer sees it. False for a player or a living creature.</summary>
    public bool Despawn(int creatureId)
    {
        lock (m_lock)
        {
            if (Find(creatureId) is not { Type: NpcType, Hidden: false, State: (int)EEntityStateType.EEntityState_Death } e || e.Room is not { } room)
            {
                return false;
            }

            e.Hidden = true;
            var gone = new PBMsgSceneEntityOutEyeshotNotify { entity_id = [e.Id] };
            foreach (var viewer in room.Players.ToArray())
            {
                viewer.Session!.Send((int)SCENE_MOD_MSGID.MSGID_SCENE_ENTITY_OUT_EYESHOT_NOTIFY, gone);
            }

            return true;
        }
    }

    /// <summary>A creature taken away appears again at its spawn point with full HP; false when it was not taken away.</summary>
    public bool Respawn(int creatureId)
    {
        lock (m_lock)
        {
            if (Find(creatureId) is not { Hidden: true } e || e.Room is not { } room)
            {
                return false;
            }

            e.Hidden = false;
            e.State = (int)EEntityStateType.EEntityState_Normal;
            e.Hp = MaxHp;
            e.Position = e.Spawn;
            var back = new PBMsgSceneEntityInEyeshotNotify();
            back.entity_list.Add(e.Record());
            foreach (var viewer in room.Players.ToArray())
            {
                viewer.Session!.Send((int)SCENE_MOD_MSGID.MSGID_SCENE_ENTITY_IN_EYESHOT_NOTIFY, back);
            }

            return true;
        }
    }

    private static Fighter AsFighter(Viewed e) =>
        new(e.Id, e.Type is PlayerType or PetType, (int)e.Sheet, e.Position, e.Hp, e.State == (int)EEntityStateType.EEntityState_Death);

    private Viewed? Find(int entityId)
    {
        foreach (var room in m_rooms.Values)
        {
            var entity = room.Creatures.GetValueOrDefault(entityId) ?? room.Players.Find(p => p.Id == entityId);
            if (entity is not null)
            {
                return entity;
            }
        }

        return null;
    }

    private static (int, ProtoBuf.IExtensible) StateNotice(Viewed e) =>
        ((int)SCENE_MOD_MSGID.MSGID_SCENE_ACTOR_STATE_NOTIFY, new PBMsgSceneActorStateNotify { entity_id = e.Id, state = e.State });

    private static (int, ProtoBuf.IExtensible) HpNotice(Viewed e)
    {
        var notice = new PBMsgSceneEntityPropertyUpdateNotify { entity_id = e.Id };
        notice.prop_info.Add(new PBEntityPropInfo { prop_type = EPropertyType.EProperty_Hp, prop_value = e.Hp });
        return ((int)SCENE_MOD_MSGID.MSGID_SCEEN_ENTITY_PROPERTY_UPDATE_NOTIFY, notice);
    }

    private void LeaveLocked(GameSession session)
    {
        if (!m_players.Remove(session, out var player) || player.Room is not { } room)
        {
            return;
        }

        room.Players.Remove(player);
        var gone = new PBMsgSceneEntityOutEyeshotNotify { entity_id = [player.Id] };
        foreach (var other in room.Players.ToArray())
        {
            other.Session!.Send((int)SCENE_MOD_MSGID.MSGID_SCENE_ENTITY_OUT_EYESHOT_NOTIFY, gone);
        }
    }

    private Room RoomOf(int sceneId, int lineId)
    {
        if (m_rooms.TryGetValue((sceneId, lineId), out var room))
        {
            return room;
        }

        room = new Room(sceneId);
        foreach (var spawn in m_spawns.Of(sceneId))
        {
            var id = m_nextCreatureId++;
            room.Creatures[id] = new Viewed(id, NpcType, (uint)spawn.SheetId, spawn.Position, spawn.Angle)
            {
                Room = room,
                Spawn = spawn.Position,
                Patrol = spawn.CreatureType == ECreatureType.ECreature_Monster ? PatrolOf(sceneId, spawn) : null,
            };
        }

        m_rooms[(sceneId, lineId)] = room;
        Log.Info($"sandbox: scene {sceneId} line {lineId} opens with {room.Creatures.Count} creatures");
        return room;
    }

    // From the spawn point along its facing and back; on a scene with a mesh the leg follows a mesh path and ends
    // where the mesh does.
    private Patrol PatrolOf(int sceneId, CreatureSpawn spawn)
    {
        var end = spawn.Position + (new Vector3(MathF.Cos(spawn.Angle), 0f, MathF.Sin(spawn.Angle)) * PatrolLength);
        if (m_meshOf(sceneId) is { } mesh && mesh.CalculatePath(spawn.Position, end, NavMesh.AllAreas, m_path) && m_path.Corners.Length > 1)
        {
            return new Patrol(m_path.Corners, PatrolSpeed, PatrolPause);
        }

        return new Patrol([spawn.Position, end], PatrolSpeed, PatrolPause);
    }

    private sealed class Room(int sceneId)
    {
        public int SceneId { get; } = sceneId;

        public readonly Dictionary<int, Viewed> Creatures = [];
        public readonly List<Viewed> Players = [];
    }

    /// <summary>An entity somebody may see: where it stands, how it is, and for a player its session and role.</summary>
    private sealed class Viewed(int id, uint type, uint sheet, Vector3 position, float angle)
    {
        public int Id { get; } = id;

        public uint Type => type;

        public Vector3 Position { get; set; } = position;

        public float Angle { get; set; } = angle;

        public int State { get; set; }

        public long Hp { get; set; } = MaxHp;

        public GameSession? Session { get; init; }

        public PBRoleMainData? Role { get; init; }

        public Room? Room { get; init; }

        /// <summary>A player's move checks; none for a creature.</summary>
        public MoveRules? Rules { get; init; }

        /// <summary>A monster's walk; none for one that stands.</summary>
        public Patrol? Patrol { get; init; }

        /// <summary>The speed viewers dead-reckon the entity with.</summary>
        public float Speed { get; set; }

        /// <summary>Where a creature stands when it (re)appears.</summary>
        public Vector3 Spawn { get; init; }

        /// <summary>A creature's body was taken away and it has not appeared again yet.</summary>
        public bool Hidden { get; set; }

        public uint Sheet => sheet;

        /// <summary>The mount it rides (0 on foot); a passenger also names its driver and seat.</summary>
        public int MountId { get; set; }

        public int DriverId { get; set; }

        public int SeatId { get; set; }

        /// <summary>How it flies now (on the ground when it does not).</summary>
        public EFlyStateType FlyState { get; set; }

        /// <summary>A pet's data and its owner; none for anything else.</summary>
        public PBPetMainData? Pet { get; init; }

        public int OwnerId { get; init; }

        /// <summary>The player a companion (pet, rider, a player the sandbox plays) came with; 0 for anyone else.
        /// Only the state page shows it: the clients learn a pet's owner alone, through <see cref="OwnerId"/>.</summary>
        public int CompanionOf { get; init; }

        /// <summary>A player's XP form and the fashions it wears (none: the ones it was born with).</summary>
        public EXPStatusType XpStatus { get; set; }

        public PBRoleFashionShow? Fashions { get; set; }

        public PBEntityData Record() => new()
        {
            xp_status = XpStatus,
            fashion_view = Fashions,
            mount_id = MountId,
            driver_role_id = DriverId,
            seat_id = SeatId,
            pet_main_data = Pet,
            owner_id = OwnerId,
            speed = Speed,
            entity_id = Id,
            entity_type = type,
            sheet_id = sheet,
            pos = new PBPosition { x = Position.X, y = Position.Y, z = Position.Z },
            angle = Angle,
            state = State,
            role_main_data = Role,
            fly_state = FlyState,
        };
    }
}
