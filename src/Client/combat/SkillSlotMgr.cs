using PBProto;
using Tovrin.Engine;

/// <summary>The local player's skill slots. Until the skill bar is built it keeps the server's skill list.</summary>
public static class SkillSlotMgr
{
    private static readonly Owned<PBSkillInfoList?> s_skillList = CombatWorld.Own<PBSkillInfoList?>(null);
    private static readonly Owned<int> s_skillCount = CombatWorld.Own(6);

    /// <summary>How many skill slots the bar shows; the fight settings may change it.</summary>
    public static int SKILL_COUNT { get => s_skillCount.Value; set => s_skillCount.Value = value; }

    public static PBSkillInfoList? skillList { get => s_skillList.Value; private set => s_skillList.Value = value; }

    public static void InitConfig(PBSkillInfoList? list) => skillList = list;
}
