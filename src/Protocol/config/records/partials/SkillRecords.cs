using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Common.Config;

// Repeated numbers are generated as arrays; every record starts with empty lists.
public partial class CfgSkillSheet
{
    public CfgSkillSheet()
    {
        skill_stage = [];
        passive_buff_list = [];
    }
}

public partial class CfgSkillLogicSheet
{
    public CfgSkillLogicSheet() => area = [];

    /// <summary>The stage's own cooldown id; 0 without cooldown data.</summary>
    public int self_cdid => cd_info?.need_cdinfo?.self_cd_id ?? 0;

    /// <summary>The length in milliseconds of the cooldown the cast starts; 0 without cooldown data.</summary>
    public float show_cd_time => cd_info?.trigger_cdinfo?.self_cd_ms ?? 0;
}

public partial class CfgNeedCDInfo
{
    public CfgNeedCDInfo() => other_need_cdlist = [];
}

public partial class CfgSkillExpressSheet
{
    private ParsedOnce<Color32> m_HurtHitColor = new(new Color32(160, 160, 160, 1));

    /// <summary>The target's hit-flash colour from <see cref="hurt_hit_color"/>, parsed on the first read.</summary>
    public Color32 real_hurt_hit_color => m_HurtHitColor.Get(hurt_hit_color, TypeParser.ColorOrWhite);
}

public partial class ConfFlyAnimationFxSet
{
    private ParsedOnce<Vector3> m_StickOffset;

    /// <summary>Where on the target the projectile ends, from <see cref="targetStickOffestPos"/>, parsed on the first read.</summary>
    public Vector3 stickOffestPos => m_StickOffset.Get(targetStickOffestPos, TypeParser.Vector3OrZero);
}
