using System.Collections.Immutable;
using System.Numerics;
using PBProto;
using Tovrin.Engine;
using Tovrin.Sandbox.Scene;
using Tovrin.Sandbox.Tcp;

namespace Tovrin.Sandbox.Fight;

/// <summary>
/// The sandbox's fight rules. A player's cast is checked as a real server checks it (the caster alive, the skill
/// known, its cooldown over, the target alive and within reach) and refused with a code, or resolved into one fight
/// report for everyone in the room: the skill applied, the cast begun, damage, heals and buffs on everyone it
/// reaches, HP changes, the cast ended. A charge or a dash carries the caster first; a heal or a harm over time ticks
/// on with reports of its own; a guard's layers each halve a blow taken and go one by one. A creature hit by a player fights back with its own skill while the player
/// stays within its chase radius; a creature brought to 0 HP dies, drops its items, is taken away and appears again
/// at its spawn point. Buffs end on time with a report of their removal.
/// </summary>
public sealed class FightService : IDisposable
{
    public const int CodeUnknownSkill = 3001;
    public const int CodeCoolingDown = 3002;
    public const int CodeOutOfRange = 3003;
    public const int CodeBadTarget = 3004;
    public const int CodeCasterDead = 3005;
    public const int CodeNoSuchDrop = 3006;
    public const int CodeBadCaster = 3007;

    /// <summary>Reach granted beyond a skill's range for positions that are a report behind.</summary>
    public const float RangeTolerance = 1f;

    /// <summary>How long a dead creature's body lies, and when it appears again, seconds after its death.</summary>
    public const double CorpseSeconds = 3;

    public const double RespawnSeconds = 10;

    /// <summary>How long a player stays in fight mode after its last blow given or taken, seconds.</summary>
    public const double FightModeSeconds = 10;

    /// <summary>The fight-mode bit of fighting creatures.</summary>
    public const int PveMode = 1;

    public const int FirstDropId = 950001;

    private const uint DropType = 7;
    private const float DefaultRadius = 0.5f;
    private const int PlayerCooldownCommon = 100001;
    private const int CommonCooldownMs = 200;

    // How near the target a charge stops (beyond its radius), how fast it rushes, and how long a dash takes.
    private const float ChargeGap = 0.8f;
    private const float ChargeSpeed = 12f;
    private const int BlinkMs = 200;

    private readonly SceneView m_view;
    private readonly FightTables m_tables;
    private readonly Lock m_lock = new();
    private readonly Dictionary<(int Entity, int Cooldown), double> m_cooldowns = [];
    private readonly Dictionary<int, int> m_aggro = [];
    private readonly List<ActiveBuff> m_buffs = [];
    private readonly List<HealTick> m_heals = [];
    private readonly Dictionary<int, double> m_deaths = [];
    // The drops lying on the ground: their entity ids and item template ids.
    private readonly Dictionary<int, int> m_drops = [];

    // Players in fight mode and the time of their last blow given or taken.
    private readonly Dictionary<int, double> m_fighting = [];
    private Timer? m_timer;
    private int m_nextDropId = FirstDropId;
    private int m_nextBuffId = 1;

    public FightService(SceneView view, FightTables tables)
    {
        m_view = view ?? throw new ArgumentNullException(nameof(view));
        m_tables = tables ?? throw new ArgumentNullException(nameof(tables));
        var start = SystemClock.Timestamp;
        Clock = () => SystemClock.Elapsed(start).TotalSeconds;
    }

    /// <summary>When a dead creature appears again, seconds after its death; a test may hold its creatures down longer.</summary>
    public double Respawn { get; set; } = RespawnSeconds;

    /// <summary>The rules' clock in seconds; tests hand it their own.</summary>
    public Func<double> Clock { get; set; }

    public FightTables Tables => m_tables;

    /// <summary>A creature died of a player's blow: the killer's entity id and the creature's sheet id.</summary>
    public event Action<int, int>? Killed;

    /// <summary>A player picked a drop up: the player's entity id and the item's template id.</summary>
    public event Action<int, int>? PickedUp;

    /// <summary>The skills every player's bar holds, slot by slot.</summary>
    public static ImmutableArray<int> DemoBar { get; } = [1001, 1002, 1003, 1004, 1005, 1006];

    /// <summary>The skill list a player gets on entry: the demo bar's skills the tables know, in their slots.</summary>
    public PBSkillInfoList SkillBar()
    {
        var list = new PBSkillInfoList();
        for (var slot = 0; slot < DemoBar.Length; slot++)
        {
            if (m_tables.Skill(DemoBar[slot]) != null)
            {
                list.skillinfo_list.Add(new PBUserSkillInfo { skill_id = DemoBar[slot], skill_slot = slot });
            }
        }

        return list;
    }

    /// <summary>Casts accepted and refused so far.</summary>
    public int Accepted { get; private set; }

    public int Refused { get; private set; }

    public void Register(GameServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        server.Register((int)FIGHT_MOD_MSGID.MSGID_FIGHT_USESKILL_REQUEST, OnUseSkill);
        server.Register((int)SCENE_MOD_MSGID.MSGID_SCENE_PICKUP_ITEM_REQUEST, OnPickUp);
    }

    /// <summary>Runs the creatures, buffs and bodies ten times a second.</summary>
    public void Start() => m_timer ??= new Timer(_ => Tick(), null, TimeSpan.FromMilliseconds(100), TimeSpan.FromMilliseconds(100));

    public void Dispose()
    {
        m_timer?.Dispose();
        m_timer = null;
    }

    /// <summary>
    /// Resolves a cast of an entity; 0 when it went out (the report was sent to the room), else the refusal code.
    /// </summary>
    public int Cast(int casterId, int skillId, int targetId)
    {
        lock (m_lock)
        {
            var code = CastLocked(casterId, skillId, targetId);
            // Who cast what at whom, and the answer: what a person playing the client wants to read when a hit fails.
            Log.Info($"sandbox: {casterId} casts skill {skillId} at {targetId}: {(code == 0 ? "resolved" : "refused with " + code)}");
            if (code == 0)
            {
                Accepted++;
            }
            else
            {
                Refused++;
            }

            return code;
        }
    }

    /// <summary>One step of the rules: creatures answer their attackers, buffs end, bodies go and come back.</summary>
    public void Tick()
    {
        lock (m_lock)
        {
            var now = Clock();
            FightBack();
            TickHeals(now);
            EndBuffs(now);
            EndFightModes(now);
            foreach (var (id, died) in m_deaths.ToList())
            {
                // A long step may pass both moments at once: the body goes, then the creature is back.
                if (now >= died + CorpseSeconds)
                {
                    m_view.Despawn(id);
                }

                if (now >= died + Respawn)
                {
                    m_view.Respawn(id);
                    m_deaths.Remove(id);
                }
            }
        }
    }

    private void OnUseSkill(GameSession session, UplinkFrame frame)
    {
        var request = ContractModel.Deserialize<PBMsgUseSkillRequest>(frame.Body);
        var player = m_view.PlayerOf(session);
        // The player's own pet casts through its owner's connection; no one else's entity does.
        var caster = player is null ? 0
            : request.actor_id != 0 && request.actor_id != player.entity_id ? (m_view.PetOwnerOf(request.actor_id) == player.entity_id ? request.actor_id : 0)
            : player.entity_id;
        var code = caster == 0 ? CodeBadCaster : Cast(caster, request.skill_id, request.target_id);
        session.Send((int)FIGHT_MOD_MSGID.MSGID_FIGHT_USESKILL_RESPONSE, new PBMsgUseSkillResponse
        {
            return_code = code,
            actor_id = request.actor_id,
            target_id = request.target_id,
            skill_id = request.skill_id,
            skill_stage = request.skill_stage,
        });
        if (code == 0 && caster == player!.entity_id && m_tables.Skill(request.skill_id) is { } skill)
        {
            var notice = new PBMsgSkillCDNotify();
            notice.skill_cd_info.Add(new PBSkillCDInfo { cd_key = skill.CooldownId, left_ms = skill.CooldownMs });
            notice.skill_cd_info.Add(new PBSkillCDInfo { cd_key = PlayerCooldownCommon, left_ms = CommonCooldownMs });
            session.Send((int)FIGHT_MOD_MSGID.MSGID_FIGHT_SKILLCD_NOTIFY, notice);
        }
    }

    // A drop is the first player's to take; taking it is told to the room, which sees it go.
    private void OnPickUp(GameSession session, UplinkFrame frame)
    {
        var request = ContractModel.Deserialize<PBMsgScenePickItemRequest>(frame.Body);
        var player = m_view.PlayerOf(session);
        int tplId;
        lock (m_lock)
        {
            if (player is null || !m_drops.Remove(request.entity_id, out tplId))
            {
                session.Send((int)SCENE_MOD_MSGID.MSGID_SCENE_PICKUP_ITEM_RESPONSE, new PBMsgScenePickItemResponse { retcode = CodeNoSuchDrop });
                return;
            }
        }

        session.Send((int)SCENE_MOD_MSGID.MSGID_SCENE_PICKUP_ITEM_RESPONSE, new PBMsgScenePickItemResponse { retcode = 0 });
        Log.Info($"sandbox: {player.entity_id} picks up {request.entity_id}");
        m_view.ToRoomOf(player.entity_id, (int)SCENE_MOD_MSGID.MSGID_SCENE_PICKUP_ITEM_NOTIFY, new PBMsgScenePickItemNotify { role_id = player.entity_id, entity_id = request.entity_id });
        PickedUp?.Invoke(player.entity_id, tplId);
    }

    private int CastLocked(int casterId, int skillId, int targetId)
    {
        var now = Clock();
        if (m_view.FighterOf(casterId) is not { Dead: false } caster)
        {
            return CodeCasterDead;
        }

        if (m_tables.Skill(skillId) is not { } skill)
        {
            return CodeUnknownSkill;
        }

        if (m_cooldowns.TryGetValue((casterId, skill.CooldownId), out var ready) && now < ready)
        {
            return CodeCoolingDown;
        }

        SceneView.Fighter? target = null;
        if (skill.NeedTarget && targetId != 0)
        {
            if (m_view.FighterOf(targetId) is not { Dead: false } found || found.Id == casterId)
            {
                return CodeBadTarget;
            }

            if (Planar(caster.Position, found.Position) > skill.Range + RadiusOf(found) + RangeTolerance)
            {
                return CodeOutOfRange;
            }

            target = found;
        }

        m_cooldowns[(casterId, skill.CooldownId)] = now + (skill.CooldownMs / 1000.0);
        Resolve(caster, skill, target, now);
        return 0;
    }

    private void Resolve(SceneView.Fighter caster, FightSkill skill, SceneView.Fighter? target, double now)
    {
        var report = new PBFightReport();
        Add(report, EFightActionType.EFightAction_ApplySkill, caster.Id, skill.LogicId);
        Add(report, EFightActionType.EFightAction_CastSkillBegin, caster.Id, skill.LogicId, target?.Id ?? 0);
        caster = Carry(report, caster, skill, target);
        var died = new List<SceneView.Fighter>();
        foreach (var hit in Reached(caster, skill, target))
        {
            var hp = hit.Hp;
            foreach (var effect in skill.Effects)
            {
                switch (effect.Kind)
                {
                    case FightEffect.Damage:
                        var blow = Guarded(report, hit.Id, effect.Amount);
                        hp = Math.Max(0, hp - blow);
                        Add(report, EFightActionType.EFightAction_Damage, caster.Id, hit.Id, (long)EFightDamageType.EFightDamage_Normal, blow, hp);
                        break;
                    case FightEffect.Heal:
                        hp = Math.Min(SceneView.MaxHp, hp + effect.Amount);
                        Add(report, EFightActionType.EFightAction_Damage, caster.Id, hit.Id, (long)EFightDamageType.EFightDamage_Heal, effect.Amount, hp);
                        Add(report, EFightActionType.EFightAction_HpChange, hit.Id, hp, SceneView.MaxHp);
                        break;
                    case FightEffect.Buff:
                        var instance = m_nextBuffId++;
                        m_buffs.Add(new ActiveBuff(hit.Id, instance, effect.Amount, now, effect.DurationMs, effect.Count > 1 ? effect.Count : 0));
                        Add(report, EFightActionType.EFightAction_BuffAdd, caster.Id, hit.Id, instance, effect.Amount, effect.DurationMs, effect.DurationMs, effect.Count, 1);
                        break;
                    case FightEffect.HealOverTime:
                    case FightEffect.DamageOverTime:
                        // A recast starts the ticks afresh rather than stacking a second stream.
                        var harm = effect.Kind == FightEffect.DamageOverTime;
                        m_heals.RemoveAll(h => h.EntityId == hit.Id && h.LogicId == skill.LogicId);
                        m_heals.Add(new HealTick(hit.Id, skill.LogicId, effect.Amount, effect.DurationMs / 1000.0, effect.Count)
                        {
                            Next = now + (effect.DurationMs / 1000.0),
                            CasterId = harm ? caster.Id : 0,
                        });
                        break;
                }
            }

            if (hp < hit.Hp)
            {
                MarkFighting(caster, hit, now);
            }

            m_view.SetHpQuietly(hit.Id, hp);
            if (hp == 0 && hit.Hp > 0)
            {
                died.Add(hit);
            }
            else if (PlayerSide(caster) is var side and not 0 && !hit.IsPlayer && hp < hit.Hp)
            {
                m_aggro.TryAdd(hit.Id, side);
            }
        }

        Add(report, EFightActionType.EFightAction_CastSkillEnd, caster.Id, skill.LogicId);
        m_view.ToRoomOf(caster.Id, (int)FIGHT_MOD_MSGID.MSGID_FIGHT_REPORT_NOTIFY, report);
        // What a pet kills is its owner's to loot.
        var killer = PlayerSide(caster) is var owner and not 0 ? owner : caster.Id;
        foreach (var dead in died)
        {
            Die(dead, now, killer);
        }
    }

    // A charge rushes the caster to the target's side, a dash carries it forward (at the target, or where it faces):
    // the sandbox moves it there first, so the blow lands from where it arrived. A creature, or a point off the mesh,
    // stays where it stood.
    private SceneView.Fighter Carry(PBFightReport report, SceneView.Fighter caster, FightSkill skill, SceneView.Fighter? target)
    {
        foreach (var effect in skill.Effects)
        {
            if (effect.Kind == FightEffect.Charge && target is { } aim)
            {
                var gap = RadiusOf(aim) + ChargeGap;
                var way = Planar(caster.Position, aim.Position);
                if (way <= gap + 0.2f)
                {
                    continue;
                }

                var to = aim.Position + ((caster.Position - aim.Position) with { Y = 0f } / way * gap);
                to.Y = caster.Position.Y;
                if (m_view.PlacePlayerQuietly(caster.Id, to))
                {
                    Add(report, EFightActionType.EFightAction_Charge, caster.Id, Centimetres(to.X), Centimetres(to.Y), Centimetres(to.Z), (long)((way - gap) / ChargeSpeed * 1000f));
                    caster = caster with { Position = to };
                }
            }
            else if (effect.Kind == FightEffect.Blink)
            {
                var facing = m_view.FacingOf(caster.Id) ?? 0f;
                var toward = target is { } t && Planar(caster.Position, t.Position) > 0.01f
                    ? Vector3.Normalize((t.Position - caster.Position) with { Y = 0f })
                    : new Vector3(MathF.Cos(facing), 0f, MathF.Sin(facing));
                var to = caster.Position + (toward * (effect.Amount / 100f));
                if (m_view.PlacePlayerQuietly(caster.Id, to))
                {
                    Add(report, EFightActionType.EFightAction_Blink, caster.Id, Centimetres(to.X), Centimetres(to.Y), Centimetres(to.Z), BlinkMs);
                    caster = caster with { Position = to };
                }
            }
        }

        return caster;
    }

    // A blow on a fighter under a layered guard is halved and uses one layer up; the last one takes the guard away.
    private long Guarded(PBFightReport report, int entityId, long amount)
    {
        var guard = m_buffs.FindIndex(b => b.EntityId == entityId && b.Layers > 0);
        if (guard < 0)
        {
            return amount;
        }

        var buff = m_buffs[guard];
        buff.Layers--;
        if (buff.Layers == 0)
        {
            m_buffs.RemoveAt(guard);
            Add(report, EFightActionType.EFightAction_BuffRemove, entityId, buff.Instance);
        }
        else
        {
            var left = Math.Max(0, (int)((buff.StartedAt + (buff.DurationMs / 1000.0) - Clock()) * 1000));
            Add(report, EFightActionType.EFightAction_BuffChange, entityId, entityId, buff.Instance, buff.Config, left, buff.DurationMs, buff.Layers, 1);
        }

        return amount / 2;
    }

    // Each due tick of a heal over time restores its HP, told to the room in a report of its own.
    private void TickHeals(double now)
    {
        for (var i = m_heals.Count - 1; i >= 0; i--)
        {
            var heal = m_heals[i];
            if (now < heal.Next)
            {
                continue;
            }

            if (m_view.FighterOf(heal.EntityId) is not { Dead: false } fighter)
            {
                m_heals.RemoveAt(i);
                continue;
            }

            var report = new PBFightReport();
            long hp;
            if (heal.CasterId != 0)
            {
                // A tick that hurts names its skill first, so the client shows it as that skill's hit.
                hp = Math.Max(0, fighter.Hp - heal.Amount);
                Add(report, EFightActionType.EFightAction_ApplySkill, heal.CasterId, heal.LogicId);
                Add(report, EFightActionType.EFightAction_BuffDotSkill, fighter.Id, heal.LogicId);
                Add(report, EFightActionType.EFightAction_Damage, heal.CasterId, fighter.Id, (long)EFightDamageType.EFightDamage_Normal, fighter.Hp - hp, hp);
            }
            else
            {
                hp = Math.Min(SceneView.MaxHp, fighter.Hp + heal.Amount);
                Add(report, EFightActionType.EFightAction_BuffDotSkill, fighter.Id, heal.LogicId);
                Add(report, EFightActionType.EFightAction_HpRestore, fighter.Id, heal.Amount, hp);
            }

            m_view.SetHpQuietly(fighter.Id, hp);
            m_view.ToRoomOf(fighter.Id, (int)FIGHT_MOD_MSGID.MSGID_FIGHT_REPORT_NOTIFY, report);
            heal.Next += heal.PeriodSeconds;
            if (--heal.Ticks == 0 || hp == 0)
            {
                m_heals.RemoveAt(i);
            }

            if (hp == 0 && fighter.Hp > 0)
            {
                var killer = m_view.FighterOf(heal.CasterId) is { } caster && PlayerSide(caster) is var owner and not 0 ? owner : heal.CasterId;
                Die(fighter, now, killer);
            }
        }
    }

    /// <summary>
    /// A player drinks a potion: its HP rises by the amount (to the maximum), told to the room in a report; false for
    /// a dead player or one in no room.
    /// </summary>
    public bool TakeMedicine(int playerId, int itemId, long amount)
    {
        lock (m_lock)
        {
            if (m_view.FighterOf(playerId) is not { Dead: false, IsPlayer: true } player)
            {
                return false;
            }

            var hp = Math.Clamp(player.Hp + amount, 0, SceneView.MaxHp);
            m_view.SetHpQuietly(playerId, hp);
            var report = new PBFightReport();
            Add(report, EFightActionType.EFightAction_TakeMedicine, playerId, itemId, hp - player.Hp, hp);
            m_view.ToRoomOf(playerId, (int)FIGHT_MOD_MSGID.MSGID_FIGHT_REPORT_NOTIFY, report);
            Log.Info($"sandbox: {playerId} drinks item {itemId}: {hp - player.Hp} HP");
            return true;
        }
    }

    private static long Centimetres(float metres) => (long)MathF.Round(metres * 100f);

    // Friendly skills reach the caster; others the target, or everyone hostile in their circle.
    private IEnumerable<SceneView.Fighter> Reached(SceneView.Fighter caster, FightSkill skill, SceneView.Fighter? target)
    {
        if (skill.OnFriends)
        {
            return [caster];
        }

        if (skill.AreaRadius <= 0f)
        {
            return target is { } one ? [one] : [];
        }

        var center = target?.Position ?? caster.Position;
        return m_view.FightersAround(caster.Id, center, skill.AreaRadius).Where(f => f.Id != caster.Id && IsHostile(caster, f))
            .OrderBy(f => Vector3.Distance(f.Position, center)).Take(skill.MaxTargets);
    }

    private bool IsHostile(SceneView.Fighter caster, SceneView.Fighter other) =>
        PlayerSide(caster) != 0 ? !other.IsPlayer && m_view.PetOwnerOf(other.Id) == 0 && m_tables.Creature(other.SheetId) is { CanAttack: true } : other.IsPlayer;

    // The player a fighter fights for: itself, or a pet's owner; 0 for a creature.
    private int PlayerSide(SceneView.Fighter fighter) => fighter.IsPlayer ? fighter.Id : m_view.PetOwnerOf(fighter.Id);

    // The killer holds the loot right of what the creature drops; the others in the room see the items fall too.
    private void Die(SceneView.Fighter dead, double now, int killerId)
    {
        m_view.Kill(dead.Id);
        m_aggro.Remove(dead.Id);
        foreach (var (creature, player) in m_aggro.ToList())
        {
            if (player == dead.Id)
            {
                m_aggro.Remove(creature);
            }
        }

        if (dead.IsPlayer)
        {
            return;
        }

        m_deaths[dead.Id] = now;
        Killed?.Invoke(killerId, dead.SheetId);
        var drops = m_tables.Creature(dead.SheetId)?.Drops ?? [];
        if (drops.Count == 0)
        {
            return;
        }

        var notice = new PBMsgSceneCreatureDropNotify { creature_id = dead.Id };
        for (var i = 0; i < drops.Count; i++)
        {
            var id = m_nextDropId++;
            m_drops.Add(id, drops[i]);
            // One item lies ahead of the body; a batch lies in a ring around it.
            var around = drops.Count == 1 ? MathF.PI / 2f : i * 2f * MathF.PI / drops.Count;
            var at = dead.Position + new Vector3(MathF.Cos(around) * 1.2f, 0f, MathF.Sin(around) * 1.2f);
            notice.item_list.Add(new PBEntityData
            {
                entity_id = id,
                entity_type = DropType,
                sheet_id = (uint)drops[i],
                pos = new PBPosition { x = at.X, y = at.Y, z = at.Z },
                item_entity = new PBItemEntity { item_info = new PBItemInfo { tpl_id = drops[i], item_num = 1 }, loot_right = killerId, see_by_all = true },
            });
        }

        m_view.ToRoomOf(dead.Id, (int)SCENE_MOD_MSGID.MSGID_SCENE_CREATURE_DROP_NOTIFY, notice);
    }

    // A creature answers the player who hit it while that player lives and stays within its chase radius.
    private void FightBack()
    {
        foreach (var (creatureId, playerId) in m_aggro.ToList())
        {
            var creature = m_view.FighterOf(creatureId);
            var player = m_view.FighterOf(playerId);
            var table = creature is { } c ? m_tables.Creature(c.SheetId) : null;
            if (creature is not { Dead: false } attacker || player is not { Dead: false } victim || table is null
                || Planar(attacker.Position, victim.Position) > table.ChaseRadius)
            {
                m_aggro.Remove(creatureId);
                continue;
            }

            if (m_tables.Skill(table.SkillId) is { } skill)
            {
                CastLocked(creatureId, skill.SkillId, playerId);
            }
        }
    }

    // A blow between a player (or its pet) and a creature puts the player in fight mode; its room hears of the change.
    private void MarkFighting(SceneView.Fighter caster, SceneView.Fighter hit, double now)
    {
        foreach (var player in new[] { PlayerSide(caster), hit.IsPlayer ? hit.Id : 0 })
        {
            if (player != 0 && m_fighting.TryAdd(player, now))
            {
                m_view.ToRoomOf(player, (int)SCENE_MOD_MSGID.MSGID_SCENE_ENTITY_MODE_CHANGE_NOTIFYT, new PBMsgSceneEntityModeChangeNotify { entity_id = player, modes = PveMode });
            }
            else if (player != 0)
            {
                m_fighting[player] = now;
            }
        }
    }

    private void EndFightModes(double now)
    {
        foreach (var (player, last) in m_fighting.ToList())
        {
            if (now >= last + FightModeSeconds || m_view.FighterOf(player) is not { Dead: false })
            {
                m_fighting.Remove(player);
                m_view.ToRoomOf(player, (int)SCENE_MOD_MSGID.MSGID_SCENE_ENTITY_MODE_CHANGE_NOTIFYT, new PBMsgSceneEntityModeChangeNotify { entity_id = player, modes = 0 });
            }
        }
    }

    private void EndBuffs(double now)
    {
        for (var i = m_buffs.Count - 1; i >= 0; i--)
        {
            var buff = m_buffs[i];
            if (now < buff.StartedAt + (buff.DurationMs / 1000.0))
            {
                continue;
            }

            m_buffs.RemoveAt(i);
            var report = new PBFightReport();
            Add(report, EFightActionType.EFightAction_BuffRemove, buff.EntityId, buff.Instance);
            m_view.ToRoomOf(buff.EntityId, (int)FIGHT_MOD_MSGID.MSGID_FIGHT_REPORT_NOTIFY, report);
        }
    }

    private float RadiusOf(SceneView.Fighter fighter) => fighter.IsPlayer ? DefaultRadius : m_tables.Creature(fighter.SheetId)?.Radius ?? DefaultRadius;

    private static float Planar(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    private static void Add(PBFightReport report, EFightActionType type, int actor, params long[] parameters)
    {
        var action = new PBFightAction { action_type = type, actor_id = actor };
        action.action_param = parameters;
        report.fight_action.Add(action);
    }

    // A buff in force; a guard counts the layers it has left (0 for a buff without layers).
    private sealed class ActiveBuff(int entityId, int instance, long config, double startedAt, int durationMs, int layers)
    {
        public int EntityId => entityId;

        public int Instance => instance;

        public long Config => config;

        public double StartedAt => startedAt;

        public int DurationMs => durationMs;

        public int Layers { get; set; } = layers;
    }

    private sealed class HealTick(int entityId, int logicId, long amount, double periodSeconds, int ticks)
    {
        public int EntityId => entityId;

        public int LogicId => logicId;

        public long Amount => amount;

        public double PeriodSeconds => periodSeconds;

        public int Ticks { get; set; } = ticks;

        public double Next { get; set; }

        // Who hurts with each tick; 0 for a heal.
        public int CasterId { get; init; }
    }
}
