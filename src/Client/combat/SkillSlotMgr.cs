using PBProto;

/// <summary>The local player's skill slots. Until the skill bar is built it keeps the server's skill list.</summary>
public static class SkillSlotMgr
{
    public static PBSkillInfoList? skillList { get; private set; }

    public static void InitConfig(PBSkillInfoList? list) => skillList = list;

    internal static void ResetForTests() => skillList = null;
}
