using System.Globalization;
using System.Numerics;
using PBProto;
using Tovrin.Engine;
using Tovrin.Sandbox.Fight;
using Tovrin.Sandbox.Tcp;

namespace Tovrin.Sandbox.Scene;

/// <summary>
/// The rides and companions of the demo, asked for with the game's command report ("ride", "pet", "rider"): a player
/// mounts and dismounts (its room hears the mount-update notice), summons a pet (which the owner's client walks and
/// casts with, as the server checks and relays), and takes a second rider onto the back seat of its mount. A command the sandbox does not
/// know, or one that does not fit the player's state, is logged and changes nothing.
/// </summary>
public sealed class CompanionService
{
    /// <summary>The demo's mount (two seats: the driver's and one behind).</summary>
    public const int DemoMountId = 1;

    /// <summary>The back seat of the demo mount.</summary>
    public const int BackSeatId = 1;

    /// <summary>The demo's pet row.</summary>
    public const int DemoPetSheetId = 1;

    /// <summary>The pet's bite (the active skill of the demo pet's first tier).</summary>
    public const int PetSkillId = 9011;

    // Commands are short words with at most a number after them; anything longer is not a command of ours.
    private const int MaxCommandLength = 64;

    private readonly SceneView m_view;
    private readonly FightService m_fight;
    private readonly Lock m_lock = new();
    private readonly Dictionary<int, int> m_pets = [];
    private readonly Dictionary<int, int> m_riders = [];
    private readonly HashSet<int> m_wings = [];

    // Bullets in flight: bullet id -> the player it flies at.
    private readonly Dictionary<int, int> m_bullets = [];

    /// <summary>The demo's bullet row, and how fast and how far it flies.</summary>
    public const int DemoBulletId = 1;

    public const float BulletSpeed = 10f;

    public const float BulletRange = 20f;
    private readonly HashSet<int> m_magicWeapons = [];

    /// <summary>The demo's wings and magic weapon.</summary>
    public const int DemoWingId = 1;

    public const int DemoMagicWeaponId = 1;

    // A rider who just came into view sits down a moment later, once viewers have its model.
    private readonly Dictionary<int, float> m_seatDue = [];

    /// <summary>How long a new rider stands before it takes its seat, seconds (the sandbox's own clock).</summary>
    public float SeatDelay { get; set; } = 1f;

    public CompanionService(SceneView view, FightService fight)
    {
        m_view = view ?? throw new ArgumentNullException(nameof(view));
        m_fight = fight ?? throw new ArgumentNullException(nameof(fight));
    }

    public void Register(GameServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        server.Register((int)CORE_MOD_MSGID.MSGID_CORE_GM_CMD_REPORT, OnCommand);
    }

    /// <summary>The pet a player has out (0 for none).</summary>
    public int PetOf(int ownerId)
    {
        lock (m_lock)
        {
            return m_pets.GetValueOrDefault(ownerId);
        }
    }

    /// <summary>The rider the sandbox seated behind a player (0 for none).</summary>
    public int RiderOf(int driverId)
    {
        lock (m_lock)
        {
            return m_riders.GetValueOrDefault(driverId);
        }
    }

    /// <summary>Runs one command of a player; false when it was not one or did not fit.</summary>
    public bool Run(int playerId, string command)
    {
        var words = (command ?? string.Empty).Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length is 0 or > 2 || command!.Length > MaxCommandLength)
        {
            return Refuse(playerId, command, "not a command");
        }

        int? number = null;
        if (words.Length == 2)
        {
            if (!int.TryParse(words[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0)
            {
                return Refuse(playerId, command, "bad number");
            }

            number = n;
        }

        var done = words[0] switch
        {
            "ride" => Ride(playerId, number),
            "pet" => TogglePet(playerId, number),
            "rider" => ToggleRider(playerId),
            "bullet" => FireAt(playerId),
            "wing" => Toggle(m_wings, playerId, DemoWingId, (int)SCENE_MOD_MSGID.MSGID_SCENE_WING_CHANGE_NOTIFY, id => new PBMsgSceneWingChangeNotify { entity_id = playerId, wing_id = id }),
            "dress" => Dress(playerId),
            "fabao" => Toggle(m_magicWeapons, playerId, DemoMagicWeaponId, (int)SCENE_MOD_MSGID.MSGID_SCENE_FABAO_CHANGE_NOTIFY, id => new PBMsgSceneFabaoChangeNotify { entity_id = playerId, fabao_id = id }),
            _ => false,
        };
        return done || Refuse(playerId, command, "does not fit");
    }

    /// <summary>Seats riders that are due, flies bullets, and takes away the pets whose owners left.</summary>
    public void Tick(float dt)
    {
        KeyValuePair<int, int>[] pets;
        List<(int Driver, int Rider)> seating = [];
        lock (m_lock)
        {
            pets = [.. m_pets];
            foreach (var driver in m_seatDue.Keys.ToArray())
            {
                var left = m_seatDue[driver] - dt;
                if (left > 0f)
                {
                    m_seatDue[driver] = left;
                    continue;
                }

                m_seatDue.Remove(driver);
                if (m_riders.TryGetValue(driver, out var rider))
                {
                    seating.Add((driver, rider));
                }
            }
        }

        foreach (var (driver, rider) in seating)
        {
            var (mount, driverOf, _) = m_view.MountOf(driver);
            if (mount != 0 && driverOf == 0)
            {
                m_view.SetMount(rider, mount, driver, BackSeatId);
            }
        }

        FlyBullets(dt);
        foreach (var (ownerId, petId) in pets)
        {
            // The owner left: its pet goes with it. (Otherwise the owner's client walks its pet and casts its bite.)
            if (m_view.PlaceOf(ownerId) is null || m_view.PlaceOf(petId) is null)
            {
                lock (m_lock)
                {
                    m_pets.Remove(ownerId);
                }

                m_view.RemoveCompanion(petId);
            }
        }
    }

    private void OnCommand(GameSession session, UplinkFrame frame)
    {
        var report = ContractModel.Deserialize<PBMsgGMCmdReport>(frame.Body);
        if (m_view.PlayerOf(session) is { } player)
        {
            Run(player.entity_id, report.command ?? string.Empty);
        }
    }

    // No number toggles the demo mount; 0 dismounts. A passenger cannot drive, and the driver's rider steps down with it.
    private bool Ride(int playerId, int? mountId)
    {
        var (current, driver, _) = m_view.MountOf(playerId);
        if (driver != 0)
        {
            return false;
        }

        var next = mountId ?? (current == 0 ? DemoMountId : 0);
        if (next != 0 && next != DemoMountId)
        {
            return false;
        }

        if (next == 0 && RiderOf(playerId) is var rider and not 0)
        {
            m_view.SetMount(rider, 0);
        }

        var changed = m_view.SetMount(playerId, next);
        if (changed && next != 0 && RiderOf(playerId) is var back and not 0)
        {
            m_view.SetMount(back, next, playerId, BackSeatId);
        }

        Log.Info($"sandbox: {playerId} {(next == 0 ? "dismounts" : "rides mount " + next)}");
        return changed || next == current;
    }

    private bool TogglePet(int ownerId, int? sheetId)
    {
        int existing;
        lock (m_lock)
        {
            existing = m_pets.GetValueOrDefault(ownerId);
        }

        if (existing != 0)
        {
            lock (m_lock)
            {
                m_pets.Remove(ownerId);
            }

            Log.Info($"sandbox: {ownerId} sends its pet away");
            return m_view.RemoveCompanion(existing);
        }

        var sheet = sheetId ?? DemoPetSheetId;
        if (sheet != DemoPetSheetId)
        {
            return false;
        }

        var pet = m_view.AddCompanion(ownerId, SceneView.PetType, (uint)sheet, new PBPetMainData { pet_sheet_id = sheet, owner_role_id = ownerId, pet_name = "小狼" });
        if (pet == 0)
        {
            return false;
        }

        lock (m_lock)
        {
            m_pets[ownerId] = pet;
        }

        // Its speed on foot, as for a player: the owner's client walks it at that speed.
        var speed = new PBMsgSceneEntityPropertyUpdateNotify { entity_id = pet };
        speed.prop_info.Add(new PBEntityPropInfo { prop_type = EPropertyType.EProperty_MoveSpeed, prop_value = (long)(SceneView.PlayerSpeed * 1000f) });
        m_view.ToRoomOf(pet, (int)SCENE_MOD_MSGID.MSGID_SCEEN_ENTITY_PROPERTY_UPDATE_NOTIFY, speed);

        Log.Info($"sandbox: {ownerId} summons pet {pet}");
        return true;
    }

    // A second character, played by the sandbox, who sits on the driver's back seat while the driver rides.
    /// <summary>The demo's divine weapons and dresses the re-dressed player goes through.</summary>
    public const int SwordId = 1001;

    public const int StaffId = 2001;

    public const int PlainDressId = 101;

    public const int SecondDressId = 102;

    // Players the sandbox brought to be re-dressed: asker -> (dresser, step of the round).
    private readonly Dictionary<int, (int Id, int Step)> m_dressers = [];

    /// <summary>
    /// "dress": the first time brings a player three metres in front of the asker; each further time re-dresses it one
    /// step of a round: the staff, the XP form, the green dress in place of the form, then back to the sword and the plain dress.
    /// </summary>
    private bool Dress(int playerId)
    {
        (int Id, int Step) dresser;
        lock (m_lock)
        {
            dresser = m_dressers.GetValueOrDefault(playerId);
        }

        if (dresser.Id == 0 || m_view.PlaceOf(dresser.Id) is null)
        {
            if (m_view.PlaceOf(playerId) is not { } place)
            {
                return false;
            }

            var front = place.Position + (new Vector3(MathF.Cos(place.Angle), 0f, MathF.Sin(place.Angle)) * 3f);
            var role = new PBRoleMainData { role_name = "换装者", occup_type = EOccupationType.EOccupation_1, gender_type = EGenderType.EGender_Male, role_lv = 10, shenbing_id = SwordId };
            var id = m_view.AddCompanion(playerId, SceneView.PlayerType, 0, role: role, at: front);
            if (id == 0)
            {
                return false;
            }

            lock (m_lock)
            {
                m_dressers[playerId] = (id, 0);
            }

            Log.Info($"sandbox: {playerId} brings a player to re-dress ({id})");
            return true;
        }

        var step = (dresser.Step + 1) % 4;
        var done = step switch
        {
            1 => m_view.SetWeapon(dresser.Id, StaffId),
            2 => m_view.SetXpStatus(dresser.Id, EXPStatusType.EXPStatus_Active),
            3 => m_view.SetXpStatus(dresser.Id, EXPStatusType.EXPStatus_Normal) & m_view.SetFashions(dresser.Id, SecondDressId),
            _ => m_view.SetWeapon(dresser.Id, SwordId) & m_view.SetFashions(dresser.Id, PlainDressId),
        };
        lock (m_lock)
        {
            m_dressers[playerId] = (dresser.Id, step);
        }

        Log.Info($"sandbox: {dresser.Id} re-dressed, step {step} ({(step switch { 1 => "staff", 2 => "XP form", 3 => "green dress", _ => "sword" })})");
        return done;
    }

    private bool ToggleRider(int driverId)
    {
        var existing = RiderOf(driverId);
        if (existing != 0)
        {
            m_view.SetMount(existing, 0);
            lock (m_lock)
            {
                m_riders.Remove(driverId);
            }

            Log.Info($"sandbox: the rider behind {driverId} steps down and leaves");
            return m_view.RemoveCompanion(existing);
        }

        var role = new PBRoleMainData { role_name = "同伴", occup_type = EOccupationType.EOccupation_1, gender_type = EGenderType.EGender_Female, role_lv = 10 };
        var rider = m_view.AddCompanion(driverId, SceneView.PlayerType, 0, role: role);
        if (rider == 0)
        {
            return false;
        }

        lock (m_lock)
        {
            m_riders[driverId] = rider;
        }

        lock (m_lock)
        {
            m_seatDue[driverId] = SeatDelay;
        }

        Log.Info($"sandbox: a rider {rider} joins {driverId}");
        return true;
    }

    // The nearest monster within range fires the demo bullet at the player.
    private bool FireAt(int playerId)
    {
        if (m_view.PlaceOf(playerId) is not { } player)
        {
            return false;
        }

        var shooter = m_view.FightersAround(playerId, player.Position, BulletRange)
            .Where(f => !f.IsPlayer && m_fight.Tables.Creature(f.SheetId) is { CanAttack: true })
            .OrderBy(f => Vector3.Distance(f.Position, player.Position)).FirstOrDefault();
        if (shooter.Id == 0)
        {
            return false;
        }

        var bullet = m_view.AddCompanion(playerId, SceneView.BulletType, DemoBulletId, at: shooter.Position);
        if (bullet == 0)
        {
            return false;
        }

        lock (m_lock)
        {
            m_bullets[bullet] = playerId;
        }

        Log.Info($"sandbox: {shooter.Id} fires bullet {bullet} at {playerId}");
        return true;
    }

    // A bullet flies at its target; on reaching it (or losing it) it is destroyed, told to the room, and taken away.
    private void FlyBullets(float dt)
    {
        KeyValuePair<int, int>[] bullets;
        lock (m_lock)
        {
            bullets = [.. m_bullets];
        }

        foreach (var (bullet, target) in bullets)
        {
            var at = m_view.PlaceOf(target);
            var now = at is { } t ? m_view.StepCompanion(bullet, t.Position, BulletSpeed, dt) : null;
            if (at is { } aim && now is { } pos && Vector3.Distance(pos with { Y = 0 }, aim.Position with { Y = 0 }) > 0.5f)
            {
                continue;
            }

            lock (m_lock)
            {
                m_bullets.Remove(bullet);
            }

            m_view.ToRoomOf(bullet, (int)SCENE_MOD_MSGID.MSGID_SCENE_BULLET_DESTROY_NOTIFY, new PBMsgBulletDestroyNotify { entity_id = bullet });
            m_view.RemoveCompanion(bullet);
            Log.Info($"sandbox: bullet {bullet} hits {target}");
        }
    }

    // Puts the demo item on or takes it off; the room hears the change.
    private bool Toggle(HashSet<int> wearing, int playerId, int itemId, int messageId, Func<int, ProtoBuf.IExtensible> notice)
    {
        bool on;
        lock (m_lock)
        {
            on = wearing.Add(playerId) || !wearing.Remove(playerId);
        }

        Log.Info($"sandbox: {playerId} {(on ? "puts on" : "takes off")} {(messageId == (int)SCENE_MOD_MSGID.MSGID_SCENE_WING_CHANGE_NOTIFY ? "wings" : "magic weapon")} {itemId}");
        return m_view.ToRoomOf(playerId, messageId, notice(on ? itemId : 0));
    }

    private static bool Refuse(int playerId, string? command, string why)
    {
        Log.Info($"sandbox: command of {playerId} refused ({why}): {(command ?? string.Empty)[..Math.Min((command ?? string.Empty).Length, MaxCommandLength)]}");
        return false;
    }
}
