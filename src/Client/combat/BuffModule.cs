using Tovrin.Engine;

/// <summary>An entity's buffs. Until combat is built it keeps the start-up switches and the buff effect ids.</summary>
public class BuffModule
{
    private static readonly Owned<int> s_stateBuff = CombatWorld.Own(0);
    private static readonly Owned<bool> s_checkState = CombatWorld.Own(false);

    public static int s_stateBuffType { get => s_stateBuff.Value; set => s_stateBuff.Value = value; }
    public static bool s_CheckState { get => s_checkState.Value; set => s_checkState.Value = value; }

    /// <summary>The buff effect ids the entity carries.</summary>
    public List<int>? buffEffects { get; set; }

    /// <summary>False while the entity carries buff effect 9 (untouchable).</summary>
    public bool IsCanAttacked => buffEffects == null || !buffEffects.Contains(9);
}
