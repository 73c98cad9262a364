using System.Numerics;
using PBProto;
using Tovrin.Engine;
using Tovrin.Sandbox.Tcp;

namespace Tovrin.Sandbox.Scene;

/// <summary>
/// Who sees whom: every line of every scene is one room holding the creatures of the scene's spawn rows and the
/// players who are there, and everyone in a room sees everyone else in it. A player arriving is told the room's
/// entities (they travel in the switch notice) and the others are told of it; a player leaving or dropping is
/// taken out of their view. Deaths, revivals and HP changes are told to everyone in the room.
/// </summary>
public sealed class SceneView
{
    /// <summary>The maximum HP of every creature and player here.</summary>
    public const long MaxHp = 1000;

    /// <summary>The first id creatures get; players are known by their role id.</summary>
    public const int FirstCreatureId = 900001;

    /// <summary>The protocol's entity types of the entities here.</summary>
    public const uint PlayerType = 1;

    public const uint NpcType = 2;

    private readonly SceneSpawns m_spawns;
    private readonly Lock m_lock = new();
    private readonly Dictionary<(int Scene, int Line), Room> m_rooms = [];
    private readonly Dictionary<GameSession, Viewed> m_players = [];
    private int m_nextCreatureId = FirstCreatureId;

    public SceneView(SceneSpawns spawns) => m_spawns = spawns ?? throw new ArgumentNullException(nameof(spawns));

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
    /// it sees there now, creatures first.
    /// </summary>
    public List<PBEntityData> Enter(GameSession session, int sceneId, int lineId, int roleId, PBRoleMainData? role, Vector3 position, float angle)
    {
        ArgumentNullException.ThrowIfNull(session);
        List<PBEntityData> seen;
        lock (m_lock)
        {
            LeaveLocked(session);
            var room = RoomOf(sceneId, lineId);
            var player = new Viewed(roleId, PlayerType, 0, position, angle) { Session = session, Role = role, Room = room };
            var entered = new PBMsgSceneEntityInEyeshotNotify();
            entered.entity_list.Add(player.Record());
            foreach (var other in room.Players)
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

    /// <summary>A player's reported position, for the records others get later.</summary>
    public void Move(GameSession session, Vector3 position, float angle)
    {
        lock (m_lock)
        {
            if (m_players.TryGetValue(session, out var player))
            {
                player.Position = position;
                player.Angle = float.IsFinite(angle) ? angle : player.Angle;
            }
        }
    }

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
                foreach (var viewer in room.Players)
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

    /// <summary>Tells everyone in the entity's room; false when it is in none.</summary>
    public bool ToRoomOf(int entityId, int messageId, ProtoBuf.IExtensible message)
    {
        lock (m_lock)
        {
            if (Find(entityId)?.Room is not { } room)
            {
                return false;
            }

            foreach (var viewer in room.Players)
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
            foreach (var viewer in room.Players)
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
            foreach (var viewer in room.Players)
            {
                viewer.Session!.Send((int)SCENE_MOD_MSGID.MSGID_SCENE_ENTITY_IN_EYESHOT_NOTIFY, back);
            }

            return true;
        }
    }

    private static Fighter AsFighter(Viewed e) =>
        new(e.Id, e.Type == PlayerType, (int)e.Sheet, e.Position, e.Hp, e.State == (int)EEntityStateType.EEntityState_Death);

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
        foreach (var other in room.Players)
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

        room = new Room();
        foreach (var spawn in m_spawns.Of(sceneId))
        {
            var id = m_nextCreatureId++;
            room.Creatures[id] = new Viewed(id, NpcType, (uint)spawn.SheetId, spawn.Position, spawn.Angle) { Room = room, Spawn = spawn.Position };
        }

        m_rooms[(sceneId, lineId)] = room;
        Log.Info($"sandbox: scene {sceneId} line {lineId} opens with {room.Creatures.Count} creatures");
        return room;
    }

    private sealed class Room
    {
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

        /// <summary>Where a creature stands when it (re)appears.</summary>
        public Vector3 Spawn { get; init; }

        /// <summary>A creature's body was taken away and it has not appeared again yet.</summary>
        public bool Hidden { get; set; }

        public uint Sheet => sheet;

        public PBEntityData Record() => new()
        {
            entity_id = Id,
            entity_type = type,
            sheet_id = sheet,
            pos = new PBPosition { x = Position.X, y = Position.Y, z = Position.Z },
            angle = Angle,
            state = State,
            role_main_data = Role,
        };
    }
}
