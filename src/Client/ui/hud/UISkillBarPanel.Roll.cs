using Tovrin.Common.Resource;

/// <summary>The roll slot's indicator on the player while a roll is armed.</summary>
public partial class UISkillBarPanel
{
    /// <summary>The player's bone the roll's aiming effect hangs on: it points where the roll would go.</summary>
    public const EBoneType RollIndicatorBone = EBoneType.Custom3;

    protected override void Update()
    {
        if (m_CanUseRollSkill && EntityManager.GetInstance().userEntity?.actorInstance?.GetBoneByIndex(RollIndicatorBone, false) is { } bone)
        {
            bone.Forward = RollAim();
        }
    }
}
