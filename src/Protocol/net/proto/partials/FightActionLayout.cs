using System.Numerics;

namespace PBProto;

/// <summary>Skill cast begin, end or abort: the skill logic id and, for a cast begin, the main target (0 when absent).</summary>
public readonly record struct FightSkillParams(int SkillLogicId, int MainTargetId);

/// <summary>A damage entry. Amount and remaining hit points are null when the server left them out.</summary>
public readonly record struct FightDamageParams(int TargetId, EFightDamageType DamageType, long? Amount, long? TargetHpAfter);

/// <summary>A charge: the point to charge to, in scene units, and the charge time.</summary>
public readonly record struct FightChargeParams(Vector3 Target, long Time);

/// <summary>A buff being added or changed; heights are in scene units.</summary>
public readonly record struct FightBuffParams(
    int TargetId,
    int BuffId,
    int BuffConfigId,
    long RemainingTime,
    long TotalTime,
    int StackCount,
    bool Active,
    long KnockUpTime,
    long KnockUpRiseTime,
    float KnockUpHeight,
    float SecondKnockUpHeight);

/// <summary>A forced move of a target to a point in scene units.</summary>
public readonly record struct FightMoveParams(int TargetId, Vector3 Target, long MoveTime, int EasingType, int MoveType)
{
    /// <summary>A move time of 0 places the target at once.</summary>
    public bool IsInstant => MoveTime == 0;
}

/// <summary>A blink of the actor to a point in scene units.</summary>
public readonly record struct FightBlinkParams(Vector3 Target, long Time);

/// <summary>A show entry: its main target and one further parameter.</summary>
public readonly record struct FightShowParams(int MainTargetId, long Param);

/// <summary>
/// Positional reading of a fight report action. The server packs each kind's values into action_param by
/// index; an index past the end reads as absent (0), never as a failure. Coordinates travel as integer
/// centimetres and heights in hundredths; both come back in scene units. The readers do not check
/// action_type: the caller has already switched on it.
/// </summary>
public partial class PBFightAction
{
    private const float CentimetresToUnits = 0.01f;

    public int ParamCount => action_param?.Length ?? 0;

    public bool HasParam(int index) => index >= 0 && index < ParamCount;

    public long ParamAt(int index) => HasParam(index) ? action_param[index] : 0;

    /// <summary>Whether the report player builds an action for this entry. Assist-skill entries only annotate the report.</summary>
    public bool BuildsAction => action_type switch
    {
        EFightActionType.EFightAction_CastSkillBegin or EFightActionType.EFightAction_CastSkillEnd
            or EFightActionType.EFightAction_Damage or EFightActionType.EFightAction_Charge
            or EFightActionType.EFightAction_BuffAdd or EFightActionType.EFightAction_BuffRemove
            or EFightActionType.EFightAction_ChangePosition or EFightActionType.EFightAction_Blink
            or EFightActionType.EFightAction_AbortSkill or EFightActionType.EFightAction_TakeMedicine
            or EFightActionType.EFightAction_HpRestore or EFightActionType.EFightAction_HpChange
            or EFightActionType.EFightAction_BuffChange or EFightActionType.EFightAction_Show => true,
        _ => false,
    };

    /// <summary>Cast begin, cast end and abort.</summary>
    public FightSkillParams AsSkill() => new(IdAt(0), IdAt(1));

    public FightDamageParams AsDamage() => new(
        IdAt(0),
        (EFightDamageType)(int)ParamAt(1),
        HasParam(2) ? ParamAt(2) : null,
        HasParam(3) ? ParamAt(3) : null);

    public FightChargeParams AsCharge() => new(PointAt(0), ParamAt(3));

    /// <summary>Buff add and buff change share one layout.</summary>
    public FightBuffParams AsBuff() => new(
        IdAt(0),
        IdAt(1),
        IdAt(2),
        ParamAt(3),
        ParamAt(4),
        IdAt(5),
        ParamAt(6) != 0,
        ParamAt(7),
        ParamAt(8),
        ParamAt(9) * CentimetresToUnits,
        ParamAt(10) * CentimetresToUnits);

    public int RemovedBuffId => IdAt(0);

    public FightMoveParams AsChangePosition() => new(IdAt(0), PointAt(1), ParamAt(4), IdAt(5), IdAt(6));

    public FightBlinkParams AsBlink() => new(PointAt(0), ParamAt(3));

    public FightShowParams AsShow() => new(IdAt(0), ParamAt(1));

    /// <summary>Take-medicine entries are read only when all three values are there; index 0 carries nothing the client uses.</summary>
    public bool TryGetMedicine(out long healed, out long actorHpAfter)
    {
        var ok = ParamCount >= 3;
        healed = ok ? ParamAt(1) : 0;
        actorHpAfter = ok ? ParamAt(2) : 0;
        return ok;
    }

    /// <summary>Hit-point restores are read only with at least two values; the actor's hit points are index 1.</summary>
    public bool TryGetHpRestore(out long actorHpAfter)
    {
        var ok = ParamCount >= 2;
        actorHpAfter = ok ? ParamAt(1) : 0;
        return ok;
    }

    public bool TryGetHpChange(out long actorHp, out long actorMaxHp)
    {
        var ok = ParamCount >= 2;
        actorHp = ok ? ParamAt(0) : 0;
        actorMaxHp = ok ? ParamAt(1) : 0;
        return ok;
    }

    // Entity and config ids are 32-bit on every other contract; the 64-bit slot only widens them.
    private int IdAt(int index) => unchecked((int)ParamAt(index));

    private Vector3 PointAt(int first) => new Vector3(ParamAt(first), ParamAt(first + 1), ParamAt(first + 2)) * CentimetresToUnits;
}

public partial class PBFightReport
{
    /// <summary>
    /// The assisting skill of this report: the first assist entry names it (its actor and the skill id at
    /// index 0) and it applies to every action after that entry; further assist entries are ignored.
    /// </summary>
    public bool TryGetAssistSkill(out int entryIndex, out int assistActorId, out int assistSkillId)
    {
        for (var i = 0; i < fight_action.Count; i++)
        {
            var action = fight_action[i];
            if (action.action_type == EFightActionType.EFightAction_ApplySkill)
            {
                entryIndex = i;
                assistActorId = action.actor_id;
                assistSkillId = unchecked((int)action.ParamAt(0));
                return true;
            }
        }
        entryIndex = -1;
        assistActorId = 0;
        assistSkillId = 0;
        return false;
    }
}
