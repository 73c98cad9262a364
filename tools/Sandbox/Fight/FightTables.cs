using System.Globalization;
using Tovrin.Common.Config;
using Tovrin.Sandbox.Scene;

namespace Tovrin.Sandbox.Fight;

/// <summary>What a hit of a skill does to each entity it reaches.</summary>
public enum FightEffect
{
    Damage,
    Heal,
    Buff,

    /// <summary>The caster rushes to the target's side before the blow.</summary>
    Charge,

    /// <summary>The caster dashes forward (Amount centimetres) before the blow lands around it.</summary>
    Blink,

    /// <summary>HP restored a tick at a time (Amount a tick, every DurationMs, Count ticks).</summary>
    HealOverTime,

    /// <summary>HP taken a tick at a time from each one the blow reached (Amount a tick, every DurationMs, Count ticks).</summary>
    DamageOverTime,
}

/// <summary>
/// One effect of a skill: its kind, its amount (HP, the buff's config id, or a dash's length in centimetres), how long
/// it lasts (a buff) or how often it ticks (a heal over time), and its count (a buff's layers, each used up by a blow
/// taken; the ticks of a heal over time).
/// </summary>
public readonly record struct SkillEffect(FightEffect Kind, long Amount, int DurationMs = 0, int Count = 1);

/// <summary>
/// A skill as the fight rules resolve it, from its skill row and its first stage's logic row: the reach, its own
/// cooldown, whether it needs a target, the area it reaches (a circle around the target, or the caster when it needs
/// none; radius 0 reaches the target alone) and its effects.
/// </summary>
public sealed record FightSkill(int SkillId, int LogicId, float Range, int CooldownId, int CooldownMs, bool NeedTarget, float AreaRadius,
    int MaxTargets, bool OnFriends, IReadOnlyList<SkillEffect> Effects)
{
    /// <summary>
    /// Reads a skill's rows. The logic row's first target action says whom it reaches and what it does: the area as
    /// "circle:R" (metres), the relation mask (friend bit 1 for heals and buffs on the caster's side), and the actions
    /// as "damage:N", "heal:N", "buff:ID:MS" (or "buff:ID:MS:LAYERS" for a guard whose layers each halve a blow taken),
    /// "charge" (the caster rushes to the target), "blink:CM" (the caster dashes forward first), "hot:N:MS:TICKS"
    /// (N HP every MS milliseconds, TICKS times) or "dot:N:MS:TICKS" (N HP taken the same way). None for a skill
    /// without rows or effects.
    /// </summary>
    public static FightSkill? From(CfgSkillSheet? skill, CfgSkillLogicSheet? logic)
    {
        if (skill == null || logic == null || logic.target_action_info is not { Count: > 0 } actions || actions[0] is not { } action)
        {
            return null;
        }

        var effects = new List<SkillEffect>();
        foreach (var info in action.action_info)
        {
            if (ParseEffect(info?.action_type) is { } effect)
            {
                effects.Add(effect);
            }
        }

        if (effects.Count == 0)
        {
            return null;
        }

        var trigger = logic.cd_info?.trigger_cdinfo;
        var cooldownId = trigger?.self_cd_id is > 0 and var id ? id : logic.self_cdid;
        return new FightSkill(skill.id, logic.id, logic.max_range, cooldownId, trigger?.self_cd_ms ?? 0, logic.is_need_target,
            ParseRadius(action.area_type), action.max_target_cnt > 0 ? action.max_target_cnt : int.MaxValue, (action.relation_mask & 1) != 0, effects);
    }

    private static SkillEffect? ParseEffect(string? text)
    {
        var parts = (text ?? string.Empty).Split(':');
        long Number(int i) => i < parts.Length && long.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0 ? n : -1;
        return parts[0] switch
        {
            "damage" when Number(1) >= 0 => new SkillEffect(FightEffect.Damage, Number(1)),
            "heal" when Number(1) >= 0 => new SkillEffect(FightEffect.Heal, Number(1)),
            "buff" when Number(1) > 0 && Number(2) is >= 0 and <= int.MaxValue && (parts.Length < 4 || Number(3) is > 0 and <= 99) =>
                new SkillEffect(FightEffect.Buff, Number(1), (int)Number(2), parts.Length < 4 ? 1 : (int)Number(3)),
            "charge" when parts.Length == 1 => new SkillEffect(FightEffect.Charge, 0),
            "blink" when Number(1) is > 0 and <= 2000 => new SkillEffect(FightEffect.Blink, Number(1)),
            "hot" or "dot" when Number(1) > 0 && Number(2) is >= 100 and <= 60000 && Number(3) is > 0 and <= 100 =>
                new SkillEffect(parts[0] == "hot" ? FightEffect.HealOverTime : FightEffect.DamageOverTime, Number(1), (int)Number(2), (int)Number(3)),
            _ => null,
        };
    }

    private static float ParseRadius(string? area) =>
        area is { } text && text.StartsWith("circle:", StringComparison.Ordinal)
        && float.TryParse(text.AsSpan(7), NumberStyles.Float, CultureInfo.InvariantCulture, out var radius) && float.IsFinite(radius) && radius > 0f ? radius : 0f;
}

/// <summary>How a creature fights: the skill it answers with, how far it chases, and what it drops.</summary>
public sealed record FightCreature(int SheetId, float Radius, int SkillId, float ChaseRadius, bool CanAttack, IReadOnlyList<int> Drops);

/// <summary>The demo skills and creatures the fight rules use, read from the content build's sheet database.</summary>
public sealed class FightTables
{
    private readonly Dictionary<int, FightSkill> m_skills = [];
    private readonly Dictionary<int, FightCreature> m_creatures = [];

    public FightTables(IEnumerable<FightSkill> skills, IEnumerable<FightCreature> creatures)
    {
        foreach (var skill in skills ?? [])
        {
            m_skills[skill.SkillId] = skill;
        }

        foreach (var creature in creatures ?? [])
        {
            m_creatures[creature.SheetId] = creature;
        }
    }

    public static FightTables Load(string? contentFolder) =>
        SceneSpawns.ReadSheets(contentFolder, Read, "the scenes have no skills to fight with") ?? new FightTables([], []);

    public FightSkill? Skill(int skillId) => m_skills.GetValueOrDefault(skillId);

    public FightCreature? Creature(int sheetId) => m_creatures.GetValueOrDefault(sheetId);

    public int SkillCount => m_skills.Count;

    private static FightTables Read(SheetDatabase database)
    {
        var skills = new List<FightSkill>();
        var creatures = new List<FightCreature>();
        foreach (var id in database.GetSheetIds(GameConfigConst.IntSheetNameStr))
        {
            if (database.GetSheetObj(GameConfigConst.IntSheetNameStr, typeof(CfgSkillSheet), id) is CfgSkillSheet { skill_stage.Length: > 0 } skill)
            {
                var logic = database.GetSheetObj(GameConfigConst.IntSheetNameStr, typeof(CfgSkillLogicSheet), skill.skill_stage[0]) as CfgSkillLogicSheet;
                if (FightSkill.From(skill, logic) is { } fight)
                {
                    skills.Add(fight);
                }
            }

            if (database.GetSheetObj(GameConfigConst.IntSheetNameStr, typeof(CfgCreatureSheet), id) is CfgCreatureSheet creature)
            {
                creatures.Add(FromCreature(creature));
            }
        }

        return new FightTables(skills, creatures);
    }

    /// <summary>A creature's fight: its first creature skill, its chase radius, and the items its create-on-death events name.</summary>
    public static FightCreature FromCreature(CfgCreatureSheet creature)
    {
        ArgumentNullException.ThrowIfNull(creature);
        var drops = creature.die_event_info.Where(e => e is { event_type: ECreatureEventType.ECreatureEvent_Create, param1: > 0 }).Select(e => e.param1).ToList();
        return new FightCreature(creature.id, creature.radius, creature.creature_skill.FirstOrDefault()?.skill_id ?? 0, creature.chase_radius,
            creature.can_attack && creature.creature_type == PBProto.ECreatureType.ECreature_Monster, drops);
    }
}
