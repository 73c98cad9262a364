using PBProto;
using Tovrin.Engine;

/// <summary>One playable action of a fight report: read when the report is parsed, played at the next update.</summary>
public abstract class ZhanbaoAction
{
    /// <summary>The reported actor; -1 before an action was read.</summary>
    public int srcID = -1;

    /// <summary>Game time from which the action may play.</summary>
    public float startTime;

    public abstract EFightActionType type { get; }

    public virtual void InitAssist(ZhanbaoAssistInfo? assistData)
    {
    }

    /// <summary>Called before the object goes back to its pool.</summary>
    public virtual void Clear()
    {
    }

    public abstract void Initialize(PBFightAction zb_action);

    public abstract void Action();

    public void InitAction(PBFightAction? zb_action)
    {
        if (zb_action != null)
        {
            srcID = zb_action.actor_id;
            Initialize(zb_action);
        }
    }

    protected static CharacterEntity? Character(int id) => EntityManager.GetInstance().GetEntity<CharacterEntity>(id);

    /// <summary>Parameter <paramref name="index"/> when the action has it.</summary>
    protected static bool Param(PBFightAction action, int index, out long value)
    {
        var list = action.action_param;
        if (list != null && index < list.Length)
        {
            value = list[index];
            return true;
        }

        value = 0;
        return false;
    }

    /// <summary>Parameter <paramref name="index"/> as an int; <paramref name="fallback"/> when the action lacks it.</summary>
    protected static int Int(PBFightAction action, int index, int fallback) => Param(action, index, out var value) ? (int)value : fallback;

    protected static int ParamCount(PBFightAction action) => action.action_param?.Length ?? 0;

    /// <summary>A server position parameter (centimetres) in metres.</summary>
    protected static float Metres(long centimetres) => ClientCommon.ConvertServerPosToClient((int)Math.Clamp(centimetres, int.MinValue, int.MaxValue));
}

/// <summary>The entity and skill (logic id) the current part of a report is about, for the actions after it.</summary>
public sealed class ZhanbaoAssistInfo
{
    public int entity_id;
    public int skill_id;

    public void ClearInfo()
    {
        entity_id = 0;
        skill_id = 0;
    }
}

/// <summary>The assist records of the report being parsed, and the idle ones.</summary>
public static class ZhanbaoAssistInfoFactory
{
    private static readonly Owned<List<ZhanbaoAssistInfo>> s_assists = CombatStatics.OwnNew(static () => new List<ZhanbaoAssistInfo>());
    private static readonly Owned<Queue<ZhanbaoAssistInfo>> s_caches = CombatStatics.OwnNew(static () => new Queue<ZhanbaoAssistInfo>());

    public static ZhanbaoAssistInfo Create()
    {
        var info = s_caches.Value.Count > 0 ? s_caches.Value.Dequeue() : new ZhanbaoAssistInfo();
        s_assists.Value.Add(info);
        return info;
    }

    public static void ClearAll()
    {
        foreach (var info in s_assists.Value)
        {
            info.ClearInfo();
            s_caches.Value.Enqueue(info);
        }

        s_assists.Value.Clear();
    }

    public static ZhanbaoAssistInfo? GetNext(ZhanbaoAssistInfo? info)
    {
        var list = s_assists.Value;
        if (info == null)
        {
            return list.Count > 0 ? list[0] : null;
        }

        var index = list.IndexOf(info);
        return index >= 0 && index + 1 < list.Count ? list[index + 1] : null;
    }

    public static ZhanbaoAssistInfo? GetPre(ZhanbaoAssistInfo? info)
    {
        var index = info == null ? -1 : s_assists.Value.IndexOf(info);
        return index > 0 ? s_assists.Value[index - 1] : null;
    }
}

/// <summary>Idle action objects by type, reused for the next action of the same type.</summary>
public static class ZhanbaoActionFactory
{
    private static readonly Owned<Dictionary<EFightActionType, Queue<ZhanbaoAction>>> s_CachePool = CombatStatics.OwnNew(static () => new Dictionary<EFightActionType, Queue<ZhanbaoAction>>());

    /// <summary>An idle object of the type, or a new one; none for a type no action plays.</summary>
    public static ZhanbaoAction? GetAction(EFightActionType type)
    {
        if (s_CachePool.Value.TryGetValue(type, out var queue) && queue.Count > 0)
        {
            return queue.Dequeue();
        }

        return type switch
        {
            EFightActionType.EFightAction_CastSkillBegin => new CastSkillStartAction(),
            EFightActionType.EFightAction_CastSkillEnd => new CastSkilEndAction(),
            EFightActionType.EFightAction_Damage => new DamageAction(),
            EFightActionType.EFightAction_Charge => new ChargeAction(),
            EFightActionType.EFightAction_BuffAdd => new AddBuffAction(),
            EFightActionType.EFightAction_BuffRemove => new RemoveBuffAction(),
            EFightActionType.EFightAction_ApplySkill => new ApplySkillAction(),
            EFightActionType.EFightAction_ChangePosition => new ChangePosAction(),
            EFightActionType.EFightAction_Blink => new BlinkAction(),
            EFightActionType.EFightAction_AbortSkill => new AbortSkillAction(),
            EFightActionType.EFightAction_TakeMedicine => new TakeMedicineAction(),
            EFightActionType.EFightAction_HpRestore => new HpRestoreAction(),
            EFightActionType.EFightAction_HpChange => new HpChangeAction(),
            EFightActionType.EFightAction_BuffChange => new ChangeBuffAction(),
            EFightActionType.EFightAction_BuffDotSkill => new BuffDotSkillAction(),
            EFightActionType.EFightAction_Show => new SkillClientAction(),
            _ => null,
        };
    }

    public static void Cache(ZhanbaoAction? handler)
    {
        if (handler == null)
        {
            return;
        }

        handler.Clear();
        var pool = s_CachePool.Value;
        if (!pool.TryGetValue(handler.type, out var queue))
        {
            queue = new Queue<ZhanbaoAction>();
            pool[handler.type] = queue;
        }

        queue.Enqueue(handler);
    }

    internal static int IdleCount(EFightActionType type) => s_CachePool.Value.TryGetValue(type, out var queue) ? queue.Count : 0;
}
