using PBProto;
using Tovrin.Engine;

/// <summary>
/// A character's buffs. Until combat is built it keeps the start-up switches, the server's buff records and the
/// buff effect ids; buff effects and knock arcs start once buffs play.
/// </summary>
public class BuffModule : BaseEntityModule
{
    private static readonly Owned<int> s_stateBuff = CombatWorld.Own(0);
    private static readonly Owned<bool> s_checkState = CombatWorld.Own(false);

    public BuffModule(CharacterEntity? entity = null)
        : base(entity)
    {
    }

    public static int s_stateBuffType { get => s_stateBuff.Value; set => s_stateBuff.Value = value; }
    public static bool s_CheckState { get => s_checkState.Value; set => s_checkState.Value = value; }

    /// <summary>The buff effect ids the entity carries.</summary>
    public List<int>? buffEffects { get; set; }

    /// <summary>The buffs the entity came into view with.</summary>
    public List<PBEntityBuff> buffList { get; } = [];

    /// <summary>Whether the buff effects are shown on the model now.</summary>
    public bool buffAfxShown { get; private set; } = true;

    /// <summary>False while the entity carries buff effect 9 (untouchable).</summary>
    public bool IsCanAttacked => buffEffects == null || !buffEffects.Contains(9);

    /// <summary>Whether the buffs let the character move; until buff effects are read, always.</summary>
    public bool IsCanMove() => true;

    /// <summary>Whether the buffs let the character turn; until buff effects are read, always.</summary>
    public bool IsCanRotation() => true;

    public void InitBuffByList(PBBuffList? list)
    {
        buffList.Clear();
        if (list != null)
        {
            buffList.AddRange(list.entity_buff.Where(b => b != null));
        }
    }

    /// <summary>The entity's current buff effect ids become the list.</summary>
    public void InitBuffEffects(IEnumerable<int>? list) => buffEffects = list == null ? null : [.. list];

    public void InitAllBuffAfx() => buffAfxShown = true;

    public void ClearAllBuffAfx() => buffAfxShown = false;

    public void ClearBuff()
    {
        buffList.Clear();
        buffEffects = null;
    }

    public void OnUpdate()
    {
    }
}
