using Tovrin.Common.Config;

/// <summary>
/// A player's activity-level aura: the effect of its activity-level row, attached to the player (the local player's
/// and the wardrobe copy's with their own effect kinds).
/// </summary>
public class HuoyueduModule : BaseEntityModule
{
    private int m_HuoyueduFxID;
    private int m_HuoyueduID;

    public HuoyueduModule(CharacterEntity? entity)
        : base(entity)
    {
    }

    /// <summary>The activity-level row in use.</summary>
    public int huoyueduID => m_HuoyueduID;

    /// <summary>The effect attached; 0 none.</summary>
    public int huoyueduFxID => m_HuoyueduFxID;

    /// <summary>Shows the effect of another row; the same row again changes nothing unless <paramref name="force"/>.</summary>
    public void ChangeHuoyueduFxID(int huoyueduId, bool force)
    {
        if (!force && huoyueduId == m_HuoyueduID)
        {
            return;
        }

        m_OwnerEntity?.RemoveAttachFxByID(m_HuoyueduFxID);
        m_HuoyueduID = huoyueduId;
        if (SheetCfgManager.GetInstance().GetSheetConfigByID<CfgHuoyueduSheet>(huoyueduId) is not { } row)
        {
            return;
        }

        m_HuoyueduFxID = row.fx_id;
        if (m_OwnerEntity is { } owner)
        {
            var fxType = owner.IsUser() ? EFxType.EFx_UserFacade
                : owner.entityType == EEntityType.Wardrobe_Player ? EFxType.EFx_UI
                : EFxType.EFx_PlayerFacade;
            owner.AddAttachFx(m_HuoyueduFxID, fxType);
        }
    }

    public void Clear()
    {
        if (m_OwnerEntity is { } owner)
        {
            owner.RemoveAttachFxByID(m_HuoyueduFxID);
            m_OwnerEntity = null;
        }

        m_HuoyueduFxID = 0;
    }
}
