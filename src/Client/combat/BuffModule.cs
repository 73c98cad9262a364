/// <summary>An entity's buffs. Until combat is built it keeps the start-up switches and the buff effect ids.</summary>
public class BuffModule
{
    public static int s_stateBuffType;
    public static bool s_CheckState;

    /// <summary>The buff effect ids the entity carries.</summary>
    public List<int>? buffEffects { get; set; }

    /// <summary>False while the entity carries buff effect 9 (untouchable).</summary>
    public bool IsCanAttacked => buffEffects == null || !buffEffects.Contains(9);
}
