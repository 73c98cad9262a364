using Tovrin.Common.Config;

/// <summary>
/// A player's sword aura: the effect of its sword-aura row, attached to the player. The row's id is kept beside the
/// effect, so a copy of the player (the dialog stage's) is dressed from the row, not from the effect's id.
/// </summary>
public class JianpoModule : BaseEntityModule
{
    private int m_JianpoFxID;
    private int m_JianpoID;

    public JianpoModule(CharacterEntity? entity)
        : base(entity)
    {
    }

    /// <summary>The effect attached; 0 none.</summary>
    public int jianpoFxID => m_JianpoFxID;

    /// <summary>The sword-aura row in use; 0 none.</summary>
    public int jianpoID => m_JianpoID;

    /// <summary>Shows the effect of another row; the row already shown changes nothing.</summary>
    public void ChangeJianpoFxID(int jianpoID)
    {
        if (jianpoID == m_JianpoID && m_JianpoFxID != 0)
        {
            return;
        }

        m_OwnerEntity?.RemoveAttachFxByID(m_JianpoFxID);
        m_JianpoID = jianpoID;
        if (SheetCfgManager.GetInstance().GetSheetConfigByID<CfgJianpoSheet>(jianpoID) is not { } row)
        {
            return;
        }

        m_JianpoFxID = row.fx_id;
        m_OwnerEntity?.AddAttachFx(m_JianpoFxID, EFxType.EFx_Count);
    }

    public void Clear()
    {
        if (m_OwnerEntity is { } owner)
        {
            owner.RemoveAttachFxByID(m_JianpoFxID);
            m_OwnerEntity = null;
        }

        m_JianpoFxID = 0;
        m_JianpoID = 0;
    }
}
