/*
 * Each search runs in list order and the first match wins, so a later duplicate has no effect. A
 * null record gives null, zero or an empty string instead of an exception. Only the XP skill
 * lookup also depends on shared state, the current scene type.
 */
using Tovrin.Common.Config;

/// <summary>
/// Lookups over player records that pick the entry fitting a weapon occupation (or the current scene type)
/// and fall back to the record's own value.
/// </summary>
public static class CfgPlayerExtensions
{
    public static CfgPlayerGenderInfo? GetCfgPlayerGenderInfo(CfgPlayerTemplete? cfgPlayerInfo, int occu) =>
        cfgPlayerInfo?.gender_info?.FirstOrDefault(g => g.weapon_occu == occu);

    public static CharacterColorInfo? GetInfo(CfgCreatureArtColorInfo? cfgColorInfo) =>
        cfgColorInfo == null
            ? null
            : new CharacterColorInfo
            {
                propertyName = cfgColorInfo.property_name,
                color = new Tovrin.Engine.Color(Channel(cfgColorInfo.color_r), Channel(cfgColorInfo.color_g), Channel(cfgColorInfo.color_b),
                    Channel(cfgColorInfo.color_a)),
            };

    public static int GetXpSkill(ConfXP? xp, int weapon_occ)
    {
        if (xp == null)
        {
            return 0;
        }

        var sceneType = GameSceneManager.GetInstance().curSceneType;
        foreach (var entry in xp.xp_skill)
        {
            if (entry.scene_type != sceneType)
            {
                continue;
            }

            // A matching scene without this occupation does not end the search: later entries are
            // tried, then the default list.
            foreach (var skill in entry.skill)
            {
                if (skill.occu == weapon_occ)
                {
                    return skill.active_skill;
                }
            }
        }

        return xp.default_skill.FirstOrDefault(s => s.occu == weapon_occ)?.active_skill ?? 0;
    }

    /// <summary>
    /// A matching entry whose animation is null also falls back to the record's own.
    /// </summary>
    public static string GetSelectAnimation(CfgSelectPlayerInfo? info, int weapon_occ) =>
        info == null ? "" : info.ani_info.FirstOrDefault(a => a.weapon_occu == weapon_occ)?.animation ?? info.animation;

    /// <summary>
    /// Only a missing entry falls back; a matching one with fsm_id 0 returns 0.
    /// </summary>
    public static int GetSelectFsmID(CfgSelectPlayerInfo? info, int weapon_occ) =>
        info == null ? 0 : info.ani_info.FirstOrDefault(a => a.weapon_occu == weapon_occ)?.fsm_id ?? info.fsm_id;

    /// <summary>
    /// Clamps first, so 300 gives 1 and -5 gives 0; the float divisor keeps fractions, as 51 gives
    /// 0.2.
    /// </summary>
    private static float Channel(int value) => Math.Clamp(value, 0, 255) / 255f;
}
